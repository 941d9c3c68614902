using EngineColor = Veltaro.Engine.Graphics.Color;
using RayColor = Raylib_cs.Color;

namespace Veltaro.Desktop.Rendering;

/// <summary>Colour conversions between the engine and raylib, and the tint product UI states use.</summary>
public static class Paint
{
    public static RayColor ToRay(EngineColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Channel by channel product, as a tint multiplies a colour.</summary>
    public static RayColor Multiply(EngineColor a, EngineColor b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    public static RayColor WithAlpha(RayColor c, float alpha) => c with { A = (byte)Math.Clamp(c.A * alpha, 0, 255) };

    /// <summary>Relative brightness 0..1, to pick a legible colour on top of <paramref name="c"/>.</summary>
    public static float Luminance(EngineColor c) => ((0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B)) / 255f;
}
