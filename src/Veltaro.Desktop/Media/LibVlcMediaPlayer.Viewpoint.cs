namespace Veltaro.Desktop.Media;

// The view for ambisonic sound: libvlc turns the sound field of a track its MP4 demuxer found marked as
// ambisonic (an SA3D box) and leaves any other sound as it is. The view is handed on only while a media
// plays, only when it changed (and once more when a newly opened media starts), and not for a media whose
// spatial audio box was read before it played and found missing or damaged.
public sealed partial class LibVlcMediaPlayer
{
    // libvlc's default field of view; it concerns only libvlc's own 360 video output, which this player does not use.
    private const float LibVlcFieldOfView = 80;

    private (float Yaw, float Pitch, float Roll)? wantedView;
    private (float Yaw, float Pitch, float Roll)? sentView;

    public void UpdateViewpoint(float yawDegrees, float pitchDegrees, float rollDegrees)
    {
        if (!float.IsFinite(yawDegrees) || !float.IsFinite(pitchDegrees) || !float.IsFinite(rollDegrees))
        {
            return;
        }

        wantedView = (Wrap(yawDegrees), Math.Clamp(pitchDegrees, -90, 90), Wrap(rollDegrees));
        SendViewpoint();
    }

    /// <summary>
    /// libvlc's yaw, pitch and roll for a view of this player's convention (yaw to the right, pitch up, roll
    /// with the head tilted to the right). Measured with tones in a first-order ambisonic track: libvlc's yaw
    /// of +90 puts a tone ahead in the left ear (the viewer turned right) and its roll of +90 a tone above
    /// (the head tilted right), but its pitch of +45 puts a tone above behind the head (looking down), so the
    /// pitch changes sign.
    /// </summary>
    internal static (float Yaw, float Pitch, float Roll) ToLibVlc((float Yaw, float Pitch, float Roll) view) => (view.Yaw, -view.Pitch, view.Roll);

    private void SendViewpoint()
    {
        // Sound read as plain (or as damaged, played plain) has nothing to turn; sound not read may still.
        if (media is null || !state.Started || state.Ended || state.Sound is SpatialSound.Plain or SpatialSound.Damaged
            || wantedView is not { } view || sentView == view)
        {
            return;
        }

        var (yaw, pitch, roll) = ToLibVlc(view);
        player.UpdateViewpoint(yaw, pitch, roll, LibVlcFieldOfView, absolute: true);
        sentView = view;
    }

    // Degrees into ]-180, 180].
    private static float Wrap(float degrees)
    {
        float d = degrees % 360;
        return d > 180 ? d - 360 : d <= -180 ? d + 360 : d;
    }
}
