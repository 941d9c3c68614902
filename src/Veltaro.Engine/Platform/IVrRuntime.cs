using Veltaro.Engine.Routines;

namespace Veltaro.Engine.Platform;

/// <summary>
/// The stereo VR runtime for a phone viewer. Main thread only. Device names are compared ignoring
/// case; the empty name means no device.
/// </summary>
public interface IVrRuntime
{
    /// <summary>
    /// Asks for a device by name ("cardboard", "daydream", or "" to unload). The switch completes
    /// over the following frames, not within the call: <see cref="LoadedDeviceName"/> changes when it
    /// is done. A later request replaces one still loading. An unknown name ends with no device
    /// loaded. Completing the unload switches stereo rendering off. The returned wait ends when
    /// this request completed or was replaced.
    /// </summary>
    IWait LoadDevice(string deviceName);

    /// <summary>The device in use now, "" when none.</summary>
    string LoadedDeviceName { get; }

    /// <summary>
    /// Stereo rendering (one view per eye) on or off. Reads back what was last set; stereo frames
    /// are drawn only while a device is loaded.
    /// </summary>
    bool StereoEnabled { get; set; }

    /// <summary>The app was started from the headset's VR home rather than the phone's launcher. Fixed for the run.</summary>
    bool LaunchedFromVrHome { get; }

    /// <summary>The hand-held controller of the dominant hand is connected now.</summary>
    bool ControllerConnected { get; }
}
