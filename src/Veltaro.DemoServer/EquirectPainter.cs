using System.Globalization;
using System.Text.RegularExpressions;

namespace Veltaro.DemoServer;

/// <summary>
/// Builds ffmpeg filter graphs that draw the demo pictures. Every picture is equirectangular and says
/// where the viewer looks: sky above and ground below a horizon line, a 15° grid, compass letters at
/// their bearings (north in the middle of the picture, east a quarter further right, south on the seam),
/// bearing and elevation numbers, and the media's name. Stereo pictures draw each eye separately, tinted
/// and labelled "L" or "R", then pack them. The static part is drawn once and repeated, so a video's
/// frames cost only the encoder and the few moving labels.
/// </summary>
internal sealed partial class EquirectPainter(WorkFolder work)
{
    /// <summary>DejaVu Sans, from the Debian package fonts-dejavu-core.</summary>
    public const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private const int FramesPerSecond = 30;

    private static readonly (string Label, int Bearing)[] Cardinals = [("N", 0), ("E", 90), ("S", 180), ("W", 270)];
    private static readonly (string Label, int Bearing)[] Intercardinals = [("NE", 45), ("SE", 135), ("SW", 225), ("NW", 315)];

    /// <summary>A video's frames, ending in the label [v]; the length is set by the caller's frame count.</summary>
    public string Video(DemoItem item, int width, int height, string quality)
    {
        var caption = $"360° video · {quality} {width}×{height}";
        return Frame(item, width, height, caption, animated: true, finalFormat: null);
    }

    /// <summary>
    /// The renditions of an adaptive stream: the video drawn once at the first (largest) of <paramref name="sizes"/>,
    /// then scaled to each, with its height ("1080p") written below the horizon ahead, so a picture says which
    /// rendition it is; ending in the labels [v0], [v1], … in the order of <paramref name="sizes"/>.
    /// </summary>
    public string Ladder(DemoItem item, IReadOnlyList<(int Width, int Height)> sizes)
    {
        var (width, height) = sizes[0];
        var video = Frame(item, width, height, "360° video · adaptive stream", animated: true, finalFormat: null);
        var copies = string.Concat(sizes.Select((_, i) => $"[s{i}]"));
        var renditions = sizes.Select((size, i) =>
            $"[s{i}]scale={size.Width}:{size.Height}:flags=bicubic,{DrawText($"{size.Height}p", size.Height / 28, "yellow", "(w-tw)/2", "h*0.61", box: true)}[v{i}]");
        return $"{video};\n[v]split={sizes.Count}{copies};\n" + string.Join(";\n", renditions);
    }

    /// <summary>A photo, ending in the label [v] in <paramref name="pixelFormat"/>.</summary>
    public string Photo(DemoItem item, string pixelFormat)
    {
        var width = item.PhotoWidth;
        var caption = $"360° photo · {width}×{width / 2} {item.PhotoFormat.ToUpperInvariant()}";
        return Frame(item, width, width / 2, caption, animated: false, finalFormat: pixelFormat);
    }

    /// <summary>A 480×270 thumbnail in one colour with the name and the kind of media, ending in [v];
    /// <paramref name="brightness"/> (0–1) sets categories apart from media.</summary>
    public string Thumbnail(string name, string kind, double hue, double brightness)
    {
        var background = Rgb.FromHsv(hue, 0.55, brightness);
        var nameSize = FitFontSize(name, 440, 30);
        var filters = new List<string>
        {
            $"color=c={background.Hex}:s=480x270:r=1",
            "trim=end_frame=1",
            "format=yuv444p",
            "drawgrid=w=40:h=45:t=1:c=white@0.18",
            "drawbox=x=0:y=196:w=480:h=74:color=black@0.40:t=fill",
            DrawText("360°", 72, "white@0.85", "240-tw/2", "70"),
            DrawText(kind, 20, "white", "18", "16", border: true),
            DrawText(name, nameSize, "white", "20", $"233-th/2", border: true),
            "format=yuvj420p",
        };
        return string.Join(",\n", filters) + "[v]";
    }

