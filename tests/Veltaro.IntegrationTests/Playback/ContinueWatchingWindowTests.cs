/*
 * Checks that a video left part way is offered and resumed from that point, and that quitting
 * during playback stores the position. One scripted run plays the same clip twice with the same
 * data folder; the test then compares the detail screen's offer, the time shown on resuming and
 * the positions file. Each value sets the range allowed for the next, so the checks have to run in
 * that order. The catalogue and its clip are generated before the server starts.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Veltaro.DemoServer;
using Veltaro.Desktop.Platform;
using Veltaro.Engine.Graphics;
using Veltaro.IntegrationTests.Desktop;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.Playback;

/// <summary>
/// The built app in a real window, against the demo server serving one 16-second clip made by ffmpeg:
/// watched a few seconds in the magic window and left, it is offered again from there, and played so it
/// starts at that point; the app closed with it on screen keeps where it stood then.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class ContinueWatchingWindowTests(VirtualDisplay screen) : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// The server reads from this folder; the other one holds the script, the dumps and the app's
    /// data. xUnit makes a new instance for each test, so both start fresh.
    /// </summary>
    private readonly TempFolder site = new("resume-site");
    private readonly TempFolder work = new("resume-run");

    /// <summary>
    /// Runs after the test method, whose server has been disposed by then, so nothing is serving
    /// the folder when it goes.
    /// </summary>
    public void Dispose()
    {
        site.Dispose();
        work.Dispose();
    }

    [SkippableFact]
    public async Task VideoLeftPartWay_IsOfferedFromThere_AndResumesThere()
    {
        Requires.Xvfb();
        Requires.Ffmpeg("the clip");
        Requires.LibVlc();
        await WriteCatalogueAsync();
        await using var server = await DemoServerHost.StartAsync(site.Path);
        string F(string name) => Path.Combine(work.Path, name);
        // "Start over" must be absent before the first viewing and present after it, which ties
        // the offer to this run. The tap before the last dump brings up the controls with the time
        // text.
        var script = work.Write("script.txt", $"""
            expect-no-text "Travel the world in 360°" 20
            click Everything
            expect-text "Long clip"
            wait 0.5
            click "Long clip"
            expect-state MenuScreen2
            wait 0.3
            expect-no-text "Start over" 1
            click "Magic window"
            expect-state MagicWindow
            expect-text "Loading your 360° view…" 10
            expect-no-text "Loading your 360° view…" 15
            wait 7
            key Escape
            expect-state MenuScreen2
            expect-text "Start over"
            dump {F("detail.json")}
            click "Magic window"
            expect-state MagicWindow
            expect-text "Loading your 360° view…" 10
            expect-no-text "Loading your 360° view…" 15
            click-at 270 480
            wait 0.3
            dump {F("resumed.json")}
            quit
            """);

        // The data folder lies in the new work folder, so no position from an earlier run can be
        // offered.
        var (code, _, errors) = await AppProcess.RunAsync(screen.Display, "--server", server.BaseAddress, "--data-dir", F("data"), "--script", script);
        Assert.True(code == 0, $"exit {code}: {errors}");

        // Left some seven seconds in: offered on the detail screen from there.
        var detail = ScreenDump.Read(F("detail.json"));
        string offered = detail.Widgets.First(w => w.Kind == "label" && w.Text.StartsWith("Resume from ", StringComparison.Ordinal)).Text;
        // "Resume from 0:07" is cut to "0:07" and read as 7 seconds. The range around the script's
        // 7-second wait leaves room for the time spent loading and leaving.
        double leftSeconds = TimeSpan.ParseExact(offered["Resume from ".Length..], @"m\:ss", CultureInfo.InvariantCulture).TotalSeconds;
        Assert.InRange(leftSeconds, 5, 10);

        // Played again it stands past that point as soon as its cover is off, not at its start.
        var resumed = ScreenDump.Read(F("resumed.json"));
        Assert.Equal("MagicWindow", resumed.AppState);
        string time = resumed.Widgets.First(w => w.Kind == "label" && w.Name == "TimeText").Text;
        // The label holds the position and the length, so "0:08 / 0:16" gives 8 seconds.
        double shownSeconds = TimeSpan.ParseExact(time.Split(" / ")[0], @"m\:ss", CultureInfo.InvariantCulture).TotalSeconds;
        // With 7 seconds offered, 6 to 12 pass; a clip started again from zero would still be near
        // its start.
        Assert.InRange(shownSeconds, leftSeconds - 1, leftSeconds + 5);

        // Quitting with it on screen keeps where it stood then, in the positions file.
        using var file = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(F("data"), "PlaybackPositions.txt")));
        // Single fails on an empty list as well as on a second entry: two viewings of one clip
        // must leave one record.
        var kept = file.RootElement.GetProperty("Items").EnumerateArray().Single();
        Assert.Equal("long", kept.GetProperty("UniqueID").GetString());
        // The label shows whole seconds and the app quits a little after the dump, so 8 seconds
        // shown allows 7,000 to 10,000 ms.
        Assert.InRange(kept.GetProperty("positionMs").GetInt64(), (long)(shownSeconds * 1000) - 1_000, (long)(shownSeconds * 1000) + 2_000);
        Assert.InRange(kept.GetProperty("lengthMs").GetInt64(), 15_000, 17_000);
    }

    private async Task WriteCatalogueAsync()
    {
        Directory.CreateDirectory(Path.Combine(site.Path, "media"));
        // 16 seconds at 30 frames a second, with a key frame at least every 30 frames, so a seek
        // has one within a second. "+faststart" puts the index at the front of the file, so
        // playback over HTTP need not fetch the end first.
        await ExternalTools.RunAsync("ffmpeg", "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "color=c=0x3060C0:s=1024x512:r=30:d=16,noise=alls=6:allf=t",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-g", "30", "-movflags", "+faststart", Path.Combine(site.Path, "media", "long.mp4"));
        site.Write("thumbs/t.jpg", new StbImageCodec().EncodeJpeg(Picture.Solid(160, 80, new Color(90, 90, 90)), 90));
        site.Write(DemoCatalogue.VersionFileName, MasterFileWriter.Version());
        // All three addresses name the same file, so the clip is the same whichever one the app
        // picks.
        var item = new JsonObject
        {
            ["UniqueID"] = "long",
            ["videoName"] = "Long clip",
            ["mp4Url"] = "media/long.mp4",
            ["mp4Url2K"] = "media/long.mp4",
            ["streamUrl"] = "media/long.mp4",
            ["shortThumbnailUrl"] = "thumbs/t.jpg",
            ["tallThumbailUrl"] = "thumbs/t.jpg",
            ["runtime"] = "0:16",
            ["link"] = new JsonObject { ["url"] = "", ["text"] = "" },
            ["videoOrImage"] = "video",
            ["versionNumber"] = "1.0",
            ["tags"] = "test",
            ["stereopacking"] = "none",
        };
        // The id listed here must equal the item's UniqueID, or "Everything" would have no clip to
        // show.
        var category = new JsonObject { ["UniqueID"] = "all", ["videoName"] = "Everything", ["shortThumbnailUrl"] = "thumbs/t.jpg", ["ItemIDs"] = new JsonArray("long") };
        site.Write(DemoCatalogue.MasterFileName, new JsonObject { ["Categories"] = new JsonArray(category), ["Items"] = new JsonArray(item) }.ToJsonString());
    }
}
