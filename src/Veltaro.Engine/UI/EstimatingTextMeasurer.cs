using System.Numerics;

namespace Veltaro.Engine.UI;

/// <summary>A font-free estimate (average glyph 0.55 em wide, line 1.2 em high) for headless runs.</summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    public static readonly EstimatingTextMeasurer Instance = new();

    public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize * 1.2f);
}
