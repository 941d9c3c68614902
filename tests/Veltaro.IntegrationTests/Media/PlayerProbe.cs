using Veltaro.Desktop.Media;
using Veltaro.Engine.Platform;
using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.Media;

/// <summary>
/// Drives a real player the way the host does: one thread calls every member and pumps about every
/// 10 ms, as a frame loop would. Records the events it delivered.
/// </summary>
public sealed class PlayerProbe : IDisposable
{
    private readonly List<MediaPlayerEvent> events = [];

    public PlayerProbe(LibVlcPlayerOptions? options = null)
    {
        Player = new LibVlcMediaPlayer((options ?? new LibVlcPlayerOptions()) with { LibVlcArguments = ["--aout=adummy"] });
        Player.PlayerEvent += (_, kind, _) => events.Add(kind);
    }

    public LibVlcMediaPlayer Player { get; }

    public IReadOnlyList<MediaPlayerEvent> Events => events;

    public int Count(MediaPlayerEvent kind) => events.Count(e => e == kind);

    /// <summary>Pumps until <paramref name="done"/> holds; false after <paramref name="seconds"/>.</summary>
    public bool PumpUntil(Func<bool> done, double seconds = 10) =>
        Poll.HeldWithin(
            () =>
            {
                Player.Pump();
                return done();
            },
            TimeSpan.FromSeconds(seconds));

    public bool PumpUntil(MediaPlayerEvent kind, double seconds = 10) => PumpUntil(() => events.Contains(kind), seconds);

    /// <summary>Pumps for <paramref name="seconds"/> whatever happens.</summary>
    public void PumpFor(double seconds) => PumpUntil(() => false, seconds);

    public void Dispose() => Player.Dispose();
}
