using System.Collections.Concurrent;
using System.Diagnostics;
using LibVLCSharp.Shared;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;
using VlcMedia = LibVLCSharp.Shared.Media;

namespace Veltaro.Desktop.Media;

/// <summary>
/// The desktop's media player: libvlc decodes into memory through its video callbacks, with no
/// window of its own, and the latest picture is put into <see cref="Frame"/> on the main thread.
/// <para>
/// Threading: every member is for the main thread. libvlc reports from its own threads; those
/// reports are queued and turned into <see cref="PlayerEvent"/> only by <see cref="Pump"/>, which
/// the host calls once per frame before the scene updates. Listeners may therefore call the player
/// freely (calling libvlc from inside its own callbacks deadlocks, which this design rules out).
/// </para>
/// <para>
/// Beyond what libvlc reports itself: a media that ends without a single picture (a file of random
/// bytes plays and "ends" in libvlc) is an <see cref="MediaPlayerEvent.Error"/>; a playing media
/// whose pictures and time stop moving for <see cref="LibVlcPlayerOptions.StallAfter"/> is
/// <see cref="MediaPlayerEvent.Stalled"/> until they move again; and an end well before the media's
/// length (a stream whose server went away ends early in libvlc, without an error) is reported as
/// <see cref="MediaPlayerEvent.Stalled"/> for a stream (and as <see cref="MediaPlayerEvent.Error"/> once
/// it has not been opened again within <see cref="LibVlcPlayerOptions.OpenTimeout"/>) and as
/// <see cref="MediaPlayerEvent.Error"/> for a file, never as <see cref="MediaPlayerEvent.FinishedPlaying"/>.
/// </para>
/// </summary>
public sealed partial class LibVlcMediaPlayer : IMediaPlayer, IDisposable
{
    private readonly LibVlcPlayerOptions options;
    private readonly ILogger logger;
    private readonly LibVLC libVlc;
    private readonly MediaPlayer player;
    private readonly VideoFrameExchange exchange = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly ConcurrentQueue<Signal> signals = new();

    // Held in fields so the garbage collector cannot free them while libvlc calls them.
    private readonly MediaPlayer.LibVLCVideoFormatCb formatCallback;
    private readonly MediaPlayer.LibVLCVideoCleanupCb cleanupCallback;
    private readonly MediaPlayer.LibVLCVideoLockCb lockCallback;
    private readonly MediaPlayer.LibVLCVideoUnlockCb unlockCallback;
    private readonly MediaPlayer.LibVLCVideoDisplayCb displayCallback;

    private readonly List<VideoRun> runs = [];
    private VlcMedia? media;
    private VideoRun? run;
    private bool disposed;
    private long shown;
    private long repeats;
    private (long Delivered, long Shown, long Repeats, long Skipped) runStart;

    /// <summary>Creates the player and its libvlc instance.</summary>
    /// <exception cref="InvalidOperationException">libvlc is not installed (see <see cref="LibVlcRuntime.TryInitialize"/>).</exception>
    public LibVlcMediaPlayer(LibVlcPlayerOptions? options = null, ILogger<LibVlcMediaPlayer>? logger = null)
    {
        this.options = options ?? new LibVlcPlayerOptions();
        this.logger = (ILogger?)logger ?? NullLogger.Instance;
        libVlc = LibVlcRuntime.Create(["--quiet", "--stats", .. BinauralSound.LibVlcArguments(), .. this.options.LibVlcArguments]);
        player = new MediaPlayer(libVlc);

        formatCallback = exchange.OnFormat;
        cleanupCallback = exchange.OnCleanup;
        lockCallback = exchange.OnLock;
        unlockCallback = exchange.OnUnlock;
        displayCallback = exchange.OnDisplay;
        exchange.StatedSizes = StatedVideoSizes;
        player.SetVideoFormatCallbacks(formatCallback, cleanupCallback);
        player.SetVideoCallbacks(lockCallback, unlockCallback, displayCallback);
        Subscribe();
    }

    public string CurrentPath { get; set; } = "";

