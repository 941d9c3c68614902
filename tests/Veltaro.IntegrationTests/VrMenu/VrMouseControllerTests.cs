using System.Text.Json;
using Veltaro.Engine.Graphics;
using Veltaro.IntegrationTests.Support;
using static Veltaro.IntegrationTests.Support.Shots;
using Xunit.Abstractions;

namespace Veltaro.IntegrationTests.VrMenu;

/// <summary>
/// Started with --vr-home the gaze is off, as for a headset with a controller; the mouse is the controller. A
/// first run finds where the grid draws its first media's name; a second clicks there with the mouse (lenses
/// on): that media starts loading, and the reticle stands where the mouse points.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class VrMouseControllerTests(ITestOutputHelper output)
{
    private const string Rome = "Rome – Colosseum at dawn";

    [SkippableFact]
    public async Task FromTheVrHome_TheMouseClicksTheSlotItPointsAt()
    {
        await using var vr = await VrDemoRun.StartAsync("vr-mouse");
        await vr.RunAsync("look.txt", $"""
            expect-text "{Rome}" 20
            wait 0.5
            dump {vr.F("menu.json")}
            quit
            """, "data1", "--vr-home");

        int x, y;
        using (var dump = JsonDocument.Parse(File.ReadAllText(vr.F("menu.json"))))
        {
            Assert.Equal("CardBoard", dump.RootElement.GetProperty("app_state").GetString());
            Assert.False(dump.RootElement.GetProperty("camera").TryGetProperty("gaze_target", out _), "the gaze is off");
            // The wider view of a start from the VR home (70° high) draws the grid smaller; its texts stay legible.
            var labels = dump.RootElement.GetProperty("labels3d").EnumerateArray().ToList();
            Assert.All(labels.Where(l => l.TryGetProperty("panel", out var p) && p.GetString()!.Contains("/GridMenu/", StringComparison.Ordinal)),
                l => Assert.True(l.GetProperty("height_px").GetSingle() >= 14, $"\"{l.GetProperty("text").GetString()}\" is {l.GetProperty("height_px").GetSingle()} px high"));
            var r = labels.First(l => l.GetProperty("text").GetString() == Rome).GetProperty("rect");
            x = (int)(r.GetProperty("x").GetSingle() + (r.GetProperty("width").GetSingle() / 2));
            y = (int)(r.GetProperty("y").GetSingle() + (r.GetProperty("height").GetSingle() / 2));
        }

        output.WriteLine($"\"{Rome}\" is drawn around ({x}, {y}).");
        await vr.RunAsync("click.txt", $"""
            expect-text "{Rome}" 20
            wait 0.5
            click-at {x} {y}
            expect-text "Loading..." 10
            expect-no-text "{Rome}"
            shot {vr.F("clicked.png")}
            quit
            """, "data2", "--vr-home");

        // Behind the loading sign all is dark but the reticle, which rests where the mouse points.
        var shot = Load(vr.F("clicked.png"));
        Assert.True(Brightest(shot, x - 3, y - 3, 7, 7) > 200, "the reticle is drawn at the mouse");
        Assert.True(Brightest(shot, x + 40, y - 3, 7, 7) < 60, "and not beside it");
    }

    private static int Brightest(Picture p, int x0, int y0, int width, int height)
    {
        int best = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                int i = ((y * p.Width) + x) * 4;
                best = Math.Max(best, Math.Min(p.Pixels[i], Math.Min(p.Pixels[i + 1], p.Pixels[i + 2])));
            }
        }

        return best;
    }
}
