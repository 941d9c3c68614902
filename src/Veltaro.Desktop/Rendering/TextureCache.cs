using Raylib_cs;
using Veltaro.Engine.Graphics;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// GPU copies of the pictures the scene shows, keyed by the <see cref="Picture"/> object. A picture whose
/// <see cref="Picture.Revision"/> moved is uploaded again in place (a video frame); one not drawn for
/// <see cref="IdleSeconds"/> is unloaded, so thumbnails scrolled away do not pile up. Main thread only.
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

    /// <summary>The texture of <paramref name="picture"/>, uploaded or refreshed as needed; <paramref name="now"/> in seconds.</summary>
    public Texture2D Get(Picture picture, double now)
    {
        if (entries.TryGetValue(picture, out var entry))
        {
            if (entry.Revision != picture.Revision)
            {
                Raylib.UpdateTexture(entry.Texture, picture.Pixels);
                entry.Revision = picture.Revision;
                Uploads++;
            }

            entry.LastUsed = now;
            return entry.Texture;
        }

        var texture = Upload(picture);
        Uploads++;
        entries[picture] = new Entry { Texture = texture, Revision = picture.Revision, LastUsed = now };
        return texture;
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
            Raylib.UnloadTexture(entries[picture].Texture);
            entries.Remove(picture);
        }

        expired.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        entries.Clear();
    }

    private static unsafe Texture2D Upload(Picture picture)
    {
        Texture2D texture;
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }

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
        public Texture2D Texture;
        public int Revision;
        public double LastUsed;
    }
}
