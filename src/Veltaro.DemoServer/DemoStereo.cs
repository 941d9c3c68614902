namespace Veltaro.DemoServer;

/// <summary>How the eyes are packed in a demo picture: top-bottom has the left eye on top, side-by-side on the left.</summary>
internal enum DemoStereo
{
    None,
    TopBottom,
    SideBySide,
}
