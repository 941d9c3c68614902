using Veltaro.Engine;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;

namespace Veltaro.App.VrMenu;

/// <summary>
/// Ties a VR button to the gaze target on the same object. Hovering has no effect of its own; clicks
/// reach the button through the gaze layer.
/// </summary>
public sealed class V_VRInteratableButton : Component
{
    public Button? m_Button;

    public GazeTarget? m_InteractiveItem;

    protected override void Awake()
    {
        m_Button = gameObject.GetComponent<Button>();
        m_InteractiveItem = gameObject.GetComponent<GazeTarget>();
    }

    protected override void OnEnable()
    {
        if (m_InteractiveItem is not null)
        {
            m_InteractiveItem.onPointerEnter.Add(HandleOver);
            m_InteractiveItem.onPointerExit.Add(HandleOut);
        }
    }

    protected override void OnDisable()
    {
        if (m_InteractiveItem is not null)
        {
            m_InteractiveItem.onPointerEnter.Remove(HandleOver);
            m_InteractiveItem.onPointerExit.Remove(HandleOut);
        }
    }

    public void HandleOver()
    {
    }

    public void HandleOut()
    {
    }
}
