using LibVLCSharp.Shared;
using Microsoft.Extensions.Logging;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Media;

public sealed partial class LibVlcMediaPlayer
{
    // Moves with every open and close; libvlc reports carry the value current when they were queued,
    // and reports of an older media are dropped.
    private int generation;
    private OpenState state = new();

    // Longest time between two new pictures that still counts as playing, in seconds.
    private const double MaxPictureGapSeconds = 0.5;

    // How far libvlc's time may read behind the pictures' count before the count gives way to it, in milliseconds.
    private const double BehindPicturesToleranceMs = 300;

    // Media time a playing media may run without a single picture before it counts as failed, in milliseconds.
    private const double NoPictureAfterMs = 3000;

    private enum SignalKind
    {
        Opened,
        Playing,
        EndReached,
        Error,
        ContainerRead,
    }

    /// <summary>
    /// Delivers what libvlc reported since the last call as <see cref="PlayerEvent"/>, takes the
    /// newest picture into <see cref="Frame"/>, and watches for a stall. The host calls it once per
    /// frame on the main thread, before the scene's updates; listeners run inside it and may call
    /// any member of the player, including <see cref="Open"/> and <see cref="Close"/>.
    /// </summary>
    public void Pump()
    {
        if (disposed)
        {
            return;
        }

        int pumping = generation;
        while (pumping == generation && signals.TryDequeue(out var signal))
        {
            if (signal.Generation == pumping)
            {
                Handle(signal);
            }
        }

        if (pumping != generation || media is null)
        {
            return;
        }

        if (WatchForNoStart() || WatchForEarlyEnd())
        {
            return;
        }

        bool newPicture = TakePicture();
        if (pumping == generation)
        {
            MoveClock(newPicture);
            WatchForNoPicture();
        }

        if (pumping == generation)
        {
            WatchForStall(newPicture);
            SendViewpoint();
        }
    }

    private void Handle(Signal signal)
    {
        switch (signal.Kind)
        {
            case SignalKind.Opened when !state.OpenedReported:
                state.OpenedReported = true;
                Raise(MediaPlayerEvent.Opened);
                break;

            case SignalKind.Playing:
                OnPlaying();
                break;

            case SignalKind.EndReached:
                OnEndReached();
                break;

            case SignalKind.ContainerRead when state.ReadingContainer:
                state.Sound = signal.Value >= 0 ? (SpatialSound)signal.Value : null;
                OnContainerRead();
                break;

            case SignalKind.Error when !state.Failed:
                state.Failed = true;
                state.Ended = true;
                state.EndTimeMs = state.LastTimeMs;
                logger.LogWarning("Media {Path} could not be opened or decoded", state.Name);
                Raise(MediaPlayerEvent.Error);
                break;
        }
    }

    private void OnPlaying()
    {
        // libvlc creates the audio output only now, so the app's mute state is applied again.
        player.Mute = Muted;
        if (state.PendingSeekMs is { } target)
        {
            state.PendingSeekMs = null;
            player.Time = target;
            SetClock(target);
        }

        if (state.Paused)
        {
            player.SetPause(true);
        }

        state.ProgressAt = Now;
        if (!state.Started)
        {
            state.Started = true;
            Raise(MediaPlayerEvent.Started);
        }
    }

    private void OnEndReached()
    {
        if (state.Ended)
        {
            return;
        }

        long end = Math.Max(Math.Max(state.LastTimeMs, (long)state.ClockMs), Interlocked.Read(ref lastReportedTimeMs));
        long length = Interlocked.Read(ref lengthMs);
        state.Ended = true;
        state.EndTimeMs = end;
        bool early = length > 0 && end < length - Math.Max((long)options.EarlyEndMargin.TotalMilliseconds, length / 100);

        if (exchange.Displayed == state.DisplayedAtOpen)
        {
            // libvlc "plays" data it cannot decode (random bytes) and just ends: nothing was shown.
            state.Failed = true;
            logger.LogWarning("Media {Path} ended without a single picture", state.Name);
            Raise(MediaPlayerEvent.Error);
        }
        else if (early && state.IsStream)
        {
            logger.LogWarning("Stream {Path} ended at {EndMs} ms of {LengthMs} ms: the data stopped coming", state.Name, end, length);
            state.EndedEarlyAt = Now;
            if (!state.Stalled)
            {
                state.Stalled = true;
                Raise(MediaPlayerEvent.Stalled);
            }
        }
        else if (early)
        {
            state.Failed = true;
            logger.LogWarning("File {Path} ended at {EndMs} ms of {LengthMs} ms: it is cut short or damaged", state.Name, end, length);
            Raise(MediaPlayerEvent.Error);
        }
        else if (Loop)
        {
            Restart();
        }
        else
        {
            Raise(MediaPlayerEvent.FinishedPlaying);
        }
    }

