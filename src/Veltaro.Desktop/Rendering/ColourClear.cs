using System.Runtime.InteropServices;
using Raylib_cs;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// Clears the colour buffer alone. raylib's ClearBackground clears the depth buffer as well, which nothing
/// here tests: under Mesa's software rasteriser clearing the depth of a depth-stencil buffer while keeping its
/// stencil is a masked write of every pixel, one at a time, on every frame. Where the GL library cannot be
/// called directly it falls back to ClearBackground. Main thread, between BeginDrawing and EndDrawing.
/// </summary>
public static class ColourClear
{
    private const uint ColorBufferBit = 0x00004000;
    private static bool direct = OperatingSystem.IsLinux();

    public static void Clear(Color colour)
    {
        if (direct)
        {
            try
            {
                Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
                GlClear(ColorBufferBit);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                direct = false;
            }
        }

        Raylib.ClearBackground(colour);
    }

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);
}
