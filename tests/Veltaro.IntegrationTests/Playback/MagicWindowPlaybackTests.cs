using System.Text.Json;
using System.Text.Json.Nodes;
using Veltaro.DemoServer;
using Veltaro.Desktop.Platform;
using Veltaro.Engine.Graphics;
using Veltaro.IntegrationTests.Desktop;
using Veltaro.IntegrationTests.Support;
using static Veltaro.IntegrationTests.Support.Shots;

namespace Veltaro.IntegrationTests.Playback;

/// <summary>
/// The built app in a real window, against a small catalogue on the demo server: a plain green video
/// without a sound track made by ffmpeg, played to its end, and a top-bottom stereo photo whose left eye (top half) is red and right eye blue, both
/// opened in the magic window in one run; and a white clip with a red band at its centre, for the facing as the
/// cover lifts and the time text over a bright picture. The screenshots are checked by their pixels. The clip has a
/// faint noise that changes every frame, so its pictures differ (the player counts repeats apart).
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class MagicWindowPlaybackTests(VirtualDisplay screen) : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly Color Green = new(40, 200, 80);
    private static readonly Color LeftEye = new(210, 40, 40);
    private static readonly Color RightEye = new(40, 60, 220);

    private readonly TempFolder site = new("playback-site");
    private readonly TempFolder work = new("playback-run");

    public void Dispose()
    {
        site.Dispose();
        work.Dispose();
    }

    [SkippableFact]
    public async Task VideoAndStereoPhoto_InTheMagicWindow_ShowTheirPictures()
    {
        await using var server = await ServeAsync();
        string F(string name) => Path.Combine(work.Path, name);
        var script = work.Write("script.txt", $"""
            expect-no-text "Travel the world in 360°" 20
            click Everything
            expect-text "Green clip"
            wait 0.5
            click "Green clip"
            expect-state MenuScreen2
            wait 0.3
            click "Magic window"
            expect-state MagicWindow
            expect-text "Loading your 360° view…" 10
            expect-no-text "Loading your 360° view…" 10
            click-at 270 480
            wait 0.3
            dump {F("video-before.json")}
            click-at 324 908
            wait 1
            shot {F("video.png")}
            dump {F("video.json")}
            expect-state MenuScreen2 15
            click Back
            expect-state MenuScreen1
            wait 0.5
            click "Stereo photo"
            expect-state MenuScreen2
            wait 0.3
            click "Magic window"
            expect-state MagicWindow
            wait 1.5
            shot {F("photo.png")}
            dump {F("photo.json")}
            quit
            """);

        var (code, _, errors) = await AppProcess.RunAsync(screen.Display, "--server", server.BaseAddress, "--data-dir", F("data"), "--script", script, "--stats", F("stats.json"));
        Assert.True(code == 0, $"exit {code}: {errors}");

        // The video: its own green, not the black of a cover or of an untextured sphere; the overlay's bar below.
        // The clip has no sound track: its time still runs, follows a seek to the time bar's middle, and its end
        // leads back to the detail screen (above).
        Assert.Equal("MagicWindow", AppState(F("video.json")));
        Assert.InRange(TimeBar(F("video.json")), Math.Max(0.55, TimeBar(F("video-before.json")) + 0.05), 0.9);
        var video = Load(F("video.png"));
        Assert.True(Share(video, c => Near(c, Green, 30)) > 0.6, $"green share {Share(video, c => Near(c, Green, 30)):0.00}, centre {At(video, 270, 480)}");
        Assert.True(Count(video, 0, 900, 540, 60, c => c.R > 200 && c.G is > 120 and < 200 && c.B < 90) > 50, "the time bar's amber fill");

        // The stereo photo: the left eye's half only, wherever the view looks.
        Assert.Equal("MagicWindow", AppState(F("photo.json")));
        var photo = Load(F("photo.png"));
        Assert.True(Share(photo, c => Near(c, LeftEye, 30)) > 0.9, $"left-eye share {Share(photo, c => Near(c, LeftEye, 30)):0.00}, centre {At(photo, 270, 480)}");
        Assert.Equal(0, Count(photo, 0, 0, photo.Width, photo.Height, c => Near(c, RightEye, 60)));

        // The statistics saw the video's pictures and the wait after the tap.
        using var stats = JsonDocument.Parse(await File.ReadAllTextAsync(F("stats.json")));
        var root = stats.RootElement;
        Assert.True(root.GetProperty("video_frames_shown").GetInt64() > 30, root.ToString());
        Assert.True(root.GetProperty("video_frames_decoded").GetInt64() >= root.GetProperty("video_frames_shown").GetInt64());

        // Between pictures the loop sleeps until the next one arrives; each wakes it, so nearly all are shown
        // (a loop that slept through them would take about one in six).
        Assert.True(root.GetProperty("video_frames_shown").GetInt64() >= 0.75 * root.GetProperty("video_frames_decoded").GetInt64(), root.ToString());
        Assert.InRange(root.GetProperty("tap_to_first_frame_ms").GetDouble(), 1, 5000);
    }

    [SkippableFact]
    public async Task MagicWindow_FacesThePicturesCentreAsTheCoverLifts_AndItsTimeReadsOverAWhitePicture()
    {
        await using var server = await ServeAsync();
        string F(string name) => Path.Combine(work.Path, name);
        var script = work.Write("script.txt", $"""
            expect-no-text "Travel the world in 360°" 20
            click Everything
            expect-text "White clip"
            wait 0.5
            click "White clip"
            expect-state MenuScreen2
            wait 0.3
            click "Magic window"
            expect-state MagicWindow
            expect-text "Loading your 360° view…" 10
            expect-no-text "Loading your 360° view…" 10
            shot {F("lift.png")}
            click-at 270 480
            wait 0.5
            shot {F("overlay.png")}
            dump {F("overlay.json")}
            quit
            """);

        var (code, _, errors) = await AppProcess.RunAsync(screen.Display, "--server", server.BaseAddress, "--data-dir", F("data"), "--script", script);
        Assert.True(code == 0, $"exit {code}: {errors}");

        // The first uncovered frame already looks at the picture's centre, the red band (not at its white side).
        var lift = Load(F("lift.png"));
        int red = Count(lift, lift.Width / 2 - 20, lift.Height / 3, 40, lift.Height / 3, c => Near(c, MarkerRed, 60));
        Assert.True(red > 40 * (lift.Height / 3) * 0.8, $"red at the centre {red}, centre {At(lift, lift.Width / 2, lift.Height / 2)}");

        // The time text on its backing: 4.5:1 or better with the picture white right above the bar. The controls were
        // woken by a tap just before: on a busy machine the loading can outlast the seconds they stay by themselves.
        var shot = Load(F("overlay.png"));
        var box = WidgetRect(F("overlay.json"), "label", "TimeText");
        Assert.True(Near(At(shot, box.X + 4, box.Y - 56), new Color(250, 250, 250), 20), $"the picture behind the bar is {At(shot, box.X + 4, box.Y - 56)}");
        var lum = new List<double>();
        for (int y = box.Y + 2; y < box.Y + box.Height - 2; y++)
        {
            for (int x = box.X + 2; x < box.X + box.Width - 2; x++)
            {
                lum.Add(Luminance(At(shot, x, y)));
            }
        }

        lum.Sort();
        double backing = lum[lum.Count / 4], text = lum[lum.Count - 1 - (lum.Count / 50)];
        double ratio = (text + 0.05) / (backing + 0.05);
        Assert.True(ratio >= 4.5, $"time text {text:0.000} on backing {backing:0.000}: {ratio:0.0}:1");
    }

    private static readonly Color MarkerRed = new(230, 30, 30);

    private static (int X, int Y, int Width, int Height) WidgetRect(string dump, string kind, string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var widgets = doc.RootElement.GetProperty("widgets").EnumerateArray().ToList();
        var w = widgets.FirstOrDefault(w => w.GetProperty("kind").GetString() == kind && w.GetProperty("name").GetString() == name);
        Assert.True(w.ValueKind == JsonValueKind.Object, $"no {kind} {name} among {string.Join(", ", widgets.Select(w => w.GetProperty("kind").GetString() + " " + w.GetProperty("name").GetString()))}");
        var r = w.GetProperty("rect");
        return ((int)r.GetProperty("x").GetDouble(), (int)r.GetProperty("y").GetDouble(), (int)r.GetProperty("width").GetDouble(), (int)r.GetProperty("height").GetDouble());
    }

    /// <summary>The catalogue written and served; skips the test where the window, ffmpeg or libvlc is missing.</summary>
    private async Task<DemoServerHost> ServeAsync()
    {
        Requires.Xvfb();
        Requires.Ffmpeg("the clip");
        Requires.LibVlc();
        await WriteCatalogueAsync();
        return await DemoServerHost.StartAsync(site.Path);
    }

    private async Task WriteCatalogueAsync()
    {
        Directory.CreateDirectory(Path.Combine(site.Path, "media"));
        await ExternalTools.RunAsync("ffmpeg", "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", $"color=c=0x{Green.R:X2}{Green.G:X2}{Green.B:X2}:s=1024x512:r=30:d=6,noise=alls=6:allf=t",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-g", "30", "-movflags", "+faststart", Path.Combine(site.Path, "media", "green.mp4"));

        // White all round but for a red band at the picture's centre, the direction the view must face.
        await ExternalTools.RunAsync("ffmpeg", "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", $"color=c=white:s=1024x512:r=30:d=6,drawbox=x=480:y=0:w=64:h=512:color=0x{MarkerRed.R:X2}{MarkerRed.G:X2}{MarkerRed.B:X2}:t=fill,noise=alls=4:allf=t",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-g", "30", "-movflags", "+faststart", Path.Combine(site.Path, "media", "white.mp4"));

        var codec = new StbImageCodec();
        var stereo = new Picture(1024, 1024);
        for (int y = 0; y < stereo.Height; y++)
        {
            var c = y < stereo.Height / 2 ? LeftEye : RightEye;
            for (int x = 0; x < stereo.Width; x++)
            {
                int i = ((y * stereo.Width) + x) * 4;
                (stereo.Pixels[i], stereo.Pixels[i + 1], stereo.Pixels[i + 2], stereo.Pixels[i + 3]) = (c.R, c.G, c.B, 255);
            }
        }

        site.Write("photos/stereo.png", codec.EncodePng(stereo));
        site.Write("thumbs/t.jpg", codec.EncodeJpeg(Picture.Solid(160, 80, new Color(90, 90, 90)), 90));
        site.Write(DemoCatalogue.VersionFileName, MasterFileWriter.Version());
        site.Write(DemoCatalogue.MasterFileName, Master());
    }

    private static string Master()
    {
        static JsonObject Item(string id, string name, string kind, string stereo, string media) => new()
        {
            ["UniqueID"] = id,
            ["videoName"] = name,
            ["mp4Url"] = media,
            ["mp4Url2K"] = media,
            ["streamUrl"] = media,
            ["urlfor360Image"] = media,
            ["shortThumbnailUrl"] = "thumbs/t.jpg",
            ["tallThumbailUrl"] = "thumbs/t.jpg",
            ["runtime"] = kind == "video" ? "0:06" : "",
            ["link"] = new JsonObject { ["url"] = "", ["text"] = "" },
            ["videoOrImage"] = kind,
            ["versionNumber"] = "1.0",
            ["tags"] = "test",
            ["stereopacking"] = stereo,
        };

        var items = new JsonArray { Item("green", "Green clip", "video", "none", "media/green.mp4"), Item("stereo", "Stereo photo", "image", "topbottom", "photos/stereo.png"), Item("white", "White clip", "video", "none", "media/white.mp4") };
        var categories = new JsonArray
        {
            new JsonObject { ["UniqueID"] = "all", ["videoName"] = "Everything", ["shortThumbnailUrl"] = "thumbs/t.jpg", ["ItemIDs"] = new JsonArray("green", "stereo", "white") },
        };
        return new JsonObject { ["Categories"] = categories, ["Items"] = items }.ToJsonString();
    }

    private static double TimeBar(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var bar = doc.RootElement.GetProperty("widgets").EnumerateArray().Single(w => w.GetProperty("kind").GetString() == "progress");
        return double.Parse(bar.GetProperty("text").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string AppState(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        return doc.RootElement.GetProperty("app_state").GetString()!;
    }

    /// <summary>The share of the picture between the overlay's top and bottom bars that passes <paramref name="test"/>.</summary>
    private static double Share(Picture p, Func<Color, bool> test)
    {
        int top = p.Height / 10, height = p.Height * 8 / 10;
        return Count(p, 0, top, p.Width, height, test) / (double)(p.Width * height);
    }
}
