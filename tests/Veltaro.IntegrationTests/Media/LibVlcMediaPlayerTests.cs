/*
 * Drives the real libvlc player on local clips through opening, playing, stopping, seeking,
 * looping and closing, and through sources it must refuse or fail on. Each test skips when the
 * shared clips could not be made, with the fixture's reason, and builds its own PlayerProbe, so
 * events and counts begin empty. The player's reports come in while the probe pumps: a test acts
 * on the player, pumps until an event or a time is reached, then compares the recorded events with
 * the player's properties. Where something must not happen, the test pumps a little longer first,
 * so that a late report has time to show.
 */
using Veltaro.Desktop.Media;
using Veltaro.Engine.Platform;
using Veltaro.IntegrationTests.Support;
using Xunit.Abstractions;

namespace Veltaro.IntegrationTests.Media;

/// <summary>
/// xunit runs the classes of one collection one after another. The tests here measure playback in
/// real time, so a second player running beside them would disturb their limits.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class LibVlcMediaPlayerTests(MediaClips clips, ITestOutputHelper output) : IClassFixture<MediaClips>
{
    [SkippableFact]
    public void Open_ShortClip_StartsShowsEveryFrameThenFinishes()
    {
        Requires.That(clips.Missing is null, clips.Missing);
        using var probe = new PlayerProbe();
        var player = probe.Player;

        // True says only that the address was taken. Whether the clip really plays shows later, in
        // the events that come with the pumping.
        Assert.True(player.Open(MediaLocation.AbsolutePathOrUrl, clips.Short, autoPlay: true));
        Assert.Equal(clips.Short, player.CurrentPath);
        Assert.True(probe.PumpUntil(MediaPlayerEvent.FinishedPlaying), string.Join(", ", probe.Events));

        output.WriteLine($"events: {string.Join(", ", probe.Events)}; frames: {player.FrameCounts}");
        // Only these three kinds are kept, so other events may lie between them. Comparing the
        // whole list then proves the order and also that each came exactly once.
        var order = probe.Events.Where(e => e is MediaPlayerEvent.Started or MediaPlayerEvent.FirstFrameReady or MediaPlayerEvent.FinishedPlaying).ToList();
        Assert.Equal([MediaPlayerEvent.Started, MediaPlayerEvent.FirstFrameReady, MediaPlayerEvent.FinishedPlaying], order);
        Assert.DoesNotContain(MediaPlayerEvent.Error, probe.Events);
        Assert.DoesNotContain(MediaPlayerEvent.Stalled, probe.Events);

        // 45 frames in the clip; a pump every 10 ms takes nearly all of them.
        Assert.InRange(player.FrameCounts.Shown, 40, 45);
        var frame = Assert.IsType<Engine.Graphics.Picture>(player.Frame);
        Assert.Equal((MediaClips.Width, MediaClips.Height), (frame.Width, frame.Height));
        // The revision keeps step with the count of shown pictures: 43 shown means revision 43.
        // The tests on a paused player rely on this to tell a new picture from a repeated one.
        Assert.Equal(player.FrameCounts.Shown, frame.Revision);

        // The red square in the top-left corner, in the decoder's planes, comes out red.
        Assert.Equal(Engine.Graphics.PictureFormat.Yuv420, frame.Format);
        var red = frame.ColorAt(10, 10);
        // Bounds instead of an exact 255, 0, 0, because lossy encoding and the conversion from YUV
        // shift the values a little.
        Assert.True(red.R > 200 && red.G < 60 && red.B < 60, $"{red}");
        Assert.InRange(player.CurrentTimeMs, 1000, 1600); // frozen at the end
        Assert.InRange(player.LengthMs, 1400, 1600); // the clip's own 1.5 s
        // One open leaves one run, and its count of shown pictures must agree with the player's
        // own.
        var run = Assert.Single(player.Runs);
        Assert.True(run.FirstPictureAt > run.OpenedAt);
        Assert.Equal(player.FrameCounts.Shown, run.Shown);
        // Every picture of the clip, counted once as libvlc hands it over: under load libvlc drops one
        // that comes too late before handing it over, or hands the last one over again.
        Assert.InRange(run.Decoded, Math.Max(run.Shown, 44), 46);
        Assert.Equal(run.Skipped, run.Dropped);

        // Its container was read before it played: a small clip's bit rate asks for the fewest decoder threads.
        Assert.InRange(run.BitRate ?? 0, 10_000, 5_000_000);
        Assert.Equal(DecoderThreadRule.Fewest, run.DecoderThreads);
    }

    [SkippableTheory]
    [InlineData(MediaLocation.AbsolutePathOrUrl, "random")] // plays and ends in libvlc without a picture
    [InlineData(MediaLocation.AbsolutePathOrUrl, "text")] // not a video at all
    [InlineData(MediaLocation.AbsolutePathOrUrl, "sound only")] // plays, but never a picture: fails within a few seconds, not at its end
    [InlineData(MediaLocation.AbsolutePathOrUrl, "missing")] // no such file
    [InlineData(MediaLocation.AbsolutePathOrUrl, "http://127.0.0.1:9/clip.mp4")] // nothing listens there
    [InlineData(MediaLocation.AbsolutePathOrUrl, "clips/short.mp4")] // relative path: refused
    [InlineData(MediaLocation.AbsolutePathOrUrl, "v4l2:///dev/video0")] // a capture device is no media address
    [InlineData(MediaLocation.RelativeToAssetsFolder, "../short.mp4")] // leads out of the assets folder
    public void Open_Unplayable_ReportsErrorNeverFinished(MediaLocation location, string what)
    {
        Requires.That(clips.Missing is null, clips.Missing);
        // Creating a folder that already exists does no harm, which matters as the cases share the
        // fixture's folder. From here "../short.mp4" leads up into the clips folder, outside what
        // AssetsFolder allows.
        var assets = Directory.CreateDirectory(Path.Combine(clips.Folder, "assets")).FullName;
        using var probe = new PlayerProbe(new Veltaro.Desktop.Media.LibVlcPlayerOptions { AssetsFolder = assets });
        var path = what switch
        {
            "random" => clips.RandomBytes,
            "text" => clips.Text,
            "sound only" => clips.SoundOnly,
            "missing" => Path.Combine(clips.Folder, "absent.mp4"),
            _ => what,
        };

        // The result is not checked: a refused address and a stream that fails later must both
        // show as an Error event.
        probe.Player.Open(location, path, autoPlay: true);

        Assert.True(probe.PumpUntil(MediaPlayerEvent.Error, 5), string.Join(", ", probe.Events));
        // Leaves time for a second error or a late finish, which the count of one would otherwise
        // be taken too early to catch.
        probe.PumpFor(0.3);
        Assert.Equal(1, probe.Count(MediaPlayerEvent.Error));
        Assert.DoesNotContain(MediaPlayerEvent.FinishedPlaying, probe.Events);
        Assert.Null(probe.Player.Frame);
        // The path asked for stays readable after a failure, even when the player refused it.
        Assert.Equal(path, probe.Player.CurrentPath);
    }

    [SkippableFact]
    public void Open_RelativeToAssetsFolder_PlaysTheFileThere()
    {
        Requires.That(clips.Missing is null, clips.Missing);
        var assets = Directory.CreateDirectory(Path.Combine(clips.Folder, "assets-with-clip")).FullName;
        File.Copy(clips.Short, Path.Combine(assets, "test.mp4"), overwrite: true);
        using var probe = new PlayerProbe(new Veltaro.Desktop.Media.LibVlcPlayerOptions { AssetsFolder = assets });

        // A relative path is refused as AbsolutePathOrUrl, so playing to the end shows that this
        // one was resolved against AssetsFolder.
        probe.Player.Open(MediaLocation.RelativeToAssetsFolder, "test.mp4", autoPlay: true);

        Assert.True(probe.PumpUntil(MediaPlayerEvent.FinishedPlaying), string.Join(", ", probe.Events));
        Assert.DoesNotContain(MediaPlayerEvent.Error, probe.Events);
    }

    [SkippableFact]
    public void Stop_ThenPlay_KeepsMediaAndPositionAndTakesNoRepeatedPictures()
    {
        Requires.That(clips.Missing is null, clips.Missing);
        using var probe = new PlayerProbe();
        var player = probe.Player;
        player.Open(MediaLocation.AbsolutePathOrUrl, clips.Long, autoPlay: true);
        Assert.True(probe.PumpUntil(() => player.CurrentTimeMs > 800), "time never passed 800 ms");

        player.Stop();
        // A picture already on its way when Stop is called may still arrive. The values to compare
        // are noted only after it has had time to.
        probe.PumpFor(0.3);
        var pausedAt = player.CurrentTimeMs;
        var shownAtPause = player.FrameCounts.Shown;
        var revision = player.Frame!.Revision;
        // A second is long enough for a clock still running, or pictures still being taken, to
        // differ clearly from the noted values.
        probe.PumpFor(1);

        output.WriteLine($"paused at {pausedAt} ms; frames {player.FrameCounts}");
        Assert.Equal(pausedAt, player.CurrentTimeMs);
        Assert.Equal(shownAtPause, player.FrameCounts.Shown); // libvlc repeats the picture; none counts as new
        Assert.Equal(revision, player.Frame.Revision);
        Assert.True(player.FrameCounts.Repeats > 0, "libvlc showed no repeats while paused; the check above proves nothing");
        Assert.DoesNotContain(MediaPlayerEvent.Stalled, probe.Events); // paused is not stalled

        player.Play();
        Assert.True(probe.PumpUntil(() => player.CurrentTimeMs > pausedAt + 300, 3), "playback did not continue");
        Assert.InRange(player.CurrentTimeMs, pausedAt + 300, pausedAt + 1500); // continued, not restarted
        Assert.Equal(1, probe.Count(MediaPlayerEvent.Started));
    }

    [SkippableFact]
    public void Seek_ReadsTheTargetAtOnceThenRunsOn_AlsoWhilePaused()
    {
        Requires.That(clips.Missing is null, clips.Missing);
        using var probe = new PlayerProbe();
        var player = probe.Player;
        player.Open(MediaLocation.AbsolutePathOrUrl, clips.Long, autoPlay: true);
        Assert.True(probe.PumpUntil(() => player.CurrentTimeMs > 500), "time never passed 500 ms");

        player.Seek(3000);
        // Nothing is pumped between the seek and this reading, so the time must answer with the
        // target before libvlc reports its new position.
        Assert.Equal(3000, player.CurrentTimeMs);
        // 200 ms past the target shows that the clock runs on from there and does not merely hold
        // the value set by the seek.
        Assert.True(probe.PumpUntil(() => player.CurrentTimeMs > 3200, 3), $"stuck at {player.CurrentTimeMs}");

        player.Seek(0);
        Assert.True(player.CurrentTimeMs <= 1, $"{player.CurrentTimeMs} ms right after a seek to 0");
        // Above 0.5 the time moves again; below 1500 it is not the old position, which was past
        // 3200.
        Assert.True(probe.PumpUntil(() => player.CurrentTimeMs is > 0.5f and < 1500, 3), $"at {player.CurrentTimeMs}");

        // Unlike after Seek, no exact time is expected at once, only that playback gets to the
        // target or past it.
        player.FastSeek(2000);
        Assert.True(probe.PumpUntil(() => player.CurrentTimeMs >= 2000, 3), $"at {player.CurrentTimeMs}");

        // Paused: the picture follows the seek, the time holds.
        player.Stop();
        probe.PumpFor(0.3);
        var revision = player.Frame!.Revision;
        player.Seek(4000);
        // Repeated pictures leave the revision alone while paused, so a change means a picture
        // taken because of the seek.
        Assert.True(probe.PumpUntil(() => player.Frame!.Revision != revision, 3), "no new picture after a seek while paused");
        probe.PumpFor(0.3);
        // A clock that ran on during the 0.3 s would stand near 4300, outside the range.
        Assert.InRange(player.CurrentTimeMs, 3900, 4100);
        Assert.DoesNotContain(MediaPlayerEvent.Error, probe.Events);
    }

    [SkippableFact]
    public void FastSeek_AsPlaybackBegins_PastThreeSeconds_PlaysOnWithoutFailing()
    {
        // A lost stream is opened again and sought back where it stopped as soon as it begins: its time is then
        // past 3 s before its first picture, which is no media without pictures.
        Requires.That(clips.Missing is null, clips.Missing);
        using var probe = new PlayerProbe();
        var player = probe.Player;
        // Subscribed before the open so that Started cannot be missed. The seek runs inside the
        // handler, before the first picture.
        player.PlayerEvent += (_, kind, _) =>
        {
            if (kind == MediaPlayerEvent.Started)
            {
                player.FastSeek(3500);
            }
        };
        player.Open(MediaLocation.AbsolutePathOrUrl, clips.Long, autoPlay: true);
        // An error also ends the wait, so the next check names it instead of a timeout. Passing
        // 4000 means half a second played beyond the target of 3500.
        Assert.True(probe.PumpUntil(() => player.CurrentTimeMs > 4000 || probe.Count(MediaPlayerEvent.Error) > 0, 5), $"at {player.CurrentTimeMs}");
        Assert.DoesNotContain(MediaPlayerEvent.Error, probe.Events);
        Assert.NotNull(player.Frame);
    }

    [SkippableFact]
    public void VideoWidth_FollowsTheStream_AndCloseReleasesEverything()
    {
        Requires.That(clips.Missing is null, clips.Missing);
        using var probe = new PlayerProbe();
        var player = probe.Player;
        Assert.Equal(0, player.VideoWidth);

        player.Open(MediaLocation.AbsolutePathOrUrl, clips.Long, autoPlay: true);
        Assert.True(probe.PumpUntil(MediaPlayerEvent.FirstFrameReady), string.Join(", ", probe.Events));
        Assert.Equal(MediaClips.Width, player.VideoWidth);

        // Checked before closing, so that the zero afterwards is a real change.
        Assert.True(player.LengthMs > 0);
        player.Close();
        Assert.Equal(0, player.VideoWidth);
        Assert.Equal(0, player.LengthMs);
        Assert.Null(player.Frame);
        Assert.Equal(0, player.CurrentTimeMs);
        // Gives a late report from the closed clip time to arrive; closing must not pass for a
        // finish.
        probe.PumpFor(0.5);
        Assert.DoesNotContain(MediaPlayerEvent.FinishedPlaying, probe.Events);

        // Play and stop after a close do nothing; an open afterwards works as usual.
        player.Play();
        player.Stop();
        player.Open(MediaLocation.AbsolutePathOrUrl, clips.Short, autoPlay: true);
        Assert.True(probe.PumpUntil(MediaPlayerEvent.FinishedPlaying), string.Join(", ", probe.Events));
        // The probe counts over both opens: one start for the long clip and one for the short,
        // none from the Play after the close.
        Assert.Equal(2, probe.Count(MediaPlayerEvent.Started));
    }

    [SkippableFact]
    public void Open_WhilePlaying_ReplacesTheMediaAndDropsItsReports()
    {
        Requires.That(clips.Missing is null, clips.Missing);
        using var probe = new PlayerProbe();
        var player = probe.Player;
        // Played alone, these bytes end in an Error, so an Error further down would be a report of
        // the replaced media.
        player.Open(MediaLocation.AbsolutePathOrUrl, clips.RandomBytes, autoPlay: true);
        player.Open(MediaLocation.AbsolutePathOrUrl, clips.Short, autoPlay: true); // before any pump: the first one's end is never seen

        Assert.True(probe.PumpUntil(MediaPlayerEvent.FinishedPlaying), string.Join(", ", probe.Events));
        Assert.Equal(1, probe.Count(MediaPlayerEvent.Started));
        Assert.DoesNotContain(MediaPlayerEvent.Error, probe.Events);
    }

    [SkippableFact]
    public void Loop_AtTheEnd_StartsOverWithoutFinishing()
    {
        Requires.That(clips.Missing is null, clips.Missing);
        using var probe = new PlayerProbe();
        var player = probe.Player;
        player.Loop = true;
        player.Open(MediaLocation.AbsolutePathOrUrl, clips.Short, autoPlay: true);
        Assert.True(probe.PumpUntil(() => player.CurrentTimeMs > 1000), "time never passed 1 s");

        // The time was past 1000, so a value below 700 means the clip began again. Zero is left
        // out, as a clock reset but standing still would show it.
        Assert.True(probe.PumpUntil(() => player.CurrentTimeMs is > 0 and < 700, 3), $"did not start over, at {player.CurrentTimeMs}");
        Assert.DoesNotContain(MediaPlayerEvent.FinishedPlaying, probe.Events);
        // Going round again belongs to the same playback, so it raises no second Started.
        Assert.Equal(1, probe.Count(MediaPlayerEvent.Started));
    }
}
