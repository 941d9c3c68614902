namespace Veltaro.Engine.Graphics;

/// <summary>
/// A decoded picture in CPU memory: tightly packed RGBA, 8 bits a channel, rows top to bottom, or for
/// video frames planar <see cref="PictureFormat.Yuv420"/>. The renderer uploads it to the GPU on first
/// use and again whenever <see cref="Revision"/> moves, so a producer that rewrites <see cref="Pixels"/>
/// in place (a video frame) calls <see cref="MarkChanged"/> on the main thread afterwards.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[]? pixels = null)
        : this(width, height, PictureFormat.Rgba32, pixels)
    {
    }

    public Picture(int width, int height, PictureFormat format, byte[]? pixels = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Format = format;
        long size = ByteCount(width, height, format);
        if (pixels is not null && pixels.LongLength != size)
        {
            throw new ArgumentException($"Expected {size} bytes for {width}x{height} {format}, got {pixels.LongLength}.", nameof(pixels));
        }

        Pixels = pixels ?? new byte[checked((int)size)];
    }

    public int Width { get; }

    public int Height { get; }

    public PictureFormat Format { get; }

    /// <summary>
    /// The bytes: <c>Width * Height * 4</c> of RGBA, or the planes of a video format. The array is the
    /// picture's unless <see cref="Rebind"/> put another under it; read it afresh rather than keep it.
    /// </summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Width of the colour-difference planes of a <see cref="PictureFormat.Yuv420"/> picture.</summary>
    public int ChromaWidth => (Width + 1) / 2;

    /// <summary>Height of the colour-difference planes of a <see cref="PictureFormat.Yuv420"/> picture.</summary>
    public int ChromaHeight => (Height + 1) / 2;

    /// <summary>Where the blue-difference plane of a <see cref="PictureFormat.Yuv420"/> picture starts in <see cref="Pixels"/>.</summary>
    public int UOffset => Width * Height;

    /// <summary>Where the red-difference plane of a <see cref="PictureFormat.Yuv420"/> picture starts in <see cref="Pixels"/>.</summary>
    public int VOffset => UOffset + (ChromaWidth * ChromaHeight);

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it differs from its copy.</summary>
    public int Revision { get; private set; }

    /// <summary>Optional name for logs and dumps (the address or file it came from).</summary>
    public string? Name { get; set; }

    public float Aspect => (float)Width / Height;

    public void MarkChanged() => Revision++;

    /// <summary>
    /// Puts <paramref name="pixels"/>, of this picture's size and format, under it in place of its bytes and
    /// marks it changed: a video whose decoder fills a few buffers in turn shows each in the same picture
    /// without copying it. Main thread; the caller sees to it that nothing writes the array while it is bound.
    /// </summary>
    public void Rebind(byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.LongLength != ByteCount(Width, Height, Format))
        {
            throw new ArgumentException($"Expected {ByteCount(Width, Height, Format)} bytes for {Width}x{Height} {Format}, got {pixels.LongLength}.", nameof(pixels));
        }

        Pixels = pixels;
        MarkChanged();
    }

    /// <summary>Bytes a picture of this size and format holds.</summary>
    public static long ByteCount(int width, int height, PictureFormat format) => format switch
    {
        PictureFormat.Yuv420 => ((long)width * height) + (2L * ((width + 1) / 2) * ((height + 1) / 2)),
        _ => (long)width * height * 4,
    };

    /// <summary>
    /// The colour at (<paramref name="x"/>, <paramref name="y"/>), converted from video samples as the
    /// renderer converts them (BT.601, limited range); for checks and probes, not for whole pictures.
    /// </summary>
    public Color ColorAt(int x, int y)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        if (Format == PictureFormat.Rgba32)
        {
            int i = ((y * Width) + x) * 4;
            return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }

        int c = ((y / 2) * ChromaWidth) + (x / 2);
        return VideoColor.ToRgb(Pixels[(y * Width) + x], Pixels[UOffset + c], Pixels[VOffset + c]);
    }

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
