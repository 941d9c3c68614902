namespace Veltaro.Engine.Platform;

/// <summary>
/// Everything the engine and the app need from the machine they run on, in one place: the desktop
/// host fills it with the real services, tests with the fakes of Veltaro.Engine.Testing.
/// </summary>
public sealed record PlatformServices(
    IHttp Http,
    IBackgroundDownloads Downloads,
    IWifi Wifi,
    IVrRuntime Vr,
    IMediaPlayer Player,
    IAppServices App,
    IInput Input,
    IGyro Gyro,
    ILogHub Log,
    IImageCodec Images);
