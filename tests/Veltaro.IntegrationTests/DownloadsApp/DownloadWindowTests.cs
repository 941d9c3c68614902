using System.Text;
using System.Text.Json;
using Veltaro.DemoServer;
using Veltaro.Engine.Graphics;
using Veltaro.IntegrationTests.Support;
using Xunit.Abstractions;

namespace Veltaro.IntegrationTests.DownloadsApp;

/// <summary>
/// The built app in a real window, against a demo server this test starts, stops and starts again on the
/// same port: one download from the detail screen loses its server half-way, waits, goes on when the
/// server is back, is filed and found in the downloads panel, and is deleted there.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class DownloadWindowTests(VirtualDisplay screen, ITestOutputHelper output) : IClassFixture<VirtualDisplay>
{
    private const string Rome = "Rome – Colosseum at dawn";
    private const string RomeId = "rome-colosseum";
    private const string LostNote = "The connection dropped during the download. It carries on by itself once you're back online; if the connection stays away, the Download button comes back.";
    private const int VideoLength = 3_000_000;
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(40);

    [SkippableFact]
    public async Task Download_ServerGoneHalfWayThenBack_ResumesIsFiledFoundInThePanelAndDeleted()
    {
        Requires.Xvfb();
        using var site = new TempFolder("download-site");
        using var work = new TempFolder("download-run");
        var rome = DemoContent.Items.Single(i => i.Id == RomeId);
        byte[] video4K = ServedFolder.Pattern(VideoLength);
        byte[] video2K = Encoding.ASCII.GetBytes("the 2K file, which must not be the one downloaded");
        WriteCatalogue(site);
        site.Write(rome.Video4KPath, video4K);
        site.Write(rome.Video2KPath, video2K);
        string mediaPath = "/" + rome.Video4KPath;

        var server = await DemoServerHost.StartAsync(site.Path);
        int port = server.Port;
        var servers = new List<DemoServerHost> { server };
        string data = Path.Combine(work.Path, "data");
        string F(string name) => Path.Combine(work.Path, name);
        string script = $"""
            expect-no-text "Travel the world in 360°" 20
            expect-state MenuScreen1
            click "City walks"
            expect-text "{Rome}"
            wait 0.4
            click "{Rome}"
            expect-state MenuScreen2
            wait 0.3
            click "Download quality"
            click 4K
            wait 0.3
            dump {F("armed.json")}
            wait 0.3
            click Download
            expect-text "{LostNote}" 15
            dump {F("lost.json")}
            expect-no-text "{LostNote}" 20
            expect-text Delete 20
            wait 1.3
            dump {F("filed.json")}
            click Home
            expect-state MenuScreen1
            click Menu
            wait 0.4
            click Downloads
            expect-state DownloadPanel
            wait 0.3
            dump {F("panel.json")}
            click "Delete download"
            click Delete
            wait 0.3
            dump {F("deleted.json")}
            quit
            """;
        File.WriteAllText(F("script.txt"), script);

        bool cut = false;
        byte[]? stored = null;
        string? filedRecords = null;
        var cues = new Dictionary<string, Func<Task>>
        {
            // Half the file, then the connection breaks; the server goes away before the service's retry (Watch).
            [F("armed.json")] = () =>
            {
                server.Faults.SetCutAfter(VideoLength / 2, mediaPath, times: 1);
                return Task.CompletedTask;
            },

            // The app has noticed and waits: the server comes back where it was.
            [F("lost.json")] = async () =>
            {
                server = await DemoServerHost.StartAsync(site.Path, port);
                servers.Add(server);
            },
            [F("filed.json")] = () =>
            {
                string storedPath = Path.Combine(data, RomeId + "_video.mp4");
                stored = File.Exists(storedPath) ? File.ReadAllBytes(storedPath) : null;
                filedRecords = File.ReadAllText(Path.Combine(data, "DownloadedVideosData.txt"));
                return Task.CompletedTask;
            },
        };

        // Once the first half is in the working file, before the service's retry a second later.
        string part = Path.Combine(data, Path.GetFileName(rome.Video4KPath) + ".part");
        async Task Watch()
        {
            if (!cut && File.Exists(part) && new FileInfo(part).Length >= VideoLength / 2)
            {
                cut = true;
                server.Faults.SetNeverAnswer(mediaPath);
                await server.DisposeAsync();
            }
        }

        AppExit exit;
        try
        {
            exit = await AppProcess.RunAsync(new AppRun(screen.Display, ["--server", server.BaseAddress, "--data-dir", data, "--script", F("script.txt")])
            {
                Cues = cues,
                Watch = Watch,
                Limit = RunLimit,
            });
            output.WriteLine($"The app ran {exit.Ran.TotalSeconds:0.0} s.");
        }
        finally
        {
            foreach (var s in servers)
            {
                await s.DisposeAsync();
            }
        }

        Assert.True(exit.ExitCode == 0, $"the app exited with {exit.ExitCode}:\n{exit.Log}");

        // While the server was away: the detail screen's note, the button out of use, the bar kept where it
        // paused, and no note that it is downloading.
        var lost = ScreenDump.Read(F("lost.json"));
        Assert.Equal("MenuScreen2", lost.AppState);
        Assert.Contains(lost.Widgets, w => w.Kind == "button" && w.Name == "DownloadButton" && !w.Interactable);
        Assert.Contains(lost.Widgets, w => w.Name == "ProgressBarContainer");
        Assert.DoesNotContain(lost.Widgets, w => w.Path.Contains("/DownloadingMessage/", StringComparison.Ordinal));

        // The second server saw only the rest of the file asked for, checked against the first answer's validator.
        var continued = servers[1].Requests.Where(r => r.Path == mediaPath).ToList();
        Assert.NotEmpty(continued);
        Assert.All(continued, r => Assert.Equal($"bytes={VideoLength / 2}-", r.Range));
        Assert.All(continued, r => Assert.False(string.IsNullOrEmpty(r.IfRange)));
        Assert.Contains(servers[0].Requests, r => r.Path == mediaPath && r.Range is null);

        // Filed: the 4K bytes under the stored name, nothing else of the transfer left, the record at the head.
        Assert.True(stored is not null, "no stored video after the download:\n" + exit.Log);
        Assert.True(video4K.AsSpan().SequenceEqual(stored), $"the stored file ({stored.Length} bytes) differs from the source ({video4K.Length} bytes)");
        using (var records = JsonDocument.Parse(filedRecords!))
        {
            var head = records.RootElement.GetProperty("Items")[0];
            Assert.Equal(RomeId, head.GetProperty("UniqueID").GetString());
            Assert.Equal(RomeId + "_video.mp4", head.GetProperty("videomp4Path").GetString());
            Assert.True(head.GetProperty("videoOrImage").GetBoolean());
        }

        var filed = ScreenDump.Read(F("filed.json"));
        Assert.Contains(filed.Widgets, w => w.Kind == "button" && w.Name == "DownloadButton" && w.Interactable && w.Text == "Delete");
        Assert.DoesNotContain(filed.Widgets, w => w.Name is "ProgressBarContainer" or "DownloadingMessage");

        // The panel holds its copy; its delete control empties the panel, the list and the folder.
        var panel = ScreenDump.Read(F("panel.json"));
        Assert.Equal("DownloadPanel", panel.AppState);
        Assert.Equal([Rome], panel.Widgets.Where(IsPanelCopy).Select(w => w.Text));
        var deleted = ScreenDump.Read(F("deleted.json"));
        Assert.DoesNotContain(deleted.Widgets, IsPanelCopy);
        Assert.Contains(deleted.Widgets, w => w.Kind == "label" && w.Text.StartsWith("Nothing downloaded yet.", StringComparison.Ordinal));
        Assert.Equal([], Directory.GetFiles(data, RomeId + "_video.mp4").Concat(Directory.GetFiles(data, Path.GetFileName(rome.Video4KPath) + "*")));
        using (var after = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "DownloadedVideosData.txt"))))
        {
            Assert.Equal(0, after.RootElement.GetProperty("Items").GetArrayLength());
        }
    }

    /// <summary>The demo catalogue's master and version files, with one small plain thumbnail for every entry.</summary>
    private static void WriteCatalogue(TempFolder site)
    {
        site.Write(DemoCatalogue.MasterFileName, MasterFileWriter.Master(DemoContent.Categories, DemoContent.Items));
        site.Write(DemoCatalogue.VersionFileName, MasterFileWriter.Version());
        var picture = Picture.Solid(160, 80, new Color(90, 120, 160));
        byte[] thumbnail = new Veltaro.Desktop.Platform.StbImageCodec().EncodeJpeg(picture, 90);
        foreach (var path in DemoContent.Items.Select(i => i.ThumbnailPath).Concat(DemoContent.Categories.Select(c => c.ThumbnailPath)))
        {
            site.Write(path, thumbnail);
        }
    }

    /// <summary>A copy in the downloads panel (the main list stays in the dump behind the panel).</summary>
    private static bool IsPanelCopy(DumpWidget w) =>
        w.Kind == "button" && w.Name == "MediaButton" && w.Path.Contains("DownloadedMediaPanelParent", StringComparison.Ordinal);
}
