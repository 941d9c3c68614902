using Veltaro.Engine.UI;

namespace Veltaro.App.Scene;

/// <summary>
/// The download manager's scene references that the menus' objects provide: the detail screen's
/// progress bar. The VR menu's bars are given by the VR scene (<c>downloadProgressBar3Ds</c>).
/// </summary>
public static class DownloadScene
{
    /// <summary>Called once the menus and the manager exist, before the managers' object is shown.</summary>
    public static void Build(SceneRefs refs, MenuScene.Refs menuUi)
    {
        var downloads = refs.downloadManager;
        downloads.progressBarContainer = menuUi.progressBarContainer;
        downloads.downloadProgressBar = menuUi.progressBarContainer.GetComponent<ProgressBar>();
    }
}
