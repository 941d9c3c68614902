using Veltaro.Engine;

namespace Veltaro.App.Menus;

/// <summary>Opens a web address given by a control in the system browser.</summary>
public class V_Hyperlink : Component
{
    /// <summary>Opens <paramref name="url"/> when it is an absolute http(s) address; anything else is refused and logged.</summary>
    public void openUrl(string url) => BrowserAddress.TryOpen(world, url, "link");
}
