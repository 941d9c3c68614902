namespace Veltaro.Engine.Graphics;

/// <summary>
/// A decoded picture in CPU memory: tightly packed RGBA, 8 bits a channel, rows top to bottom.
/// The renderer uploads it to the GPU on first use and again whenever <see cref="Revision"/> moves,
/// so a producer that rewrites <see cref="Pixels"/> in place (a video frame) calls
/// <see cref="MarkChanged"/> on the main thread afterwards.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[]? pixels = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        long size = (long)width * height * 4;
        if (pixels is not null && pixels.LongLength != size)
        {
            throw new ArgumentException($"Expected {size} bytes for {width}x{height} RGBA, got {pixels.LongLength}.", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[size];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, <c>Width * Height * 4</c> long.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it differs from its copy.</summary>
    public int Revision { get; private set; }

    /// <summary>Optional name for logs and dumps (the address or file it came from).</summary>
    public string? Name { get; set; }

    public float Aspect => (float)Width / Height;

    public void MarkChanged() => Revision++;

    /// <summary>A picture of one flat colour, for placeholders and tests.</summary>
    public static Picture Solid(int width, int height, Color color)
    {
        var p = new Picture(width, height);
        for (int i = 0; i < p.Pixels.Length; i += 4)
        {
            p.Pixels[i] = color.R;
            p.Pixels[i + 1] = color.G;
            p.Pixels[i + 2] = color.B;
            p.Pixels[i + 3] = color.A;
        }

        return p;
    }
}
