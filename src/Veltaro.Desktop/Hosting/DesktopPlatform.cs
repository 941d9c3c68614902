using Veltaro.App.Diagnostics;
using Veltaro.Desktop.Downloads;
using Veltaro.Desktop.Media;
using Veltaro.Desktop.Platform;
using Veltaro.Desktop.Vr;
using Veltaro.Engine;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Hosting;

/// <summary>
/// The real platform one world runs on: the process's one HTTP client with the background downloads on it,
/// the LibVLC player (a stand-in that cannot play when libvlc is missing), the VR runtime, input, the
/// virtual gyroscope, the image codec, the app services, Wi-Fi and the log, as the engine's
/// <see cref="PlatformServices"/>. Main thread, except where a service says otherwise.
/// </summary>
public sealed class DesktopPlatform : IDisposable
{
    private readonly DesktopLogHub log;
    private readonly NullMediaPlayer? nullPlayer;
    private readonly HttpBackgroundDownloads downloads;

    /// <summary>
    /// Makes the services for <paramref name="world"/>; <paramref name="assetsFolder"/> is where the player
    /// finds the 4K test clip, <paramref name="dataFolder"/> the app's data. <paramref name="wake"/>, any thread,
    /// ends the main loop's wait when an HTTP answer, a video picture or a player's report arrives.
    /// </summary>
    public DesktopPlatform(World world, DesktopLogHub log, string version, string dataFolder, string assetsFolder, bool launchedFromVrHome, bool debug, Action? wake)
    {
        this.log = log;
        Http = new DesktopHttp(Images, $"Veltaro360/{version} (Linux desktop)") { Answered = wake };
        App = new DesktopAppServices(version, dataFolder, debug, log);
        Vr = new VrRuntime(() => world.FrameCount, launchedFromVrHome);
        downloads = CreateDownloads(dataFolder);
        Player = CreatePlayer(assetsFolder, debug);
        if (Player is not null)
        {
            Player.Arrived = wake;
        }

        nullPlayer = Player is null ? new NullMediaPlayer() : null;
        Services = new PlatformServices(Http, downloads, new DesktopWifi(log), Vr, (IMediaPlayer?)Player ?? nullPlayer!, App, Input, Gyro, log, Images);
    }

    public PlatformServices Services { get; }

    public DesktopInput Input { get; } = new();

    public VirtualGyro Gyro { get; } = new();

    public StbImageCodec Images { get; } = new();

    public DesktopHttp Http { get; }

    public DesktopAppServices App { get; }

    public VrRuntime Vr { get; }

    /// <summary>The LibVLC player; null when libvlc is missing and no media can play.</summary>
    public LibVlcMediaPlayer? Player { get; }

    /// <summary>Hands the player's news of the last frame to the app (its events, its newest picture); once a frame before the world's step.</summary>
    public void DeliverPlayerNews()
    {
        nullPlayer?.DeliverEvents();
        Player?.Pump();
    }

    public void Dispose()
    {
        Player?.Dispose();
        downloads.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
        Http.Dispose();
    }

    /// <summary>The background download service, on the process's one HTTP client.</summary>
    private HttpBackgroundDownloads CreateDownloads(string dataFolder)
    {
        var logger = new LogHubLogger<HttpBackgroundDownloads>(log);
        HttpBackgroundDownloads.RemoveLeftoverWorkingFiles(dataFolder, logger);
        return new HttpBackgroundDownloads(Http.Client, logger: logger);
    }

    /// <summary>
    /// The LibVLC player; without libvlc on the system (null) the app still runs, and every media reports that
    /// it cannot be played.
    /// </summary>
    private LibVlcMediaPlayer? CreatePlayer(string assetsFolder, bool debug)
    {
        if (!LibVlcRuntime.TryInitialize(out string reason))
        {
            log.Log(LogKind.Warning, $"Videos cannot be played: {reason}");
            return null;
        }

        bool sound = SoundCards.Present();
        if (!sound)
        {
            log.Log(LogKind.Log, "No sound card: videos play without sound", "");
        }

        var player = new LibVlcMediaPlayer(new LibVlcPlayerOptions { AssetsFolder = assetsFolder, LibVlcArguments = SoundCards.LibVlcArguments(sound) }, new LogHubLogger<LibVlcMediaPlayer>(log));
        if (debug)
        {
            player.PlayerEvent += (p, kind, code) => log.Log(LogKind.Log, $"player: {kind} {code} at {p.CurrentTimeMs} ms, width {p.VideoWidth}");
        }

        return player;
    }
}
