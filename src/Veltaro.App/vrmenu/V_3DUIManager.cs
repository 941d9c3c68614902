using Veltaro.Engine;

namespace Veltaro.App.VrMenu;

/// <summary>
/// The VR grid menu. For now only the members the 2D menus call exist; the grid itself is filled in
/// with the VR work.
/// </summary>
public class V_3DUIManager : Component
{
    /// <summary>The one VR menu manager of the current world, or null before it is created.</summary>
    public static V_3DUIManager? Instance => World.CurrentOrNull?.GetSingleton<V_3DUIManager>();

    /// <summary>The root of the VR menu.</summary>
    public SceneObject? UI_Base;

    /// <summary>Shows the grid page <paramref name="page"/>. Filled in with the VR work.</summary>
    public virtual void display3DMenu(int page, bool resetPage)
    {
    }

    protected override void Awake()
    {
        if (Instance is { } other && other != this)
        {
            enabled = false;
            return;
        }

        world.SetSingleton(this);
    }
}
