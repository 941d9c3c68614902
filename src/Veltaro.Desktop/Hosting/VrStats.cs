using System.Text.Json;
using Veltaro.Desktop.Media;
using Veltaro.Desktop.Rendering;
using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Platform;

namespace Veltaro.Desktop.Hosting;

/// <summary>
/// Figures of VR mode for the --stats file, taken once a frame after it was presented: how long from the
/// click that entered VR (the VR button of the detail screen, or a grid slot) to the first stereo frame and
/// to the first stereo frame showing the video; the frame times while a video shows in stereo; and whether
/// every decoded picture reached both eyes, each eye sampling the same picture of the one player, with one
/// texture upload per picture. Main thread only.
/// </summary>
public sealed class VrStats(World world, IInput input, SceneRenderer renderer, TextureCache textures, Func<VideoFrameCounts?> counts)
{
    private const string VrState = "CardBoard";

    /// <summary>A click older than this when VR is entered did not enter it (the state changed on its own).</summary>
    private const double ClickWindowMs = 3000;

    private readonly List<double> videoFrameMs = new(4096);
    private readonly List<double> toFirstStereo = [];
    private readonly List<double> toFirstVideo = [];
    private double previousFrameEnd;
    private double lastClickMs = double.NegativeInfinity;
    private string previousState = string.Empty;
    private double? enteredAt;
    private bool awaitingStereo;
    private bool awaitingVideo;
    private Picture? lastPicture;
    private int lastRevision;
    private long picturesInStereo;
    private long picturesEyesDiffered;
    private long uploadsAtStart = -1;
    private long uploadsLast;
    private VideoFrameCounts? countsAtStart;
    private VideoFrameCounts? countsLast;

    /// <summary>Counts the frame just presented; <paramref name="frameMs"/> since the one before, <paramref name="nowMs"/> since the app's start.</summary>
    public void AddFrame(double frameMs, double nowMs)
    {
        // The clicks of this frame were read at its start, just after the previous frame was presented.
        if (input.Touches.Any(t => t.Phase == TouchPhase.Ended) || input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space))
        {
            lastClickMs = previousFrameEnd;
        }

        string state = Scripting.ScriptRunner.AppStateOf(world);
        if (state == VrState && previousState != VrState)
        {
            enteredAt = nowMs - lastClickMs <= ClickWindowMs ? lastClickMs : previousFrameEnd;
            awaitingStereo = awaitingVideo = true;
        }

        previousState = state;
        previousFrameEnd = nowMs;
        if (!renderer.LastFrameStereo || state != VrState)
        {
            return;
        }

        if (awaitingStereo && enteredAt is double start)
        {
            toFirstStereo.Add(nowMs - start);
            awaitingStereo = false;
        }

        var picture = world.PlatformOrNull?.Player.Frame;
        if (!VideoWaits.ShowsUncovered(world, picture))
        {
            lastPicture = null;
            return;
        }

        if (awaitingVideo && enteredAt is double begin)
        {
            toFirstVideo.Add(nowMs - begin);
            awaitingVideo = false;
        }

        // Frame times of a video in stereo: from the second such frame on, so the interval lies inside the viewing.
        if (lastPicture is not null)
        {
            videoFrameMs.Add(frameMs);
        }

        if (uploadsAtStart < 0)
        {
            uploadsAtStart = textures.Uploads;
            countsAtStart = counts();
        }

        uploadsLast = textures.Uploads;
        countsLast = counts();
        if (!ReferenceEquals(picture, lastPicture) || picture!.Revision != lastRevision)
        {
            picturesInStereo++;
            var seen = (picture!, picture!.Revision);
            bool both = renderer.LeftEyePictures.Contains(seen) && renderer.RightEyePictures.Contains(seen);
            if (!both)
            {
                picturesEyesDiffered++;
            }
        }

        lastPicture = picture;
        lastRevision = picture.Revision;
    }

    /// <summary>Writes the figures as the "vr" member of the statistics object.</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject("vr");
        w.WriteNumber("entries", toFirstStereo.Count);
        Array(w, "click_to_first_stereo_frame_ms", toFirstStereo);
        Array(w, "click_to_first_video_frame_ms", toFirstVideo);
        w.WriteNumber("video_stereo_frames", videoFrameMs.Count);
        Number(w, "video_frame_ms_p50", FrameStats.Percentile(videoFrameMs, 50));
        Number(w, "video_frame_ms_p99", FrameStats.Percentile(videoFrameMs, 99));
        Number(w, "video_frame_ms_max", videoFrameMs.Count == 0 ? double.NaN : videoFrameMs.Max());
        w.WriteNumber("pictures_shown_in_stereo", picturesInStereo);
        w.WriteNumber("pictures_not_seen_by_both_eyes", picturesEyesDiffered);
        if (countsAtStart is { } a && countsLast is { } b)
        {
            // Decoded while the video showed: new pictures taken by the main thread plus those libvlc replaced first.
            w.WriteNumber("pictures_decoded", b.Shown - a.Shown + (b.Skipped - a.Skipped));
            w.WriteNumber("pictures_skipped", b.Skipped - a.Skipped);
        }

        w.WriteNumber("texture_uploads", uploadsLast - Math.Max(0, uploadsAtStart));
        w.WriteEndObject();
    }

    private static void Array(Utf8JsonWriter w, string name, List<double> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values)
        {
            w.WriteNumberValue(Math.Round(v, 1));
        }

        w.WriteEndArray();
    }

    private static void Number(Utf8JsonWriter w, string name, double value)
    {
        if (double.IsFinite(value))
        {
            w.WriteNumber(name, Math.Round(value, 3));
        }
        else
        {
            w.WriteNull(name);
        }
    }
}
