using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>Writes the app's version into the label of its own object.</summary>
public class VersionLabel : Component
{
    protected override void Start()
    {
        if (gameObject.GetComponent<Label>() is { } label && world.PlatformOrNull is { } platform)
        {
            label.text = "Version " + platform.App.Version;
        }
    }
}
