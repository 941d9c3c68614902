using Raylib_cs;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Routines;

namespace Veltaro.Desktop.Vr;

/// <summary>
/// The VR runtime of a desktop. "cardboard" and "daydream" load after <see cref="LoadFrames"/> frames (as a
/// phone runtime takes a moment), "" unloads, an unknown name ends with no device; stereo drawing is the
/// renderer's side-by-side view. Started with --vr-home it reports a launch from the VR home. A connected
/// gamepad stands for the hand-held controller; its state is read from the window each time it is asked.
/// Main thread only.
/// </summary>
public sealed class VrRuntime(Func<long> frame, bool launchedFromVrHome, Func<bool>? gamepadConnected = null) : IVrRuntime
{
    private static readonly string[] Known = ["cardboard", "daydream"];

    private readonly Func<bool> gamepad = gamepadConnected ?? (static () => Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0));
    private string loadedDeviceName = string.Empty;
    private bool stereoEnabled;
    private string? loading;
    private long requestedAt;
    private int requestNumber;
    private int completedNumber;

    /// <summary>Frames from a request to its completion.</summary>
    public int LoadFrames { get; set; } = 2;

    public bool LaunchedFromVrHome => launchedFromVrHome;

    public bool ControllerConnected => gamepad();

    public string LoadedDeviceName
    {
        get
        {
            Update();
            return loadedDeviceName;
        }
    }

    public bool StereoEnabled
    {
        get
        {
            Update();
            return stereoEnabled;
        }

        set
        {
            Update();
            stereoEnabled = value;
        }
    }

    /// <summary>Whether frames are drawn one per eye now: stereo on with a device loaded.</summary>
    public bool DrawsStereo => StereoEnabled && LoadedDeviceName.Length > 0;

    public IWait LoadDevice(string deviceName)
    {
        ArgumentNullException.ThrowIfNull(deviceName);
        loading = deviceName;
        requestedAt = frame();
        return new LoadWait(this, ++requestNumber);
    }

    private void Update()
    {
        if (loading is null || frame() < requestedAt + LoadFrames)
        {
            return;
        }

        loadedDeviceName = Known.FirstOrDefault(k => string.Equals(k, loading, StringComparison.OrdinalIgnoreCase)) ?? string.Empty;
        if (loadedDeviceName.Length == 0)
        {
            stereoEnabled = false;
        }

        loading = null;
        completedNumber = requestNumber;
    }

    private sealed class LoadWait(VrRuntime runtime, int number) : IWait
    {
        public bool KeepWaiting
        {
            get
            {
                runtime.Update();
                return runtime.completedNumber < number && runtime.requestNumber == number;
            }
        }
    }
}