    /// <summary>The short 4K clip played at start-up to check that the machine decodes 4K, ending in [v].</summary>
    public string TestClip(int width, int height)
    {
        var filters = new List<string>
        {
            $"testsrc2=s={width}x{height}:r={FramesPerSecond}",
            DrawText($"4K playback test · {width}×{height}", height / 14, "white", "(w-tw)/2", "h*0.30", box: true),
            "drawtext=" + Options(("fontfile", FontFile), ("text", @"'%{pts\:hms}'"), ("fontsize", Num(height / 16)), ("fontcolor", "yellow"),
                ("borderw", "4"), ("bordercolor", "black"), ("x", "(w-tw)/2"), ("y", "h*0.62")),
            "format=yuv420p",
        };
        return string.Join(",\n", filters) + "[v]";
    }

    private string Frame(DemoItem item, int width, int height, string caption, bool animated, string? finalFormat)
    {
        var tail = finalFormat is null ? "" : $",format={finalFormat}";
        switch (item.Stereo)
        {
            case DemoStereo.TopBottom:
            {
                var left = Panel(item, width, height, width, height / 2, caption + " · top-bottom · left eye", "L", animated);
                var right = Panel(item, width, height, width, height / 2, caption + " · top-bottom · right eye", "R", animated);
                return $"{left}[l];\n{right}[r];\n[l][r]vstack=inputs=2{tail}[v]";
            }

            case DemoStereo.SideBySide:
            {
                var left = Panel(item, width, height, width / 2, height, caption + " · side-by-side · left eye", "L", animated);
                var right = Panel(item, width, height, width / 2, height, caption + " · side-by-side · right eye", "R", animated);
                return $"{left}[l];\n{right}[r];\n[l][r]hstack=inputs=2{tail}[v]";
            }

            default:
                return Panel(item, width, height, width, height, caption, null, animated) + tail + "[v]";
        }
    }

