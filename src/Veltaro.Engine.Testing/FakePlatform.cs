using Veltaro.Engine.Platform;

namespace Veltaro.Engine.Testing;

/// <summary>
/// A full set of fresh fakes, typed for the test, and <see cref="Services"/> for the world.
/// The clocks are read only when a fake needs them, so they may refer to a world created after:
/// <c>var fakes = FakePlatform.Create(() =&gt; world.Time, () =&gt; world.FrameCount);</c>.
/// Dispose deletes the temporary data folder.
/// </summary>
public sealed class FakePlatform : IDisposable
{
    private FakePlatform(Func<double>? now, Func<long>? frame)
    {
        Images = new FakeImageCodec();
        Http = new FakeHttp(now, Images);
        Downloads = new FakeBackgroundDownloads();
        Wifi = new FakeWifi(now);
        Vr = new FakeVrRuntime(frame);
        Player = new FakeMediaPlayer(now);
        App = new FakeAppServices();
        Input = new FakeInput();
        Gyro = new FakeGyro();
        Log = new FakeLogHub();
        Services = new PlatformServices(Http, Downloads, Wifi, Vr, Player, App, Input, Gyro, Log, Images);
    }

    public FakeHttp Http { get; }

    public FakeBackgroundDownloads Downloads { get; }

    public FakeWifi Wifi { get; }

    public FakeVrRuntime Vr { get; }

    public FakeMediaPlayer Player { get; }

    public FakeAppServices App { get; }

    public FakeInput Input { get; }

    public FakeGyro Gyro { get; }

    public FakeLogHub Log { get; }

    public FakeImageCodec Images { get; }

    public PlatformServices Services { get; }

    /// <param name="now">The simulated time in seconds, for delays, time-outs and the player's clock.</param>
    /// <param name="frame">The frame number, for the VR runtime's device loads.</param>
    public static FakePlatform Create(Func<double>? now = null, Func<long>? frame = null) => new(now, frame);

    public void Dispose() => App.Dispose();
}
