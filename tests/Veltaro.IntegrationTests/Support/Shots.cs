using Veltaro.Desktop.Platform;
using Veltaro.Engine.Graphics;

namespace Veltaro.IntegrationTests.Support;

/// <summary>Screenshots the app wrote, read back for checks of their pixels (import with <c>using static</c>).</summary>
public static class Shots
{
    public static Picture Load(string png) =>
        new StbImageCodec().Decode(File.ReadAllBytes(png)) ?? throw new InvalidOperationException($"{png} is not a PNG.");

    public static Color At(Picture p, int x, int y)
    {
        int i = ((y * p.Width) + x) * 4;
        return new Color(p.Pixels[i], p.Pixels[i + 1], p.Pixels[i + 2]);
    }

    /// <summary>The mean colour of a rectangle that lies inside the picture.</summary>
    public static Color Mean(Picture p, int x0, int y0, int width, int height)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                var c = At(p, x, y);
                (r, g, b, n) = (r + c.R, g + c.G, b + c.B, n + 1);
            }
        }

        return new Color((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    /// <summary>How many pixels of a rectangle (cut to the picture) pass <paramref name="test"/>.</summary>
    public static int Count(Picture p, int x0, int y0, int width, int height, Func<Color, bool> test)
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

    /// <summary>The pixel under a point given in window pixels (a dump's rectangle), taken at the edge when it lies outside.</summary>
    public static Color AtPoint(Picture p, double x, double y) =>
        At(p, Math.Clamp((int)x, 0, p.Width - 1), Math.Clamp((int)y, 0, p.Height - 1));

    public static bool Near(Color a, Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static void AssertNear(Color expected, Color actual, string what, int tolerance = 12) =>
        Assert.True(Near(expected, actual, tolerance), $"{what}: expected about {expected}, the screenshot has {actual}");

    /// <summary>The sum of the three channels, for comparing how light two colours are.</summary>
    public static int Brightness(Color c) => c.R + c.G + c.B;

    /// <summary>Relative luminance of an sRGB colour, 0 (black) to 1 (white).</summary>
    public static double Luminance(Color c)
    {
        static double Linear(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        return (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));
    }
}
