using System.Numerics;

namespace Veltaro.Engine.UI;

/// <summary>
/// The root of a 2D menu. Its rectangle covers the screen in canvas units: the host reports the window
/// size in pixels and the canvas scales so that its width stays near <see cref="referenceResolution"/>.
/// Canvases draw in <see cref="sortingOrder"/>, higher on top.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(540, 960);

    public int sortingOrder;

    /// <summary>Pixels per canvas unit, set by <see cref="SetScreen"/>.</summary>
    public float scaleFactor { get; private set; } = 1;

    public Vector2 ScreenPixels { get; private set; } = new(540, 960);

    /// <summary>
    /// Fits the canvas to a window of <paramref name="width"/>×<paramref name="height"/> pixels: the scale
    /// matches the smaller of the two ratios to the reference, so nothing of the layout leaves the window.
    /// </summary>
    public void SetScreen(float width, float height)
    {
        ScreenPixels = new Vector2(width, height);
        float s = MathF.Min(width / referenceResolution.X, height / referenceResolution.Y);
        scaleFactor = MathF.Max(0.25f, s);
        var rect = gameObject.Rect ?? gameObject.AddRect();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.pivot = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = Vector2.Zero;
        rect.RootSize = new Vector2(width / scaleFactor, height / scaleFactor);
    }

    protected override void Awake()
    {
        if (gameObject.Rect is null)
        {
            gameObject.AddRect();
        }

        SetScreen(ScreenPixels.X, ScreenPixels.Y);
    }
}
