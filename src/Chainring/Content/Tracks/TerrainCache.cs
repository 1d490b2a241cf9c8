using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using Chainring.Engine.Rendering;

namespace Chainring.Content.Tracks;

/// <summary>
/// The ground of each track definition, computed once and kept read-only for every scene built with this cache:
/// a tool that loads the same track hundreds of times (the flow explorer) pays for the ground once. A scene is
/// handed copies, so its meshes, nodes, colliders and bodies are its own. Safe to share between threads.
/// </summary>
public sealed class TerrainCache
{
    private readonly ConcurrentDictionary<string, Lazy<TerrainData>> _byDefinition = new(StringComparer.Ordinal);
    private int _computed;

    /// <summary>How many times a ground was computed (once per distinct definition).</summary>
    public int Computed => Volatile.Read(ref _computed);

    internal TerrainData For(TrackDefinition def, Func<TerrainData> compute)
    {
        // keyed by the definition's content: a definition changed after a build is another ground
        var key = JsonSerializer.Serialize(def);
        return _byDefinition.GetOrAdd(key, _ => new Lazy<TerrainData>(() =>
        {
            Interlocked.Increment(ref _computed);
            return compute();
        })).Value;
    }
}

/// <summary>A track's computed ground: the grid's lines and heights, the grid mesh and the drawn tiles. Never changed once built.</summary>
internal sealed class TerrainData
{
    public readonly float[] GridX, GridZ, GridH;
    public readonly Mesh Grid;
    public readonly TerrainTiles.Tile[] Tiles;

    public TerrainData(float[] gridX, float[] gridZ, float[] gridH, Mesh grid, TerrainTiles.Tile[] tiles)
    {
        GridX = gridX; GridZ = gridZ; GridH = gridH; Grid = grid; Tiles = tiles;
    }

    /// <summary>A mesh of its own with the same contents.</summary>
    public static Mesh Copy(Mesh m) => new()
    {
        Name = m.Name,
        Vertices = (Vector3[])m.Vertices.Clone(),
        Normals = (Vector3[])m.Normals.Clone(),
        UVs = (Vector2[])m.UVs.Clone(),
        Colors = (Color[])m.Colors.Clone(),
        Indices = (int[])m.Indices.Clone(),
    };
}
