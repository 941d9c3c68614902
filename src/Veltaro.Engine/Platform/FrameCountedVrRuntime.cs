using Veltaro.Engine.Routines;

namespace Veltaro.Engine.Platform;

/// <summary>
/// The device loading of a VR runtime, all that <see cref="IVrRuntime"/> asks but the launch and the
/// controller, which each runtime adds. A load completes <see cref="LoadFrames"/> frames after the
/// request, counted on the frame source given to the constructor; without a frame source it completes
/// within the call. A name in <see cref="KnownDevices"/> (compared ignoring case) loads that device; ""
/// unloads and any other name ends with no device, which also turns stereo off. The state is brought up
/// to date on every read, so no per-frame call is needed. Main thread only.
/// </summary>
public abstract class FrameCountedVrRuntime(Func<long>? frame, int loadFrames)
{
    private string loadedDeviceName = "";
    private bool stereoEnabled;
    private string? loading;
    private long requestedAt;
    private int requestNumber;
    private int completedNumber;

    /// <summary>Frames from a request to its completion; 1 means the next frame sees the new device.</summary>
    public int LoadFrames { get; set; } = loadFrames;

    /// <summary>The names a load succeeds for, compared ignoring case; others end with no device.</summary>
    public ISet<string> KnownDevices { get; } = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "cardboard", "daydream" };

    /// <summary>The name of the load in progress, or null.</summary>
    public string? LoadingDeviceName
    {
        get
        {
            Update();
            return loading;
        }
    }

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

    public virtual IWait LoadDevice(string deviceName)
    {
        ArgumentNullException.ThrowIfNull(deviceName);
        loading = deviceName;
        requestedAt = frame?.Invoke() ?? 0;
        int number = ++requestNumber;
        if (frame is null)
        {
            CompleteLoad();
        }

        return new LoadWait(this, number);
    }

    /// <summary>Completes the load in progress now, whatever frame it is.</summary>
    public void CompleteLoad()
    {
        if (loading is null)
        {
            return;
        }

        string? known = loading.Length == 0 ? null : KnownDevices.FirstOrDefault(d => string.Equals(d, loading, StringComparison.OrdinalIgnoreCase));
        loadedDeviceName = known ?? "";
        if (loadedDeviceName.Length == 0)
        {
            stereoEnabled = false;
        }

        loading = null;
        completedNumber = requestNumber;
    }

    private void Update()
    {
        if (loading is not null && frame is not null && frame() >= requestedAt + LoadFrames)
        {
            CompleteLoad();
        }
    }

    private sealed class LoadWait(FrameCountedVrRuntime runtime, int number) : IWait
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