    // The open media's video tracks' sizes as its file or stream states them, oldest first (libvlc's video thread,
    // as it sets up its output; the exchange's player thread, reading the visible size).
    private List<(int Width, int Height)> StatedVideoSizes()
    {
        using var current = player.Media;
        var sizes = new List<(int Width, int Height)>();
        foreach (var track in current?.Tracks ?? [])
        {
            if (track.TrackType == TrackType.Video)
            {
                sizes.Add(((int)track.Data.Video.Width, (int)track.Data.Video.Height));
            }
        }

        return sizes;
    }

    public bool Loop { get; set; }

    public StereoPacking StereoPacking { get; set; }

    /// <summary>The mute state as this app last set it; libvlc's own getter lags behind and is not read.</summary>
    public bool Muted { get; set; }

    /// <summary>Adds ":avcodec-hw=none" to the next open; otherwise libvlc picks a hardware decoder when it finds one.</summary>
    public bool PreferSoftwareDecoder { get; set; }

    /// <summary>Kept for the debug controls; libvlc's desktop output has no such buffer, so it changes nothing here.</summary>
    public int FrameResamplingBufferSize { get; set; } = 2;

    /// <summary>
    /// Playback position in milliseconds: 0 until <see cref="MediaPlayerEvent.Started"/>, frozen at the end. It is
    /// libvlc's time while that moves, and runs on with the pictures shown where libvlc's stands still (see
    /// <see cref="Pump"/>); it moves once per <see cref="Pump"/>, and a seek sets it at once.
    /// </summary>
    public float CurrentTimeMs
    {
        get
        {
            if (media is null || !state.Started)
            {
                return 0;
            }

            return state.Ended ? state.EndTimeMs : (float)Math.Max(0, state.ClockMs);
        }
    }

    /// <summary>Width of the pictures being decoded now (follows a stream that changes size); 0 with nothing open.</summary>
    public int VideoWidth => media is null ? 0 : exchange.Width;

    /// <summary>Visible height of the pictures being decoded now (follows a stream that changes rendition); 0 before the first picture's size is known.</summary>
    public int VideoHeight => media is null ? 0 : state.VisibleHeight;

    /// <summary>The open media is an HLS (or DASH) playlist played by libvlc's adaptive module; see <see cref="AdaptiveStream"/>.</summary>
    public bool IsAdaptive => media is not null && state.Adaptive;

    /// <summary>Length of the open media as libvlc reported it (once it has read the file's index); 0 before and for a live stream.</summary>
    public float LengthMs => media is null ? 0 : Math.Max(0, Interlocked.Read(ref lengthMs));

    /// <summary>
    /// The latest picture, <see cref="PictureFormat.Yuv420"/> as decoded, cropped to the visible size; null before the first picture of the
    /// open media and after <see cref="Close"/>. When a different picture arrived <see cref="Pump"/> binds it to the
    /// buffer libvlc decoded it into (<see cref="Picture.Rebind"/>, no copy; the buffer stays unwritten while it is
    /// bound) or, when that buffer holds padding beyond the visible size, copies it in; either way it calls
    /// <see cref="Picture.MarkChanged"/>, so the renderer re-uploads exactly the new ones. A new size gives a new
    /// instance. Read its <see cref="Picture.Pixels"/> afresh each frame: the array under it changes.
    /// </summary>
    public Picture? Frame { get; private set; }

    /// <summary>Picture counters since the player was created.</summary>
    public VideoFrameCounts FrameCounts => new(exchange.Displayed, shown, repeats, exchange.Skipped);

    /// <summary>The player's clock, in seconds; the times of <see cref="Runs"/> are on it.</summary>
    public double ClockSeconds => Now;

    /// <summary>The open media's run with its counts brought up to date, or null.</summary>
    public VideoRun? CurrentRun
    {
        get
        {
            UpdateRun();
            return run;
        }
    }

    /// <summary>Every media opened so far, oldest first, with its picture counts; the open one's are brought up to date first.</summary>
    public IReadOnlyList<VideoRun> Runs
    {
        get
        {
            UpdateRun();
            return runs;
        }
    }

    public event MediaPlayerEventHandler? PlayerEvent;

