using System.Text.Json;
using System.Text.Json.Nodes;
using Veltaro.DemoServer;
using Veltaro.Desktop.Hosting;
using LibVlcRuntime = Veltaro.Desktop.Media.LibVlcRuntime;
using Veltaro.Engine.Graphics;
using Veltaro.IntegrationTests.Desktop;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.Playback;

/// <summary>
/// The built app in a real window, against a small catalogue on the demo server: a plain green video
/// without a sound track made by ffmpeg, played to its end, and a top-bottom stereo photo whose left eye (top half) is red and right eye blue, both
/// opened in the magic window in one run; the screenshots are checked by their pixels. The clip has a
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
        Skip.If(screen.Display is null, "Xvfb is not installed (Debian package xvfb); the window cannot be opened.");
        Skip.If(ExternalTools.Find("ffmpeg") is null, "ffmpeg not found on PATH (Debian package 'ffmpeg'); the clip is made with it.");
        Skip.IfNot(LibVlcRuntime.TryInitialize(out string reason), reason);

        await WriteCatalogueAsync();
        await using var server = await DemoServerHost.StartAsync(site.Path);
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
        Assert.InRange(root.GetProperty("tap_to_first_frame_ms").GetDouble(), 1, 5000);
    }

    private async Task WriteCatalogueAsync()
    {
        Directory.CreateDirectory(Path.Combine(site.Path, "media"));
        await ExternalTools.RunAsync("ffmpeg", "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", $"color=c=0x{Green.R:X2}{Green.G:X2}{Green.B:X2}:s=1024x512:r=30:d=6,noise=alls=6:allf=t",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-g", "30", "-movflags", "+faststart", Path.Combine(site.Path, "media", "green.mp4"));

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

        var items = new JsonArray { Item("green", "Green clip", "video", "none", "media/green.mp4"), Item("stereo", "Stereo photo", "image", "topbottom", "photos/stereo.png") };
        var categories = new JsonArray
        {
            new JsonObject { ["UniqueID"] = "all", ["videoName"] = "Everything", ["shortThumbnailUrl"] = "thumbs/t.jpg", ["ItemIDs"] = new JsonArray("green", "stereo") },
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

    private static Picture Load(string png) =>
        new StbImageCodec().Decode(File.ReadAllBytes(png)) ?? throw new InvalidOperationException($"{png} is not a PNG.");

    private static Color At(Picture p, int x, int y)
    {
        int i = ((y * p.Width) + x) * 4;
        return new Color(p.Pixels[i], p.Pixels[i + 1], p.Pixels[i + 2]);
    }

    private static bool Near(Color a, Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>The share of the picture between the overlay's top and bottom bars that passes <paramref name="test"/>.</summary>
    private static double Share(Picture p, Func<Color, bool> test)
    {
        int top = p.Height / 10, height = p.Height * 8 / 10;
        return Count(p, 0, top, p.Width, height, test) / (double)(p.Width * height);
    }

    private static int Count(Picture p, int x0, int y0, int width, int height, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = y0; y < Math.Min(p.Height, y0 + height); y++)
        {
            for (int x = x0; x < Math.Min(p.Width, x0 + width); x++)
            {
                if (test(At(p, x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
