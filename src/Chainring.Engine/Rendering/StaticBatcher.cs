using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;

namespace Chainring.Engine.Rendering;

/// <summary>
/// Merges the meshes of renderers that never move into world-space chunks, one set per shared material, so the
/// frustum and the shadow maps cull the world piece by piece and small props cost one draw between them. A
/// renderer qualifies when no rigid body moves it and its node kept still while the scene's first frames ran;
/// one that later moves, changes mesh, material or shadow flag, or is switched off leaves the batch for good
/// and the chunks of its material are made again without it, so it draws as itself from that frame on.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>Frames a scene runs before its still renderers are merged (a node moved every frame gives itself away).</summary>
    public const int ObserveFrames = 2;
    /// <summary>A chunk is split further while it holds more triangles than this and is wider than <see cref="MinChunkSize"/>.</summary>
    public const int ChunkTriangles = 1500;
    public const float MinChunkSize = 16f;

    internal sealed class Chunk
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public bool CastShadows;
        /// <summary>Indices into the batcher's members whose triangles are in this chunk.</summary>
        public int[] Members = Array.Empty<int>();
    }

    private struct Member
    {
        public MeshRenderer Renderer;
        public Mesh Mesh;
        public int MeshVersion;
        public Material Material;
        public bool CastShadows;
        public int Stamp;
        public int Group;
        public bool Gone;
        public bool Visible;
    }

    /// <summary>The renderers sharing one material and shadow flag, and the chunks made of them.</summary>
    private sealed class Group
    {
        public Material Material = null!;
        public bool CastShadows;
        public readonly List<int> Members = new();
        public readonly List<Chunk> Chunks = new();
        public bool Dirty;
    }

    private Scene? _scene;
    private int _frames;
    private bool _built;
    private readonly Dictionary<MeshRenderer, int> _stillSince = new();
    private readonly HashSet<MeshRenderer> _moving = new();
    private readonly Dictionary<MeshRenderer, int> _index = new();
    private Member[] _members = Array.Empty<Member>();
    private int _memberCount;
    private readonly List<Group> _groups = new();
    private readonly List<Chunk> _chunks = new();

    public IReadOnlyList<Chunk> Chunks => _chunks;
    /// <summary>Times the batch was built or partly rebuilt for the current scene.</summary>
    public int Builds { get; private set; }

    /// <summary>True when the renderer's mesh is drawn by the chunks (the renderer must not draw it again).</summary>
    public bool Contains(MeshRenderer r) => _index.ContainsKey(r);

    /// <summary>Once per frame before drawing: follows the scene, builds the batch, and drops renderers that changed.</summary>
    public void Update(Scene scene, List<MeshRenderer> renderers)
    {
        if (!ReferenceEquals(scene, _scene)) Reset(scene);
        _frames++;
        if (!_built)
        {
            // watch: a renderer whose node moved in these frames is a mover
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!Candidate(r)) continue;
                int stamp = StampOf(r);
                if (_stillSince.TryGetValue(r, out int seen) && seen != stamp) _moving.Add(r);
                _stillSince[r] = stamp;
            }
            if (_frames >= ObserveFrames) Build(renderers);
            return;
        }
        bool changed = false;
        for (int i = 0; i < _memberCount; i++)
        {
            ref var m = ref _members[i];
            if (m.Gone) continue;
            var r = m.Renderer;
            if (r.IsActiveAndEnabled && ReferenceEquals(r.Mesh, m.Mesh) && m.Mesh.Version == m.MeshVersion &&
                ReferenceEquals(r.Material, m.Material) && r.CastShadows == m.CastShadows && r.Lod == null && StampOf(r) == m.Stamp) continue;
            // out for good: it draws as itself from this frame on, and only its group is merged again
            _moving.Add(r);
            _index.Remove(r);
            m.Gone = true;
            _groups[m.Group].Dirty = true;
            changed = true;
        }
        if (!changed) return;
        Builds++;
        _chunks.Clear();
        foreach (var g in _groups)
        {
            if (g.Dirty) { g.Dirty = false; g.Members.RemoveAll(i => _members[i].Gone); BuildGroup(g); }
            _chunks.AddRange(g.Chunks);
        }
    }

    /// <summary>Clears the members' visibility marks before the frame's culling.</summary>
    public void ClearVisible()
    {
        for (int i = 0; i < _memberCount; i++) _members[i].Visible = false;
    }

    public void MarkVisible(Chunk c)
    {
        var ms = c.Members;
        for (int i = 0; i < ms.Length; i++) _members[ms[i]].Visible = true;
    }

    public bool IsVisible(MeshRenderer r) => _index.TryGetValue(r, out int i) && _members[i].Visible;

    private void Reset(Scene scene)
    {
        _scene = scene;
        _frames = 0;
        _built = false;
        _stillSince.Clear();
        _moving.Clear();
        _index.Clear();
        Array.Clear(_members);
        _memberCount = 0;
        _groups.Clear();
        _chunks.Clear();
        Builds = 0;
    }

    private bool Candidate(MeshRenderer r)
    {
        if (_moving.Contains(r) || !r.IsActiveAndEnabled) return false;
        var mesh = r.Mesh;
        var mat = r.Material;
        if (mesh == null || mat == null || mat.Transparent || mesh.Vertices.Length == 0 || r.Lod != null) return false;
        for (var n = r.Node; n != null; n = n.Parent)
            if (n.GetComponent<RigidBody>() != null) return false;
        return true;
    }

    private static int StampOf(MeshRenderer r)
    {
        // reading the matrix settles the node, so the next move changes its stamp
        _ = r.Node.WorldMatrix;
        return r.Node.WorldStamp;
    }

    private void Build(List<MeshRenderer> renderers)
    {
        _built = true;
        Builds++;
        // group by material object and shadow flag, in scene order
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Candidate(r) || _index.ContainsKey(r)) continue;
            int stamp = StampOf(r);
            if (_stillSince.TryGetValue(r, out int seen) && seen != stamp) { _moving.Add(r); continue; }
            int g = _groups.FindIndex(x => ReferenceEquals(x.Material, r.Material) && x.CastShadows == r.CastShadows);
            if (g < 0) { _groups.Add(new Group { Material = r.Material!, CastShadows = r.CastShadows }); g = _groups.Count - 1; }
            if (_memberCount == _members.Length) Array.Resize(ref _members, Math.Max(16, _members.Length * 2));
            _members[_memberCount] = new Member
            {
                Renderer = r, Mesh = r.Mesh!, MeshVersion = r.Mesh!.Version, Material = r.Material!,
                CastShadows = r.CastShadows, Stamp = stamp, Group = g,
            };
            _index[r] = _memberCount;
            _groups[g].Members.Add(_memberCount);
            _memberCount++;
        }
        foreach (var g in _groups) { BuildGroup(g); _chunks.AddRange(g.Chunks); }
    }

    private void BuildGroup(Group group)
    {
        group.Chunks.Clear();
        int vertexCount = 0, triCount = 0;
        foreach (int m in group.Members) { vertexCount += _members[m].Mesh.Vertices.Length; triCount += TriangleCount(_members[m].Mesh); }
        if (triCount == 0) return;
        var geo = new WorldGeometry(vertexCount, triCount);
        foreach (int m in group.Members) geo.Add(_members[m].Renderer.Node.WorldMatrix, _members[m].Mesh, m);
        triCount = geo.TriangleCount;
        var tris = new int[triCount];
        var centres = new Vector3[triCount];
        for (int t = 0; t < triCount; t++)
        {
            tris[t] = t;
            centres[t] = (geo.Positions[geo.Indices[t * 3]] + geo.Positions[geo.Indices[t * 3 + 1]] + geo.Positions[geo.Indices[t * 3 + 2]]) / 3f;
        }
        var keys = new float[triCount];
        var remap = new int[geo.VertexCount];
        Array.Fill(remap, -1);
        Split(geo, tris, centres, keys, remap, 0, triCount, group);
    }

    private static int TriangleCount(Mesh m) => (m.Indices.Length > 0 ? m.Indices.Length : m.Vertices.Length) / 3;

    /// <summary>Halves the triangles at the median of their widest axis until a piece is small enough.</summary>
    private static void Split(WorldGeometry geo, int[] tris, Vector3[] centres, float[] keys, int[] remap, int start, int count, Group group)
    {
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++) { mn = Vector3.Min(mn, centres[tris[i]]); mx = Vector3.Max(mx, centres[tris[i]]); }
        var size = mx - mn;
        float widest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (count <= ChunkTriangles || widest <= MinChunkSize)
        {
            group.Chunks.Add(MakeChunk(geo, tris, remap, start, count, group));
            return;
        }
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        for (int i = start; i < start + count; i++)
        {
            var c = centres[tris[i]];
            keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }
        int half = count / 2;
        SelectNth(keys, tris, start, start + count - 1, start + half);
        Split(geo, tris, centres, keys, remap, start, half, group);
        Split(geo, tris, centres, keys, remap, start + half, count - half, group);
    }

    /// <summary>Reorders keys[lo..hi] (and tris with them) so that position n holds the n-th smallest key,
    /// smaller keys before it and larger after (quickselect: linear on average, unlike a full sort).</summary>
    private static void SelectNth(float[] keys, int[] tris, int lo, int hi, int n)
    {
        while (hi > lo)
        {
            int mid = lo + (hi - lo) / 2;
            float pivot = Median(keys[lo], keys[mid], keys[hi]);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (keys[i] < pivot) i++;
                while (keys[j] > pivot) j--;
                if (i > j) break;
                (keys[i], keys[j]) = (keys[j], keys[i]);
                (tris[i], tris[j]) = (tris[j], tris[i]);
                i++;
                j--;
            }
            if (n <= j) hi = j;
            else if (n >= i) lo = i;
            else return;
        }
    }

    private static float Median(float a, float b, float c) => MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));

    private static Chunk MakeChunk(WorldGeometry geo, int[] tris, int[] remap, int start, int count, Group group)
    {
        var used = new int[count * 3];
        int usedCount = 0;
        var members = new List<int>();
        var indices = new int[count * 3];
        for (int i = 0; i < count; i++)
        {
            int t = tris[start + i];
            int owner = geo.TriangleOwner[t];
            if (!members.Contains(owner)) members.Add(owner);
            for (int k = 0; k < 3; k++)
            {
                int v = geo.Indices[t * 3 + k];
                if (remap[v] < 0) { remap[v] = usedCount; used[usedCount++] = v; }
                indices[i * 3 + k] = remap[v];
            }
        }
        var mesh = new Mesh
        {
            Name = "StaticChunk",
            Vertices = new Vector3[usedCount],
            Normals = new Vector3[usedCount],
            UVs = new Vector2[usedCount],
            Colors = new Color[usedCount],
            Indices = indices,
        };
        for (int i = 0; i < usedCount; i++)
        {
            int v = used[i];
            mesh.Vertices[i] = geo.Positions[v];
            mesh.Normals[i] = geo.Normals[v];
            mesh.UVs[i] = geo.UVs[v];
            mesh.Colors[i] = geo.Colors[v];
            remap[v] = -1;
        }
        members.Sort();
        return new Chunk { Mesh = mesh, Material = group.Material, CastShadows = group.CastShadows, Members = members.ToArray() };
    }

    /// <summary>Meshes of one group put into world space, with the member each triangle came from.</summary>
    private sealed class WorldGeometry
    {
        public readonly Vector3[] Positions, Normals;
        public readonly Vector2[] UVs;
        public readonly Color[] Colors;
        public readonly int[] Indices, TriangleOwner;
        public int VertexCount, TriangleCount;

        public WorldGeometry(int vertices, int triangles)
        {
            Positions = new Vector3[vertices];
            Normals = new Vector3[vertices];
            UVs = new Vector2[vertices];
            Colors = new Color[vertices];
            Indices = new int[triangles * 3];
            TriangleOwner = new int[triangles];
        }

        public void Add(in Matrix4x4 world, Mesh mesh, int owner)
        {
            int baseIndex = VertexCount;
            int n = mesh.Vertices.Length;
            bool hasN = mesh.Normals.Length == n, hasUv = mesh.UVs.Length == n, hasC = mesh.Colors.Length == n;
            Matrix4x4.Invert(world, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int i = 0; i < n; i++)
            {
                Positions[baseIndex + i] = Vector3.Transform(mesh.Vertices[i], world);
                var nor = Vector3.TransformNormal(hasN ? mesh.Normals[i] : Vector3.UnitY, normalMatrix);
                float len = nor.Length();
                Normals[baseIndex + i] = len > 1e-12f ? nor / len : Vector3.UnitY;
                UVs[baseIndex + i] = hasUv ? mesh.UVs[i] : Vector2.Zero;
                Colors[baseIndex + i] = hasC ? mesh.Colors[i] : Color.White;
            }
            VertexCount += n;
            // a mirroring pose turns the winding over; put it back so front faces stay front faces
            bool mirrored = world.GetDeterminant() < 0f;
            int count = mesh.Indices.Length > 0 ? mesh.Indices.Length : n;
            count -= count % 3;
            for (int i = 0; i < count; i += 3)
            {
                int a = Idx(mesh, i), b = Idx(mesh, i + 1), c = Idx(mesh, i + 2);
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                int t = TriangleCount++;
                Indices[t * 3] = baseIndex + a;
                Indices[t * 3 + 1] = baseIndex + (mirrored ? c : b);
                Indices[t * 3 + 2] = baseIndex + (mirrored ? b : c);
                TriangleOwner[t] = owner;
            }
        }

        private static int Idx(Mesh m, int i) => m.Indices.Length > 0 ? m.Indices[i] : i;
    }
}
