using Veltaro.App.Downloads;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>
/// Shows a hint while a list has no visible entries (the download panel before anything is stored), and
/// hides the controls that act on the entries (Delete all) while there are none.
/// </summary>
public class EmptyListHint : Component
{
    public SceneObject? list;

    public SceneObject? hint;

    /// <summary>Shown only while the list has entries; null for none.</summary>
    public SceneObject? onlyWhenListed;

    /// <summary>The hint's text; with <see cref="whileDownloadingText"/> it tells a download under way apart from nothing at all.</summary>
    public Label? hintLabel;

    public string emptyText = "";

    /// <summary>The hint while a download runs and nothing is stored yet; empty keeps <see cref="emptyText"/>.</summary>
    public string whileDownloadingText = "";

    protected override void LateUpdate()
    {
        if (list is null || hint is null)
        {
            return;
        }

        bool empty = true;
        foreach (var child in list.Children)
        {
            if (child.activeSelf && !child.IsPendingDestroy)
            {
                empty = false;
                break;
            }
        }

        if (hint.activeSelf != empty)
        {
            hint.SetActive(empty);
        }

        if (onlyWhenListed is not null && onlyWhenListed.activeSelf == empty)
        {
            onlyWhenListed.SetActive(!empty);
        }

        if (empty && hintLabel is not null && whileDownloadingText.Length > 0)
        {
            bool downloading = world.GetSingleton<V_DownloadManager>() is { currentlyDownloadingSomeMedia: true };
            string text = downloading ? whileDownloadingText : emptyText;
            if (hintLabel.text != text)
            {
                hintLabel.text = text;
            }
        }
    }
}
