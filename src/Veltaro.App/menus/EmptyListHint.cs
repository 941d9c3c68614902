using Veltaro.Engine;

namespace Veltaro.App.Menus;

/// <summary>Shows a hint while a list has no visible entries (the download panel before anything is stored).</summary>
public class EmptyListHint : Component
{
    public SceneObject? list;

    public SceneObject? hint;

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
    }
}
