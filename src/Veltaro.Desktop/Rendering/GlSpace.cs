using System.Numerics;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// The one crossing from the engine's left-handed space (x right, y up, z forward) into OpenGL's
/// right-handed one (x right, y up, looking down -z): z changes sign, nothing else. Every position and
/// direction handed to raylib's 3D functions goes through here.
/// </summary>
public static class GlSpace
{
    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Vector3 Direction(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);
}
