using Veltaro.Engine;

namespace Veltaro.App.App;

/// <summary>
/// Marks its object to survive scene loads. The app runs in one scene for its whole life, so the mark is
/// all there is to it: it tells readers of the scene which objects are meant to live for the whole run.
/// </summary>
public sealed class DontDestroyObject : Component
{
    /// <summary>True once the object has been marked, from its creation on.</summary>
    public bool survivesSceneLoads { get; private set; }

    protected override void Awake() => survivesSceneLoads = true;
}
