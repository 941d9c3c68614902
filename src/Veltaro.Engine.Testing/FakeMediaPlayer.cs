using System.Globalization;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;

namespace Veltaro.Engine.Testing;

/// <summary>
/// A media player the test drives. Opening does not begin playback: the test calls
/// <see cref="StartPlayback"/> (raising <see cref="MediaPlayerEvent.Started"/>), and from then
/// on <see cref="CurrentTimeMs"/> runs with the clock given to the constructor while playing and
/// not stalled (without a clock it moves only by <see cref="CurrentTimeMs"/>'s setter and seeks).
/// Events are raised synchronously on the calling thread: the test's, which is the main thread.
/// <see cref="Calls"/> logs the operations: "Open(AbsolutePathOrUrl, path, True)", "Play",
/// "Stop", "Close", "Seek(0)", "FastSeek(1500)", "Mute(True)".
/// </summary>
public sealed class FakeMediaPlayer(Func<double>? now = null) : IMediaPlayer
{
    private readonly List<string> calls = [];
    private double positionMs;
    private double runningSince;
    private bool running;

    public string CurrentPath { get; set; } = "";

    public bool Loop { get; set; }

    public StereoPacking StereoPacking { get; set; }

    public bool Muted { get; set; }

    public bool PreferSoftwareDecoder { get; set; }

    public int FrameResamplingBufferSize { get; set; } = 2;

    public IReadOnlyList<string> Calls => calls;

    /// <summary>A media is open (not closed since).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Playback of the open media has begun (<see cref="StartPlayback"/> since the open).</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Playing: started, and not stopped or finished since.</summary>
    public bool IsPlaying { get; private set; }

    public bool IsStalled { get; private set; }

    /// <summary>Where the open media came from, or null.</summary>
    public MediaLocation? OpenedLocation { get; private set; }

    /// <summary>How far short of its target a fast seek lands, in milliseconds.</summary>
    public float FastSeekShortfallMs { get; set; }

    public float CurrentTimeMs
    {
        get => (float)(positionMs + (running && now is not null ? (now() - runningSince) * 1000 : 0));
        set => SetPosition(value);
    }

    /// <summary>Set by the test; reset to 0 by every open and close.</summary>
    public int VideoWidth { get; set; }

    /// <summary>Set by the test; reset to 0 by every open and close.</summary>
    public int VideoHeight { get; set; }

    /// <summary>Set by the test; reset to false by every open and close.</summary>
    public bool IsAdaptive { get; set; }

    /// <summary>Set by the test; cleared by every open and close.</summary>
    public Picture? Frame { get; set; }

    /// <summary>Set by the test; reset to 0 by every open and close.</summary>
    public float LengthMs { get; set; }

    public int ListenerCount => PlayerEvent?.GetInvocationList().Length ?? 0;

    public event MediaPlayerEventHandler? PlayerEvent;

    public bool Open(MediaLocation location, string path, bool autoPlay)
    {
        ArgumentNullException.ThrowIfNull(path);
        calls.Add($"Open({location}, {path}, {autoPlay})");
        Reset();
        CurrentPath = path;
        OpenedLocation = location;
        IsOpen = true;
        return true;
    }

    public void Play()
    {
        calls.Add("Play");
        if (IsOpen && HasStarted)
        {
            IsPlaying = true;
            UpdateClock();
        }
    }

    public void Stop()
    {
        calls.Add("Stop");
        IsPlaying = false;
        UpdateClock();
    }

    public void Close()
    {
        calls.Add("Close");
        Reset();
    }

    public void Seek(float milliseconds)
    {
        calls.Add(Call("Seek", milliseconds));
        SetPosition(milliseconds);
    }

    public void FastSeek(float milliseconds)
    {
        calls.Add(Call("FastSeek", milliseconds));
        SetPosition(milliseconds - FastSeekShortfallMs);
    }

    public void Mute(bool mute)
    {
        calls.Add($"Mute({mute})");
        Muted = mute;
    }

    /// <summary>The last view given to <see cref="UpdateViewpoint"/> (yaw, pitch, roll in degrees), kept across opens; not logged in <see cref="Calls"/>.</summary>
    public (float Yaw, float Pitch, float Roll)? Viewpoint { get; private set; }

    /// <summary>How many times <see cref="UpdateViewpoint"/> was called.</summary>
    public int ViewpointUpdates { get; private set; }

    public void UpdateViewpoint(float yawDegrees, float pitchDegrees, float rollDegrees)
    {
        Viewpoint = (yawDegrees, pitchDegrees, rollDegrees);
        ViewpointUpdates++;
    }

    /// <summary>Playback of the open media begins: the clock runs and <see cref="MediaPlayerEvent.Started"/> is raised.</summary>
    public void StartPlayback(int videoWidth = 0)
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException("Nothing is open to start.");
        }

        HasStarted = true;
        IsPlaying = true;
        VideoWidth = videoWidth;
        UpdateClock();
        Raise(MediaPlayerEvent.Started);
    }

    /// <summary>The end is reached: with <see cref="Loop"/> playback goes on from 0 silently, else it halts and <see cref="MediaPlayerEvent.FinishedPlaying"/> is raised.</summary>
    public void Finish()
    {
        if (Loop)
        {
            SetPosition(0);
            return;
        }

        IsPlaying = false;
        UpdateClock();
        Raise(MediaPlayerEvent.FinishedPlaying);
    }

    /// <summary>Opening or decoding failed: playback halts and <see cref="MediaPlayerEvent.Error"/> is raised.</summary>
    public void Fail(int errorCode = 0)
    {
        IsPlaying = false;
        UpdateClock();
        Raise(MediaPlayerEvent.Error, errorCode);
    }

    /// <summary>Playback waits for data: the clock halts and <see cref="MediaPlayerEvent.Stalled"/> is raised.</summary>
    public void Stall()
    {
        IsStalled = true;
        UpdateClock();
        Raise(MediaPlayerEvent.Stalled);
    }

    public void Unstall()
    {
        IsStalled = false;
        UpdateClock();
        Raise(MediaPlayerEvent.Unstalled);
    }

    /// <summary>Raises any event as it stands, changing no state.</summary>
    public void Raise(MediaPlayerEvent kind, int errorCode = 0) => PlayerEvent?.Invoke(this, kind, errorCode);

    private static string Call(string name, float milliseconds) =>
        $"{name}({milliseconds.ToString(CultureInfo.InvariantCulture)})";

    private void Reset()
    {
        IsOpen = false;
        HasStarted = false;
        IsPlaying = false;
        IsStalled = false;
        OpenedLocation = null;
        VideoWidth = 0;
        VideoHeight = 0;
        IsAdaptive = false;
        LengthMs = 0;
        Frame = null;
        running = false;
        SetPosition(0);
    }

    private void SetPosition(double milliseconds)
    {
        positionMs = Math.Max(0, milliseconds);
        runningSince = now?.Invoke() ?? 0;
    }

    // Folds the time run so far into the position, then runs on only while playing and not stalled.
    private void UpdateClock()
    {
        positionMs = CurrentTimeMs;
        runningSince = now?.Invoke() ?? 0;
        running = IsPlaying && !IsStalled;
    }
}
