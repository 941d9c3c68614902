/*
 * Checks the video figures from their measurement to the statistics file. VideoWaits is fed
 * observations in time order and turns them into waits and picture counts per video; its
 * ShowsUncovered is tried on a running playback world, as it decides when the covers count as off.
 * FrameStats then collects frames and videos and writes them as JSON, which the last two tests
 * read back.
 */
using System.Text.Json;
using Veltaro.Desktop.Hosting;
using Veltaro.Desktop.Media;
using Veltaro.Engine.Graphics;
using Veltaro.Tests.Playback;

namespace Veltaro.Tests.Desktop;

public class VideoStatsTests
{
    [Fact]
    public void Waits_CountFromTheTapThatOpenedTheVideo_ToItsPictureAndToTheCoversComingOff()
    {
        var waits = new VideoWaits();
        var test4K = new VideoRun { Path = "test4k.mp4", FromAssets = true, OpenedAt = 0.5, FirstPictureAt = 0.6 };
        // A clip from the assets is observed like any other but left out of the result: three runs
        // go into Stats below and two come out.
        waits.Observe(0.6, null, test4K, pictureUncovered: true);

        // The tap is reported before its video exists and has to be remembered until the run
        // opened at 9.1 turns up.
        waits.Observe(9.0, tappedAt: 8.9, null, false);
        var video = new VideoRun { Path = "http://127.0.0.1/a.mp4", OpenedAt = 9.1 };
        waits.Observe(9.2, null, video, pictureUncovered: true); // no picture yet: not uncovered
        video.FirstPictureAt = 9.3;
        waits.Observe(9.4, null, video, pictureUncovered: false);
        (video.Delivered, video.Shown, video.LostByLibVlc) = (40, 30, 5); // the first second, under the covers
        // The covers come off here, so the counts reached so far become the base that is
        // subtracted later.
        waits.Observe(10.5, null, video, pictureUncovered: true);
        (video.Delivered, video.Shown, video.Skipped, video.LostByLibVlc) = (340, 328, 2, 6);
        waits.Observe(11.0, null, video, pictureUncovered: true);

        // Opened from elsewhere long after the last tap (a gaze click in VR): no tap to count from.
        var later = new VideoRun { Path = "b.mp4", OpenedAt = 30, FirstPictureAt = 30.2 };
        waits.Observe(30.3, null, later, pictureUncovered: true);

        var stats = waits.Stats([test4K, video, later]).ToList();
        Assert.Equal(["http://127.0.0.1/a.mp4", "b.mp4"], stats.Select(s => s.Path));
        // The tap was at 8.9, the opening at 9.1, the first picture at 9.3 and the uncovering at
        // 10.5, which gives 400, 200 and 1600 ms.
        Assert.Equal(400, stats[0].TapToFirstFrameMs!.Value, 3);
        Assert.Equal(200, stats[0].OpenToFirstFrameMs!.Value, 3);
        Assert.Equal(1600, stats[0].TapToUncoveredMs!.Value, 3);
        // Decoded is (340 + 6) - (40 + 5) = 301, shown 328 - 30 = 298, and dropped (2 + 6) - (0 +
        // 5) = 3.
        Assert.Equal(new VideoStat.PictureCounts(301, 298, 3), stats[0].SinceUncovered);
        Assert.Null(stats[1].TapToFirstFrameMs);
        Assert.Null(stats[1].TapToUncoveredMs);
        Assert.Equal(200, stats[1].OpenToFirstFrameMs!.Value, 3);
    }

    [Theory]
    [InlineData(false)] // the magic window
    [InlineData(true)] // VR mode
    public void VideoPicture_CountsAsUncoveredWhileTheAppShowsItWithNoCoverBeforeIt(bool vr)
    {
        using var w = PlaybackWorld.Start();
        // Read before entering, so that the wait below is for a new opening and not for an earlier
        // one.
        int opens = w.Opens;
        if (vr)
        {
            w.EnterVr("rome");
        }
        else
        {
            w.EnterMagicWindow("rome");
        }

        Assert.True(w.StepUntilOpened(opens));
        var frame = Picture.Solid(16, 8, new Color(200, 120, 60));
        w.Player.Frame = frame;
        w.Player.StartPlayback(1920);
        w.World.StepFrames(2);
        Assert.True(w.Media.blackSphere!.activeInHierarchy);
        // The picture is already playing, but the black sphere still hides it, so it must not
        // count yet.
        Assert.False(VideoWaits.ShowsUncovered(w.World, frame));

        Assert.True(w.World.StepUntil(() => VideoWaits.ShowsUncovered(w.World, frame), maxSeconds: 4));
        Assert.False(w.Media.blackSphere.activeInHierarchy);
        Assert.False(w.Media.transitionSphere!.activeInHierarchy);
        Assert.True(w.Media.videoSphere!.activeInHierarchy);

        w.Player.Close();
        w.World.StepFrames(1);
        Assert.False(VideoWaits.ShowsUncovered(w.World, frame));
    }

