namespace Veltaro.Engine;

/// <summary>An object of the scene: shown or hidden, with a parent, children and components.</summary>
public sealed class SceneObject
{
    public SceneObject(string name) => Name = name;

    public string Name { get; set; }
}
