/*
 * Builds each track of the embedded catalog once and checks the results against rules that hold
 * for any track: road collider, ground height, race markers, solid objects and visible warnings.
 * The fixture does the building and keeps scene and track together under the track's number. xUnit
 * hands that one fixture to each test instance, so the tests share the built scenes and must leave
 * them unchanged. The theories take their track numbers from the catalog, so a new entry is
 * checked without touching this code.
 */
using System.Numerics;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race;
using Xunit;

namespace Chainring.Tests.Track;

/// <summary>Every track of the catalog, built once (in parallel) for the checks below.</summary>
public sealed class EveryTrackFixture
{
    public readonly TrackCatalog Catalog = TrackCatalog.Embedded();
    /// <summary>
    /// Keyed by catalog number, not by position in the entry list.
    /// </summary>
    public readonly Dictionary<int, (Scene Scene, BuiltTrack Track)> Built = new();

    public EveryTrackFixture()
    {
        var entries = Catalog.Entries;
        // Each parallel iteration writes its own array slot. A Dictionary does not support
        // concurrent writes, so it is filled afterwards on one thread.
        var built = new (Scene, BuiltTrack)[entries.Count];
        Parallel.For(0, entries.Count, i =>
        {
            // A runtime and scene for each track keep searches such as FindAll from returning
            // another track's objects.
            var scene = new Runtime(headless: true).Seeded().NewEmptyScene("Track");
            built[i] = (scene, TrackBuilder.Build(scene, entries[i].Definition));
        });
        for (int i = 0; i < entries.Count; i++) Built[entries[i].Number] = built[i];
    }
}

public class EveryTrackTests : IClassFixture<EveryTrackFixture>
{
    private readonly EveryTrackFixture _f;
    public EveryTrackTests(EveryTrackFixture f) => _f = f;

    /// <summary>
    /// xUnit reads member data without a test instance, so this has to be static and loads the
    /// catalog itself instead of using the fixture.
    /// </summary>
    public static TheoryData<int> Numbers()
    {
        var d = new TheoryData<int>();
        foreach (var e in TrackCatalog.Embedded().Entries) d.Add(e.Number);
        return d;
    }

    /// <summary>
    /// C#'s remainder keeps the sign of the dividend, hence the added lap: -10 on a 1500 m lap
    /// gives -10, then 1490, and the last remainder leaves 1490.
    /// </summary>
    private static float Wrap(float d, float len) => ((d % len) + len) % len;

