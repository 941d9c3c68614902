using Veltaro.Engine.Graphics;

namespace Veltaro.Engine.UI;

/// <summary>A horizontal bar filled from the left by <see cref="value"/> (0 to 1).</summary>
public sealed class ProgressBar : Graphic
{
    private float fraction;

    public Color fillColor = new(255, 176, 32);

    public float value
    {
        get => fraction;
        set => fraction = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Shows a moving stripe instead of a fill while the amount of work is unknown.</summary>
    public bool indeterminate;
}
