using Veltaro.Engine;
using Veltaro.Engine.Graphics;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;

namespace Veltaro.App.VrMenu;

/// <summary>
/// Ties a VR button to the gaze target on the same object. While the gaze or the controller's ray rests on it
/// (over until out) its backing is lit, so the user sees what a click would press; an empty slot of the grid
/// and a button that cannot be pressed stay as they are. Clicks reach the button through the gaze layer.
/// </summary>
public sealed class V_VRInteratableButton : Component
{
    public Button? m_Button;

    public GazeTarget? m_InteractiveItem;

    /// <summary>How far the backing is lit towards white while pointed at.</summary>
    public const float HighlightAmount = 0.22f;

    /// <summary>The backing's colour before it was lit, while it is lit.</summary>
    private Color? restColor;

    /// <summary>Whether the backing is lit now.</summary>
    public bool isHighlighted => restColor is not null;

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
        HandleOut();
        if (m_InteractiveItem is not null)
        {
            m_InteractiveItem.onPointerEnter.Remove(HandleOver);
            m_InteractiveItem.onPointerExit.Remove(HandleOut);
        }
    }

    public void HandleOver()
    {
        if (restColor is not null || m_Button is not { interactable: true } || gameObject.GetComponent<Image>() is not { } backing
            || gameObject.GetComponent<V_Button3DMenuVideo>() is { isPlaceholder: true })
        {
            return;
        }

        restColor = backing.color;
        backing.color = backing.color.Lerp(Color.White, HighlightAmount);
    }

    public void HandleOut()
    {
        if (restColor is { } rest && gameObject.GetComponent<Image>() is { } backing)
        {
            backing.color = rest;
        }

        restColor = null;
    }
}