    // Puts a waiting picture into Frame; true when it is a new one (not libvlc showing the last again).
    private bool TakePicture()
    {
        if (exchange.FormatSerial != state.FormatSerial)
        {
            if (state.SizeSerial != exchange.FormatSerial)
            {
                // A new format (a stream switching rendition sets up its output again): its size is asked afresh.
                state.SizeSerial = exchange.FormatSerial;
                state.SizeTries = 0;
            }

            if (!ReadVisibleSize())
            {
                return false;
            }

            state.FormatSerial = exchange.FormatSerial;
        }

        if (state.VisibleWidth == 0)
        {
            return false;
        }

        int bufferWidth = exchange.Width;
        int bufferHeight = exchange.Height;
        if (!exchange.TryTakeLatest(out byte[] pixels, out bool repeat))
        {
            return false;
        }

        if (repeat && Frame is not null)
        {
            repeats++;
            return false;
        }

        int width = state.VisibleWidth;
        int height = state.VisibleHeight;
        bool fits = Frame is { } current && current.Width == width && current.Height == height;
        if (pixels.Length == Picture.ByteCount(width, height, PictureFormat.Yuv420))
        {
            // The buffer is the picture: shown as it lies, until the next one is taken.
            if (fits)
            {
                Frame!.Rebind(pixels);
            }
            else
            {
                Frame = new Picture(width, height, PictureFormat.Yuv420, pixels) { Name = state.Name };
                Frame.MarkChanged();
            }

            state.FrameOwnsPixels = false;
        }
        else if (width <= bufferWidth && height <= bufferHeight && pixels.Length == Picture.ByteCount(bufferWidth, bufferHeight, PictureFormat.Yuv420))
        {
            // Padding beyond the visible picture: cropped into a picture of the player's own.
            if (!fits || !state.FrameOwnsPixels)
            {
                Frame = new Picture(width, height, PictureFormat.Yuv420) { Name = state.Name };
                state.FrameOwnsPixels = true;
            }

            var into = Frame!.Pixels.AsSpan();
            int chromaPitch = (bufferWidth + 1) / 2;
            int u = bufferWidth * bufferHeight;
            int v = u + (chromaPitch * ((bufferHeight + 1) / 2));
            PlaneCopy.CopyRows(pixels, bufferWidth, into[..Frame.UOffset], width, height);
            PlaneCopy.CopyRows(pixels.AsSpan(u), chromaPitch, into[Frame.UOffset..Frame.VOffset], Frame.ChromaWidth, Frame.ChromaHeight);
            PlaneCopy.CopyRows(pixels.AsSpan(v), chromaPitch, into[Frame.VOffset..], Frame.ChromaWidth, Frame.ChromaHeight);
            Frame.MarkChanged();
        }
        else
        {
            // The format changed between the size read and the take; the next picture is of the new one.
            return false;
        }

        shown++;
        if (run is not null)
        {
            run.FirstPictureAt ??= Now;
            if (run.Heights.Count == 0 || height != state.ShownHeight)
            {
                NoteHeight(run, height);
            }
        }

        if (!state.FirstFrameReported && state.Started)
        {
            state.FirstFrameReported = true;
            Raise(MediaPlayerEvent.FirstFrameReady);
        }

        return true;
    }

    // A picture of another height than the one before is shown: a rendition switch of an adaptive stream.
    private void NoteHeight(VideoRun current, int height)
    {
        if (current.Heights.Count > 0)
        {
            current.Switches.Add(new RenditionSwitch(Math.Round(Math.Max(0, state.ClockMs)), state.ShownHeight, height));
            logger.LogInformation("Media {Path} switched from {From}p to {To}p at {TimeMs:0} ms", state.Name, state.ShownHeight, height, state.ClockMs);
        }

        if (!current.Heights.Contains(height))
        {
            current.Heights.Add(height);
        }

        state.ShownHeight = height;
    }

