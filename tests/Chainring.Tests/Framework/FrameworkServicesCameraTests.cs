/*
 * Checks the camera manager, the chase camera and the cinematic camera in small scenes built by
 * each test. NewWorld gives every test its own runtime and empty scene, and Ring adds a round
 * circuit for the cinematic tests. The usual path is to create nodes and components, run frames so
 * that they act on the scene, then compare the camera's pose, the enabled flags or the filming
 * spots. Where a test asserts straight after a call with no frame between, the effect has to
 * happen inside that call.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Framework.Progress;
using Xunit;

namespace Chainring.Tests.Framework;

public class FrameworkServicesCameraTests
{
    private static (Runtime Rt, Scene Scene) NewWorld()
    {
        var rt = new Runtime(headless: true) { StrictFaults = true }.Seeded();
        return (rt, rt.NewEmptyScene());
    }

    /// <summary>
    /// Counts whatever FindAll returns, so the "one camera on" checks rest on FindAll leaving out
    /// disabled cameras.
    /// </summary>
    private static int EnabledCameras(Scene s) => s.FindAll<Camera>().Count;

    [Fact]
    public void Manager_keeps_exactly_one_camera_on_through_every_switch()
    {
        var (rt, s) = NewWorld();
        var target = s.CreateNode("Racer");
        var chaseNode = s.CreateNode("ChaseCam");
        chaseNode.AddComponent<Camera>();
        var chase = chaseNode.AddComponent(new PlayerCamera { target = target });
        var cineNode = s.CreateNode("CineCam");
        cineNode.AddComponent<Camera>();
        var cine = cineNode.AddComponent(new CinematicCamera());
        var mgr = s.CreateNode("Cameras").AddComponent(new CameraManager { playerCamera = chase, cinematicCamera = cine });
        // The manager was given no start mode; after this one frame it must have settled on the
        // player camera.
        rt.RunFrames(1);

        Assert.Equal(CameraMode.Player, mgr.Mode);
        Assert.Same(CameraManager.instance, mgr);
        // Going back and forth three times would show state left over from an earlier switch,
        // which a single round could miss.
        for (int i = 0; i < 3; i++)
        {
            mgr.ActivateCinematicCamera();
            rt.RunFrames(1);
            Assert.Equal(1, EnabledCameras(s));
            Assert.Same(cineNode, Camera.Main(s)!.Node);
            Assert.True(cine.Enabled);
            Assert.False(chase.Enabled);

            mgr.ActivatePlayerCamera();
            rt.RunFrames(1);
            Assert.Equal(1, EnabledCameras(s));
            Assert.Same(chaseNode, Camera.Main(s)!.Node);
            Assert.True(chase.Enabled);
            Assert.False(cine.Enabled);
        }
    }

    /// <summary>
    /// Both controllers sit on the camera's own node, so the manager has to toggle the controllers
    /// alone. Turning off the camera of the outgoing controller would blank the incoming one too.
    /// </summary>
    [Fact]
    public void Controllers_sharing_one_camera_switch_while_the_camera_stays_on()
    {
        var (rt, s) = NewWorld();
        var camNode = s.CreateNode("MainCamera");
        var cam = camNode.AddComponent<Camera>();
        var chase = camNode.AddComponent(new PlayerCamera { target = s.CreateNode("Racer") });
        var cine = camNode.AddComponent(new CinematicCamera());
        var mgr = s.CreateNode("Cameras").AddComponent(new CameraManager { playerCamera = chase, cinematicCamera = cine, startMode = CameraMode.Cinematic });
        rt.RunFrames(1);
        Assert.True(cam.Enabled);
        Assert.True(cine.Enabled);
        Assert.False(chase.Enabled);
        // No frame runs after this call, so the enabled flags must already have changed when it
        // returns.
        mgr.ActivatePlayerCamera();
        Assert.True(cam.Enabled);
        Assert.True(chase.Enabled);
        Assert.False(cine.Enabled);
    }

    [Theory]
    // wall between the rider and where the camera wants to be: it stops in front of the wall
    [InlineData(true, 1.7f, true)]
    // nothing in the way: the full chase distance
    [InlineData(false, 1.7f, false)]
    // asked to sit below the ground: lifted above it
    [InlineData(false, -1.5f, true)]
    public void Chase_camera_is_pulled_in_front_of_walls_and_kept_above_ground(bool wall, float height, bool obstructed)
    {
        var (rt, s) = NewWorld();
        var ground = s.CreateNode("Ground");
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
        if (wall)
        {
            var w = s.CreateNode("Wall");
            w.Position = new Vector3(0, 1.5f, -2f);
            // With its centre at z = -2 and a depth of 0.4, the wall fills z from -2.2 to -1.8.
            // The unobstructed chase position, 4.2 m behind the rider, would be beyond it.
            w.AddComponent(new BoxCollider { Size = new Vector3(10, 3, 0.4f) });
        }
        var racer = s.CreateNode("Racer");
        racer.Layer = Layers.Car;
        racer.Position = Vector3.Zero;
        var cam = s.CreateNode("Cam");
        cam.AddComponent<Camera>();
        var chase = cam.AddComponent(new PlayerCamera { target = racer, distance = 4.2f, height = height });
        rt.RunFrames(10);

        var p = cam.Position;
        Assert.Equal(obstructed, chase.Obstructed);
        // The ground's top is at y = 0, so the camera must keep 0.4 m of clearance, less a
        // millimetre for rounding. The case with height -1.5 relies on this check.
        Assert.True(p.Y >= 0.4f - 1e-3f, $"camera at y {p.Y} is in the ground");
        if (wall) Assert.True(p.Z > -2f + 0.2f, $"camera at z {p.Z} is inside or behind the wall");
        else if (!obstructed) Assert.Equal(-4.2f, p.Z, 2);
        // it still looks at the rider
        var toRider = Vector3.Normalize(racer.Position + Vector3.UnitY * chase.lookHeight - p);
        // A dot product of 0.99 allows about 8 degrees between the view direction and the line to
        // the rider.
        Assert.True(Vector3.Dot(cam.Forward, toRider) > 0.99f);
    }

    [Fact]
    public void Head_view_hides_only_the_riders_meshes_and_showing_brings_them_back()
    {
        var (rt, s) = NewWorld();
        var racer = s.CreateNode("Racer");
        // The torso hangs under this "Rider" node while the frame hangs directly under the racer.
        // That difference decides which mesh the head view hides.
        var rider = s.CreateNode("Rider", racer);
        var torso = s.CreateNode("Torso", rider).AddComponent(new MeshRenderer());
        var logic = rider.AddComponent(new Camera()); // any component on the rider node: it must keep running
        logic.Enabled = false;
        var frame = s.CreateNode("Frame", racer).AddComponent(new MeshRenderer());
        var cam = s.CreateNode("Cam");
        var chase = cam.AddComponent(new PlayerCamera { target = racer });
        rt.RunFrames(1);

        chase.ShowRider = false;
        rt.RunFrames(1);
        Assert.False(torso.Enabled);
        Assert.True(frame.Enabled);
        Assert.True(rider.ActiveSelf);
        // In head view the camera sits exactly at the head offset taken through the racer's
        // transform, with no smoothing left over after one frame.
        Assert.Equal(racer.TransformPoint(chase.headOffset), cam.Position);

        // The torso is checked without running a frame, so setting the property must itself bring
        // the meshes back.
        chase.ShowRider = true;
        Assert.True(torso.Enabled);
    }

    /// <summary>
    /// Builds a flat circle of waypoints around the origin. Angle 0 lies on +z and a quarter turn
    /// on +x: with radius 200 and 48 nodes, WP0 is at (0, 0, 200) and WP12 at (200, 0, 0). The
    /// circuit component is added last, when its nodes are already in place under the root.
    /// </summary>
    private static WaypointCircuit Ring(Scene s, float radius, int nodes)
    {
        var root = s.CreateNode("Circuit");
        for (int i = 0; i < nodes; i++)
        {
            float a = MathF.Tau * i / nodes;
            var n = s.CreateNode("WP" + i, root);
            // clockwise seen from above, the driving direction of a left-handed world's positive yaw
            n.Position = new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
        }
        return root.AddComponent<WaypointCircuit>();
    }

    [Fact]
    public void Cinematic_spots_line_the_circuit_at_the_set_spacing_offset_and_height()
    {
        var (rt, s) = NewWorld();
        var circuit = Ring(s, 200f, 48);
        var cine = s.CreateNode("Cine").AddComponent(new CinematicCamera { circuit = circuit });
        rt.RunFrames(1);

        // The spot count is the length over 80 m, rounded. This ring is about 2π × 200 = 1257 m
        // round, and 1257 / 80 = 15.7 gives 16 spots roughly 78.5 m apart.
        Assert.Equal((int)MathF.Round(circuit.Length / 80f), cine.Spots.Count);
        for (int i = 0; i < cine.Spots.Count; i++)
        {
            var road = circuit.GetPosition(cine.SpotDistances[i]);
            var spot = cine.Spots[i];
            // Measured in the ground plane only, so the spot's height, checked separately below,
            // does not add to its sideways offset.
            float side = Vector2.Distance(new Vector2(spot.X, spot.Z), new Vector2(road.X, road.Z));
            Assert.InRange(side, 8f - 0.01f, 15f + 0.01f);
            Assert.InRange(spot.Y - road.Y, 2f - 0.01f, 5f + 0.01f);
            // evenly spread, as near 80 m apart as the loop's length allows
            if (i > 0) Assert.InRange(cine.SpotDistances[i] - cine.SpotDistances[i - 1], 72f, 88f);
        }
    }

    [Fact]
    public void A_cinematic_spot_behind_a_wall_steps_in_toward_the_road_until_it_sees_it()
    {
        var (rt, s) = NewWorld();
        var circuit = Ring(s, 200f, 48);
        var cine = s.CreateNode("Cine").AddComponent(new CinematicCamera { circuit = circuit });
        rt.RunFrames(1);
        var road = circuit.GetPosition(cine.SpotDistances[0]);
        var open = cine.Spots[0];
        // a tall wall across the line from the spot to the road, two thirds of the way out
        var wall = s.CreateNode("Wall");
        // The height difference is dropped so that the wall stands upright and its place is a
        // fraction of the horizontal distance alone.
        var flatOut = new Vector3(open.X - road.X, 0f, open.Z - road.Z);
        wall.Position = road + flatOut * 0.66f;
        // Turns the wall's thin z axis along the line from road to spot, so its 20 m breadth lies
        // across that line.
        wall.Rotation = Rot.LookRotation(Vector3.Normalize(flatOut), Vector3.UnitY);
        wall.AddComponent(new BoxCollider { Size = new Vector3(20f, 30f, 0.5f) });
        rt.RunFrames(1);
        // The spots were first placed before the wall existed, so they are built again now that
        // the wall has been in the scene for a frame.
        cine.BuildSpots();

        var moved = cine.Spots[0];
        float before = Vector2.Distance(new Vector2(open.X, open.Z), new Vector2(road.X, road.Z));
        float after = Vector2.Distance(new Vector2(moved.X, moved.Z), new Vector2(road.X, road.Z));
        Assert.True(after < before * 0.66f, $"the spot stayed {after:0.0} m out (wall at {before * 0.66f:0.0} m)");
        var look = road + Vector3.UnitY * cine.lookHeight - moved;
        // The ray runs from the moved spot towards the point at look height above the road and
        // stops 0.5 m short of it, so only something between the two can count as hiding the road.
        Assert.False(s.Physics.Raycast(moved, Vector3.Normalize(look), out _, look.Length() - 0.5f), "the road is still hidden");
    }

    [Fact]
    public void Cinematic_camera_cuts_to_the_next_spot_ahead_as_the_leader_passes_and_watches_the_leader()
    {
        var (rt, s) = NewWorld();
        var circuit = Ring(s, 200f, 48);
        var leader = s.CreateNode("Leader");
        leader.Position = circuit.GetPosition(10f);
        var cam = s.CreateNode("Cine");
        var cine = cam.AddComponent(new CinematicCamera { circuit = circuit, leader = leader });
        rt.RunFrames(1);
        int count = cine.Spots.Count;
        Assert.Equal(1, cine.CurrentSpot); // the first spot ahead of 10 m is the one at 80 m

        int previous = cine.CurrentSpot;
        float d = 10f;
        // one full lap at 25 m/s in 20 ms frames
        while (d < 10f + circuit.Length)
        {
            // 25 m/s × 0.02 s = 0.5 m per frame.
            d += 0.5f;
            leader.Position = circuit.GetPosition(d);
            rt.RunFrames(1);
            float spotD = cine.SpotDistances[cine.CurrentSpot];
            float ahead = spotD - d % circuit.Length;
            // Takes the shorter way round the loop across the start line. On a 1257 m ring with
            // the leader at 1240 and the spot at 0, the difference of -1240 becomes 17 m ahead. A
            // spot only just passed keeps its small negative value.
            if (ahead < -circuit.Length / 2) ahead += circuit.Length;
            // never more than one frame's travel past the spot it films from
            Assert.True(ahead > -0.51f && ahead <= 80f + 0.01f, $"spot {cine.CurrentSpot} is {ahead} m ahead of the leader");
            if (cine.CurrentSpot != previous)
            {
                // The spot may only move on by one, with the last wrapping to 0, so none is
                // skipped.
                Assert.Equal((previous + 1) % count, cine.CurrentSpot);
                previous = cine.CurrentSpot;
            }
            var toLeader = Vector3.Normalize(leader.Position + Vector3.UnitY * cine.lookHeight - cam.Position);
            Assert.True(Vector3.Dot(cam.Forward, toLeader) > 0.98f);
        }
        // One lap passes each spot once, and each pass makes one cut. The spot chosen at the start
        // is therefore not counted as a cut.
        Assert.Equal(count, cine.Cuts);
    }
}
