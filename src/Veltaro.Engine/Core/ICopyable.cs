namespace Veltaro.Engine;

/// <summary>
/// A mutable value held by a component that must not be shared between a template and its copies.
/// <see cref="World.Instantiate"/> calls <see cref="CopyForInstance"/> for every such field.
/// </summary>
public interface ICopyable
{
    object CopyForInstance();
}
