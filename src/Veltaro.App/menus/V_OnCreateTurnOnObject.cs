using Veltaro.Engine;

namespace Veltaro.App.Menus;

/// <summary>Shows the detail screen's close-dropdown button for as long as this component's object exists.</summary>
public class V_OnCreateTurnOnObject : Component
{
    protected override void Awake() => V_2DUIManager.InstanceOrNull?.buttonCloseDropdownOnName?.SetActive(true);

    protected override void OnDestroy() => V_2DUIManager.InstanceOrNull?.buttonCloseDropdownOnName?.SetActive(false);
}
