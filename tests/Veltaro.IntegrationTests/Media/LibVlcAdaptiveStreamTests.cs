using System.Diagnostics;
using Veltaro.Engine.Platform;
using Veltaro.IntegrationTests.Crash;
using Veltaro.IntegrationTests.Downloads;
using Veltaro.IntegrationTests.Support;
using Xunit.Abstractions;

namespace Veltaro.IntegrationTests.Media;

/// <summary>
/// An HLS ladder played by the real player from nginx. The line is a relay in front of nginx that passes the
/// answers on at an even rate: nginx's own limit_rate sends a second's worth of every answer at once, so a
/// one-second segment smaller than that arrives in a moment however slow the line, and the adaptation measures a
/// fast one.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class LibVlcAdaptiveStreamTests(HlsLadder ladder, ITestOutputHelper output) : IClassFixture<HlsLadder>
{
    // The ladder's renditions run at about 112 KB/s (540p), 390 KB/s (1080p) and 1 MB/s (2160p).
    [SkippableTheory]
    [InlineData(250_000, 540)]   // 2 Mbit/s: only 540p fits
    [InlineData(4_000_000, 2160)] // 32 Mbit/s: climbs to the top
    public async Task Playlist_StartsAtItsLowestRendition_ClimbsAsTheLineAllows_AndShowsEachWhole(int bytesPerSecond, int highest)
    {
        Requires.That(ladder.Missing is null, ladder.Missing);
        Requires.Nginx();
        await using var nginx = (await NginxServer.StartAsync(ladder.Folder))!;
        await using var line = new ThrottlingRelay(nginx.Port, bytesPerSecond);
        using var probe = new PlayerProbe();
        var player = probe.Player;
        var heights = new List<int>();
        var frames = new HashSet<(int, int)>();
        var stalledFor = TimeSpan.Zero;
        var stalledSince = (TimeSpan?)null;
        var clock = Stopwatch.StartNew();
        player.PlayerEvent += (_, kind, _) =>
        {
            if (kind == MediaPlayerEvent.Stalled)
            {
                stalledSince = clock.Elapsed;
            }
            else if (kind == MediaPlayerEvent.Unstalled && stalledSince is { } since)
            {
                stalledFor += clock.Elapsed - since;
                stalledSince = null;
            }
        };

        player.Open(MediaLocation.AbsolutePathOrUrl, $"http://127.0.0.1:{line.Port}/master.m3u8", autoPlay: true);
        Assert.True(player.IsAdaptive);
        bool ended = probe.PumpUntil(
            () =>
            {
                if (player.VideoHeight > 0 && (heights.Count == 0 || heights[^1] != player.VideoHeight))
                {
                    heights.Add(player.VideoHeight);
                }

                if (player.Frame is { } frame)
                {
                    frames.Add((frame.Width, frame.Height));
                }

                return probe.Events.Any(e => e is MediaPlayerEvent.FinishedPlaying or MediaPlayerEvent.Error);
            },
            HlsLadder.Seconds + 15);

        output.WriteLine($"{bytesPerSecond / 1000} KB/s: heights {string.Join(" → ", heights)}, pictures {string.Join(", ", frames)}, stalled {stalledFor.TotalSeconds:F1} s, "
            + $"ended after {clock.Elapsed.TotalSeconds:F1} s: {string.Join(", ", probe.Events)}");
        Assert.True(ended, $"at {player.CurrentTimeMs} ms: {string.Join(", ", probe.Events)}");
        Assert.Contains(MediaPlayerEvent.FinishedPlaying, probe.Events);
        Assert.Equal(HlsLadder.Heights[^1], heights[0]);
        Assert.Equal(highest, heights.Max());
        Assert.InRange(stalledFor.TotalSeconds, 0, 2);

        // Every picture is a whole rendition (no padding rows, not a corner of a larger one), the last one the highest.
        Assert.All(frames, f => Assert.Contains(f, new[] { (3840, 2160), (1920, 1080), (960, 540) }));
        Assert.Equal(highest, player.Frame!.Height);
        Assert.Equal(highest, player.VideoHeight);

        // The run keeps what was shown for the statistics: the heights, and each switch at its media time.
        var run = player.CurrentRun!;
        Assert.True(run.Adaptive);
        Assert.Equal(heights.Distinct(), run.Heights);
        Assert.Equal(heights.Zip(heights.Skip(1)), run.Switches.Select(c => (c.FromHeight, c.ToHeight)));
        Assert.All(run.Switches, c => Assert.InRange(c.TimeMs, 0, HlsLadder.Seconds * 1000));
    }

    // A line lost mid-play is a stall (never a finish); the recovery then closes the stream and opens the same
    // playlist again, seeking at once to where it stopped, and it plays on from there.
    [SkippableFact]
    public async Task Playlist_LostMidPlay_Stalls_AndReopenedAtWhereItStopped_PlaysOnFromThere()
    {
        Requires.That(ladder.Missing is null, ladder.Missing);
        Requires.Nginx();
        await using var nginx = (await NginxServer.StartAsync(ladder.Folder))!;
        using var probe = new PlayerProbe();
        var player = probe.Player;
        var lost = new ThrottlingRelay(nginx.Port, 600_000);
        try
        {
            player.Open(MediaLocation.AbsolutePathOrUrl, $"http://127.0.0.1:{lost.Port}/master.m3u8", autoPlay: true);
            Assert.True(probe.PumpUntil(() => player.CurrentTimeMs >= 3000, 10), $"at {player.CurrentTimeMs} ms: {string.Join(", ", probe.Events)}");
        }
        finally
        {
            await lost.DisposeAsync();
        }

        Assert.True(
            probe.PumpUntil(() => probe.Events.Any(e => e is MediaPlayerEvent.Stalled or MediaPlayerEvent.Error or MediaPlayerEvent.FinishedPlaying), 15),
            $"at {player.CurrentTimeMs} ms: {string.Join(", ", probe.Events)}");
        Assert.DoesNotContain(MediaPlayerEvent.FinishedPlaying, probe.Events);
        float stoppedAt = player.CurrentTimeMs;
        string before = string.Join(", ", probe.Events);
        player.Stop();
        player.Close();

        await using var line = new ThrottlingRelay(nginx.Port, 600_000);
        float? firstPictureAt = null;
        player.PlayerEvent += (_, kind, _) =>
        {
            if (kind == MediaPlayerEvent.Started)
            {
                player.FastSeek(stoppedAt);
            }
            else if (kind == MediaPlayerEvent.FirstFrameReady)
            {
                firstPictureAt ??= player.CurrentTimeMs;
            }
        };
        var clock = Stopwatch.StartNew();
        player.Open(MediaLocation.AbsolutePathOrUrl, $"http://127.0.0.1:{line.Port}/master.m3u8", autoPlay: true);
        Assert.True(probe.PumpUntil(() => player.CurrentTimeMs >= stoppedAt + 1000, 6), $"at {player.CurrentTimeMs} ms after {clock.Elapsed.TotalSeconds:F1} s: {string.Join(", ", probe.Events)}");
        double playedOn = clock.Elapsed.TotalSeconds;
        Assert.True(probe.PumpUntil(() => probe.Events.Any(e => e is MediaPlayerEvent.FinishedPlaying or MediaPlayerEvent.Error), HlsLadder.Seconds), string.Join(", ", probe.Events));

        output.WriteLine($"lost: {before}, at {stoppedAt:F0} ms; reopened, first picture at {firstPictureAt:F0} ms, a second on after {playedOn:F1} s: {string.Join(", ", probe.Events)}");
        Assert.InRange(firstPictureAt ?? 0, stoppedAt - 1000, stoppedAt + 1000);
        Assert.Equal(MediaPlayerEvent.FinishedPlaying, probe.Events[^1]);
    }

    // Closing while the playlist is still being opened, or just after its first picture, returns and the next open
    // plays. libvlc's stop waits for the segment download in flight: about 1 to 3.5 s at 2 Mbit/s, a hundredth to a
    // tenth of a second at 32 Mbit/s (1.6 s once on a loaded machine), so the bounds are those of a wait, not of a hang.
    [SkippableTheory]
    [InlineData(250_000, 6)]
    [InlineData(4_000_000, 3)]
    public async Task Playlist_ClosedWhileOpening_Returns_AndTheNextOpenPlays(int bytesPerSecond, double mostSeconds)
    {
        Requires.That(ladder.Missing is null, ladder.Missing);
        Requires.Nginx();
        await using var nginx = (await NginxServer.StartAsync(ladder.Folder))!;
        await using var line = new ThrottlingRelay(nginx.Port, bytesPerSecond);
        string address = $"http://127.0.0.1:{line.Port}/master.m3u8";
        using var probe = new PlayerProbe();
        var player = probe.Player;
        var took = new List<string>();
        foreach (double after in new[] { 0, 0.05, 0.3 })
        {
            player.Open(MediaLocation.AbsolutePathOrUrl, address, autoPlay: true);
            probe.PumpFor(after);
            var clock = Stopwatch.StartNew();
            player.Close();
            took.Add($"{clock.Elapsed.TotalSeconds:F2} s {after} s after the open");
            Assert.True(clock.Elapsed.TotalSeconds < mostSeconds, $"closing {after} s after the open took {clock.Elapsed.TotalSeconds:F1} s");
            Assert.Null(player.Frame);
            Assert.Equal(0, player.VideoHeight);
            Assert.False(player.IsAdaptive);
        }

        output.WriteLine($"{bytesPerSecond / 1000} KB/s: closing took {string.Join(", ", took)}");
        player.Open(MediaLocation.AbsolutePathOrUrl, address, autoPlay: true);
        Assert.True(probe.PumpUntil(() => player.CurrentTimeMs >= 1000, 8), string.Join(", ", probe.Events));
        Assert.DoesNotContain(MediaPlayerEvent.Error, probe.Events);
    }

    // libvlc's adaptive module does not move on from a rendition whose playlist is not found to another: the
    // open fails as that of any stream the server does not have, at once, and the player closes at once.
    [SkippableTheory]
    [InlineData("lowest-gone.m3u8")] // the one the adaptation starts on
    [InlineData("all-gone.m3u8")]
    [InlineData("no-such-master.m3u8")]
    public async Task Playlist_WhoseRenditionsAreNotFound_FailsAsAnyStreamThatCannotBeOpened(string master)
    {
        Requires.That(ladder.Missing is null, ladder.Missing);
        Requires.Nginx();
        string Rendition(int height, int bandwidth, string folder) =>
            $"#EXT-X-STREAM-INF:BANDWIDTH={bandwidth},RESOLUTION={height * 16 / 9}x{height}\n{folder}/index.m3u8\n";
        await File.WriteAllTextAsync(Path.Combine(ladder.Folder, "lowest-gone.m3u8"),
            "#EXTM3U\n" + Rendition(2160, 8870400, "v2160") + Rendition(1080, 3370400, "v1080") + Rendition(540, 950400, "gone540"));
        await File.WriteAllTextAsync(Path.Combine(ladder.Folder, "all-gone.m3u8"),
            "#EXTM3U\n" + Rendition(2160, 8870400, "gone2160") + Rendition(1080, 3370400, "gone1080") + Rendition(540, 950400, "gone540"));
        await using var nginx = (await NginxServer.StartAsync(ladder.Folder))!;
        using var probe = new PlayerProbe(new Veltaro.Desktop.Media.LibVlcPlayerOptions { OpenTimeout = TimeSpan.FromSeconds(5) });
        var player = probe.Player;
        var clock = Stopwatch.StartNew();
        player.Open(MediaLocation.AbsolutePathOrUrl, nginx.UrlFor(master), autoPlay: true);

        Assert.True(probe.PumpUntil(MediaPlayerEvent.Error, 8), string.Join(", ", probe.Events));
        output.WriteLine($"{master}: after {clock.Elapsed.TotalSeconds:F1} s: {string.Join(", ", probe.Events)}");
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 6);
        Assert.DoesNotContain(MediaPlayerEvent.FirstFrameReady, probe.Events);
        probe.PumpFor(0.3);
        Assert.Equal(1, probe.Count(MediaPlayerEvent.Error));
        Assert.DoesNotContain(MediaPlayerEvent.FinishedPlaying, probe.Events);

        clock.Restart();
        player.Close();
        Assert.True(clock.Elapsed.TotalSeconds < 2, $"closing took {clock.Elapsed.TotalSeconds:F1} s");
    }
}
