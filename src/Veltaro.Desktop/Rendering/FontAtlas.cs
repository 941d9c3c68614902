using System.Numerics;
using Raylib_cs;
using Veltaro.Engine.UI;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// The UI's TTF fonts (regular and bold) as glyph atlases, and the one text measurer: the world's
/// <see cref="ITextMeasurer"/> and the drawing code use the same advances, so wrapped lines fit what is
/// drawn. Glyphs are loaded for Latin-1, Latin Extended-A and the punctuation the app uses; any other
/// character met in a measured or drawn text is added and the atlas reloaded before the next frame.
/// Main thread only; needs the window's GL context.
/// </summary>
public sealed class FontAtlas : ITextMeasurer, IDisposable
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineFactor = 1.2f;

    private const string Folder = "/usr/share/fonts/truetype/dejavu/";
    private const string RegularFile = "DejaVuSans.ttf";
    private const string BoldFile = "DejaVuSans-Bold.ttf";

    private static readonly int[] ExtraCodepoints = ['–', '—', '‘', '’', '“', '”', '…', '•', '€', '°', '→', '←', '↑', '↓', '✓', '×', '·'];

    private readonly HashSet<int> codepoints = [];
    private readonly Dictionary<int, float>[] advances = [[], []];
    private readonly Dictionary<int, int>[] indices = [[], []];
    private readonly Font[] fonts = new Font[2];
    private bool pendingReload;
    private bool boldScope;

    public FontAtlas(int pixelSize)
    {
        for (int c = 32; c <= 126; c++)
        {
            codepoints.Add(c);
        }

        for (int c = 160; c <= 383; c++)
        {
            codepoints.Add(c);
        }

        foreach (var c in ExtraCodepoints)
        {
            codepoints.Add(c);
        }

        PixelSize = pixelSize;
        Load();
    }

    /// <summary>The size the glyphs were rasterised at, in pixels; text far above it turns soft.</summary>
    public int PixelSize { get; private set; }

    /// <summary>Bumped on every reload, so cached layouts know their widths are stale.</summary>
    public int Version { get; private set; }

    public static bool FontsPresent => File.Exists(Folder + RegularFile) && File.Exists(Folder + BoldFile);

    public Font Regular => fonts[0];

    public Font Bold => fonts[1];

    public Font Get(bool bold) => fonts[bold ? 1 : 0];

    /// <summary>Measures one line in the current face (bold inside a <see cref="UseBold"/> scope); units follow <paramref name="fontSize"/>.</summary>
    public Vector2 Measure(string text, float fontSize) => new(Width(text, fontSize, boldScope), fontSize * LineFactor);

    /// <summary>Width of one line of <paramref name="text"/> at <paramref name="fontSize"/>, in the units of the size.</summary>
    public float Width(string text, float fontSize, bool bold)
    {
        int face = bold ? 1 : 0;
        float sum = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            sum += Advance(face, rune.Value);
        }

        return sum * fontSize / fonts[face].BaseSize;
    }

    /// <summary>
    /// Measures as bold until disposed. <see cref="ITextMeasurer"/> has no face parameter, so a bold label's
    /// <see cref="Label.Layout"/> runs inside this scope to wrap at the widths it is drawn with.
    /// </summary>
    public BoldScope UseBold(bool bold)
    {
        var scope = new BoldScope(this, boldScope);
        boldScope = bold;
        return scope;
    }

    /// <summary>Draws one line with its top-left at <paramref name="topLeft"/> (pixels); returns the pen's end x.</summary>
    public float Draw(string text, Vector2 topLeft, float pixelSize, Color color, bool bold)
    {
        int face = bold ? 1 : 0;
        var font = fonts[face];
        float scale = pixelSize / font.BaseSize;
        float x = topLeft.X;

        // The font's box is ascent + descent (about 1.16 em for DejaVu); centre it in the 1.2 em line.
        float y = topLeft.Y + (pixelSize * 0.02f);
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp != ' ' && cp != 0xA0)
            {
                if (Shapes.Batch is { } batch)
                {
                    Glyph(batch, font, face, cp, new Vector2(MathF.Round(x), MathF.Round(y)), pixelSize, color);
                }
                else
                {
                    Raylib.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x), MathF.Round(y)), pixelSize, color);
                }
            }

            x += Advance(face, cp) * scale;
        }

        return x;
    }

    // One glyph as two triangles, placed and cut from the atlas exactly as raylib's own glyph drawing does
    // (its quad split the same way), so text looks the same whichever path draws it.
    private unsafe void Glyph(TriangleBatch batch, Font font, int face, int codepoint, Vector2 at, float size, Color color)
    {
        Advance(face, codepoint);
        int index = indices[face][codepoint];
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        var rec = font.Recs[index];
        var glyph = font.Glyphs[index];
        float x = at.X + (glyph.OffsetX * scale) - (pad * scale);
        float y = at.Y + (glyph.OffsetY * scale) - (pad * scale);
        float w = (rec.Width + (2 * pad)) * scale;
        float h = (rec.Height + (2 * pad)) * scale;
        float tw = font.Texture.Width, th = font.Texture.Height;
        float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
        float u1 = (rec.X - pad + rec.Width + (2 * pad)) / tw, v1 = (rec.Y - pad + rec.Height + (2 * pad)) / th;
        batch.SetTexture(font.Texture.Id);
        batch.SetColor(color);
        // Top-left, bottom-left, bottom-right; top-left, bottom-right, top-right.
        batch.Vertex(x, y, u0, v0);
        batch.Vertex(x, y + h, u0, v1);
        batch.Vertex(x + w, y + h, u1, v1);
        batch.Vertex(x, y, u0, v0);
        batch.Vertex(x + w, y + h, u1, v1);
        batch.Vertex(x + w, y, u1, v0);
    }

    /// <summary>The glyph index of <paramref name="codepoint"/>, noting a missing one for the next reload.</summary>
    public int GlyphIndex(bool bold, int codepoint)
    {
        int face = bold ? 1 : 0;
        Advance(face, codepoint);
        return indices[face][codepoint];
    }

    /// <summary>Reloads the atlases when new characters were met or <paramref name="pixelSize"/> changed; call between frames.</summary>
    public bool Refresh(int pixelSize)
    {
        if (!pendingReload && pixelSize == PixelSize)
        {
            return false;
        }

        pendingReload = false;
        PixelSize = pixelSize;
        Unload();
        Load();
        return true;
    }

    public void Dispose() => Unload();

    private float Advance(int face, int cp)
    {
        if (advances[face].TryGetValue(cp, out float a))
        {
            return a;
        }

        if (codepoints.Add(cp))
        {
            pendingReload = true;
        }

        unsafe
        {
            var font = fonts[face];
            int index = Raylib.GetGlyphIndex(font, cp);
            var glyph = font.Glyphs[index];
            a = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
            indices[face][cp] = index;
        }

        advances[face][cp] = a;
        return a;
    }

    private void Load()
    {
        var list = codepoints.Order().ToArray();
        fonts[0] = LoadFace(Folder + RegularFile, list);
        fonts[1] = LoadFace(Folder + BoldFile, list);
        foreach (var d in advances)
        {
            d.Clear();
        }

        foreach (var d in indices)
        {
            d.Clear();
        }

        Version++;
    }

    private Font LoadFace(string path, int[] list)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"The UI font {path} is missing; install the Debian package fonts-dejavu-core.", path);
        }

        var font = Raylib.LoadFontEx(path, PixelSize, list, list.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            throw new InvalidOperationException($"The UI font {path} could not be loaded.");
        }

        // Mipmaps keep small text smooth when the atlas is drawn well below its size.
        unsafe
        {
            Raylib.GenTextureMipmaps(&font.Texture);
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private void Unload()
    {
        for (int i = 0; i < fonts.Length; i++)
        {
            if (fonts[i].GlyphCount > 0)
            {
                Raylib.UnloadFont(fonts[i]);
                fonts[i] = default;
            }
        }
    }

    /// <summary>Restores the previous face when disposed.</summary>
    public readonly struct BoldScope(FontAtlas owner, bool previous) : IDisposable
    {
        public void Dispose() => owner.boldScope = previous;
    }

    internal static bool HasGlyph(Font font, int codepoint)
    {
        unsafe
        {
            int index = Raylib.GetGlyphIndex(font, codepoint);
            return font.Glyphs[index].Value == codepoint;
        }
    }
}
