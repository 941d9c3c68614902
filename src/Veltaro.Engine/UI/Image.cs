using Veltaro.Engine.Graphics;

namespace Veltaro.Engine.UI;

/// <summary>A rectangle filled with a colour, or with a picture tinted by the colour.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; null draws the flat colour.</summary>
    public Picture? sprite;

    public ImageFit fit = ImageFit.Cover;

    /// <summary>Name of a built-in vector icon drawn in the rectangle (e.g. "search", "back"); null for none.</summary>
    public string? icon;

    /// <summary>Shown in place of a missing picture while it loads.</summary>
    public bool showPlaceholder;
}
