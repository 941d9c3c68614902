using Microsoft.Extensions.Logging.Abstractions;
using Veltaro.App.Catalogue;
using Veltaro.Tests.Support;

namespace Veltaro.Tests.Catalogue;

public class SafeDataPathTests
{
    [Theory]
    [InlineData("../x")] // climbs out
    [InlineData("/etc/passwd")] // absolute
    [InlineData("a/b")] // forward separator
    [InlineData("a\\b")] // backslash separator
    [InlineData("..\\x")] // climbs out, Windows style
    [InlineData("..")] // parent
    [InlineData(".")] // the folder itself
    [InlineData("")] // empty
    [InlineData(null)] // no value
    [InlineData("C:x")] // drive-relative on Windows
    [InlineData("a:stream")] // alternate data stream on Windows
    [InlineData("a\0b")] // NUL
    public void TryResolve_UnsafeName_Refuses(string? name)
    {
        using var folder = new TempFolder();
        var logger = new ListLogger<LocalStore>();

        Assert.False(SafeDataPath.TryResolve(folder.Path, name, logger, out string fullPath));
        Assert.Equal("", fullPath);
        Assert.Single(logger.Warnings);
    }

    [Theory]
    [InlineData("a+bperc2fc_video.mp4")] // an encoded identity
    [InlineData("..ShortThumbnail.jpg")] // starts with dots but is one plain name
    [InlineData(".hidden")] // dot file
    [InlineData("name with spaces.png")] // spaces
    public void TryResolve_PlainName_GivesPathInsideFolder(string name)
    {
        using var folder = new TempFolder();

        Assert.True(SafeDataPath.TryResolve(folder.Path, name, out string fullPath));
        Assert.Equal(Path.Join(folder.Path, name), fullPath);
    }

    [Fact]
    public void TryResolve_FolderWithTrailingSeparator_StillResolvesInside()
    {
        using var folder = new TempFolder();

        Assert.True(SafeDataPath.TryResolve(folder.Path + Path.DirectorySeparatorChar, "x.mp4", NullLogger.Instance, out string fullPath));
        Assert.Equal(Path.Join(folder.Path, "x.mp4"), fullPath);
    }
}