    [Fact]
    public void SixTracksCoverEveryRaceTypeAndEachIsItsOwnPlace()
    {
        var c = _f.Catalog;
        Assert.True(c.Count >= 6);
        var types = new HashSet<RaceType>();
        // Race types are collected from tracks 1 to 6 alone, so those six must cover the whole
        // enum even if the catalog grows.
        for (int n = 1; n <= 6; n++) foreach (var t in c.Get(n).Definition.RaceTypes) types.Add(t);
        Assert.Equal(Enum.GetValues<RaceType>().Length, types.Count);
        var names = new HashSet<string>();
        var lengths = new List<float>();
        bool night = false, hilly = false, descent = false;
        foreach (var e in c.Entries)
        {
            Assert.True(names.Add(e.Name), $"two tracks are called {e.Name}");
            var t = _f.Built[e.Number].Track;
            Assert.InRange(t.Length, 800f, 3000f);
            lengths.Add(t.Length);
            night |= e.Definition.Theme.IsNight;
            var secs = t.Line.Sections;
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var s in secs) { lo = MathF.Min(lo, s.Center.Y); hi = MathF.Max(hi, s.Center.Y); }
            hilly |= hi - lo > 15f;
            descent |= LongestDrop(secs) > 30f;
        }
        Assert.True(night, "no night track");
        Assert.True(hilly, "no hilly track");
        Assert.True(descent, "no track with a long descent");
        Assert.True(lengths.Max() - lengths.Min() > 1000f, "the tracks are all about as long");
    }

    /// <summary>The largest height lost along the course without climbing more than a metre on the way.</summary>
    private static float LongestDrop(RoadSection[] secs)
    {
        float best = 0f;
        int n = secs.Length;
        // Starts are tried ten sections apart, and the walk from each wraps past the finish line
        // for up to one lap.
        for (int i = 0; i < n; i += 10)
        {
            float top = secs[i].Center.Y, low = top;
            for (int k = 1; k < n; k++)
            {
                float y = secs[(i + k) % n].Center.Y;
                // The metre is measured from the lowest point so far, not from the previous
                // section, so a slow climb ends the descent too. Heights 30, 20, 20.8, 10 count as
                // a drop of 20; with 21.5 in third place the walk stops at a drop of 10.
                if (y > low + 1f) break;
                low = MathF.Min(low, y);
            }
            best = MathF.Max(best, top - low);
        }
        return best;
    }

    /// <summary>
    /// The band is stored row by row, seven vertices across, with no repeated closing row: the last
    /// row has to join row 0 through the indices. Equal use of each column's vertices from row to
    /// row shows that this join exists.
    /// </summary>
    [Theory]
    [MemberData(nameof(Numbers))]
    public void TheRoadColliderIsOneSeamlessRideableBand(int number)
    {
        var t = _f.Built[number].Track;
        var m = t.RoadCollisionMesh;
        const int cols = 7;
        int rows = m.Vertices.Length / cols;
        Assert.Equal(t.Line.Sections.Length, rows);
        var uses = new int[m.Vertices.Length];
        foreach (int i in m.Indices) uses[i]++;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                Assert.True(uses[r * cols + c] == uses[c], $"row {r} column {c} of the collider is used {uses[r * cols + c]} times, row 0 {uses[c]}: a seam");
        var v = m.Vertices;
        for (int k = 0; k < m.Indices.Length; k += 3)
        {
            var nrm = Vector3.Cross(v[m.Indices[k + 1]] - v[m.Indices[k]], v[m.Indices[k + 2]] - v[m.Indices[k]]);
            float len = nrm.Length();
            // A triangle with no area has no direction, and dividing by its length would give a
            // meaningless normal.
            if (len < 1e-6f) continue;
            // Six indices make a quad and six quads make a row, so k = 12 is quad 2 of the first
            // row and k = 36 is quad 0 of the second. Quads 2 and 3 lie on either side of the
            // centre column.
            int quad = (k / 6) % 6;
            // asphalt no steeper than the climb limit plus the banking; shoulders never folded over
            float minUp = quad is 2 or 3 ? 0.97f : 0.2f;
            Assert.True(nrm.Y / len > minUp, $"collider triangle {k / 3} faces {nrm / len}");
        }
        // Column 3 is the centre of the road; the modulo brings in the gap from the last row back
        // to the first.
        for (int r = 0; r < rows; r++)
            Assert.True(Vector3.Distance(v[r * cols + 3], v[((r + 1) % rows) * cols + 3]) < 2.5f, $"gap after row {r}");
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void TheGroundStaysUnderTheRoad(int number)
    {
        var t = _f.Built[number].Track;
        var secs = t.Line.Sections;
        for (int i = 0; i < secs.Length; i += 3)
        {
            // Halfway between two sections is where a ground mesh could poke through although it
            // is low enough at the sections themselves. The loop below samples nine points from
            // edge to edge.
            var s = t.Line.Interpolate(i, 0.5f);
            for (int k = -4; k <= 4; k++)
            {
                var p = s.Center + s.Right * (s.HalfWidth * k / 4f);
                float ground = t.TerrainHeightAt(p.X, p.Z);
                Assert.True(ground < p.Y - 0.05f, $"ground {ground:0.00} above road {p.Y:0.00} at {p}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void RaceMarkersAreOnTheRoadInRidingOrder(int number)
    {
        var t = _f.Built[number].Track;
        var c = t.Circuit;
        Assert.Equal(8, t.SpawnPoints.Count);
        foreach (var sp in t.SpawnPoints)
        {
            Assert.Same(t.SpawnPointContainer, sp.Parent);
            float d = c.GetNearestDistance(sp.Position);
            // Called for its lateral offset from the centre line; the height it returns is not
            // used here.
            t.Line.SurfaceHeightAt(sp.Position.X, sp.Position.Z, out float lateral);
            Assert.True(MathF.Abs(lateral) < t.Line.MakeSection(d).HalfWidth - 1f, $"{sp.Name} is off the road");
            // Negating the distance before wrapping gives metres behind the line: a slot at 1490
            // on a 1500 m lap is 10 m behind.
            Assert.InRange(Wrap(-d, t.Length), 3f, 45f);
            Assert.True(Vector3.Dot(sp.Forward, c.GetDirection(d)) > 0.97f, $"{sp.Name} faces away from the course");
        }
        // the time trial begins on the centre line before the grid, facing along the road
        var tt = t.TimeTrialStart;
        float td = c.GetNearestDistance(tt.Position);
        t.Line.NearestInPlan(tt.Position.X, tt.Position.Z, out int leg, out float frac);
        // The run-up is measured on the road line, as sections passed times their spacing, because
        // the circuit's own length can differ slightly from the road's.
        Assert.Equal(t.Definition.TimeTrialRunUp, Wrap(-(leg + frac) * t.Line.Spacing, t.Line.Length), 0.5f);
        Assert.True(Vector3.Dot(tt.Forward, c.GetDirection(td)) > 0.97f);
        Assert.Equal(t.HeightAt(tt.Position.X, tt.Position.Z), tt.Position.Y, 0.02f);
        // checkpoints: all in the container, in order round the lap
        Assert.Equal(t.CheckpointContainer.ChildCount, t.Checkpoints.Count);
        float prev = -1f;
        // Checkpoint 0 is left out of the order check, since a marker on the line itself may read
        // as nearly a full lap.
        for (int i = 1; i < t.Checkpoints.Count; i++)
        {
            float d = c.GetNearestDistance(t.Checkpoints[i].Position);
            Assert.True(d > prev, $"checkpoint {i} out of order");
            prev = d;
            if (t.Definition.CheckpointAddedTime > 0f)
                Assert.Equal(t.Definition.CheckpointAddedTime, t.Checkpoints[i].GetComponent<RaceCheckpoint>()!.addedTime);
        }
        var finish = t.FinishLine;
        Assert.Equal("FinishLine", finish.Tag);
        Assert.True(finish.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.True(Vector3.Distance(c.PointAt(0), finish.Position) < 0.5f);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void NothingSolidStandsOnTheRoad(int number)
    {
        var (scene, t) = _f.Built[number];
        int checkedProps = 0;
        foreach (var col in scene.FindAll<Collider>())
        {
            var n = col.Node;
            // Triggers stop nobody, and mesh colliders include the road and terrain that riders
            // are meant to touch.
            if (col.IsTrigger || col is MeshCollider) continue;
            if (n.Name is "ArchPillar") continue; // the arch stands over the road by design
            bool scenery = n.Name is "TreeTrunk" or "PropCollider" or "LampPost";
            // Half the longer horizontal side stands in for a box's extent whichever way it is
            // turned. The result is applied to PropCollider nodes alone.
            float reach = col is BoxCollider b ? 0.5f * MathF.Max(b.Size.X, b.Size.Z) : 0.3f;
            float d = t.Line.NearestInPlan(n.Position.X, n.Position.Z, out int leg, out float frac);
            float hw = t.Line.Interpolate(leg, frac).HalfWidth;
            // scenery stays past the verge; barriers and fences may stand on it but never on the asphalt
            float clear = scenery ? hw + TrackBuilder.ShoulderWidth + 0.5f : hw + 0.8f;
            if (n.Name == "PropCollider") d -= reach;
            Assert.True(d > clear, $"{n.Name} at {n.Position} is {d - hw:0.0} m from the road edge");
            if (scenery) checkedProps++;
        }
        // Without this count, renamed scenery nodes would escape the stricter clearance unnoticed.
        Assert.True(checkedProps > 50, "the track has hardly any scenery");
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void BrakeZonesAndOffTrackGroundCanBeSeen(int number)
    {
        var (scene, t) = _f.Built[number];
        var zones = scene.FindAll<BrakeZone>();
        Assert.Equal(t.Definition.BrakeZones.Count, zones.Count);
        if (zones.Count > 0)
        {
            var paint = t.Root.FindDeep("BrakeZonePaint")!.GetComponent<MeshRenderer>()!.Mesh!;
            var boards = t.Root.FindDeep("BrakeZoneBoards")!.GetComponent<MeshRenderer>()!.Mesh!;
            // Four vertices for each zone means one board each, which the steps of four below
            // depend on.
            Assert.Equal(4 * zones.Count, boards.Vertices.Length);
            foreach (var z in zones)
            {
                float at = t.Circuit.GetNearestDistance(z.Node.Position);
                int painted = 0;
                foreach (var p in paint.Vertices)
                {
                    float d = t.Circuit.GetNearestDistance(p, at);
                    // Shifting by half a lap before wrapping gives the shorter way round. On a
                    // 1500 m lap, with the zone at 2 and paint at 1498, 1496 + 750 wraps to 746,
                    // and less 750 that is 4 m.
                    float along = MathF.Abs(Wrap(d - at + t.Length / 2, t.Length) - t.Length / 2);
                    // Paint counts only when it lies above the road surface, where it can be seen.
                    if (along < 3f && p.Y > t.HeightAt(p.X, p.Z)) painted++;
                }
                Assert.True(painted >= 4, $"the brake zone at {at:0} m is not painted on the road");
                // a sign stands before it, beside the road, facing the riders
                bool signed = false;
                for (int i = 0; i < boards.Vertices.Length; i += 4)
                {
                    var centre = (boards.Vertices[i] + boards.Vertices[i + 2]) * 0.5f;
                    float before = Wrap(at - t.Circuit.GetNearestDistance(centre), t.Length);
                    // A dot product under -0.8 means the board faces back towards oncoming riders,
                    // within about 37 degrees.
                    if (before > 20f && before < 50f && Vector3.Dot(boards.Normals[i], t.Circuit.GetDirection(at - before)) < -0.8f) signed = true;
                }
                Assert.True(signed, $"no sign before the brake zone at {at:0} m");
            }
        }
        var off = scene.FindAllWithTag("OffTrack");
        if (t.Definition.OffTrack.Count > 0)
        {
            var tape = t.Root.FindDeep("OffTrackTape")!.GetComponent<MeshRenderer>()!.Mesh!;
            Assert.True(tape.Vertices.Length > 0);
            var colour = TrackTheme.Colour(t.Definition.Theme.OffTrackGround);
            foreach (var node in off)
            {
                if (node.Name.StartsWith("OffTrack Pond", StringComparison.Ordinal)) continue;
                // the terrain under the middle of the box is painted
                var m = t.TerrainMesh;
                int nearest = 0;
                float best = float.MaxValue;
                for (int i = 0; i < m.Vertices.Length; i++)
                {
                    // Height is ignored, as the box and the ground beneath it differ in Y. The
                    // nearest vertex stands for the ground under the box.
                    float dd = Vector2.DistanceSquared(new(m.Vertices[i].X, m.Vertices[i].Z), new(node.Position.X, node.Position.Z));
                    if (dd < best) { best = dd; nearest = i; }
                }
                Assert.Equal(colour, m.Colors![nearest]);
            }
        }
    }
}