    [Fact]
    public void StatsFile_HasTheVideoPictureCountsAndTheFirstVideosWait()
    {
        var stats = new FrameStats();
        stats.AddFrame(16, 4, 500);
        var run = new VideoRun { Path = "a.mp4", Delivered = 310, Repeats = 10, Shown = 290, Skipped = 10, LostByLibVlc = 5 };
        // Repeats are no new pictures, while those libvlc lost were decoded: 310 - 10 + 5 = 305.
        // Dropped adds the skipped and the lost, 10 + 5 = 15.
        Assert.Equal(305, run.Decoded);
        Assert.Equal(15, run.Dropped);
        stats.AddVideo(new VideoStat(run.Path, 180, 120, 1500, run.Decoded, run.Shown, run.Dropped, run.Skipped, run.LostByLibVlc));
        stats.AddVideo(new VideoStat("b.mp4", null, 90, null, 100, 100, 0));
        stats.AddVideo(new VideoStat("c/master.m3u8", null, 70, null, 0, 0, 0, Adaptive: true, Heights: [540, 2160, 1080], Switches: [new(2917, 540, 2160), new(8120, 2160, 1080)]));

        using var stream = new MemoryStream();
        stats.WriteJson(stream);
        var json = JsonDocument.Parse(stream.ToArray()).RootElement;
        // The top-level counts are sums over the three videos, 305 + 100 + 0 decoded and 290 + 100
        // + 0 shown, whereas the tap wait is the first video's alone.
        Assert.Equal(405, json.GetProperty("video_frames_decoded").GetInt64());
        Assert.Equal(390, json.GetProperty("video_frames_shown").GetInt64());
        Assert.Equal(15, json.GetProperty("video_frames_dropped").GetInt64());
        Assert.Equal(180, json.GetProperty("tap_to_first_frame_ms").GetDouble());
        Assert.Equal(5, json.GetProperty("videos")[0].GetProperty("frames_late").GetInt64());
        var second = json.GetProperty("videos")[1];
        // An unknown wait is written as null and not left out; GetProperty would throw on a
        // missing name.
        Assert.Equal(JsonValueKind.Null, second.GetProperty("tap_to_first_frame_ms").ValueKind);
        Assert.Equal(90, second.GetProperty("open_to_first_frame_ms").GetDouble());
        Assert.False(second.GetProperty("adaptive").GetBoolean());
        Assert.Equal(0, second.GetProperty("rendition_switches").GetArrayLength());

        // An adaptive stream: the heights it showed and when it switched between them.
        var third = json.GetProperty("videos")[2];
        Assert.True(third.GetProperty("adaptive").GetBoolean());
        Assert.Equal([540, 2160, 1080], third.GetProperty("heights").EnumerateArray().Select(h => h.GetInt32()));
        Assert.Equal(
            [(2917.0, 540, 2160), (8120.0, 2160, 1080)],
            third.GetProperty("rendition_switches").EnumerateArray().Select(c => (c.GetProperty("time_ms").GetDouble(), c.GetProperty("from_height").GetInt32(), c.GetProperty("to_height").GetInt32())));
    }

    [Fact]
    public void StatsFile_MeasuresTheFramesAfterTheMeasureStepApart()
    {
        var stats = new FrameStats();
        stats.AddFrame(900, 400, 900, 30);   // start-up
        stats.AddFrame(250, 100, 1150, 20);
        // Frames added before this call stay in the figures of the whole run but are kept out of
        // "measured".
        stats.StartMeasuring();
        for (int i = 0; i < 98; i++)
        {
            // With the two frames below this makes exactly 100, so the 99th percentile is the
            // second largest value. These frames stay just under the 16.7 ms limit, which leaves
            // 20 and 40 as the two over it.
            stats.AddFrame(16.667, 3, 1200 + (i * 16.667), 8);
        }

        stats.AddFrame(20, 9, 3000, 10);
        stats.AddFrame(40, 5, 3040, 30);

        using var stream = new MemoryStream();
        stats.WriteJson(stream);
        var json = JsonDocument.Parse(stream.ToArray()).RootElement;
        // Of all 102 frames the 99th percentile is the 101st in order, and only the 900 ms frame
        // is longer than 250.
        Assert.Equal(250, json.GetProperty("frame_ms_p99").GetDouble()); // the whole run keeps the start-up
        var measured = json.GetProperty("measured");
        Assert.Equal(100, measured.GetProperty("frames").GetInt32());
        Assert.Equal(20, measured.GetProperty("frame_ms_p99").GetDouble());
        Assert.Equal(40, measured.GetProperty("frame_ms_max").GetDouble());
        Assert.Equal(2, measured.GetProperty("frames_over_16_7_ms").GetInt32());
        // The present times are the fourth argument: 98 times 8, then 10 and 30, so the 99th in
        // order is 10.
        Assert.Equal(10, measured.GetProperty("present_ms_p99").GetDouble());
    }
}
