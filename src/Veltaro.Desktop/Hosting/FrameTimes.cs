namespace Veltaro.Desktop.Hosting;

/// <summary>
/// One presented frame of the main loop, in milliseconds: <paramref name="FrameMs"/> since the frame
/// before, <paramref name="WorkMs"/> of it spent before presenting, <paramref name="PresentMs"/> in
/// presenting (where the software renderer rasterises) and <paramref name="SinceAppStartMs"/> from the app's
/// start (<see cref="AppStart"/>) to the end of the frame.
/// </summary>
public readonly record struct FrameTimes(double FrameMs, double WorkMs, double PresentMs, double SinceAppStartMs);
