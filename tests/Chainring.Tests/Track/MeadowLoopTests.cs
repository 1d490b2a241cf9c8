/*
 * Checks the Meadow Loop track in detail, then how track definitions are parsed and refused. The
 * fixture builds the track once in a headless scene, and the Meadow Loop tests share it, measuring
 * positions either as distance along the circuit or as offset from the road's centre line. Those
 * tests read the shared scene without changing it; the one that needs a second build makes its own
 * runtime. The definition tests use no fixture and work from small JSON texts.
 */
using System.Numerics;
using Chainring.Content;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework.Progress;
using Xunit;

namespace Chainring.Tests.Track;

/// <summary>Builds the track once for all the checks below.</summary>
public sealed class MeadowLoopFixture
{
    public readonly TrackDefinition Def = TrackDefinition.MeadowLoop();
    public readonly Scene Scene;
    public readonly BuiltTrack Track;

    public MeadowLoopFixture()
    {
        Scene = new Runtime(headless: true).Seeded().NewEmptyScene("Meadow");
        Track = TrackBuilder.Build(Scene, Def);
    }

    /// <summary>
    /// Metres along the circuit from the finish line. A point on the line itself can come out just
    /// short of a full lap instead of 0, which callers have to allow for.
    /// </summary>
    public float Progress(Vector3 p) => Track.Circuit.GetNearestDistance(p);
}

public class MeadowLoopTests : IClassFixture<MeadowLoopFixture>
{
    private readonly MeadowLoopFixture _f;
    private BuiltTrack T => _f.Track;
    public MeadowLoopTests(MeadowLoopFixture f) => _f = f;

    /// <summary>
    /// The remainder lies strictly between minus and plus one length, so a single addition is
    /// enough: -10 on 1500 becomes 1490.
    /// </summary>
    private static float Wrap(float d, float length) { d %= length; return d < 0 ? d + length : d; }

