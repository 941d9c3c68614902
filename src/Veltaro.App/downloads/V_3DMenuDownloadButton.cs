using System.Collections;
using Veltaro.App.App;
using Veltaro.App.Playback;
using Veltaro.App.VrMenu;
using Veltaro.Engine;
using Veltaro.Engine.Routines;

namespace Veltaro.App.Downloads;

/// <summary>
/// A download button of the VR menu, for the media being shown: deletes it when it is stored; on a
/// 4K-capable device opens or closes the choice of download quality for a video; otherwise starts
/// the download at once (2K, or the photo).
/// </summary>
/// <remarks>
/// The VR scene binds <see cref="toggleQualityButtons"/> to the button's click and gives the two
/// objects; the quality buttons inside <see cref="qualitySettingButtons"/> set the quality and then
/// run <see cref="V_3DUIManager.downloadVideoToViewOffLineMode"/>.
/// </remarks>
public class V_3DMenuDownloadButton : Component
{
    /// <summary>Seconds <see cref="alreadyDownloadingMessage"/> stays up.</summary>
    public const double AlreadyDownloadingSeconds = 2;

    /// <summary>The VR choice of download quality shown beside the button.</summary>
    public SceneObject? qualitySettingButtons;

    /// <summary>Tells the user that a download is already running.</summary>
    public SceneObject? alreadyDownloadingMessage;

    /// <summary>
    /// Seconds of world time the button takes no press after it turned into Download or Delete: the second
    /// press of a double click would otherwise act on the new meaning (download again what was just
    /// deleted, delete what has just been stored).
    /// </summary>
    public const double SettleSeconds = 0.5;

    private double takesPressesAt = double.NegativeInfinity;

    /// <summary>The button's meaning changed: presses are not taken for <see cref="SettleSeconds"/>.</summary>
    public void HoldBackPresses() => takesPressesAt = world.Time + SettleSeconds;

    /// <summary>The button's press action.</summary>
    public void toggleQualityButtons()
    {
        if (world.Time < takesPressesAt)
        {
            return;
        }

        var list = V_GameManager.Instance.videoDataList;
        var media = V_MediaManager.Instance;
        int index = media.mediaIndexFromDatabaseUsedByPlayer;
        if (index < 0 || index >= list.Count)
        {
            return;
        }

        var entry = list[index];
        if (entry.dataDownloadedToDevice)
        {
            qualitySettingButtons?.SetActive(false);
            V_DownloadManager.Instance.destroyDownloadedData(index);
            HoldBackPresses();
            return;
        }

        if (media.ableToPlay4K && entry.isItAVideo)
        {
            if (qualitySettingButtons is { activeSelf: true })
            {
                qualitySettingButtons.SetActive(false);
            }
            else if (V_DownloadManager.Instance.currentlyDownloadingSomeMedia && alreadyDownloadingMessage is { activeSelf: false })
            {
                StartRoutine(showAlreadyDownloadMessage());
            }
            else
            {
                qualitySettingButtons?.SetActive(true);
            }

            return;
        }

        V_3DUIManager.Instance.downloadVideoToViewOffLineMode();
    }

    /// <summary>Shows <see cref="alreadyDownloadingMessage"/> for 2 seconds.</summary>
    public IEnumerator showAlreadyDownloadMessage()
    {
        alreadyDownloadingMessage?.SetActive(true);
        yield return new WaitForSeconds(AlreadyDownloadingSeconds);
        alreadyDownloadingMessage?.SetActive(false);
    }
}
