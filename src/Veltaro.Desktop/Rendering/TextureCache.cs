using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Raylib_cs;
using Veltaro.Engine.Graphics;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// GPU copies of the pictures the scene shows, keyed by the <see cref="Picture"/> object. A picture whose
/// <see cref="Picture.Revision"/> moved is uploaded again in place (a video frame); one not drawn for
/// <see cref="IdleSeconds"/> is unloaded, so thumbnails scrolled away do not pile up. A
/// <see cref="PictureFormat.Yuv420"/> video picture becomes two textures: its luma plane (one channel) and its
/// two colour-difference planes interleaved into one two-channel texture, so the 360 view's shader, which
/// turns them into colour, samples two textures a pixel instead of three (on a software rasteriser each
/// sample costs about as much as the rest of the pixel). The interleaving goes up a strip of rows at a
/// time from one small buffer that stays in the cache, not through a buffer of the whole plane. Main
/// thread only.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>Seconds a texture may go undrawn before it is unloaded.</summary>
    public const double IdleSeconds = 4;

    private readonly Dictionary<Picture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> expired = [];
    private double lastSweep;

    public int Count => entries.Count;

    /// <summary>Pictures sent to the GPU so far, first uploads and re-uploads of a changed picture alike.</summary>
    public long Uploads { get; private set; }

    /// <summary>
    /// The texture of <paramref name="picture"/>, uploaded or refreshed as needed; <paramref name="now"/> in
    /// seconds. For a video picture it is the luma plane (grey); <see cref="GetPlanes"/> gives all three.
    /// </summary>
    public Texture2D Get(Picture picture, double now) => GetPlanes(picture, now).Main;

    /// <summary>The textures of <paramref name="picture"/>: one for RGBA, two for a video picture.</summary>
    public PictureTextures GetPlanes(Picture picture, double now)
    {
        if (entries.TryGetValue(picture, out var entry))
        {
            if (entry.Revision != picture.Revision)
            {
                Refresh(entry, picture);
                entry.Revision = picture.Revision;
                Uploads++;
            }

            entry.LastUsed = now;
            return entry.Textures;
        }

        var fresh = new Entry { Revision = picture.Revision, LastUsed = now };
        fresh.Textures = Upload(picture, fresh);
        Uploads++;
        entries[picture] = fresh;
        return fresh.Textures;
    }

    /// <summary>Unloads what went unused; cheap to call every frame.</summary>
    public void Sweep(double now)
    {
        if (now - lastSweep < 1)
        {
            return;
        }

        lastSweep = now;
        foreach (var (picture, entry) in entries)
        {
            if (now - entry.LastUsed > IdleSeconds)
            {
                expired.Add(picture);
            }
        }

        foreach (var picture in expired)
        {
            Unload(entries[picture].Textures);
            entries.Remove(picture);
        }

        expired.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Unload(entry.Textures);
        }

        entries.Clear();
    }

    private static void Unload(PictureTextures textures)
    {
        Raylib.UnloadTexture(textures.Main);
        if (textures.IsVideo)
        {
            Raylib.UnloadTexture(textures.Chroma);
        }
    }

    /// <summary>
    /// Interleaves the blue- and red-difference planes <paramref name="u"/> and <paramref name="v"/> into
    /// <paramref name="uv"/> as (u, v) pairs, twice their length.
    /// </summary>
    public static void Interleave(ReadOnlySpan<byte> u, ReadOnlySpan<byte> v, Span<byte> uv)
    {
        if (v.Length != u.Length || uv.Length != 2 * u.Length)
        {
            throw new ArgumentException("The planes and the interleaved plane do not match in size.");
        }

        int i = 0;
        if (Sse2.IsSupported)
        {
            ref byte us = ref MemoryMarshal.GetReference(u);
            ref byte vs = ref MemoryMarshal.GetReference(v);
            ref byte target = ref MemoryMarshal.GetReference(uv);
            for (; i <= u.Length - 16; i += 16)
            {
                var a = Vector128.LoadUnsafe(ref us, (nuint)i);
                var b = Vector128.LoadUnsafe(ref vs, (nuint)i);
                Sse2.UnpackLow(a, b).StoreUnsafe(ref target, (nuint)(2 * i));
                Sse2.UnpackHigh(a, b).StoreUnsafe(ref target, (nuint)((2 * i) + 16));
            }
        }

        for (; i < u.Length; i++)
        {
            uv[2 * i] = u[i];
            uv[(2 * i) + 1] = v[i];
        }
    }

    private static unsafe void Refresh(Entry entry, Picture picture)
    {
        fixed (byte* pixels = picture.Pixels)
        {
            Raylib.UpdateTexture(entry.Textures.Main, pixels);
        }

        if (entry.Textures.IsVideo)
        {
            UploadChroma(entry, picture);
        }
    }

    private static unsafe PictureTextures Upload(Picture picture, Entry entry)
    {
        fixed (byte* pixels = picture.Pixels)
        {
            if (picture.Format != PictureFormat.Yuv420)
            {
                return new PictureTextures(Plane(picture, pixels, picture.Width, picture.Height, PixelFormat.UncompressedR8G8B8A8), default);
            }

            var main = Plane(picture, pixels, picture.Width, picture.Height, PixelFormat.UncompressedGrayscale);
            try
            {
                // Two channels: raylib shows the second as alpha (r, r, r, g). Made empty, filled strip by strip.
                var textures = new PictureTextures(main, Plane(picture, null, picture.ChromaWidth, picture.ChromaHeight, PixelFormat.UncompressedGrayAlpha));
                entry.Textures = textures;
                UploadChroma(entry, picture);
                return textures;
            }
            catch
            {
                Raylib.UnloadTexture(main);
                if (entry.Textures.IsVideo)
                {
                    Raylib.UnloadTexture(entry.Textures.Chroma);
                }

                throw;
            }
        }
    }

    /// <summary>Rows of the colour-difference planes interleaved and uploaded at a time (120 KiB of pairs for a 4K video).</summary>
    public const int ChromaStripRows = 16;

    /// <summary>Receives one strip of interleaved colour differences: its first row, its rows and their (u, v) pairs.</summary>
    public delegate void ChromaStrip(int firstRow, int rows, ReadOnlySpan<byte> pairs);

    /// <summary>
    /// Interleaves the colour-difference planes of the <see cref="PictureFormat.Yuv420"/> <paramref name="picture"/>
    /// into <paramref name="strip"/> <see cref="ChromaStripRows"/> rows at a time, top to bottom, handing each
    /// strip to <paramref name="upload"/>; <paramref name="strip"/> is (re)made to the size of one.
    /// </summary>
    public static void InterleaveInStrips(Picture picture, ref byte[]? strip, ChromaStrip upload)
    {
        int cw = picture.ChromaWidth;
        int ch = picture.ChromaHeight;
        int stripBytes = 2 * cw * Math.Min(ChromaStripRows, ch);
        if (strip is null || strip.Length != stripBytes)
        {
            strip = new byte[stripBytes];
        }

        var u = picture.Pixels.AsSpan(picture.UOffset, cw * ch);
        var v = picture.Pixels.AsSpan(picture.VOffset, cw * ch);
        for (int y = 0; y < ch; y += ChromaStripRows)
        {
            int rows = Math.Min(ChromaStripRows, ch - y);
            int samples = rows * cw;
            var pairs = strip.AsSpan(0, 2 * samples);
            Interleave(u.Slice(y * cw, samples), v.Slice(y * cw, samples), pairs);
            upload(y, rows, pairs);
        }
    }

    // The picture's colour differences, sent up strip by strip from the entry's small buffer.
    private static void UploadChroma(Entry entry, Picture picture)
    {
        var texture = entry.Textures.Chroma;
        int cw = picture.ChromaWidth;
        InterleaveInStrips(picture, ref entry.Chroma, (y, rows, pairs) => UpdateRows(texture, y, cw, rows, pairs));
    }

    private static unsafe void UpdateRows(Texture2D texture, int y, int width, int rows, ReadOnlySpan<byte> data)
    {
        fixed (byte* start = data)
        {
            Raylib.UpdateTextureRec(texture, new Rectangle(0, y, width, rows), start);
        }
    }

    private static unsafe Texture2D Plane(Picture picture, byte* data, int width, int height, PixelFormat format)
    {
        var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = format };
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id == 0)
        {
            throw new InvalidOperationException($"Picture {picture.Name ?? "(unnamed)"} ({picture.Width}x{picture.Height}) could not be uploaded.");
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private sealed class Entry
    {
        public PictureTextures Textures;
        public byte[]? Chroma;
        public int Revision;
        public double LastUsed;
    }
}

/// <summary>
/// A picture on the GPU: <see cref="Main"/> alone for RGBA; for a video picture <see cref="Main"/> is its
/// luma plane and <see cref="Chroma"/> its half-size colour differences, blue in the first channel and red
/// in the second (read as alpha).
/// </summary>
public readonly record struct PictureTextures(Texture2D Main, Texture2D Chroma)
{
    public bool IsVideo => Chroma.Id != 0;
}
