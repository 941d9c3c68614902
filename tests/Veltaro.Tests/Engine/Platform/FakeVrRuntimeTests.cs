/*
 * Checks how FakeVrRuntime loads a device over a number of frames, using a frame counter that the
 * test raises by hand. LoadDevice returns a wait that ends when the load finishes or is replaced
 * by a later request.
 */
using Veltaro.Engine.Routines;
using Veltaro.Engine.Testing;

namespace Veltaro.Tests.Engine.Platform;

public class FakeVrRuntimeTests
{
    private long frame;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void LoadDevice_AfterLoadFrames_DeviceLoaded(int loadFrames)
    {
        var vr = new FakeVrRuntime(() => frame) { LoadFrames = loadFrames };

        IWait wait = vr.LoadDevice("Cardboard");
        // Stops one frame short of the end. With LoadFrames 1 that adds nothing, so the device
        // must not be ready in the frame of the request.
        frame += loadFrames - 1;
        Assert.Equal("", vr.LoadedDeviceName);
        Assert.True(wait.KeepWaiting);
        frame++;

        Assert.False(wait.KeepWaiting);
        // Asked for as "Cardboard" but reported in lower case.
        Assert.Equal("cardboard", vr.LoadedDeviceName);
        Assert.Null(vr.LoadingDeviceName);
    }

    [Theory]
    [InlineData("")] // unloading
    [InlineData("unknown")] // a device the runtime does not have ends with none
    public void LoadDevice_NoDeviceResult_StereoSwitchedOff(string name)
    {
        var vr = new FakeVrRuntime();
        vr.LoadDevice("daydream");
        // Switched on first, so that the check below can see it being switched off.
        vr.StereoEnabled = true;

        vr.LoadDevice(name);

        Assert.Equal("", vr.LoadedDeviceName);
        Assert.False(vr.StereoEnabled);
    }

    [Fact]
    public void LoadDevice_ReplacedWhileLoading_FirstWaitEndsAndSecondWins()
    {
        var vr = new FakeVrRuntime(() => frame) { LoadFrames = 2 };
        IWait first = vr.LoadDevice("cardboard");
        frame++;

        IWait second = vr.LoadDevice("daydream");
        frame++;

        Assert.False(first.KeepWaiting);
        // The second load began at frame 1 and takes two frames, so it still waits at frame 2 and
        // is done at frame 3.
        Assert.True(second.KeepWaiting);
        frame++;
        Assert.Equal("daydream", vr.LoadedDeviceName);
    }
}
