using Veltaro.App.VrMenu;
using Veltaro.Engine;

namespace Veltaro.App.Downloads;

/// <summary>STAND-IN for the VR download button, built with the downloads: the press starts the VR download action.</summary>
public class V_3DMenuDownloadButton : Component
{
    /// <summary>The VR choice of download quality shown beside the button.</summary>
    public SceneObject? qualitySettingButtons;

    /// <summary>Tells the user that a download is already running.</summary>
    public SceneObject? alreadyDownloadingMessage;

    /// <summary>The button's press action.</summary>
    public void toggleQualityButtons() => V_3DUIManager.Instance.downloadVideoToViewOffLineMode();
}