    [Fact]
    public void TheTrackHasRaceLengthAndRoadWidth()
    {
        Assert.Equal("Meadow Loop", _f.Def.Name);
        Assert.InRange(T.Length, 1200f, 1800f);
        foreach (var s in T.Line.Sections) Assert.InRange(2f * s.HalfWidth, 8f, 10f);
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var s in T.Line.Sections) { minY = MathF.Min(minY, s.Center.Y); maxY = MathF.Max(maxY, s.Center.Y); }
        Assert.InRange(maxY - minY, 2f, 10f); // gentle hills, not flat and not a mountain
    }

    [Fact]
    public void TheCourseNeverRunsIntoItself()
    {
        var secs = T.Line.Sections;
        int n = secs.Length;
        // Every second section is compared with the later ones, so each sampled pair is measured
        // once.
        for (int i = 0; i < n; i += 2)
            for (int j = i + 2; j < n; j += 2)
            {
                // The shorter way round the loop: sections at 10 m and 1490 m on a 1500 m lap are
                // 20 m apart, not 1480.
                float along = MathF.Min(MathF.Abs(secs[i].Distance - secs[j].Distance), T.Length - MathF.Abs(secs[i].Distance - secs[j].Distance));
                // Sections this near along the course are close together simply because the road
                // is continuous.
                if (along < 80f) continue;
                // Measured in plan, so one stretch passing over another would fail as well.
                float apart = Vector2.Distance(new(secs[i].Center.X, secs[i].Center.Z), new(secs[j].Center.X, secs[j].Center.Z));
                Assert.True(apart > 25f, $"sections at {secs[i].Distance:0} m and {secs[j].Distance:0} m are {apart:0.0} m apart");
            }
    }

    [Fact]
    public void HasAHairpinWithABrakeZoneBeforeIt()
    {
        // The hairpin: where the heading turns round by more than 150 degrees within 60 m.
        var secs = T.Line.Sections;
        // The number of sections in 60 m, rounded down.
        int n = secs.Length, ahead = (int)(60f / T.Line.Spacing);
        int entry = -1;
        // The dot product of two unit headings is the cosine of the angle between them, so a value
        // under cos 150°, about -0.87, means a turn of more than 150 degrees. The search stops at
        // the first such section, and the modulo lets its window run over the finish line.
        for (int i = 0; i < n && entry < 0; i++)
            if (Vector3.Dot(secs[i].Forward, secs[(i + ahead) % n].Forward) < MathF.Cos(150f * MathF.PI / 180f)) entry = i;
        Assert.True(entry >= 0, "no hairpin");
        // … with a brake zone across the road shortly before it.
        var zone = Assert.Single(_f.Scene.FindAll<BrakeZone>());
        Assert.True(zone.brakeTime > 0f);
        var box = zone.Node.GetComponent<BoxCollider>();
        Assert.NotNull(box);
        Assert.True(box!.IsTrigger);
        // Distance from the zone forward to the hairpin's entry. A zone placed after the entry
        // wraps to nearly a full lap and fails the range below.
        float before = Wrap(secs[entry].Distance - _f.Progress(zone.Node.Position), T.Length);
        Assert.InRange(before, 0f, 60f);
        int tight = entry;
        Assert.True(box.Size.X >= 2f * secs[tight].HalfWidth);
    }

    [Fact]
    public void BankingRaisesTheOutsideOfTheFastBends()
    {
        int banked = 0;
        foreach (var s in T.Line.Sections)
        {
            // The floor on the curvature avoids dividing by zero on a straight, which comes out as
            // a radius of 1,000,000 m and is skipped below.
            float radius = 1f / MathF.Max(1e-6f, MathF.Abs(s.Curvature));
            if (radius > 150f || radius < 40f) continue;
            float rise = s.Left().Y - s.RightEdge().Y; // > 0: left edge higher
            // Less than 20 cm of difference between the edges is treated as unbanked and not
            // judged.
            if (MathF.Abs(rise) < 0.2f) continue;
            banked++;
            // Right-hand bend (positive curvature) has its outside on the left.
            Assert.True(MathF.Sign(rise) == MathF.Sign(s.Curvature), $"banked the wrong way at {s.Distance:0} m");
        }
        // Sections that are skipped prove nothing, so a minimum number must have been judged.
        Assert.True(banked > 50, "the fast sweeper should be banked");
    }

    [Fact]
    public void RoadSectionsAreCloseEnoughAllRoundTheLoop()
    {
        var secs = T.Line.Sections;
        for (int i = 0; i < secs.Length; i++)
        {
            // The modulo includes the gap between the last section and the first.
            float gap = Vector3.Distance(secs[i].Center, secs[(i + 1) % secs.Length].Center);
            Assert.InRange(gap, 0.5f, 2.5f);
        }
    }

    /// <summary>
    /// Unlike the collision band, the drawn mesh repeats its first row at the end. The texture
    /// coordinate can then run on through the last step, where reusing row 0 would send it back a
    /// whole lap at once.
    /// </summary>
    [Fact]
    public void DrawnRoadClosesOnItsFirstCrossSection()
    {
        var m = T.RoadMesh;
        const int cols = 3;
        int rows = m.Vertices.Length / cols;
        Assert.Equal(T.Line.Sections.Length + 1, rows);
        for (int c = 0; c < cols; c++)
        {
            // Compared without tolerance: the closing row has to match the first one exactly or a
            // crack or a lighting seam could show.
            Assert.Equal(m.Vertices[c], m.Vertices[(rows - 1) * cols + c]);
            Assert.Equal(m.Normals[c], m.Normals[(rows - 1) * cols + c]);
        }
        // Consecutive rows in the mesh itself, including into the closing row.
        for (int r = 0; r < rows - 1; r++)
            Assert.True(Vector3.Distance(m.Vertices[r * cols + 1], m.Vertices[(r + 1) * cols + 1]) <= 2.5f);
        // Lane-marking coordinate runs on without a jump into the closing row.
        float dv = m.UVs[cols].Y - m.UVs[0].Y;
        Assert.Equal(dv, m.UVs[(rows - 1) * cols].Y - m.UVs[(rows - 2) * cols].Y, 3);
    }

    [Fact]
    public void CollisionRoadIsOneClosedBand()
    {
        var m = T.RoadCollisionMesh;
        const int cols = 7;
        int rows = m.Vertices.Length / cols;
        // Every edge between two rows is used twice (left and right triangle) except the outer borders:
        // count how often each vertex is used; a gap at the closing would leave row 0 and the last row short.
        var uses = new int[m.Vertices.Length];
        foreach (int i in m.Indices) uses[i]++;
        // Row 1, which has a neighbour on both sides, serves as the pattern for row 0 here and for
        // the last row below.
        for (int c = 0; c < cols; c++) Assert.Equal(uses[cols + c], uses[c]);
        for (int c = 0; c < cols; c++) Assert.Equal(uses[cols + c], uses[(rows - 1) * cols + c]);
        // the band's colliders (verges and each road surface) together hold every triangle of it once
        var colliders = new List<MeshCollider>();
        T.Root.FindDeep("Road")!.GetComponentsInChildren(colliders);
        Assert.NotEmpty(colliders);
        int held = 0;
        // The colliders share one vertex array and each holds a part of the triangles, so their
        // index counts can be added up and compared with the whole band.
        foreach (var c in colliders) { Assert.Same(m.Vertices, c.Mesh!.Vertices); held += c.Mesh.Indices.Length; }
        Assert.Equal(m.Indices.Length, held);
    }

    /// <summary>
    /// Names stand in for the meshes because member data is read before the fixture's track is at
    /// hand.
    /// </summary>
    public static TheoryData<string> SurfaceMeshes => new() { "road", "collision", "terrain" };

    [Theory]
    [MemberData(nameof(SurfaceMeshes))]
    public void FrontFacesPointUp(string which)
    {
        var m = which switch { "road" => T.RoadMesh, "collision" => T.RoadCollisionMesh, _ => T.TerrainMesh };
        var v = m.Vertices;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            // The vertex order decides the sign. Corners (0,0,0), (0,0,1), (1,0,0) give (0,1,0),
            // facing up; swapping the last two would turn the face down.
            var n = Vector3.Cross(v[m.Indices[t + 1]] - v[m.Indices[t]], v[m.Indices[t + 2]] - v[m.Indices[t]]);
            float len = n.Length();
            if (len < 1e-6f) continue;
            // The collision band has six quads a row; the middle two are the asphalt, the rest the shoulders
            // dropping to the grass, which may be steeper but never folded over.
            int quad = (t / 6) % 6;
            bool asphalt = which == "road" || (which == "collision" && (quad == 2 || quad == 3));
            // A minimum of 0.7 allows a slope of about 45 degrees, and 0.2 about 78. A folded
            // triangle has a negative value and fails either.
            float minY = asphalt ? 0.7f : 0.2f;
            Assert.True(n.Y / len > minY, $"triangle {t / 3} of the {which} faces {n / len}");
        }
    }

    [Fact]
    public void GroundNeverRisesThroughTheRoad()
    {
        var secs = T.Line.Sections;
        for (int i = 0; i < secs.Length; i++)
            for (int half = 0; half < 2; half++)
            {
                // Sampled at each section and halfway to the next, 17 points across, since the
                // ground could break through between sections too.
                var s = T.Line.Interpolate(i, half * 0.5f);
                for (int k = -8; k <= 8; k++)
                {
                    var p = s.Center + s.Right * (s.HalfWidth * k / 8f);
                    float road = T.HeightAt(p.X, p.Z);
                    Assert.Equal(p.Y, road, 0.02f); // the height function agrees with the mesh it describes
                    float ground = T.TerrainHeightAt(p.X, p.Z);
                    // The 5 cm margin keeps the two surfaces from merely touching.
                    Assert.True(ground < road - 0.05f, $"ground {ground:0.00} above road {road:0.00} at {p}");
                }
            }
    }

    [Fact]
    public void GridHasEightStaggeredSlotsOnTheRoadBehindTheLineFacingForward()
    {
        Assert.True(T.SpawnPoints.Count >= 8);
        int left = 0, right = 0;
        var seen = new List<float>();
        foreach (var sp in T.SpawnPoints)
        {
            var p = sp.Position;
            float surface = T.Line.SurfaceHeightAt(p.X, p.Z, out float lateral);
            Assert.Equal(surface, p.Y, 0.02f);
            float d = _f.Progress(p);
            var s = T.Line.MakeSection(d);
            Assert.True(MathF.Abs(lateral) < s.HalfWidth - 1f, $"{sp.Name} is {lateral:0.0} m off centre");
            // A negative offset is left of the centre line; a slot exactly on it would count as
            // right.
            if (lateral < 0) left++; else right++;
            float behind = Wrap(-d, T.Length);
            Assert.InRange(behind, 3f, 45f);
            Assert.True(Vector3.Dot(sp.Forward, T.Circuit.GetDirection(d)) > 0.97f, $"{sp.Name} does not face along the track");
            // Slots must differ by more than a metre along the road, even when they are on
            // opposite sides.
            foreach (float other in seen) Assert.True(MathF.Abs(other - behind) > 1f, "two slots side by side");
            seen.Add(behind);
        }
        Assert.True(left >= 4 && right >= 4);
    }

    [Fact]
    public void CheckpointsRunInTrackOrderFromTheLine()
    {
        var cps = T.Checkpoints;
        Assert.Equal(cps[0].Parent!.Children.Count, cps.Count);
        float prev = -1f;
        for (int i = 0; i < cps.Count; i++)
        {
            // The order of the container's children has to match the list, not just their number.
            Assert.Same(cps[i], cps[0].Parent!.GetChild(i));
            float d = _f.Progress(cps[i].Position);
            // On a 1500 m lap, a first checkpoint read as 1499.9 becomes -0.1, which still passes
            // the starting value of -1. Without this step the second checkpoint would seem to come
            // before it.
            if (i == 0) d = d > T.Length / 2 ? d - T.Length : d; // the first sits on the line itself
            Assert.True(d > prev, $"checkpoint {i} at {d:0} m comes before {prev:0} m");
            if (i > 0) Assert.InRange(d - prev, 50f, 80f);
            Assert.Equal(T.HeightAt(cps[i].Position.X, cps[i].Position.Z), cps[i].Position.Y, 0.02f);
            Assert.True(Vector3.Dot(cps[i].Forward, T.Circuit.GetDirection(d)) > 0.97f);
            prev = d;
        }
        // The last stretch, from the final checkpoint back to the line, keeps the same spacing as
        // the others.
        Assert.InRange(T.Length - prev, 50f, 80f);
    }

    [Fact]
    public void CircuitFollowsTheRoadFromTheFinishLine()
    {
        var c = T.Circuit;
        Assert.Same(c, T.Root.FindDeep("Circuit")!.GetComponent<WaypointCircuit>());
        // The circuit's nodes are 10 to 20 m apart, much coarser than the road sections, so half a
        // percent is allowed: 7.5 m on a 1500 m lap.
        Assert.Equal(T.Length, c.Length, T.Length * 0.005f);
        // The distances hold one entry more than there are nodes, and the last is the full lap,
        // which lets the loop below read i + 1 at the final node.
        Assert.Equal(c.Length, c.distances[^1]);
        for (int i = 0; i < c.NodeCount; i++)
            Assert.InRange(c.distances[i + 1] - c.distances[i], 10f, 20f);
        Assert.True(Vector3.Distance(c.PointAt(0), T.FinishLine.Position) < 0.5f);
        // Smoothed positions stay on the asphalt.
        for (float d = 0; d < c.Length; d += 3f)
        {
            var p = c.GetPosition(d);
            T.Line.SurfaceHeightAt(p.X, p.Z, out float lateral);
            Assert.True(MathF.Abs(lateral) < 1.5f, $"circuit is {lateral:0.0} m off centre at {d:0} m");
        }
    }

    [Fact]
    public void FinishTriggerSpansTheRoad()
    {
        var f = T.FinishLine;
        Assert.Equal("FinishLine", f.Tag);
        Assert.Same(f, _f.Scene.FindWithTag("FinishLine"));
        var box = f.GetComponent<BoxCollider>();
        Assert.NotNull(box);
        Assert.True(box!.IsTrigger);
        var s = T.Line.MakeSection(_f.Progress(f.Position));
        Assert.True(box.Size.X >= 2f * s.HalfWidth + 1f);
        Assert.True(box.Size.Y >= 2f);
        // Its width lies across the road and its centre on it.
        Assert.True(MathF.Abs(Vector3.Dot(f.Right, s.FlatRight)) > 0.99f);
        Assert.True(Vector3.Distance(f.TransformPoint(box.Center), s.Center) < 2.5f);
    }

    [Fact]
    public void OffTrackVolumesStayClearOfTheRoad()
    {
        var off = _f.Scene.FindAllWithTag("OffTrack");
        Assert.True(off.Count >= 2);
        foreach (var node in off)
        {
            var box = node.GetComponent<BoxCollider>();
            Assert.NotNull(box);
            Assert.True(box!.IsTrigger);
            // Sample the box footprint; no part of it may reach the road or the shoulders.
            for (int i = 0; i <= 6; i++)
                for (int k = 0; k <= 6; k++)
                {
                    // i and k run from 0 to 6, so the offsets go from -0.5 to 0.5 of the box size:
                    // 49 points including edges and corners. They are local, and TransformPoint
                    // then applies the node's placement and rotation.
                    var local = box.Center + new Vector3((i / 6f - 0.5f) * box.Size.X, 0, (k / 6f - 0.5f) * box.Size.Z);
                    var w = node.TransformPoint(local);
                    float d = T.Line.NearestInPlan(w.X, w.Z, out int leg, out float frac);
                    float hw = T.Line.Interpolate(leg, frac).HalfWidth;
                    Assert.True(d > hw + TrackBuilder.ShoulderWidth + 3f, $"{node.Name} reaches within {d - hw:0.0} m of the road edge");
                }
        }
    }

    [Fact]
    public void SceneryAndCollidersArePresent()
    {
        Assert.Same(T.TerrainMesh, T.Root.FindDeep("Terrain")!.GetComponent<MeshCollider>()!.Mesh);
        var sun = Assert.Single(_f.Scene.FindAll<DirectionalLight>());
        Assert.True(sun.Shadows);
        // For a unit direction these limits put the sun between about 12 and 44 degrees above the
        // horizon.
        Assert.True(sun.Node.Forward.Y < -0.2f && sun.Node.Forward.Y > -0.7f, "a low sun shines down at a shallow angle");
        var rs = Assert.Single(_f.Scene.FindAll<RenderSettings>());
        var size = T.Bounds.Max - T.Bounds.Min;
        // Full fog must lie beyond the longer side of the track's bounds.
        Assert.True(rs.Fog && rs.FogStart > 100f && rs.FogEnd > MathF.Max(size.X, size.Z));
        Assert.True(_f.Scene.FindAll<CylinderCollider>().Count > 100, "trees have trunks to hit");
        Assert.True(T.Root.FindDeep("Fence 0")!.ChildCount > 20, "fence panels have colliders");
        Assert.NotNull(T.Root.FindDeep("Kerbs"));
        var banner = T.Root.FindDeep("Banner")!.GetComponent<MeshRenderer>()!;
        Assert.NotNull(banner.Material!.Texture);
    }

    [Fact]
    public void BuildingAgainGivesTheSamePlace()
    {
        // A separate seeded runtime shows that the result depends on the seed and definition, not
        // on anything left in the first scene.
        var again = TrackBuilder.Build(new Runtime(headless: true).Seeded().NewEmptyScene("Again"), TrackDefinition.MeadowLoop());
        var a = T.Root.FindDeep("Trees")!.GetComponent<MeshRenderer>()!.Mesh!;
        var b = again.Root.FindDeep("Trees")!.GetComponent<MeshRenderer>()!.Mesh!;
        // xUnit compares arrays element by element, so one tree moved slightly is enough to fail.
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(T.TerrainMesh.Vertices, again.TerrainMesh.Vertices);
    }
}

