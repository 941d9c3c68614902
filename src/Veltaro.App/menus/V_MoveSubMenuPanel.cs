using Veltaro.Engine;

namespace Veltaro.App.Menus;

/// <summary>Marks the side panel's moving part; it has no behaviour of its own.</summary>
public class V_MoveSubMenuPanel : Component
{
}
