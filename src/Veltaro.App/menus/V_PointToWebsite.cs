using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>Makes the button of its own object open the app's store page.</summary>
public class V_PointToWebsite : Component
{
    public Button? websiteButton;

    /// <summary>The app's page in the platform's app store; a setting.</summary>
    public string storePageUrl = string.Empty;

    public void goToWebsite() => BrowserAddress.TryOpen(world, storePageUrl, "store page");

    protected override void Start()
    {
        websiteButton = gameObject.GetComponent<Button>();
        websiteButton?.AddListener(goToWebsite);
    }
}
