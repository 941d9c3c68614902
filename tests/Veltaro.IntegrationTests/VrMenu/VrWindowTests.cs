using System.Numerics;
using System.Text.Json;
using Veltaro.App.Scene;
using Veltaro.Engine.Graphics;
using Veltaro.IntegrationTests.Support;
using static Veltaro.IntegrationTests.Support.Shots;
using Xunit.Abstractions;

namespace Veltaro.IntegrationTests.VrMenu;

/// <summary>
/// VR mode in a real window, one app run against the demo catalogue on loopback: a video is entered in VR
/// from its detail screen, the grid is called up, paged, a photo started from inside VR, and VR left again.
/// The lens pass is off, so each half of a screenshot is one eye's plain view.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class VrWindowTests(ITestOutputHelper output)
{
    private const string Rome = "Rome – Colosseum at dawn";
    private const string Lapland = "Northern lights over Lapland";

    [SkippableFact]
    public async Task EnterVrOnAVideo_PageTheGrid_StartAPhoto_Leave()
    {
        await using var vr = await VrDemoRun.StartAsync("vr-run");
        var exit = await vr.RunAsync("vr.txt", $"""
            expect-no-text "Travel the world in 360°" 20
            click "City walks"
            expect-text "{Rome}"
            wait 0.5
            click "{Rome}"
            expect-state MenuScreen2
            wait 0.3
            click "View in VR"
            expect-state CardBoard
            expect-no-text "Loading..." 20
            wait 2.5
            shot {vr.F("video.png")}
            dump {vr.F("video.json")}
            click Menu
            wait 0.3
            look 0 0
            wait 0.3
            shot {vr.F("menu.png")}
            dump {vr.F("menu.json")}
            click »
            expect-text "{Lapland}"
            look 0 0
            wait 0.3
            shot {vr.F("page2.png")}
            dump {vr.F("page2.json")}
            click "{Lapland}"
            expect-no-text "{Lapland}"
            wait 3
            shot {vr.F("photo.png")}
            click Menu
            click "Exit VR"
            expect-state MenuScreen2
            expect-text "{Lapland}"
            wait 0.5
            shot {vr.F("detail.png")}
            quit
            """, "data", "--vr-distortion", "off");
        output.WriteLine($"The app ran {exit.Ran.TotalSeconds:0.0} s.");

        // The video in stereo: the window turned landscape, both eyes see the same picture of the media.
        var video = Load(vr.F("video.png"));
        Assert.Equal((960, 540), (video.Width, video.Height));
        var videoMenu = MenuArea(vr.F("video.json"), video);
        AssertHalvesDifferOnlyWhere(video, videoMenu, "the video");
        var (videoSky, videoGround) = (Mean(video, 0, 0, 480, 150), Mean(video, 0, 330, 480, 150));
        Assert.True(videoSky.R > videoSky.B + 40, $"the video's sky is its warm dawn, not black or a cover: {videoSky}");
        Assert.True(videoGround.G > videoGround.R + 20, $"the video's ground is its teal: {videoGround}");

        // The grid in front of the user: the two eyes see it from 64 mm apart, everything else alike.
        var menu = Load(vr.F("menu.png"));
        var menuArea = MenuArea(vr.F("menu.json"), menu);
        using (var dump = JsonDocument.Parse(File.ReadAllText(vr.F("menu.json"))))
        {
            Assert.Contains(dump.RootElement.GetProperty("panels3d").EnumerateArray(), p => p.GetProperty("path").GetString()!.EndsWith("/GridMenu", StringComparison.Ordinal));
        }

        int inside = AssertHalvesDifferOnlyWhere(menu, menuArea, "the menu");
        output.WriteLine($"The menu's panels cover {menuArea.Count} eye rectangles; {inside} pixels differ between the eyes there.");
        Assert.True(inside > 200, $"the eyes see the menu from different places ({inside} pixels differ)");

        // The second page: three entries and six empty slots, which show the dark placeholder.
        var page2 = Load(vr.F("page2.png"));
        foreach (var (slot, x, y) in new[] { ("slot 7, left", VrScene.SlotColumns[0], VrScene.SlotRows[2] + 54f), ("slot 8, middle", VrScene.SlotColumns[1], VrScene.SlotRows[2] + 54f), ("slot 9, right", VrScene.SlotColumns[2], VrScene.SlotRows[2] + 54f) })
        {
            var (px, py) = GridPoint(vr.F("page2.json"), page2, x, y);
            var colour = At(page2, (int)px, (int)py);
            Assert.True(Math.Abs(colour.R - Theme.Placeholder.R) + Math.Abs(colour.G - Theme.Placeholder.G) + Math.Abs(colour.B - Theme.Placeholder.B) < 40,
                $"the empty {slot} at ({px:0}, {py:0}) shows the placeholder {Theme.Placeholder}, not {colour}");
        }

        // The photo started from inside VR replaced the video, in both eyes, and the menu closed.
        var photo = Load(vr.F("photo.png"));
        AssertHalvesDifferOnlyWhere(photo, [], "the photo");
        var photoSky = Mean(photo, 0, 0, 480, 150);
        Assert.True(photoSky.B > photoSky.R + 40, $"the photo's night sky is blue: {photoSky}");

        // Back on the detail screen of the media last shown, portrait again.
        var detail = Load(vr.F("detail.png"));
        Assert.Equal((540, 960), (detail.Width, detail.Height));
    }

    /// <summary>
    /// Where the shown 3D panels fall in an eye's half (pixels of the half, either eye's view), from the dump's
    /// camera and panel corners, as the renderer projects them.
    /// </summary>
    private static List<(float X0, float Y0, float X1, float Y1)> MenuArea(string dumpPath, Picture shot)
    {
        using var dump = JsonDocument.Parse(File.ReadAllText(dumpPath));
        var root = dump.RootElement;
        var camera = root.GetProperty("camera");
        var position = Vec(camera.GetProperty("position"));
        var forward = Vec(camera.GetProperty("forward"));
        var right = Vec(camera.GetProperty("right"));
        var up = Vec(camera.GetProperty("up"));
        float tan = MathF.Tan(camera.GetProperty("field_of_view").GetSingle() * MathF.PI / 360);
        float ipd = camera.GetProperty("interpupillary_distance").GetSingle();
        float w = shot.Width / 2f, h = shot.Height, aspect = w / h;
        var areas = new List<(float, float, float, float)>();
        foreach (var panel in root.GetProperty("panels3d").EnumerateArray())
        {
            var corners = panel.GetProperty("corners").EnumerateArray().Select(Vec).ToList();
            foreach (float eye in new[] { -1f, 1f })
            {
                var from = position + (right * (eye * ipd / 2));
                var points = corners.Select(c => c - from).Select(d => (X: Vector3.Dot(d, right), Y: Vector3.Dot(d, up), Z: Vector3.Dot(d, forward))).ToList();
                if (points.Any(p => p.Z <= 0.05f))
                {
                    continue;
                }

                var px = points.Select(p => (w / 2 * (1 + (p.X / (p.Z * tan * aspect))), h / 2 * (1 - (p.Y / (p.Z * tan))))).ToList();
                areas.Add((px.Min(p => p.Item1), px.Min(p => p.Item2), px.Max(p => p.Item1), px.Max(p => p.Item2)));
            }
        }

        return areas;
    }

    /// <summary>
    /// Where a point of the first grid copy (canvas units from its centre, y up) lies in the left eye's half,
    /// from the dump's camera and the grid's corners.
    /// </summary>
    private static (float X, float Y) GridPoint(string dumpPath, Picture shot, float x, float y)
    {
        using var dump = JsonDocument.Parse(File.ReadAllText(dumpPath));
        var root = dump.RootElement;
        var grid = root.GetProperty("panels3d").EnumerateArray().First(p => p.GetProperty("path").GetString()!.EndsWith("/GridMenu", StringComparison.Ordinal));
        var c = grid.GetProperty("corners").EnumerateArray().Select(Vec).ToList();
        float u = (x / VrScene.GridSize.X) + 0.5f, v = 0.5f - (y / VrScene.GridSize.Y);
        var point = c[0] + ((c[1] - c[0]) * u) + ((c[3] - c[0]) * v);
        var camera = root.GetProperty("camera");
        var right = Vec(camera.GetProperty("right"));
        var d = point - (Vec(camera.GetProperty("position")) - (right * (camera.GetProperty("interpupillary_distance").GetSingle() / 2)));
        float tan = MathF.Tan(camera.GetProperty("field_of_view").GetSingle() * MathF.PI / 360);
        float w = shot.Width / 2f, h = shot.Height;
        float z = Vector3.Dot(d, Vec(camera.GetProperty("forward")));
        return (w / 2 * (1 + (Vector3.Dot(d, right) / (z * tan * w / h))), h / 2 * (1 - (Vector3.Dot(d, Vec(camera.GetProperty("up"))) / (z * tan))));
    }

    /// <summary>
    /// Compares the left half with the right pixel by pixel; a difference outside <paramref name="areas"/> (plus
    /// a few pixels of edge) fails. Returns how many pixels differ inside them.
    /// </summary>
    private static int AssertHalvesDifferOnlyWhere(Picture shot, List<(float X0, float Y0, float X1, float Y1)> areas, string what)
    {
        const int Margin = 4;
        int half = shot.Width / 2, inside = 0, outside = 0;
        var firstOutside = (-1, -1);
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < half; x++)
            {
                var l = At(shot, x, y);
                var r = At(shot, x + half, y);
                if (Math.Abs(l.R - r.R) + Math.Abs(l.G - r.G) + Math.Abs(l.B - r.B) <= 30)
                {
                    continue;
                }

                if (areas.Any(a => x >= a.X0 - Margin && x <= a.X1 + Margin && y >= a.Y0 - Margin && y <= a.Y1 + Margin))
                {
                    inside++;
                }
                else if (outside++ == 0)
                {
                    firstOutside = (x, y);
                }
            }
        }

        Assert.True(outside == 0, $"{what}: the eyes' halves differ in {outside} pixels away from the menu, the first at {firstOutside}");
        int lit = 0;
        for (int y = 0; y < shot.Height; y += 4)
        {
            for (int x = 0; x < half; x += 4)
            {
                var c = At(shot, x, y);
                lit += c.R + c.G + c.B > 90 ? 1 : 0;
            }
        }

        Assert.True(lit > half * shot.Height / 16 / 2, $"{what}: the eyes see mostly black ({lit} lit samples)");
        return inside;
    }

    private static Vector3 Vec(JsonElement e)
    {
        var v = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return new Vector3(v[0], v[1], v[2]);
    }
}
