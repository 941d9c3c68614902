/*
 * Converts HSV colours to red, green and blue channels and formats them as hex text.
 */
using System.Globalization;

namespace Veltaro.DemoServer;

internal readonly record struct Rgb(int R, int G, int B)
{
    /// <summary>A colour from hue (degrees, any value), saturation and value (0–1).</summary>
    public static Rgb FromHsv(double hue, double saturation, double value)
    {
        // The remainder keeps the sign of the hue, hence the second step: -30 stays -30, then
        // becomes 330.
        hue = ((hue % 360) + 360) % 360;
        var c = value * saturation;
        var x = c * (1 - Math.Abs((hue / 60 % 2) - 1));
        var m = value - c;
        // Each sector spans 60 degrees. Hue 120 at full saturation and value gives c = 1, x = 0,
        // sector 2, so 0x00FF00.
        var (r, g, b) = (int)(hue / 60) switch
        {
            0 => (c, x, 0.0),
            1 => (x, c, 0.0),
            2 => (0.0, c, x),
            3 => (0.0, x, c),
            4 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return new Rgb(To255(r + m), To255(g + m), To255(b + m));
    }

    /// <summary>The colour as ffmpeg writes it: 0xRRGGBB.</summary>
    public string Hex => string.Create(CultureInfo.InvariantCulture, $"0x{R:X2}{G:X2}{B:X2}");

    private static int To255(double v) => (int)Math.Round(Math.Clamp(v, 0, 1) * 255);
}
