namespace Veltaro.Engine.UI;

/// <summary>How a picture fills its rectangle.</summary>
public enum ImageFit
{
    /// <summary>Stretched to the rectangle (for flat colours and nine-patch-free shapes).</summary>
    Stretch,

    /// <summary>Aspect kept, scaled to cover the rectangle, the overflow cropped.</summary>
    Cover,

    /// <summary>Aspect kept, scaled to fit inside the rectangle.</summary>
    Contain,
}
