using System.Numerics;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Scene;

/// <summary>
/// The download manager's scene references: the detail screen's progress bar, which the menus' objects
/// provide, and the VR menu's bars, one along the foot of each grid copy, under its control row.
/// </summary>
public static class DownloadScene
{
    /// <summary>Canvas units from a VR grid's bottom edge to its progress bar's centre.</summary>
    private const float VrBarLift = 12;

    /// <summary>Called once the menus and the manager exist, before the managers' object is shown.</summary>
    public static void Build(SceneRefs refs, MenuScene.Refs menuUi)
    {
        var downloads = refs.downloadManager;
        downloads.progressBarContainer = menuUi.progressBarContainer;
        downloads.downloadProgressBar = menuUi.progressBarContainer.GetComponent<ProgressBar>();
    }

    /// <summary>Adds the VR menu's bars, hidden; called once the VR scene is built.</summary>
    public static void BuildVrBars(SceneRefs refs, VrScene.Refs vr)
    {
        refs.downloadManager.downloadProgressBar3Ds = [VrBar(vr.grid1), VrBar(vr.grid2)];
    }

    private static ProgressBar VrBar(SceneObject grid)
    {
        var o = grid.CreateChild("DownloadProgressBar3D");
        o.Rect!.anchorMin = new Vector2(0.5f, 0);
        o.Rect.anchorMax = new Vector2(0.5f, 0);
        o.Rect.pivot = new Vector2(0.5f, 0.5f);
        o.Rect.sizeDelta = new Vector2(VrScene.GridSize.X - 80, 8);
        o.Rect.anchoredPosition = new Vector2(0, VrBarLift);
        var bar = o.AddComponent<ProgressBar>();
        bar.color = Theme.Outline;
        bar.fillColor = Theme.Accent;
        bar.cornerRadius = 4;
        o.SetActive(false);
        return bar;
    }
}
