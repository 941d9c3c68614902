using Veltaro.Engine.Platform;
using Veltaro.Engine.Routines;

namespace Veltaro.Engine.Testing;

/// <summary>
/// A VR runtime whose device loads complete <see cref="LoadFrames"/> frames after the request,
/// counted on the frame source given to the constructor (pass <c>() =&gt; world.FrameCount</c>).
/// Without a frame source loads complete within the call. The state is brought up to date on
/// every read, so no per-frame call is needed.
/// </summary>
public sealed class FakeVrRuntime(Func<long>? frame = null) : IVrRuntime
{
    private readonly List<string> loadRequests = [];
    private string loadedDeviceName = "";
    private bool stereoEnabled;
    private string? loading;
    private long requestedAt;
    private int requestNumber;
    private int completedNumber;

    /// <summary>Frames from a request to its completion; 1 means the next frame sees the new device.</summary>
    public int LoadFrames { get; set; } = 1;

    /// <summary>The names a load succeeds for, compared ignoring case; others end with no device.</summary>
    public ISet<string> KnownDevices { get; } = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "cardboard", "daydream" };

    public bool LaunchedFromVrHome { get; set; }

    public bool ControllerConnected { get; set; }

    /// <summary>Every requested name, in order.</summary>
    public IReadOnlyList<string> LoadRequests => loadRequests;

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

    public IWait LoadDevice(string deviceName)
    {
        ArgumentNullException.ThrowIfNull(deviceName);
        loadRequests.Add(deviceName);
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

    private sealed class LoadWait(FakeVrRuntime runtime, int number) : IWait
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
