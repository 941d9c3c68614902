/*
 * Checks how BackgroundDownloadOptions turns an address into a file name and a destination path. A
 * usable last segment is decoded and kept, an http or https address without one gets a generated
 * name, and other input is refused. The constructor and TryCreate are held to the same rules.
 */
using Veltaro.Engine.Platform;

namespace Veltaro.Tests.Engine.Platform;

public class BackgroundDownloadOptionsTests
{
    [Theory]
    [InlineData("http://127.0.0.1/media/clip_4k.mp4", "clip_4k.mp4")]
    [InlineData("https://127.0.0.1/media/clip.mp4?token=a/b", "clip.mp4")] // query is not part of the name
    [InlineData("http://127.0.0.1/media/my%20clip.mp4", "my clip.mp4")] // percent-decoded
    [InlineData("http://127.0.0.1/media/..%2F..%2Fetc%2Fclip.mp4", "clip.mp4")] // encoded separators cannot climb out
    [InlineData("http://127.0.0.1/media/sub%5Cclip.mp4", "clip.mp4")] // a backslash counts as a separator
    public void TryCreate_Address_StoresUnderPlainLastSegment(string url, string fileName)
    {
        Assert.True(BackgroundDownloadOptions.TryCreate(url, out BackgroundDownloadOptions? options));
        // The folder ends in a slash here and has none in the last test; both give a path with a
        // single separator.
        options.DestinationFolder = "data/";

        Assert.Equal(fileName, options.FileName);
        Assert.Equal("data/" + fileName, options.DestinationPath);
        Assert.Equal(url, options.Url);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("clip.mp4")] // relative
    [InlineData("file:///etc/passwd")] // local file
    [InlineData("ftp://127.0.0.1/clip.mp4")]
    public void TryCreate_UnusableAddress_Refused(string? url)
    {
        Assert.False(BackgroundDownloadOptions.TryCreate(url, out BackgroundDownloadOptions? options));
        Assert.Null(options);
        // The constructor throws where TryCreate returns false. ThrowsAny also accepts derived
        // types such as ArgumentNullException.
        Assert.ThrowsAny<ArgumentException>(() => new BackgroundDownloadOptions(url!));
    }

    [Theory]
    [InlineData("http://127.0.0.1/media/")] // no file name
    [InlineData("http://127.0.0.1/media/.")]
    [InlineData("http://127.0.0.1/media/%2E%2E")] // ".." once decoded
    [InlineData("http://127.0.0.1/media/a%00b.mp4")] // control character
    [InlineData("http://127.0.0.1/media/a%3Ab.mp4")] // reserved character
    public void TryCreate_AddressWithoutAUsableName_StoresUnderANameFromTheAddress(string url)
    {
        Assert.True(BackgroundDownloadOptions.TryCreate(url, out BackgroundDownloadOptions? options));
        options.DestinationFolder = "data";

        Assert.Matches("^download-[0-9a-f]{16}$", options.FileName);
        Assert.Equal("data/" + options.FileName, options.DestinationPath);
        // A changed address must not lead to the same name. For the rows with a control or a
        // reserved character the longer address is still unusable as a name, so two generated
        // names are compared; for the first row it simply ends in "x".
        Assert.NotEqual(options.FileName, new BackgroundDownloadOptions(url + "x").FileName);
    }
}