    /// <summary>One eye drawn at its full equirectangular size (<paramref name="w"/>×<paramref name="h"/>), then
    /// squeezed to the size it takes in the packed frame, so it looks right once the viewer unpacks it.</summary>
    private string Panel(DemoItem item, int w, int h, int packedW, int packedH, string caption, string? eye, bool animated)
    {
        var hue = eye == "R" ? item.Hue + 40 : item.Hue;
        var skyTop = Rgb.FromHsv(hue, 0.75, 0.30);
        var skyLow = Rgb.FromHsv(hue + 20, 0.35, 0.95);
        var groundHigh = Rgb.FromHsv(hue + 180, 0.45, 0.55);
        var groundLow = Rgb.FromHsv(hue + 180, 0.60, 0.18);

        // Right eye content sits a little to the side, as a nearer camera would see it.
        var shift = eye == "R" ? w / 256.0 : 0;

        var f = new List<string>
        {
            $"color=c=black:s=256x128:r={FramesPerSecond}",
            "trim=end_frame=1",
            "format=gbrp",
            $"geq=r='{Gradient(skyTop.R, skyLow.R, groundHigh.R, groundLow.R)}':g='{Gradient(skyTop.G, skyLow.G, groundHigh.G, groundLow.G)}':b='{Gradient(skyTop.B, skyLow.B, groundHigh.B, groundLow.B)}'",
            $"scale={w}:{h}:flags=bicubic",
            "format=yuv444p",
        };

        // Grid: one line every 15° of bearing and of elevation; cardinal meridians and the horizon stronger.
        for (var i = 0; i < 24; i++)
        {
            var major = i % 6 == 0;
            var thickness = Math.Max(major ? 3 : 1, w / (major ? 1280 : 2560));
            var x = Wrap(BearingToX(i * 15, w, shift), w);
            f.Add(Box(x - (thickness / 2.0), 0, thickness, h, major ? "white@0.60" : "white@0.35"));
        }

        for (var j = 1; j < 12; j++)
        {
            var horizon = j == 6;
            var thickness = Math.Max(horizon ? 4 : 1, h / (horizon ? 320 : 1280));
            var y = j * h / 12.0;
            f.Add(Box(0, y - (thickness / 2.0), w, thickness, horizon ? "white@0.95" : "white@0.35"));
        }

        var cardinalSize = h / 10;
        foreach (var (label, bearing) in Cardinals)
        {
            foreach (var x in Copies(BearingToX(bearing, w, shift), w, cardinalSize))
            {
                f.Add(DrawText(label, cardinalSize, "0xFFE040", Centre(x), Num((h / 2.0) - (cardinalSize * 1.25)), border: true));
            }
        }

        var intercardinalSize = h / 18;
        foreach (var (label, bearing) in Intercardinals)
        {
            f.Add(DrawText(label, intercardinalSize, "0xFFF0A0", Centre(BearingToX(bearing, w, shift)), Num((h / 2.0) - (intercardinalSize * 1.6)), border: true));
        }

        var smallSize = Math.Max(12, h / 48);
        for (var i = 0; i < 24; i++)
        {
            var x = Wrap(BearingToX(i * 15, w, shift), w);
            f.Add(DrawText(Num(i * 15) + "°", smallSize, "white", Num(x + (smallSize / 3.0)), Num((h / 2.0) + (smallSize / 2.0)), border: true));
        }

        foreach (var meridian in new[] { 0, 180 })
        {
            var x = Wrap(BearingToX(meridian, w, shift), w);
            for (var j = 1; j < 12; j++)
            {
                // The horizon has its bearing numbers, and the compass letter sits on the +15° line.
                if (j is 5 or 6)
                {
                    continue;
                }

                var elevation = 90 - (j * 15);
                var text = (elevation > 0 ? "+" : "−") + Num(Math.Abs(elevation)) + "°";
                f.Add(DrawText(text, smallSize, "white@0.9", Num(x + (smallSize / 3.0)), Num((j * h / 12.0) + (smallSize / 3.0)), border: true));
            }
        }

        var nameSize = Math.Min(h / 12, FitFontSize(item.Name, w * 0.45, int.MaxValue));
        var captionSize = Math.Min(h / 34, FitFontSize(caption, w * 0.30, int.MaxValue));
        var northX = BearingToX(0, w, shift);
        f.Add(DrawText(item.Name, nameSize, "white", Centre(northX), Num((h * 0.25) - nameSize), box: true));
        f.Add(DrawText(caption, captionSize, "white", Centre(northX), Num((h * 0.25) + (nameSize * 0.5)), box: true));
        var copySize = Math.Min(h / 28, FitFontSize(item.Name, w * 0.2, int.MaxValue));
        foreach (var bearing in new[] { 90, 180, 270 })
        {
            foreach (var x in Copies(BearingToX(bearing, w, shift), w, copySize * item.Name.Length / 2))
            {
                f.Add(DrawText(item.Name, copySize, "white", Centre(x), Num(h * 0.325), box: true));
            }
        }

        if (eye is not null)
        {
            var eyeSize = h / 5;
            var colour = eye == "L" ? "0x40E0FF" : "0xFF5050";
            foreach (var (_, bearing) in Cardinals)
            {
                foreach (var x in Copies(BearingToX(bearing + 45, w, shift), w, eyeSize))
                {
                    f.Add(DrawText(eye, eyeSize, colour, Centre(x), Num(h * 0.60), border: true));
                }
            }
        }

        if (packedW != w || packedH != h)
        {
            f.Add($"scale={packedW}:{packedH}:flags=bicubic");
        }

        if (animated)
        {
            f.Add("format=yuv420p");
            f.Add("loop=loop=-1:size=1:start=0");

            // A clock under north and a marker that goes once around the horizon every eight seconds.
            var clockSize = Math.Max(12, packedH / 28);
            f.Add("drawtext=" + Options(("fontfile", FontFile), ("text", @"'%{pts\:hms}'"), ("fontsize", Num(clockSize)), ("fontcolor", "white"),
                ("borderw", "3"), ("bordercolor", "black@0.7"), ("x", Num((packedW / 2.0) - (clockSize * 3))), ("y", Num((packedH / 2.0) + (clockSize * 1.6)))));
            var markerSize = Math.Max(12, packedH / 14);
            var speed = packedW / 8.0;
            f.Add("drawtext=" + Options(("fontfile", FontFile), ("textfile", work.Text("◆")), ("expansion", "none"), ("fontsize", Num(markerSize)),
                ("fontcolor", "0xFF3030"), ("borderw", "3"), ("bordercolor", "white"),
                ("x", $"'mod({Num(packedW / 2.0)}+t*{Num(speed)},{Num(packedW)})-tw/2'"), ("y", Num(packedH * 0.68))));
        }

        return string.Join(",\n", f);
    }

