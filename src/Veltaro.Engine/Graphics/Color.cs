/*
 * Immutable colour value: hex text is parsed into four bytes, and each change or blend returns a
 * new value.
 */
namespace Veltaro.Engine.Graphics;

/// <summary>An 8-bit-per-channel straight-alpha colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // Strips any run of leading '#', so the digits alone are accepted too.
        ReadOnlySpan<char> s = hex.AsSpan().TrimStart('#');
        if (s.Length is not (6 or 8))
        {
            throw new FormatException($"Colour '{hex}' is not #RRGGBB or #RRGGBBAA.");
        }

        // A non-hex pair throws FormatException from byte.Parse, the same type as a wrong length.
        static byte Channel(ReadOnlySpan<char> s, int i) =>
            byte.Parse(s.Slice(i, 2), System.Globalization.NumberStyles.HexNumber, null);

        return new Color(Channel(s, 0), Channel(s, 2), Channel(s, 4), s.Length == 8 ? Channel(s, 6) : (byte)255);
    }

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>Linear blend towards <paramref name="other"/>, t in 0..1.</summary>
    public Color Lerp(Color other, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The byte difference is computed as int, so blending downwards works: 255 to 0 at t 0.5
        // gives 127.5, which rounds to the even 128.
        static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + ((b - a) * t));
        return new Color(Mix(R, other.R, t), Mix(G, other.G, t), Mix(B, other.B, t), Mix(A, other.A, t));
    }
}
