using System.Numerics;
using Chainring.Content;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework.Progress;

namespace Chainring.Content.Tracks;

/// <summary>What a built track hands to the race code and to tests.</summary>
public sealed record BuiltTrack(
    Node Root,
    WaypointCircuit Circuit,
    IReadOnlyList<Node> Checkpoints,
    IReadOnlyList<Node> SpawnPoints,
    Node FinishLine,
    float Length,
    (Vector3 Min, Vector3 Max) Bounds,
    Func<float, float, float> HeightAt,
    TrackLine Line,
    Mesh RoadMesh,
    Mesh RoadCollisionMesh,
    Mesh TerrainMesh,
    Func<float, float, float> TerrainHeightAt,
    TrackDefinition Definition,
    Node CheckpointContainer,
    Node SpawnPointContainer,
    Node TimeTrialStart);

/// <summary>Generates a track's road, ground, scenery, special volumes and race markers into a scene.</summary>
public static class TrackBuilder
{
    public const float ShoulderWidth = 2.5f;
    public const float KerbWidth = 1.0f;
    public const float WaypointSpacing = 15f;
    /// <summary>Beyond each road edge, what a path node's gate still spans: kerb, shoulder and the grass up to the
    /// off-track volumes' usual gap, so a rider running wide still passes the node.</summary>
    public const float VergeWidth = 10f;
    public const int GridSlots = 8;

    /// <param name="grounds">Grounds already computed: a definition found there is not computed again.</param>
    public static BuiltTrack Build(Scene scene, TrackDefinition def, Node? parent = null, TerrainCache? grounds = null)
    {
        def.Validate();
        var line = new TrackLine(def);
        var root = scene.CreateNode("Track " + def.Name, parent);
        var ground = new TrackGround(def, line);
        const float startS = 0f; // the line's distances count from the start line

        RoadBuilder.BuildRoad(scene, root, line, ground, def.Surfaces, def.Verge, out var roadMesh, out var collision);
        RoadBuilder.BuildKerbs(scene, root, line);
        var terrain = TerrainBuilder.BuildTerrain(scene, root, line, ground, def, grounds);
        TerrainBuilder.BuildPonds(scene, root, def, ground);
        MarkerBuilder.BuildOffTrack(scene, root, def, line, ground);
        MarkerBuilder.BuildBrakeZones(scene, root, def, line);
        BoundaryBuilder.BuildBrakeZoneMarks(scene, root, def, line, ground);
        BoundaryBuilder.BuildOffTrackTape(scene, root, ground);
        BoundaryBuilder.BuildBarriers(scene, root, def, line, ground);
        PropBuilder.BuildFences(scene, root, def, line, ground);
        PropBuilder.BuildTrees(scene, root, def, line, ground, startS);
        var finish = MarkerBuilder.BuildStartArch(scene, root, line, startS);
        var checkpoints = MarkerBuilder.BuildCheckpoints(scene, root, def, line, startS);
        var circuit = MarkerBuilder.BuildCircuit(scene, root, line, startS);
        var spawns = MarkerBuilder.BuildGrid(scene, root, line, startS);
        var timeTrialStart = MarkerBuilder.BuildTimeTrialStart(scene, root, def, line, startS);
        PropBuilder.BuildLamps(scene, root, def, line, ground);
        MarkerBuilder.BuildLightAndSky(scene, root, def.Theme);

        var rb = roadMesh.Bounds();
        return new BuiltTrack(root, circuit, checkpoints, spawns, finish, line.Length, rb,
            (x, z) => line.SurfaceHeightAt(x, z, out _), line, roadMesh, collision, terrain, ground.MeshHeightAt,
            def, checkpoints[0].Parent!, spawns[0].Parent!, timeTrialStart);
    }


    // ---------------------------------------------------------------- shared mesh helpers


    /// <summary>
    /// Quads between consecutive rows of a band; row r joins row (r + 1) % wrapRows. Wound so the standard
    /// cross product points up when columns run from left to right and rows in the driving direction.
    /// </summary>
    internal static int[] StripIndices(int quadRows, int cols, int wrapRows)
    {
        var idx = new int[quadRows * (cols - 1) * 6];
        int k = 0;
        for (int r = 0; r < quadRows; r++)
        {
            int a = r * cols, b = ((r + 1) % wrapRows) * cols;
            for (int c = 0; c < cols - 1; c++)
            {
                idx[k++] = a + c; idx[k++] = b + c; idx[k++] = a + c + 1;
                idx[k++] = a + c + 1; idx[k++] = b + c; idx[k++] = b + c + 1;
            }
        }
        return idx;
    }

    internal static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }


    internal static void SmoothNormals(Mesh m)
    {
        var n = new Vector3[m.Vertices.Length];
        var v = m.Vertices;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        m.Normals = n;
    }


    internal static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-9f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }


    internal static void Set(this MeshRenderer r, Mesh mesh, Material mat, bool castShadows = true)
    {
        r.Mesh = mesh;
        r.Material = mat;
        r.CastShadows = castShadows;
    }
}