/// <summary>
/// Covers the parser's defaults, its refusals and the smallest buildable loop, without the shared
/// Meadow Loop fixture.
/// </summary>
public class TrackDefinitionTests
{
    /// <summary>
    /// A square with 100 m sides and the minimum of four points. Fences and trees are left out so
    /// that the defaults get tested.
    /// </summary>
    private const string Square = """
        { "name": "Test", "startIndex": 0, "points": [
          { "x": 0, "z": 0, "width": 9 }, { "x": 100, "z": 0, "width": 9 },
          { "x": 100, "z": 100, "width": 9 }, { "x": 0, "z": 100, "width": 9 } ] }
        """;

    [Fact]
    public void AMinimalLoopParsesWithDefaults()
    {
        var d = TrackDefinition.FromJson(Square);
        Assert.Equal(4, d.Points.Count);
        Assert.Equal(100f, d.Points[2].Z);
        Assert.Empty(d.Fences);
        Assert.Equal(0, d.Trees.Count);
    }

    /// <summary>
    /// Each text breaks one rule and keeps to the others, so the expected fragment shows which
    /// check refused it. With four points the valid start indexes are 0 to 3, hence 4 as the bad
    /// value. An unknown fence side is reported as invalid JSON, like a syntax error.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("null", "empty")]
    [InlineData("""{ "name": "X", "points": [ { "x": 0, "z": 0 }, { "x": 50, "z": 0 }, { "x": 50, "z": 50 } ] }""", "at least 4")]
    [InlineData("""{ "name": "X", "startIndex": 4, "points": [ {"x":0,"z":0}, {"x":50,"z":0}, {"x":50,"z":50}, {"x":0,"z":50} ] }""", "start index 4")]
    [InlineData("""{ "name": "X", "points": [ {"x":0,"z":0,"width":0}, {"x":50,"z":0}, {"x":50,"z":50}, {"x":0,"z":50} ] }""", "road width 0")]
    [InlineData("""{ "name": "X", "points": [ {"x":0,"z":0,"banking":45}, {"x":50,"z":0}, {"x":50,"z":50}, {"x":0,"z":50} ] }""", "banking 45")]
    [InlineData("""{ "name": "X", "points": [ {"x":0,"z":0}, {"x":0.2,"z":0}, {"x":50,"z":50}, {"x":0,"z":50} ] }""", "on top of each other")]
    [InlineData("""{ "name": "X", "points": [ {"x":0,"z":0}, {"x":50,"z":0}, {"x":50,"z":50}, {"x":0,"z":50} ], "brakeZones": [ { "at": 9, "length": 4, "brakeTime": 1 } ] }""", "brake zone at 9")]
    [InlineData("""{ "name": "X", "points": [ {"x":0,"z":0}, {"x":50,"z":0}, {"x":50,"z":50}, {"x":0,"z":50} ], "brakeZones": [ { "at": 1, "length": 4, "brakeTime": 0 } ] }""", "without length or time")]
    [InlineData("""{ "name": "X", "points": [ {"x":0,"z":0}, {"x":50,"z":0}, {"x":50,"z":50}, {"x":0,"z":50} ], "fences": [ { "from": 1, "to": 2, "side": "up" } ] }""", "not valid JSON")]
    public void BadDataIsRefusedWithAReason(string json, string reason)
    {
        // Assert.Throws wants exactly this exception type, so a raw JSON exception escaping from
        // the parser would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => TrackDefinition.FromJson(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void AnUnknownEmbeddedTrackIsReported()
    {
        Assert.Throws<FileNotFoundException>(() => TrackDefinition.LoadEmbedded("nowhere.json"));
    }

    [Fact]
    public void ASmallLoopBuildsWithoutScenery()
    {
        var scene = new Runtime(headless: true).Seeded().NewEmptyScene();
        var t = TrackBuilder.Build(scene, TrackDefinition.FromJson(Square));
        // The corners span a 400 m outline; the range leaves room for the curve drawn through them
        // to differ from it.
        Assert.InRange(t.Length, 300f, 450f);
        Assert.True(t.SpawnPoints.Count >= 8);
        // With a tree count of zero the node is not created at all, so code looking for it must
        // expect null.
        Assert.Null(t.Root.FindDeep("Trees"));
    }
}
