using System.Numerics;

namespace Chainring.Engine.Rendering;

/// <summary>
/// Matrices for the GL side, in System.Numerics' row-vector layout (transpose before handing them to raylib).
/// The engine's world is left-handed; the view matrix mirrors z once so GL sees a right-handed camera space.
/// </summary>
internal static class RenderMath
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World → GL camera space (camera looks down −z there) for a camera at pos with rotation rot.</summary>
    public static Matrix4x4 View(Vector3 pos, Quaternion rot)
    {
        var inv = Matrix4x4.CreateTranslation(-pos) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rot)));
        return inv * MirrorZ;
    }

    /// <summary>OpenGL perspective (depth −1..1), vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * (MathF.PI / 360f));
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    /// <summary>
    /// Orthographic light matrix looking along dir, centred on centre, covering ±extent across and
    /// depth metres along dir starting depth/2 before the centre. Texel-snapped so shadows don't shimmer
    /// (not for a <paramref name="mapSize"/> of 0).
    /// </summary>
    public static Matrix4x4 LightViewProjection(Vector3 dir, Vector3 centre, float extent, float depth, int mapSize)
    {
        dir = Vector3.Normalize(dir);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        var lup = Vector3.Cross(dir, right);
        // snap the centre to whole texels in the light's plane
        float cx = Vector3.Dot(centre, right), cy = Vector3.Dot(centre, lup);
        if (mapSize > 0)
        {
            float texel = 2f * extent / mapSize;
            cx = MathF.Floor(cx / texel) * texel;
            cy = MathF.Floor(cy / texel) * texel;
        }
        float cz = Vector3.Dot(centre, dir);
        var m = Matrix4x4.Identity;
        m.M11 = right.X; m.M21 = right.Y; m.M31 = right.Z;
        m.M12 = lup.X; m.M22 = lup.Y; m.M32 = lup.Z;
        m.M13 = dir.X; m.M23 = dir.Y; m.M33 = dir.Z;
        // x,y → ±1 across the extent; z → −1 at depth/2 before the centre, +1 at depth/2 past it
        var s = Matrix4x4.CreateScale(1f / extent, 1f / extent, 2f / depth);
        var t = Matrix4x4.CreateTranslation(-cx, -cy, -cz);
        return m * t * s;
    }

    /// <summary>Six planes (xyz normal pointing inside, w distance) of the clip volume of a row-vector matrix.</summary>
    public static void FrustumPlanes(in Matrix4x4 vp, Span<Vector4> planes)
    {
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
    }

    /// <summary>
    /// The four side planes (x and y, normals inside) of the clip volume of a row-vector matrix narrowed to
    /// ±<paramref name="fraction"/> of it: an orthographic light's square, less a border.
    /// </summary>
    public static void SidePlanes(in Matrix4x4 vp, float fraction, Span<Vector4> planes)
    {
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44) * fraction;
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
    }

    /// <summary>True only when the whole box lies inside every plane.</summary>
    public static bool BoxInside(ReadOnlySpan<Vector4> planes, Vector3 centre, Vector3 extents)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float d = p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W;
            float r = MathF.Abs(p.X) * extents.X + MathF.Abs(p.Y) * extents.Y + MathF.Abs(p.Z) * extents.Z;
            if (d - r < 0f) return false;
        }
        return true;
    }

    /// <summary>World-space box around a local box under a (possibly scaled, rotated) world matrix.</summary>
    public static void TransformBounds(Vector3 min, Vector3 max, in Matrix4x4 m, out Vector3 centre, out Vector3 extents)
    {
        var c = (min + max) * 0.5f;
        var e = (max - min) * 0.5f;
        centre = Vector3.Transform(c, m);
        extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public static bool BoxInFrustum(ReadOnlySpan<Vector4> planes, Vector3 centre, Vector3 extents)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float d = p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W;
            float r = MathF.Abs(p.X) * extents.X + MathF.Abs(p.Y) * extents.Y + MathF.Abs(p.Z) * extents.Z;
            if (d + r < 0f) return false;
        }
        return true;
    }

    /// <summary>True when some point of the box lies within <paramref name="distance"/> of <paramref name="eye"/> (any box for infinity).</summary>
    public static bool BoxWithin(Vector3 eye, float distance, Vector3 centre, Vector3 extents)
    {
        if (float.IsPositiveInfinity(distance)) return true;
        var d = Vector3.Max(Vector3.Abs(eye - centre) - extents, Vector3.Zero);
        return d.LengthSquared() <= distance * distance;
    }

    /// <summary>Distance from <paramref name="eye"/> to the box's nearest point (0 inside it).</summary>
    public static float BoxDistance(Vector3 eye, Vector3 centre, Vector3 extents) =>
        Vector3.Max(Vector3.Abs(eye - centre) - extents, Vector3.Zero).Length();

    /// <summary>Clip-space → normalised device coordinates of a world point (tests and picking).</summary>
    public static Vector3 ToNdc(Vector3 world, in Matrix4x4 vp)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), vp);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }
}