    /// <summary>
    /// Called on libvlc's threads whenever something arrived for the next <see cref="Pump"/>: a new picture
    /// or one of libvlc's reports. The host wakes its loop with it; it must return at once.
    /// </summary>
    public Action? Arrived
    {
        get => exchange.PictureReady;
        set => exchange.PictureReady = value;
    }

    /// <summary>
    /// Opens <paramref name="path"/>: an absolute file path or an http(s) address for
    /// <see cref="MediaLocation.AbsolutePathOrUrl"/>, a path inside <see cref="LibVlcPlayerOptions.AssetsFolder"/>
    /// for <see cref="MediaLocation.RelativeToAssetsFolder"/>. Anything else (another scheme, a relative
    /// path, a path leading out of the assets folder) is refused: false, and an error at the next <see cref="Pump"/>.
    /// </summary>
    public bool Open(MediaLocation location, string path, bool autoPlay)
    {
        ArgumentNullException.ThrowIfNull(path);
        ObjectDisposedException.ThrowIf(disposed, this);
        CurrentPath = path;
        Release();

        var opened = CreateMedia(location, path);
        if (opened is null)
        {
            logger.LogWarning("Refused to open {Location} {Path}: not an absolute file path, an http(s) address or a file inside the assets folder", location, path);
            signals.Enqueue(new Signal(generation, SignalKind.Error, 0));
            return false;
        }

        if (PreferSoftwareDecoder)
        {
            opened.AddOption(":avcodec-hw=none");
        }

        // The decoder works on several pictures at once (one a thread), so each comes out a few frames after
        // its turn; libvlc's hurry-up takes that for a decoder falling behind and drops whole pictures until
        // the next key frame, and then keeps falling behind (a 450 Mbit/s 4K clip: 3 to 17 of 150 shown in
        // three runs of five, 145 to 148 in every run without it).
        opened.AddOption(":no-avcodec-hurry-up");
        foreach (var option in AdaptiveStream.Options(opened.Mrl))
        {
            opened.AddOption(option);
        }
        media = opened;
        run = new VideoRun { Path = path, FromAssets = location == MediaLocation.RelativeToAssetsFolder, OpenedAt = Now, Adaptive = AdaptiveStream.Is(opened.Mrl) };
        runs.Add(run);
        runStart = (exchange.Displayed, shown, repeats, exchange.Skipped);
        state = new OpenState
        {
            IsStream = opened.Mrl.StartsWith("http", StringComparison.OrdinalIgnoreCase),
            Adaptive = AdaptiveStream.Is(opened.Mrl),
            Name = path,
            DisplayedAtOpen = exchange.Displayed,
        };
        player.Media = opened;
        if (autoPlay)
        {
            BeginPlayback();
        }

        return true;
    }

    public void Play()
    {
        if (media is null)
        {
            return;
        }

        state.Paused = false;
        state.PictureAt = null;
        if (state.Ended && !state.Failed)
        {
            Restart();
        }
        else if (player.State == VLCState.Paused)
        {
            player.SetPause(false);
        }
        else if (player.State is VLCState.NothingSpecial or VLCState.Stopped)
        {
            BeginPlayback();
        }
    }

    /// <summary>Pauses; the media stays open at its position. Asked before playback has begun, it takes effect when it does.</summary>
    public void Stop()
    {
        if (media is null)
        {
            return;
        }

        state.Paused = true;
        state.PictureAt = null;
        if (player.State == VLCState.Playing)
        {
            player.SetPause(true);
        }
    }

    public void Close()
    {
        Release();
    }

    /// <summary>Seeks to <paramref name="milliseconds"/>; the time reads the target at once. After the end, playback starts again there.</summary>
    public void Seek(float milliseconds)
    {
        if (media is null)
        {
            return;
        }

        long target = (long)Math.Max(0, milliseconds);
        if (state.Ended && !state.Failed)
        {
            state.PendingSeekMs = target;
            Restart();
            return;
        }

        if (!state.Started)
        {
            state.PendingSeekMs = target;
            return;
        }

        player.Time = target;
        SetClock(target);
        state.ProgressAt = Now;
    }

