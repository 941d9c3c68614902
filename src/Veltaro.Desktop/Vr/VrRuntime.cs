using Raylib_cs;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Vr;

/// <summary>
/// The VR runtime of a desktop. "cardboard" and "daydream" load after
/// <see cref="FrameCountedVrRuntime.LoadFrames"/> frames (as a phone runtime takes a moment), "" unloads,
/// an unknown name ends with no device; stereo drawing is the renderer's side-by-side view. Started with
/// --vr-home it reports a launch from the VR home. A connected gamepad stands for the hand-held
/// controller; its state is read from the window each time it is asked. Main thread only.
/// </summary>
public sealed class VrRuntime(Func<long> frame, bool launchedFromVrHome, Func<bool>? gamepadConnected = null) : FrameCountedVrRuntime(frame, loadFrames: 2), IVrRuntime
{
    private readonly Func<bool> gamepad = gamepadConnected ?? (static () => Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0));

    public bool LaunchedFromVrHome => launchedFromVrHome;

    public bool ControllerConnected => gamepad();

    /// <summary>Whether frames are drawn one per eye now: stereo on with a device loaded.</summary>
    public bool DrawsStereo => StereoEnabled && LoadedDeviceName.Length > 0;
}
