using System.Numerics;

namespace Chainring.Engine.Maths;

/// <summary>Rotation helpers in the engine's left-handed, degrees-based convention.</summary>
public static class Rot
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Euler(x, y, z): about z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Reads Euler angles back, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        float x = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * Rad2Deg;
        float y, z;
        if (MathF.Abs(f.Y) > 0.99999f)
        {
            // gimbal lock: fold roll into yaw, keep z at 0
            y = MathF.Atan2(-r.Z, r.X) * Rad2Deg;
            z = 0f;
        }
        else
        {
            y = MathF.Atan2(f.X, f.Z) * Rad2Deg;
            z = MathF.Atan2(r.Y, u.Y) * Rad2Deg;
        }
        return new Vector3(Wrap360(x), Wrap360(y), Wrap360(z));
    }

    /// <summary><see cref="ToEuler"/>'s x alone (pitch), the same number without the other two angles.</summary>
    public static float Pitch(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return Wrap360(MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * Rad2Deg);
    }

    /// <summary><see cref="ToEuler"/>'s z alone (roll), the same number without the other two angles.</summary>
    public static float Roll(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        if (MathF.Abs(f.Y) > 0.99999f) return Wrap360(0f);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        return Wrap360(MathF.Atan2(r.Y, u.Y) * Rad2Deg);
    }

    public static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        if (a >= 360f) a -= 360f;
        return a;
    }

    /// <summary>Signed angle in (-180, 180].</summary>
    public static float Signed(float a)
    {
        a = Wrap360(a);
        return a > 180f ? a - 360f : a;
    }

    /// <summary>Maps +z to forward, keeping up as close to the given up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-10f)
            right = Vector3.Cross(MathF.Abs(forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        // columns are the images of x, y, z; System.Numerics stores rows as basis vectors
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>Unsigned angle between two directions in degrees.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = a.Length() * b.Length();
        if (d < 1e-12f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Applies q2 first, then q1 (same as q1 * q2).</summary>
    public static Quaternion Mul(Quaternion q1, Quaternion q2) => q1 * q2;

    public static Vector3 Apply(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
