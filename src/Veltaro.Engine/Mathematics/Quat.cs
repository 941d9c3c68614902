using System.Numerics;

namespace Veltaro.Engine.Mathematics;

/// <summary>
/// The one place where rotation conventions live: left-handed, y up, z forward, angles in degrees.
/// <c>Euler(x, y, z)</c> turns about z first, then x, then y; <c>Multiply(p, q)</c> applies q first.
/// A positive angle about an axis turns clockwise when looking along the axis, so turning
/// forward (0, 0, 1) by +90° about y gives right (1, 0, 0).
/// </summary>
public static class Quat
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * DegToRad);
    }

    public static Quaternion Euler(float x, float y, float z) =>
        Multiply(AngleAxis(y, Vector3.UnitY), Multiply(AngleAxis(x, Vector3.UnitX), AngleAxis(z, Vector3.UnitZ)));

    public static Quaternion Euler(Vector3 angles) => Euler(angles.X, angles.Y, angles.Z);

    /// <summary>The rotation that applies <paramref name="q"/> first and then <paramref name="p"/>.</summary>
    public static Quaternion Multiply(Quaternion p, Quaternion q) => Quaternion.Normalize(p * q);

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>Euler angles in degrees, each in [0, 360), such that <c>Euler(result) == q</c>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);

        // Rotation matrix entries for R = Ry * Rx * Rz; x comes from the forward axis' height.
        var f = Rotate(q, Vector3.UnitZ);
        var u = Rotate(q, Vector3.UnitY);
        var r = Rotate(q, Vector3.UnitX);
        float sinX = Math.Clamp(-f.Y, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            // Looking straight up or down: y and z turn about the same axis; put it all in y.
            z = 0;
            y = MathF.Atan2(-r.Z, r.X);
        }

        return new Vector3(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
    }

    /// <summary>A rotation whose forward is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var f = Vector3.Normalize(forward);
        var rr = Vector3.Cross(up, f);
        if (rr.LengthSquared() < 1e-12f)
        {
            // Up is parallel to forward: any perpendicular right will do.
            rr = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ, f);
        }

        var r = Vector3.Normalize(rr);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Unsigned angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(dot) * RadToDeg;
    }

    /// <summary>Unsigned angle in degrees between two directions (0 to 180).</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f)
        {
            return 0f;
        }

        return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f)) * RadToDeg;
    }

    /// <summary>Removes the component along <paramref name="normal"/>.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        return sq < 1e-15f ? v : v - (normal * (Vector3.Dot(v, normal) / sq));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees < 0)
        {
            degrees += 360f;
        }

        return degrees >= 359.9995f ? 0f : degrees;
    }
}
