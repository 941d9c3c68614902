/*
 * Cuts a download short, changes what the server or the disk holds, then checks that
 * StartOrContinue ends with exactly the bytes nginx now serves. xUnit builds a new instance for
 * each case, so folder, nginx and relay are not shared between cases. InitializeAsync writes the
 * file before nginx starts; without nginx both server fields stay null, so a test calls
 * Requires.Nginx() before it touches them.
 */
using Veltaro.Desktop.Downloads;
using Veltaro.Engine.Platform;
using Veltaro.IntegrationTests.Support;
using static Veltaro.IntegrationTests.Downloads.DownloadHarness;

namespace Veltaro.IntegrationTests.Downloads;

/// <summary>
/// The download service against nginx's own validators and range handling, with a relay that cuts the
/// first answer so there is a part on disk to continue.
/// </summary>
public sealed class NginxDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// Has to exceed the 300,000 bytes let through before the cut, or the first download would
    /// finish instead of failing.
    /// </summary>
    private const int Length = 800_000;

    private readonly TempFolder folder = new("nginx-files");
    private readonly HttpClient http = new();
    private readonly byte[] source = Pattern(Length);
    private NginxServer? nginx;
    private CuttingProxy? proxy;

    public enum Case
    {
        Unchanged,
        FileChanged,
        RangesOff,
        PartAlreadyWhole,
    }

    private string Root => Path.Combine(folder.Path, "root");

    /// <summary>
    /// Kept apart from Root so that listing it shows only what the download service left behind.
    /// </summary>
    private string Data => Path.Combine(folder.Path, "data");

    public async Task InitializeAsync()
    {
        folder.Write("root/clip.mp4", source);
        nginx = await NginxServer.StartAsync(Root);
        if (nginx is not null)
        {
            proxy = new CuttingProxy(nginx.Port);
        }
    }

    /// <summary>
    /// Stops the relay before the server it forwards to, and deletes the folder last because nginx
    /// serves files from it.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (proxy is not null)
        {
            await proxy.DisposeAsync();
        }

        if (nginx is not null)
        {
            await nginx.DisposeAsync();
        }

        http.Dispose();
        folder.Dispose();
    }

    [SkippableTheory]
    [InlineData(Case.Unchanged)] // continued from the part
    [InlineData(Case.FileChanged)] // new ETag and date: If-Range fails, the new file comes whole
    [InlineData(Case.RangesOff)] // Range ignored: 200 and the whole file, not appended to the part
    [InlineData(Case.PartAlreadyWhole)] // 416, then a HEAD confirms the part is the whole file
    public async Task StartOrContinue_AfterACut_EndsWithTheServersCurrentFile(Case situation)
    {
        Requires.Nginx();
        string path = situation == Case.RangesOff ? "norange/clip.mp4" : "clip.mp4";
        string url = proxy!.Via(nginx!.UrlFor(path));
        proxy.CutNextAfter(300_000);
        await using var service = new HttpBackgroundDownloads(http, Quick(TimeSpan.Zero));
        IBackgroundDownload cut = await DoneAsync(service.Start(Options(url, Data)));
        Assert.Equal(BackgroundDownloadStatus.Failed, cut.Status);
        long part = new FileInfo(WorkingFile(url, Data)).Length;
        Assert.InRange(part, 1, 300_000);

        byte[] expected = source;
        switch (situation)
        {
            case Case.FileChanged:
                expected = Pattern(Length, seed: 3);
                string served = folder.Write("root/clip.mp4", expected);
                // The new bytes have the same length, and nginx builds its ETag from modification
                // time and size, so only the time can reveal the change. Moving it five minutes
                // ahead keeps both writes from sharing one whole second.
                File.SetLastWriteTimeUtc(served, DateTime.UtcNow.AddMinutes(5));
                break;
            case Case.PartAlreadyWhole:
                await using (var working = new FileStream(WorkingFile(url, Data), FileMode.Append))
                {
                    // Appends the missing tail: a part of 250,000 bytes gets the last 550,000,
                    // which makes 800,000 and leaves no range to ask for.
                    await working.WriteAsync(source.AsMemory((int)part));
                }

                break;
        }

        // Read after the cut so that only the continuation's connections count.
        int before = proxy.Connections;
        IBackgroundDownload download = await DoneAsync(service.StartOrContinue(Options(url, Data)));

        AssertSucceeded(download);
        Assert.Equal(expected, await File.ReadAllBytesAsync(download.DestinationPath));
        Assert.Equal([download.DestinationPath], Directory.GetFiles(Data));
        Assert.True(proxy.Connections - before <= 2, $"{proxy.Connections - before} connections"); // no hidden restarts
    }

    [SkippableFact]
    public async Task Start_MissingFile_FailsWith404()
    {
        Requires.Nginx();
        await using var service = new HttpBackgroundDownloads(http, Quick(TimeSpan.FromSeconds(5)));

        IBackgroundDownload download = await DoneAsync(service.Start(Options(nginx!.UrlFor("nothing.mp4"), Data)));

        Assert.Equal(BackgroundDownloadStatus.Failed, download.Status);
        Assert.StartsWith("HTTP 404", download.Error, StringComparison.Ordinal);
        // A refused download may leave neither a finished file nor a working file.
        Assert.Empty(Directory.GetFiles(Data));
    }
}