    // The buffer can hold padding rows below the picture (3840×1922 for a 3840×1920 video); the
    // visible size comes from libvlc once its video output exists. After a stream switched rendition libvlc
    // still reports the first pictures' size: a size that leaves more than padding of the buffer unused is
    // theirs (taken for the new pictures, it would show one corner of them), and the track of the new ones says it.
    private bool ReadVisibleSize()
    {
        int bufferWidth = exchange.Width;
        int bufferHeight = exchange.Height;
        if (bufferWidth == 0 || bufferHeight == 0)
        {
            state.VisibleWidth = state.VisibleHeight = 0;
            return true;
        }

        uint width = 0;
        uint height = 0;
        if (player.Size(0, ref width, ref height) && VideoFrameExchange.Pads(bufferWidth, bufferHeight, (int)width, (int)height))
        {
            state.VisibleWidth = (int)width;
            state.VisibleHeight = (int)height;
            return true;
        }

        // libvlc reports the first video track's size; a stream that switched rendition has a newer track of its own.
        if (VideoFrameExchange.Fitting(bufferWidth, bufferHeight, StatedVideoSizes()) is var (w, h))
        {
            state.VisibleWidth = w;
            state.VisibleHeight = h;
            return true;
        }

        // Not known until the video output is up; after a while the whole buffer is used.
        if (++state.SizeTries < 30)
        {
            return false;
        }

        state.VisibleWidth = bufferWidth;
        state.VisibleHeight = bufferHeight;
        return true;
    }

    // True when the open media gave up waiting for its start now: libvlc never began to play it, or began and its
    // time never moved (a server that sent the first pictures and then neither more nor an end, which libvlc
    // waits for as long as the connection stays open). A media paused by its viewer is left waiting.
    private bool WatchForNoStart()
    {
        if (state.Ended || run is null || Now - run.OpenedAt < options.OpenTimeout.TotalSeconds
            || (state.Started && (state.TimeMoved || state.Paused)))
        {
            return false;
        }

        state.Failed = true;
        state.Ended = true;
        if (state.Started)
        {
            logger.LogWarning("Media {Path} began to play but its time did not move within {Seconds} s", state.Name, options.OpenTimeout.TotalSeconds);
        }
        else
        {
            logger.LogWarning("Media {Path} did not begin to play within {Seconds} s", state.Name, options.OpenTimeout.TotalSeconds);
        }

        Raise(MediaPlayerEvent.Error);
        return true;
    }

    // True when a stream that ended early gives up now. Its end is first a stall, as a connection lost on the
    // way is, so that whoever plays it can open it again once the connection is back; one still not opened
    // again after the open time-out will not play on by itself (a file cut short on its server ends there
    // however good the line), and fails.
    private bool WatchForEarlyEnd()
    {
        if (state.EndedEarlyAt is not { } endedAt || state.Failed || Now - endedAt < options.OpenTimeout.TotalSeconds)
        {
            return false;
        }

        state.Failed = true;
        logger.LogWarning("Stream {Path} ended early at {EndMs} ms and was not opened again within {Seconds} s: it cannot be played on",
            state.Name, state.EndTimeMs, options.OpenTimeout.TotalSeconds);
        Raise(MediaPlayerEvent.Error);
        return true;
    }

    // A media whose time runs without a single picture (a sound file, a video its decoder cannot show) is no
    // 360 video: it fails now rather than playing blind to its end.
    private void WatchForNoPicture()
    {
        // Counted from the last seek: a media sought ahead as it begins (a lost stream reopened where it stopped) has no
        // picture yet at a time already past the limit.
        if (!state.Started || state.Ended || exchange.Displayed != state.DisplayedAtOpen || state.ClockMs - state.SoughtToMs < NoPictureAfterMs)
        {
            return;
        }

        state.Failed = true;
        state.Ended = true;
        state.EndTimeMs = (long)state.ClockMs;
        logger.LogWarning("Media {Path} played {TimeMs} ms without a single picture", state.Name, state.EndTimeMs);
        player.SetPause(true);
        Raise(MediaPlayerEvent.Error);
    }

    private void WatchForStall(bool newPicture)
    {
        double now = Now;
        if (!state.Started || state.Ended || state.Paused)
        {
            state.ProgressAt = now;
            return;
        }

        long time = (long)state.ClockMs;
        if (newPicture || time != state.LastTimeMs)
        {
            state.LastTimeMs = Math.Max(0, time);
            state.ProgressAt = now;
            if (state.Stalled)
            {
                state.Stalled = false;
                Raise(MediaPlayerEvent.Unstalled);
            }
        }
        else if (!state.Stalled && now - state.ProgressAt >= options.StallAfter.TotalSeconds)
        {
            state.Stalled = true;
            logger.LogInformation("Media {Path} stalled at {TimeMs} ms", state.Name, time);
            Raise(MediaPlayerEvent.Stalled);
        }
    }

