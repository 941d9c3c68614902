using System.Numerics;

namespace Veltaro.Engine.UI;

/// <summary>
/// Measures text in the renderer's font, so layout and auto-sizing agree with what is drawn. The desktop
/// registers one with the world; without it an estimate is used.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of <paramref name="text"/> at <paramref name="fontSize"/> canvas units.</summary>
    Vector2 Measure(string text, float fontSize);
}
