using System.Text;
using Veltaro.Desktop.Downloads;
using Veltaro.Engine.Platform;
using Veltaro.IntegrationTests.Support;
using static Veltaro.IntegrationTests.Downloads.DownloadHarness;

namespace Veltaro.IntegrationTests.Downloads;

/// <summary>
/// Where a download lands, for addresses shaped to escape the data folder or to hit its own files.
/// The server answers every path with a file, so each address really writes.
/// </summary>
public sealed class DownloadFileNameTests : IAsyncLifetime
{
    private static readonly byte[] Payload = Encoding.ASCII.GetBytes("payload of any path");

    private readonly TempFolder sandbox = new("names");
    private readonly HttpClient http = new();
    private ScriptedServer server = null!;

    private string Data => Path.Combine(sandbox.Path, "data");

    public Task InitializeAsync()
    {
        server = new ScriptedServer((request, stream) =>
            ScriptedServer.WriteAsync(stream, 200, Payload, $"Content-Length: {Payload.Length}", "ETag: \"one\""));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        http.Dispose();
        sandbox.Dispose();
    }

    [Theory]
    [InlineData("/files/..%5c..%5cescape.bin", "escape.bin")] // backslashes are separators
    [InlineData("/files/%2e%2e%2f%2e%2e%2fescape.bin", "escape.bin")] // encoded dot segments
    [InlineData("/files/..%2F..%2F..%2Fescape.bin", "escape.bin")]
    [InlineData("/files/%2Fetc%2Fpasswd", "passwd")]
    [InlineData("/files/C:%5cWindows%5cevil.dll", "evil.dll")]
    [InlineData("/files/%2e%2e", "download-*")] // nothing but a dot segment: a name from the address
    [InlineData("/files/%2e%2e%2f", "download-*")]
    [InlineData("/files/..%5c", "download-*")]
    [InlineData("/files/", "download-*")]
    [InlineData("/files/a%00b.bin", "download-*")] // control character
    [InlineData("/files/DownloadedVideosData.txt", "download-*.txt")] // one of the data folder's own files
    [InlineData("/files/UserPreferences.txt", "download-*.txt")]
    [InlineData("/files/veltaro.log", "download-*.log")] // the app's own log
    [InlineData("/files/veltaro.lock", "download-*.lock")] // the lock a running app holds on its data folder
    [InlineData("/files/DownloadInProgress.txt", "download-*.txt")] // the note of the download under way
    [InlineData("/files/DownloadedVideosData.txt.damaged-20250101T000000Z", "download-*")] // a damaged list set aside
    [InlineData("/files/rome_video.mp4.0123456789abcdef0123456789abcdef.removing", "download-*")] // a file on its way out
    [InlineData("/files/other_video.mp4", "download-*.mp4")] // another entry's stored media
    [InlineData("/files/clip.mp4.part", "download-*")] // a working file of this service
    [InlineData("/files/clip.mp4.part.json", "download-*.json")]
    public async Task Start_AddressShapedToEscape_WritesOnlyInsideTheDestination(string target, string expected)
    {
        string url = server.BaseAddress + target;
        await using var service = new HttpBackgroundDownloads(http, Quick(TimeSpan.Zero));
        IBackgroundDownload download = await DoneAsync(service.Start(Options(url, Data)));

        AssertSucceeded(download);
        AssertLanded(download, expected);
    }

    [Fact]
    public async Task Start_NameTooLongForTheFileSystem_GetsAShortSafeName()
    {
        string url = server.BaseAddress + "/files/" + new string('n', 240) + ".mp4";
        await using var service = new HttpBackgroundDownloads(http, Quick(TimeSpan.Zero));

        IBackgroundDownload download = await DoneAsync(service.Start(Options(url, Data)));

        AssertSucceeded(download);
        AssertLanded(download, "download-*.mp4");
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/files/clip.mp4", true)]
    [InlineData("https://127.0.0.1:9/files/clip.mp4", true)]
    [InlineData("ftp://127.0.0.1/files/clip.mp4", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/files/clip.mp4", false)] // relative
    [InlineData("", false)]
    public void Options_Address_OnlyHttpAndHttpsAccepted(string url, bool accepted)
    {
        Assert.Equal(accepted, BackgroundDownloadOptions.TryCreate(url, out _));
    }

    [Fact]
    public async Task Start_RedirectToALocalFile_FailsAndWritesNothing()
    {
        await using var redirecting = new ScriptedServer((request, stream) =>
            ScriptedServer.WriteAsync(stream, 302, [], "Content-Length: 0", "Location: file:///etc/passwd"));
        await using var service = new HttpBackgroundDownloads(http, Quick(TimeSpan.Zero));

        IBackgroundDownload download = await DoneAsync(service.Start(Options(redirecting.BaseAddress + "/clip.mp4", Data)));

        Assert.Equal(BackgroundDownloadStatus.Failed, download.Status);
        Assert.True(download.Error?.StartsWith("The server sent the download to an unusable address", StringComparison.Ordinal), download.Error);
        Assert.Empty(Directory.GetFiles(Data));
    }

    [Theory]
    [InlineData("clip.mp4", true)]
    [InlineData("Clip 01 (4K).mp4", true)]
    [InlineData("settings.json", false)]
    [InlineData("CACHEDATALIST.TXT", false)] // any casing: the folder may be on a case-blind file system
    [InlineData("x.tmp", false)] // temporary files of atomic writes
    [InlineData("abcShortThumbnail.jpg", false)]
    [InlineData(" clip.mp4", false)] // names that the file system may trim
    public void IsSafe_Name_KeepsOnlyPlainNamesOfNoOneElse(string name, bool safe)
    {
        Assert.Equal(safe, DownloadPaths.IsSafe(Path.GetFullPath(sandbox.Path), name));
    }

    private void AssertLanded(IBackgroundDownload download, string expected)
    {
        string name = Path.GetFileName(download.DestinationPath);
        if (expected.StartsWith("download-", StringComparison.Ordinal))
        {
            Assert.Matches("^download-[0-9a-f]{16}" + System.Text.RegularExpressions.Regex.Escape(expected["download-*".Length..]) + "$", name);
        }
        else
        {
            Assert.Equal(expected, name);
        }

        Assert.Equal(Path.Combine(Data, name), download.DestinationPath);
        Assert.Equal(Payload, File.ReadAllBytes(download.DestinationPath));

        // Nothing beside the data folder, nothing else in it.
        Assert.Equal([Data], Directory.GetFileSystemEntries(sandbox.Path));
        Assert.Equal([download.DestinationPath], Directory.GetFileSystemEntries(Data));
    }
}