    /// <summary>libvlc 3 seeks one way, decoding from the key frame before the target; this is <see cref="Seek"/>.</summary>
    public void FastSeek(float milliseconds) => Seek(milliseconds);

    public void Mute(bool mute)
    {
        Muted = mute;
        player.Mute = mute;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Release();
        Unsubscribe();
        player.Dispose();
        libVlc.Dispose();
    }

    private double Now => clock.Elapsed.TotalSeconds;

    // The first play of an open media: its decoder threads are decided first, from its container (read by
    // libvlc off this thread; Pump plays it once that is done), unless the options fix them.
    private void BeginPlayback()
    {
        if (state.DecoderThreads is not null)
        {
            player.Play();
            return;
        }

        state.PlayWhenRead = true;
        if (options.DecoderThreads is { } fixedThreads)
        {
            ChooseThreads(fixedThreads, "fixed");
            return;
        }

        if (!state.ReadingContainer)
        {
            state.ReadingContainer = true;
            _ = ReadContainerAsync(media!, generation, state.IsStream);
        }
    }

    // libvlc's threads: reads the container's header (its index, the tracks' sizes, rates and bit rates) and
    // reports back to Pump. A media that cannot be read in time plays anyway, on the fewest threads.
    // The spatial audio box is read beside it, within the same time (-1 in the signal: not known).
    private async Task ReadContainerAsync(VlcMedia target, int openGeneration, bool stream)
    {
        using var soundTimeout = new CancellationTokenSource(options.ReadContainerTimeout);
        var sound = ReadSpatialSoundAsync(target.Mrl, soundTimeout.Token);
        try
        {
            await target.Parse(stream ? MediaParseOptions.ParseNetwork : MediaParseOptions.ParseLocal, (int)options.ReadContainerTimeout.TotalMilliseconds).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is VLCException or ObjectDisposedException or InvalidOperationException)
        {
            // Played without the container's figures.
        }

        long spatial = -1;
        try
        {
            spatial = await sound.ConfigureAwait(false) is { } read ? (long)read : -1;
        }
        catch (Exception ex)
        {
            // Not in time, or unreadable in a way the reader did not foresee: the media plays without it,
            // as it would have before (nothing may keep the play that waits for this signal from starting).
            logger.LogDebug(ex, "The spatial audio box of {Address} was not read", target.Mrl);
        }

        signals.Enqueue(new Signal(openGeneration, SignalKind.ContainerRead, spatial));
        Arrived?.Invoke();
    }

    // Only an MP4 can carry the box: a file of any name, a stream by its path's ending (not a playlist).
    private static async Task<SpatialSound?> ReadSpatialSoundAsync(string mrl, CancellationToken cancellationToken)
    {
        if (!Uri.TryCreate(mrl, UriKind.Absolute, out var address))
        {
            return null;
        }

        if (address.IsFile)
        {
            return await SpatialAudioBox.ReadFileAsync(address.LocalPath, cancellationToken).ConfigureAwait(false);
        }

        return StreamDemuxer.Options(mrl).Count > 0 ? await SpatialAudioBox.ReadHttpAsync(address, cancellationToken).ConfigureAwait(false) : null;
    }

    // Pump, once the container was read (or could not be): the threads from its video track, then the play
    // that waited for them.
    private void OnContainerRead()
    {
        state.ReadingContainer = false;
        var track = media!.Tracks.FirstOrDefault(t => t.TrackType == TrackType.Video);
        int width = 0, height = 0;
        double fps = 0;
        long bits = 0;
        if (track.TrackType == TrackType.Video)
        {
            width = (int)track.Data.Video.Width;
            height = (int)track.Data.Video.Height;
            fps = track.Data.Video.FrameRateDen > 0 ? track.Data.Video.FrameRateNum / (double)track.Data.Video.FrameRateDen : 0;
            bits = track.Bitrate;
        }

        if (bits == 0 && media.Duration > 0 && Uri.TryCreate(media.Mrl, UriKind.Absolute, out var address) && address.IsFile && File.Exists(address.LocalPath))
        {
            // No bit rate in the container: the file's own, sound included.
            bits = new FileInfo(address.LocalPath).Length * 8 * 1000 / media.Duration;
        }

        if (run is not null && bits > 0)
        {
            run.BitRate = bits;
        }

        // An adaptive stream's segments come through the adaptive module's own connections, not this read-ahead.
        if (state.IsStream && !state.Adaptive)
        {
            foreach (var option in StreamReadAhead.Options(bits))
            {
                media.AddOption(option);
            }
        }

        int threads = DecoderThreadRule.For(width, height, fps, bits, Environment.ProcessorCount);
        ChooseThreads(threads, $"{width}x{height} at {fps:0.##} fps, {bits / 1e6:0.#} Mbit/s");
    }

