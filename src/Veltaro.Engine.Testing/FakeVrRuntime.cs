using Veltaro.Engine.Platform;
using Veltaro.Engine.Routines;

namespace Veltaro.Engine.Testing;

/// <summary>
/// A VR runtime whose device loads complete <see cref="FrameCountedVrRuntime.LoadFrames"/> frames after the
/// request, counted on the frame source given to the constructor (pass <c>() =&gt; world.FrameCount</c>).
/// Without a frame source loads complete within the call. The launch from the VR home and the controller
/// are set by the test, and every requested name is kept.
/// </summary>
public sealed class FakeVrRuntime(Func<long>? frame = null) : FrameCountedVrRuntime(frame, loadFrames: 1), IVrRuntime
{
    private readonly List<string> loadRequests = [];

    public bool LaunchedFromVrHome { get; set; }

    public bool ControllerConnected { get; set; }

    /// <summary>Every requested name, in order.</summary>
    public IReadOnlyList<string> LoadRequests => loadRequests;

    public override IWait LoadDevice(string deviceName)
    {
        ArgumentNullException.ThrowIfNull(deviceName);
        loadRequests.Add(deviceName);
        return base.LoadDevice(deviceName);
    }
}
