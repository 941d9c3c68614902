using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Scene;

/// <summary>What <see cref="AppScene.Build"/> made, for the host and for tests to reach.</summary>
public sealed class SceneRefs
{
    public SceneObject mainCamera = null!;

    public Canvas canvas = null!;

    public SceneObject splashScreen = null!;
}
