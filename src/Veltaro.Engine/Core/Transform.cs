using System.Numerics;
using Veltaro.Engine.Mathematics;

namespace Veltaro.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, in the engine's left-handed,
/// y-up, z-forward space. World values are computed from the chain of parents on every read.
/// </summary>
public sealed class Transform
{
    internal Transform(SceneObject owner) => gameObject = owner;

    public SceneObject gameObject { get; }

    public Vector3 localPosition { get; set; }

    public Quaternion localRotation { get; set; } = Quaternion.Identity;

    public Vector3 localScale { get; set; } = Vector3.One;

    public Transform? parent => gameObject.Parent?.Transform;

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 localEulerAngles
    {
        get => Quat.ToEuler(localRotation);
        set => localRotation = Quat.Euler(value.X, value.Y, value.Z);
    }

    public Quaternion rotation
    {
        get => parent is null ? localRotation : Quat.Multiply(parent.rotation, localRotation);
        set => localRotation = parent is null ? value : Quat.Multiply(Quaternion.Inverse(parent.rotation), value);
    }

    public Vector3 eulerAngles
    {
        get => Quat.ToEuler(rotation);
        set => rotation = Quat.Euler(value.X, value.Y, value.Z);
    }

    public Vector3 position
    {
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Vector3 lossyScale => parent is null ? localScale : parent.lossyScale * localScale;

    public Vector3 right => Quat.Rotate(rotation, Vector3.UnitX);

    public Vector3 up => Quat.Rotate(rotation, Vector3.UnitY);

    public Vector3 forward => Quat.Rotate(rotation, Vector3.UnitZ);

    /// <summary>A point in this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => position + Quat.Rotate(rotation, lossyScale * local);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = lossyScale;
        var v = Quat.Rotate(Quaternion.Inverse(rotation), world - position);
        return new Vector3(Div(v.X, scale.X), Div(v.Y, scale.Y), Div(v.Z, scale.Z));

        static float Div(float a, float b) => b == 0 ? 0 : a / b;
    }

    public Vector3 TransformDirection(Vector3 local) => Quat.Rotate(rotation, local);

    /// <summary>Turns by Euler angles in degrees, in local space (like a camera's own axes).</summary>
    public void Rotate(float x, float y, float z) => localRotation = Quat.Multiply(localRotation, Quat.Euler(x, y, z));

    /// <summary>Turns <paramref name="angle"/> degrees about a world-space axis through the object.</summary>
    public void RotateAround(Vector3 worldAxis, float angle) => rotation = Quat.Multiply(Quat.AngleAxis(angle, worldAxis), rotation);

    internal void CopyFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
    }
}
