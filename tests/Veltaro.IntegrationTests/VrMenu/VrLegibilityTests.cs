using System.Text.Json;
using Veltaro.Engine.Graphics;
using Veltaro.IntegrationTests.Support;
using static Veltaro.IntegrationTests.Support.Shots;
using Xunit.Abstractions;

namespace Veltaro.IntegrationTests.VrMenu;

/// <summary>
/// The VR grid read as a person reads it, in a 960×540 window with the lenses on: the demo catalogue with its
/// first video made nearly white and its name made long, the grid called up over that video. Every text the
/// grid draws is at least 14 pixels high, a name too long for two lines ends with an ellipsis, and each text
/// stands out 4.5:1 or better from what the window shows behind it.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class VrLegibilityTests(ITestOutputHelper output)
{
    private const string LongName = "Rome – the Colosseum at dawn, seen from the upper ring before the first visitors arrive";

    [SkippableFact]
    public async Task GridTexts_AreTallEnough_CutToTwoLines_AndStandOutFromABrightVideo()
    {
        await using var vr = await VrDemoRun.StartAsync("vr-legible", async site =>
        {
            File.WriteAllText(Path.Combine(site, "master.json"),
                File.ReadAllText(Path.Combine(site, "master.json")).Replace("\"Rome – Colosseum at dawn\"", JsonSerializer.Serialize(LongName), StringComparison.Ordinal));
            foreach (var quality in new[] { "2k", "4k" })
            {
                await ExternalTools.RunAsync("ffmpeg", "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "color=c=0xF2F0E8:s=1024x512:r=30:d=12",
                    "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-g", "30", "-movflags", "+faststart",
                    Path.Combine(site, "media", $"rome-colosseum-{quality}.mp4"));
            }
        });
        await vr.RunAsync("vr.txt", $"""
            expect-no-text "Travel the world in 360°" 20
            click "City walks"
            expect-text "{LongName}"
            wait 0.5
            click "{LongName}"
            expect-state MenuScreen2
            wait 0.3
            click "View in VR"
            expect-state CardBoard
            expect-text "Loading..." 20
            expect-no-text "Loading..." 20
            wait 1
            shot {vr.F("video.png")}
            click Menu
            wait 0.3
            look 0 0
            wait 0.5
            shot {vr.F("menu.png")}
            dump {vr.F("menu.json")}
            quit
            """);

        // The video behind the menu is bright.
        var video = Load(vr.F("video.png"));
        Assert.Equal((960, 540), (video.Width, video.Height));
        Assert.True(Luminance(Mean(video, 170, 200, 140, 140)) > 0.7, "the video is nearly white");

        // The lenses leave each eye's corners black (not the window's background) and show the picture out to the
        // middle of its sides.
        foreach (int left in new[] { 0, 480 })
        {
            foreach (var (x, y) in new[] { (left + 2, 2), (left + 477, 2), (left + 2, 537), (left + 477, 537) })
            {
                Assert.True(Brightness(At(video, x, y)) == 0, $"({x}, {y}) outside the lens is {At(video, x, y)}");
            }

            Assert.True(Luminance(At(video, left + 3, 270)) > 0.7 && Luminance(At(video, left + 476, 270)) > 0.7, $"the eye at {left} shows the picture to its sides");
        }

        var menu = Load(vr.F("menu.png"));
        using var dump = JsonDocument.Parse(File.ReadAllText(vr.F("menu.json")));
        var labels = dump.RootElement.GetProperty("labels3d").EnumerateArray()
            .Where(l => l.TryGetProperty("panel", out var p) && p.GetString()!.Contains("/GridMenu/", StringComparison.Ordinal)).ToList();
        var names = labels.Where(l => l.GetProperty("panel").GetString()!.Contains("/Slot", StringComparison.Ordinal)).ToList();
        Assert.Equal(9, names.Count);
        Assert.Contains(labels, l => l.GetProperty("text").GetString() == "Exit VR");

        foreach (var label in labels)
        {
            string text = label.GetProperty("text").GetString()!;
            float height = label.GetProperty("height_px").GetSingle();
            var lines = label.GetProperty("lines").EnumerateArray().Select(x => x.GetString()!).ToList();
            var r = label.GetProperty("rect");
            var (x, y, w, h) = ((int)r.GetProperty("x").GetSingle(), (int)r.GetProperty("y").GetSingle(), (int)r.GetProperty("width").GetSingle(), (int)r.GetProperty("height").GetSingle());
            double contrast = Contrast(menu, x + 2, y + 2, w - 4, h - 4);
            output.WriteLine($"{text}: {height:0.0} px, {lines.Count} line(s) [{string.Join(" | ", lines)}], contrast {contrast:0.0}:1");
            Assert.True(height >= 14, $"\"{text}\" is drawn {height:0.0} px high");
            Assert.InRange(lines.Count, 1, 2);
            Assert.True(contrast >= 4.5, $"\"{text}\" stands out only {contrast:0.0}:1 from what is behind it");
        }

        var cut = names.Single(l => l.GetProperty("text").GetString() == LongName).GetProperty("lines").EnumerateArray().Select(x => x.GetString()!).ToList();
        Assert.Equal(2, cut.Count);
        Assert.EndsWith("…", cut[1], StringComparison.Ordinal);

        // One size for all the names: their heights differ only as the lenses and the perspective make them.
        var heights = names.Select(l => l.GetProperty("height_px").GetSingle()).ToList();
        Assert.True(heights.Max() / heights.Min() < 1.5f, $"the names share one size ({string.Join(", ", heights)})");
    }

    /// <summary>
    /// The contrast ratio of a text box in the picture: its brightest pixels (the letters' cores) against the
    /// box's median (the backing, which the letters cover only in part), by relative luminance.
    /// </summary>
    private static double Contrast(Picture p, int x0, int y0, int width, int height)
    {
        var values = new List<double>();
        for (int y = Math.Max(0, y0); y < Math.Min(p.Height, y0 + height); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(p.Width, x0 + width); x++)
            {
                values.Add(Luminance(At(p, x, y)));
            }
        }

        values.Sort();
        double text = values[(int)(values.Count * 0.99)], back = values[values.Count / 2];
        return (Math.Max(text, back) + 0.05) / (Math.Min(text, back) + 0.05);
    }
}