    // libvlc's own time is not enough: once its demuxer has read a short video-only stream to the end, its
    // time stands still (at about 250 ms, or a seek's target plus that) while the pictures keep coming at
    // their pace until the real end. So the time is libvlc's whenever libvlc moves it, and between its moves
    // it runs on by the time that passes from one new picture to the next: nothing while paused, and a gap
    // too long to be playback (a stall) is left out.
    private void MoveClock(bool newPicture)
    {
        if (!state.Started || state.Ended)
        {
            return;
        }

        double now = Now;
        double clockBefore = state.ClockMs;
        if (newPicture && !state.Paused)
        {
            if (state.PictureAt is { } before && now - before <= MaxPictureGapSeconds)
            {
                state.ClockMs += (now - before) * 1000;
            }

            state.PictureAt = now;
        }

        long time = player.Time;
        if (time != state.VlcTimeMs)
        {
            state.VlcTimeMs = time;

            // libvlc's time moves in steps; a step that lands a little behind the pictures' count is not taken back.
            if (time >= 0 && !(time < state.ClockMs && state.ClockMs - time < BehindPicturesToleranceMs))
            {
                state.ClockMs = time;
            }
        }

        long length = Interlocked.Read(ref lengthMs);
        if (length > 0 && state.ClockMs > length)
        {
            state.ClockMs = length;
        }

        state.TimeMoved |= state.ClockMs > clockBefore;
    }

    // The position is known exactly: a seek, a start over.
    private void SetClock(long milliseconds)
    {
        state.ClockMs = milliseconds;
        state.SoughtToMs = milliseconds;
        state.VlcTimeMs = player.Time;
        state.PictureAt = null;
    }

    private void Raise(MediaPlayerEvent kind) => PlayerEvent?.Invoke(this, kind, 0);

    // libvlc threads from here on: queue or store, never call the player.
    private long lengthMs;
    private long lastReportedTimeMs;

    private void Subscribe()
    {
        player.Opening += OnVlcOpening;
        player.Playing += OnVlcPlaying;
        player.EndReached += OnVlcEndReached;
        player.EncounteredError += OnVlcError;
        player.LengthChanged += OnVlcLengthChanged;
        player.TimeChanged += OnVlcTimeChanged;
        player.ESAdded += OnVlcEsAdded;
    }

    private void Unsubscribe()
    {
        player.Opening -= OnVlcOpening;
        player.Playing -= OnVlcPlaying;
        player.EndReached -= OnVlcEndReached;
        player.EncounteredError -= OnVlcError;
        player.LengthChanged -= OnVlcLengthChanged;
        player.TimeChanged -= OnVlcTimeChanged;
        player.ESAdded -= OnVlcEsAdded;
    }

    private void Queue(SignalKind kind, long value = 0)
    {
        signals.Enqueue(new Signal(Volatile.Read(ref generation), kind, value));
        Arrived?.Invoke();
    }

    private void OnVlcOpening(object? sender, EventArgs e)
    {
        Interlocked.Exchange(ref lengthMs, 0);
        Interlocked.Exchange(ref lastReportedTimeMs, 0);
    }

    private void OnVlcPlaying(object? sender, EventArgs e) => Queue(SignalKind.Playing);

    private void OnVlcEndReached(object? sender, EventArgs e) => Queue(SignalKind.EndReached);

    private void OnVlcError(object? sender, EventArgs e) => Queue(SignalKind.Error);

    private void OnVlcEsAdded(object? sender, MediaPlayerESAddedEventArgs e) => Queue(SignalKind.Opened);

    private void OnVlcLengthChanged(object? sender, MediaPlayerLengthChangedEventArgs e) => Interlocked.Exchange(ref lengthMs, e.Length);

    private void OnVlcTimeChanged(object? sender, MediaPlayerTimeChangedEventArgs e) => Interlocked.Exchange(ref lastReportedTimeMs, e.Time);

    private readonly record struct Signal(int Generation, SignalKind Kind, long Value);

    // What the player knows about the open media; replaced whole by every open and close.
    private sealed class OpenState
    {
        public string Name = "";
        public bool IsStream;
        public bool Adaptive;
        public bool OpenedReported;
        public bool Started;
        public bool FirstFrameReported;
        public bool Paused;
        public bool Ended;
        public bool Failed;
        public bool Stalled;
        public double? EndedEarlyAt;
        public long EndTimeMs;
        public long LastTimeMs;
        public double ClockMs;
        public bool TimeMoved;
        public double SoughtToMs;
        public long VlcTimeMs = -1;
        public double? PictureAt;
        public long? PendingSeekMs;
        public double ProgressAt;
        public long DisplayedAtOpen;
        public int FormatSerial = -1;
        public int SizeSerial = -1;
        public int SizeTries;
        public int VisibleWidth;
        public int VisibleHeight;
        public int ShownHeight;
        public bool FrameOwnsPixels;
        public bool ReadingContainer;

        // What the media's spatial audio box says; null when it was not read (or not in time).
        public SpatialSound? Sound;
        public bool PlayWhenRead;
        public int? DecoderThreads;
    }
}
