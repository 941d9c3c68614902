using Raylib_cs;
using Veltaro.Engine.Graphics;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// GPU copies of the pictures the scene shows, keyed by the <see cref="Picture"/> object. A picture whose
/// <see cref="Picture.Revision"/> moved is uploaded again in place (a video frame); one not drawn for
/// <see cref="IdleSeconds"/> is unloaded, so thumbnails scrolled away do not pile up. A
/// <see cref="PictureFormat.Yuv420"/> video picture becomes three one-channel textures, one per plane,
/// which the 360 view's shader turns into colour. Main thread only.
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

    /// <summary>The textures of <paramref name="picture"/>: one for RGBA, three for a video picture.</summary>
    public PictureTextures GetPlanes(Picture picture, double now)
    {
        if (entries.TryGetValue(picture, out var entry))
        {
            if (entry.Revision != picture.Revision)
            {
                Refresh(entry.Textures, picture);
                entry.Revision = picture.Revision;
                Uploads++;
            }

            entry.LastUsed = now;
            return entry.Textures;
        }

        var textures = Upload(picture);
        Uploads++;
        entries[picture] = new Entry { Textures = textures, Revision = picture.Revision, LastUsed = now };
        return textures;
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
            Raylib.UnloadTexture(textures.U);
            Raylib.UnloadTexture(textures.V);
        }
    }

    private static unsafe void Refresh(PictureTextures textures, Picture picture)
    {
        fixed (byte* pixels = picture.Pixels)
        {
            Raylib.UpdateTexture(textures.Main, pixels);
            if (textures.IsVideo)
            {
                Raylib.UpdateTexture(textures.U, pixels + picture.UOffset);
                Raylib.UpdateTexture(textures.V, pixels + picture.VOffset);
            }
        }
    }

    private static unsafe PictureTextures Upload(Picture picture)
    {
        fixed (byte* pixels = picture.Pixels)
        {
            if (picture.Format == PictureFormat.Yuv420)
            {
                return new PictureTextures(
                    Plane(picture, pixels, picture.Width, picture.Height, PixelFormat.UncompressedGrayscale),
                    Plane(picture, pixels + picture.UOffset, picture.ChromaWidth, picture.ChromaHeight, PixelFormat.UncompressedGrayscale),
                    Plane(picture, pixels + picture.VOffset, picture.ChromaWidth, picture.ChromaHeight, PixelFormat.UncompressedGrayscale));
            }

            return new PictureTextures(Plane(picture, pixels, picture.Width, picture.Height, PixelFormat.UncompressedR8G8B8A8), default, default);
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
        public int Revision;
        public double LastUsed;
    }
}

/// <summary>
/// A picture on the GPU: <see cref="Main"/> alone for RGBA; for a video picture <see cref="Main"/> is its
/// luma plane and <see cref="U"/>, <see cref="V"/> its half-size colour-difference planes.
/// </summary>
public readonly record struct PictureTextures(Texture2D Main, Texture2D U, Texture2D V)
{
    public bool IsVideo => U.Id != 0;
}
