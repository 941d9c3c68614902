namespace Veltaro.Engine.Graphics;

/// <summary>How a <see cref="Picture"/> lays out its bytes.</summary>
public enum PictureFormat
{
    /// <summary>Tightly packed RGBA, 8 bits a channel, rows top to bottom.</summary>
    Rgba32,

    /// <summary>
    /// Planar 4:2:0 video, 8 bits a sample, limited range: the full-size luma plane, then the blue and the
    /// red difference planes at half the width and half the height (rounded up), each tightly packed.
    /// Decoded video comes in this form; converting it to RGB is left to the GPU.
    /// </summary>
    Yuv420,
}
