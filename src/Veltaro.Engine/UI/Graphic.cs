using Veltaro.Engine.Graphics;

namespace Veltaro.Engine.UI;

/// <summary>Something drawn in a UI rectangle. <see cref="raycastTarget"/> makes it catch touches.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;

    /// <summary>Whether touches stop at this graphic (and reach the button on it or above it).</summary>
    public bool raycastTarget = true;

    /// <summary>Corner radius in canvas units; 0 draws square corners.</summary>
    public float cornerRadius;

    public RectTransform rectTransform => gameObject.Rect ?? throw new InvalidOperationException($"'{gameObject.Path}' has no UI rectangle.");
}
