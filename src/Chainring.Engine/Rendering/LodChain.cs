namespace Chainring.Engine.Rendering;

/// <summary>
/// Coarser stand-ins for a renderer's own mesh and the camera distances they take over from. A level may be
/// null: from its distance on the renderer is not drawn (nor casts). Shared by every copy of a template.
/// </summary>
public sealed class LodChain
{
    private readonly Mesh?[] _meshes;
    private readonly float[] _from;

    /// <summary>Levels 1, 2, ... in order of distance; each starts at its <c>From</c> metres (strictly rising, above 0).</summary>
    public LodChain(params (Mesh? Mesh, float From)[] levels)
    {
        if (levels.Length == 0) throw new ArgumentException("a chain needs at least one coarser level", nameof(levels));
        _meshes = new Mesh?[levels.Length];
        _from = new float[levels.Length];
        float last = 0f;
        for (int i = 0; i < levels.Length; i++)
        {
            if (!(levels[i].From > last)) throw new ArgumentException($"level {i + 1} starts at {levels[i].From} m, not beyond {last} m", nameof(levels));
            _meshes[i] = levels[i].Mesh;
            _from[i] = last = levels[i].From;
        }
    }

    /// <summary>Coarser levels (the renderer's own mesh, level 0, not counted).</summary>
    public int Count => _meshes.Length;
    /// <summary>Where each coarser level starts, nearest first.</summary>
    public ReadOnlySpan<float> Distances => _from;
    /// <summary>The mesh of coarser level <paramref name="level"/> (1 .. Count).</summary>
    public Mesh? MeshAt(int level) => _meshes[level - 1];
}

/// <summary>Which level of detail a renderer draws at a distance.</summary>
public static class LodRules
{
    /// <summary>Each switch waits until the distance is this fraction past its threshold (either way), so a racer
    /// riding at a threshold does not flicker between two meshes.</summary>
    public const float Hysteresis = 0.08f;

    /// <summary>
    /// The level for <paramref name="distance"/> metres given the level drawn last frame: level k from
    /// <paramref name="thresholds"/>[k-1] on, scaled by <paramref name="bias"/>, with the hysteresis band round
    /// each threshold.
    /// </summary>
    public static int Select(int current, float distance, ReadOnlySpan<float> thresholds, float bias)
    {
        int level = Math.Clamp(current, 0, thresholds.Length);
        if (float.IsNaN(distance)) return level;
        while (level < thresholds.Length && distance >= thresholds[level] * bias * (1f + Hysteresis)) level++;
        while (level > 0 && distance < thresholds[level - 1] * bias * (1f - Hysteresis)) level--;
        return level;
    }
}