    private static string Gradient(int skyTop, int skyLow, int groundHigh, int groundLow) =>
        string.Create(CultureInfo.InvariantCulture, $"if(lt(Y,64),{skyTop}+({skyLow - skyTop})*Y/63,{groundHigh}+({groundLow - groundHigh})*(Y-64)/63)");

    /// <summary>North is the middle of the picture and bearings grow to the right, as a viewer turning
    /// clockwise sees them.</summary>
    private static double BearingToX(double bearing, int width, double shift) => (width / 2.0) + (bearing / 360.0 * width) + shift;

    private static double Wrap(double x, int width) => ((x % width) + width) % width;

    /// <summary>A label near the seam is drawn on both sides of it so that its halves meet on the sphere.</summary>
    private static IEnumerable<double> Copies(double x, int width, double halfExtent)
    {
        var wrapped = Wrap(x, width);
        yield return wrapped;
        if (wrapped < halfExtent)
        {
            yield return wrapped + width;
        }

        if (wrapped > width - halfExtent)
        {
            yield return wrapped - width;
        }
    }

    private static string Box(double x, double y, double w, double h, string colour) =>
        $"drawbox=x={Num(x)}:y={Num(y)}:w={Num(w)}:h={Num(h)}:color={colour}:t=fill";

    private string DrawText(string text, int size, string colour, string x, string y, bool box = false, bool border = false)
    {
        var options = new List<(string, string)> { ("fontfile", FontFile) };
        options.Add(PlainText().IsMatch(text) ? ("text", text) : ("textfile", work.Text(text)));
        options.Add(("expansion", "none"));
        options.Add(("fontsize", Num(size)));
        options.Add(("fontcolor", colour));
        if (box)
        {
            options.Add(("box", "1"));
            options.Add(("boxcolor", "black@0.45"));
            options.Add(("boxborderw", Num(Math.Max(4, size / 5))));
        }

        if (border)
        {
            options.Add(("borderw", Num(Math.Max(2, size / 24))));
            options.Add(("bordercolor", "black@0.7"));
        }

        options.Add(("x", x));
        options.Add(("y", y));
        return "drawtext=" + Options([.. options]);
    }

    private static string Options(params (string Key, string Value)[] options) =>
        string.Join(":", options.Select(o => o.Key + "=" + o.Value));

    private static string Centre(double x) => Num(x) + "-tw/2";

    /// <summary>The largest size up to <paramref name="max"/> at which <paramref name="text"/> fits
    /// <paramref name="width"/> pixels, by DejaVu Sans's average letter width.</summary>
    private static int FitFontSize(string text, double width, int max) =>
        Math.Max(10, Math.Min(max, (int)(width / (0.62 * Math.Max(1, text.Length)))));

    private static string Num(double value) => Math.Round(value).ToString(CultureInfo.InvariantCulture);

    /// <summary>Text that needs no escaping inside a filter graph; anything else goes through a text file.</summary>
    [GeneratedRegex("^[A-Za-z0-9°+−]+$")]
    private static partial Regex PlainText();
}
