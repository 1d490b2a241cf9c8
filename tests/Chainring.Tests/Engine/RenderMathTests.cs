using System.Numerics;
using Chainring.Engine.Maths;
using Chainring.Engine.Rendering;
using Xunit;

namespace Chainring.Tests.Engine;

public class RenderMathTests
{
    private static Matrix4x4 ViewProj(Vector3 camPos, Quaternion camRot) =>
        RenderMath.View(camPos, camRot) * RenderMath.Perspective(60f, 16f / 9f, 0.1f, 500f);

    [Theory]
    // camera at the origin looking down +z: +x is right, +y is up on screen
    [InlineData(0f, 0f, 0f, 2f, 0f, 10f, 1, 0)]
    [InlineData(0f, 0f, 0f, -2f, 0f, 10f, -1, 0)]
    [InlineData(0f, 0f, 0f, 0f, 2f, 10f, 0, 1)]
    // turned 90° about y (clockwise from above, facing +x): +z world is now on the left
    [InlineData(0f, 90f, 0f, 10f, 0f, 2f, -1, 0)]
    // pitched down 30°: a point ahead on the ground appears below a point ahead at eye height
    [InlineData(30f, 0f, 0f, 0f, -5.7735f, 10f, 0, 0)]
    public void World_points_land_on_the_expected_side_of_the_screen(float pitch, float yaw, float roll, float x, float y, float z, int sideX, int sideY)
    {
        var vp = ViewProj(Vector3.Zero, Rot.Euler(pitch, yaw, roll));
        var ndc = RenderMath.ToNdc(new Vector3(x, y, z), vp);
        Assert.InRange(ndc.Z, -1f, 1f);
        Assert.Equal(sideX, Side(ndc.X));
        Assert.Equal(sideY, Side(ndc.Y));
    }

    private static int Side(float v) => MathF.Abs(v) < 1e-3f ? 0 : MathF.Sign(v);

    [Fact]
    public void Depth_grows_with_distance_and_points_behind_are_outside()
    {
        var vp = ViewProj(new Vector3(0, 1, -5), Quaternion.Identity);
        float near = RenderMath.ToNdc(new Vector3(0, 1, 0), vp).Z;
        float far = RenderMath.ToNdc(new Vector3(0, 1, 100), vp).Z;
        Assert.True(near < far);
        var behind = Vector4.Transform(new Vector4(0, 1, -10, 1), vp);
        Assert.True(behind.W < 0f, "a point behind the camera must have negative clip w");
    }

    [Fact]
    public void Front_faces_of_built_meshes_are_clockwise_on_screen_so_gl_front_faces_are_culled()
    {
        // camera looking down +z at a box: every triangle whose normal faces the camera must project clockwise
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0.3f, -0.2f, 5f), new Vector3(1f, 1.5f, 2f));
        var mesh = mb.Build();
        var camPos = new Vector3(0.5f, 1f, 0f);
        var vp = ViewProj(camPos, Rot.Euler(10f, 5f, 0f));
        int checkedFaces = 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            bool facing = Vector3.Dot(n, camPos - a) > 0f;
            var pa = RenderMath.ToNdc(a, vp); var pb = RenderMath.ToNdc(b, vp); var pc = RenderMath.ToNdc(c, vp);
            float signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            Assert.Equal(facing, signedArea < 0f); // clockwise = negative area with y up
            checkedFaces++;
        }
        Assert.Equal(12, checkedFaces);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]       // straight ahead
    [InlineData(0f, 0f, -10f, 1f, false)]     // behind
    [InlineData(0f, 0f, 600f, 1f, false)]     // past the far plane
    [InlineData(40f, 0f, 10f, 1f, false)]     // far off to the right
    [InlineData(40f, 0f, 10f, 35f, true)]     // huge box reaching into view
    [InlineData(0f, 0f, 0f, 0.5f, true)]      // around the camera itself
    public void Boxes_are_culled_only_when_wholly_outside(float x, float y, float z, float halfSize, bool expected)
    {
        var vp = ViewProj(Vector3.Zero, Quaternion.Identity);
        Span<Vector4> planes = stackalloc Vector4[6];
        RenderMath.FrustumPlanes(vp, planes);
        Assert.Equal(expected, RenderMath.BoxInFrustum(planes, new Vector3(x, y, z), new Vector3(halfSize)));
    }

    [Fact]
    public void Transformed_bounds_enclose_every_transformed_corner()
    {
        var m = Matrix4x4.CreateScale(2f, 0.5f, 1f) * Matrix4x4.CreateFromQuaternion(Rot.Euler(20f, 35f, -50f)) * Matrix4x4.CreateTranslation(3, -1, 7);
        var min = new Vector3(-1, 0, -2);
        var max = new Vector3(1, 3, 0.5f);
        RenderMath.TransformBounds(min, max, m, out var centre, out var ext);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            var w = Vector3.Transform(corner, m);
            var d = Vector3.Abs(w - centre) - ext;
            Assert.True(d.X <= 1e-4f && d.Y <= 1e-4f && d.Z <= 1e-4f, $"corner {w} outside {centre} ± {ext}");
        }
    }

    [Fact]
    public void Shadow_matrix_covers_the_extent_around_the_centre_and_orders_depth_along_the_light()
    {
        var dir = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.5f));
        var centre = new Vector3(100f, 2f, -40f);
        var lvp = RenderMath.LightViewProjection(dir, centre, 40f, 240f, 2048);
        var c = RenderMath.ToNdc(centre, lvp);
        Assert.InRange(MathF.Abs(c.X), 0f, 0.01f);
        Assert.InRange(MathF.Abs(c.Y), 0f, 0.01f);
        // a roof above the centre is nearer the light than the ground below it
        var roof = RenderMath.ToNdc(centre - dir * 10f, lvp);
        Assert.True(roof.Z < c.Z);
        Assert.InRange(roof.X, c.X - 1e-3f, c.X + 1e-3f);
        // a point 39 m to the side still lies on the map; 45 m does not
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        Assert.InRange(RenderMath.ToNdc(centre + side * 39f, lvp).X, -1f, 1f);
        Assert.False(MathF.Abs(RenderMath.ToNdc(centre + side * 45f, lvp).X) <= 1f);
    }
}