    private void ChooseThreads(int threads, string why)
    {
        state.DecoderThreads = threads;
        if (run is not null)
        {
            run.DecoderThreads = threads;
        }

        if (threads > 0)
        {
            media!.AddOption($":avcodec-threads={threads}");
        }

        // Only for the play: the container's figures (the bit rate above all) come from libvlc's own demuxer.
        foreach (var option in StreamDemuxer.Options(media!.Mrl, state.Sound))
        {
            media.AddOption(option);
        }

        logger.LogInformation("Media {Path} decodes on {Threads} threads ({Why})", state.Name, threads == 0 ? "libvlc's choice of" : threads, why);
        if (state.PlayWhenRead)
        {
            state.PlayWhenRead = false;
            player.Play();
        }
    }

    private VlcMedia? CreateMedia(MediaLocation location, string path)
    {
        if (location == MediaLocation.RelativeToAssetsFolder)
        {
            var full = AssetPath(path);
            return full is null ? null : new VlcMedia(libVlc, full, FromType.FromPath);
        }

        if (Uri.TryCreate(path, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return new VlcMedia(libVlc, uri);
        }

        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(path, UriKind.Absolute, out var fileUri) && fileUri.IsFile)
        {
            return new VlcMedia(libVlc, fileUri.LocalPath, FromType.FromPath);
        }

        return Path.IsPathFullyQualified(path) ? new VlcMedia(libVlc, path, FromType.FromPath) : null;
    }

    private string? AssetPath(string path)
    {
        if (string.IsNullOrEmpty(options.AssetsFolder) || string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path))
        {
            return null;
        }

        var root = Path.GetFullPath(options.AssetsFolder);
        var full = Path.GetFullPath(Path.Combine(root, path));
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    // Stops and forgets the open media. libvlc's stop returns once its input thread has ended, so
    // nothing of the old media is reported after the generation moves on.
    private void Release()
    {
        if (media is not null)
        {
            if (state.ReadingContainer)
            {
                // libvlc waits for its reading of the container to stop before the media can go.
                media.ParseStop();
            }

            UpdateRun();
            run = null;
            player.Stop();
            player.Media = null;
            media.Dispose();
            media = null;
        }

        Interlocked.Increment(ref generation);
        signals.Clear();
        Interlocked.Exchange(ref lengthMs, 0);
        Interlocked.Exchange(ref lastReportedTimeMs, 0);
        exchange.Discard();
        Frame = null;
        sentView = null;
        state = new OpenState();
    }

    // Brings the open media's counts up to date: libvlc's decoder counters and this player's own.
    private void UpdateRun()
    {
        if (run is null || media is null)
        {
            return;
        }

        // libvlc's own decoded and displayed counters lag behind by seconds and count some pictures
        // twice; its count of late pictures it threw away is the one used.
        run.LostByLibVlc = Math.Max(run.LostByLibVlc, media.Statistics.LostPictures);
        run.Delivered = exchange.Displayed - runStart.Delivered;
        run.Shown = shown - runStart.Shown;
        run.Repeats = repeats - runStart.Repeats;
        run.Skipped = exchange.Skipped - runStart.Skipped;
    }

    // Plays the open media again from its start (or from a pending seek), without a second Started.
    private void Restart()
    {
        state.Ended = false;
        state.EndTimeMs = 0;
        state.ProgressAt = Now;
        sentView = null;
        player.Stop();
        SetClock(0);
        player.Play();
    }
}
