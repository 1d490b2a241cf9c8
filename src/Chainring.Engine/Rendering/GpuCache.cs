/*
 * Keeps raylib GPU copies of meshes and textures, each tied to its source object through that
 * object's GpuHandle. A Get call compares the version stored in the handle with the object's own
 * version and uploads only when they differ, so drawing code can call it for every draw. The cache
 * also lists its records, which hold their owners weakly, and Sweep walks those lists to free the
 * buffers of owners that were collected. Dispose frees whatever is left. Apart from a Get that
 * finds a current version, the work ends in GL calls, so it belongs on the thread that has the GL
 * context.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Chainring.Engine.Rendering;

/// <summary>A mesh as raylib buffers; split into parts because raylib indexes with 16 bits.</summary>
internal sealed class GpuMesh
{
    public RlMesh[] Parts = Array.Empty<RlMesh>();
    /// <summary>
    /// Parts in use; the array grows by doubling and can be longer, so loops must stop here and not
    /// at Parts.Length.
    /// </summary>
    public int PartCount;
    public int Version = -1;
    public Vector3 BoundsMin, BoundsMax;
    /// <summary>
    /// Weak because the cache's list keeps this record alive; a strong reference would keep the
    /// mesh alive too, and Sweep would never find it collected.
    /// </summary>
    public WeakReference<Mesh>? Owner;
}

internal sealed class GpuTexture
{
    public RlTexture Texture;
    public int Version = -1;
    /// <summary>
    /// Size of the texture now on the GPU; an upload of the same size overwrites it in place,
    /// another size replaces it.
    /// </summary>
    public int Width, Height;
    public WeakReference<Texture>? Owner;
}

/// <summary>Uploads meshes and textures on first use and after they change; frees those no longer referenced.</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// Highest count whose indices, 0 to 65534, all fit a ushort.
    /// </summary>
    private const int MaxPartVertices = 65535;
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    private int _sweepCountdown = 600;

    public GpuMesh? Get(Mesh mesh)
    {
        // A current record without parts (an empty mesh or a bad index) gives null without another
        // try, so its error is logged once per version and not at every draw.
        if (mesh.GpuHandle is GpuMesh g && g.Version == mesh.Version) return g.PartCount > 0 ? g : null;
        if (mesh.GpuHandle is not GpuMesh gm)
        {
            gm = new GpuMesh { Owner = new WeakReference<Mesh>(mesh) };
            mesh.GpuHandle = gm;
            _meshes.Add(gm);
        }
        Upload(mesh, gm);
        return gm.PartCount > 0 ? gm : null;
    }

    public RlTexture Get(Texture tex)
    {
        if (tex.GpuHandle is GpuTexture g && g.Version == tex.Version) return g.Texture;
        if (tex.GpuHandle is not GpuTexture gt)
        {
            gt = new GpuTexture { Owner = new WeakReference<Texture>(tex) };
            tex.GpuHandle = gt;
            _textures.Add(gt);
        }
        Upload(tex, gt);
        return gt.Texture;
    }

    private static void Upload(Texture tex, GpuTexture gt)
    {
        // Set before the size check, so a texture with too few pixels warns once per version; what
        // was uploaded earlier, if anything, stays in use.
        gt.Version = tex.Version;
        if (tex.Width <= 0 || tex.Height <= 0 || tex.Pixels.Length < tex.Width * tex.Height)
        {
            Log.Warning($"Texture {tex.Width}x{tex.Height} has too few pixels; drawn white.");
            return;
        }
        fixed (Color* px = tex.Pixels)
        {
            if (gt.Texture.Id != 0 && gt.Width == tex.Width && gt.Height == tex.Height)
            {
                Raylib.UpdateTexture(gt.Texture, px);
            }
            else
            {
                if (gt.Texture.Id != 0) Raylib.UnloadTexture(gt.Texture);
                // The image only borrows the pinned managed array, so it must not go to
                // UnloadImage, which would free memory raylib does not own.
                var img = new Image { Data = px, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gt.Texture = Raylib.LoadTextureFromImage(img);
                gt.Width = tex.Width;
                gt.Height = tex.Height;
            }
        }
        // An update replaces only the base level, so the smaller levels are made again after every
        // upload, and before the trilinear filter that reads them is set.
        if (tex.Smooth) Raylib.GenTextureMipmaps(ref gt.Texture);
        Raylib.SetTextureFilter(gt.Texture, tex.Smooth ? TextureFilter.Trilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(gt.Texture, tex.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private static void Upload(Mesh mesh, GpuMesh gm)
    {
        gm.Version = mesh.Version;
        var (mn, mx) = mesh.Bounds();
        gm.BoundsMin = mn;
        gm.BoundsMax = mx;
        int vcount = mesh.Vertices.Length;
        int icount = mesh.Indices.Length > 0 ? mesh.Indices.Length : vcount;
        // Drops an incomplete last triangle: 8 indices become 6.
        icount -= icount % 3;

        // same layout as before: refill the buffers in place (dynamic meshes such as trails)
        if (gm.PartCount == 1 && vcount <= MaxPartVertices && gm.Parts[0].VertexCount == vcount && gm.Parts[0].TriangleCount * 3 == icount)
        {
            // By reference, so that staging memory allocated here is kept in the stored part; a
            // copy would lose the pointers and leak it.
            ref var p = ref gm.Parts[0];
            // a mesh that changes keeps its staging copy from now on (trails refill it every frame)
            if (p.Vertices == null) AllocVertexData(ref p);
            FillPart(ref p, mesh, null, 0, icount);
            Raylib.UpdateMeshBuffer(p, 0, p.Vertices, vcount * 12, 0);
            Raylib.UpdateMeshBuffer(p, 1, p.TexCoords, vcount * 8, 0);
            Raylib.UpdateMeshBuffer(p, 2, p.Normals, vcount * 12, 0);
            Raylib.UpdateMeshBuffer(p, 3, p.Colors, vcount * 4, 0);
            Raylib.UpdateMeshBuffer(p, 6, p.Indices, icount * 2, 0);
            return;
        }

        // From here the record has no parts until Add runs, so the early returns below leave the
        // mesh undrawn.
        Release(gm);
        if (vcount == 0 || icount == 0) return;
        for (int i = 0; i < icount; i++)
        {
            int ix = mesh.Indices.Length > 0 ? mesh.Indices[i] : i;
            // The cast turns a negative index into a huge one, so one comparison catches both ends
            // before the index reaches an array.
            if ((uint)ix >= (uint)vcount)
            {
                Log.Error($"Mesh '{mesh.Name}' has index {ix} past its {vcount} vertices; not drawn.");
                return;
            }
        }

        if (vcount <= MaxPartVertices)
        {
            var part = NewPart(vcount, icount);
            FillPart(ref part, mesh, null, 0, icount);
            Raylib.UploadMesh(ref part, true);
            DropVertexData(ref part);
            Add(gm, part);
            return;
        }

        // big mesh: cut into parts of at most 65535 vertices each
        var remap = new int[vcount];
        Array.Fill(remap, -1);
        var order = new List<int>();
        var partIdx = new List<int>();
        int tri = 0, triCount = icount / 3;
        while (tri < triCount)
        {
            order.Clear();
            partIdx.Clear();
            while (tri < triCount)
            {
                int need = 0;
                for (int k = 0; k < 3; k++) if (remap[Idx(mesh, tri * 3 + k)] < 0) need++;
                // With 65534 vertices taken and 2 new ones needed, 65536 is too many, so this
                // triangle opens the next part. An empty part always has room for 3, so the outer
                // loop always advances.
                if (order.Count + need > MaxPartVertices) break;
                for (int k = 0; k < 3; k++)
                {
                    int v = Idx(mesh, tri * 3 + k);
                    if (remap[v] < 0) { remap[v] = order.Count; order.Add(v); }
                    partIdx.Add(remap[v]);
                }
                tri++;
            }
            var part = NewPart(order.Count, partIdx.Count);
            FillPart(ref part, mesh, order, 0, 0);
            for (int i = 0; i < partIdx.Count; i++) part.Indices[i] = (ushort)partIdx[i];
            Raylib.UploadMesh(ref part, false);
            DropVertexData(ref part);
            Add(gm, part);
            // Resets only the entries this part used. A vertex shared with a later part is then
            // copied into that one as well.
            foreach (var v in order) remap[v] = -1;
        }
    }

    private static int Idx(Mesh m, int i) => m.Indices.Length > 0 ? m.Indices[i] : i;

    private static void Add(GpuMesh gm, RlMesh part)
    {
        if (gm.PartCount == gm.Parts.Length) Array.Resize(ref gm.Parts, Math.Max(1, gm.PartCount * 2));
        gm.Parts[gm.PartCount++] = part;
    }

    private static RlMesh NewPart(int vcount, int icount)
    {
        // Allocated by raylib because UnloadMesh later frees these arrays with raylib's own
        // allocator.
        var p = new RlMesh { VertexCount = vcount, TriangleCount = icount / 3, Indices = (ushort*)Raylib.MemAlloc((uint)(icount * 2)) };
        AllocVertexData(ref p);
        return p;
    }

    private static void AllocVertexData(ref RlMesh p)
    {
        int vcount = p.VertexCount;
        p.Vertices = (float*)Raylib.MemAlloc((uint)(vcount * 12));
        p.TexCoords = (float*)Raylib.MemAlloc((uint)(vcount * 8));
        p.Normals = (float*)Raylib.MemAlloc((uint)(vcount * 12));
        p.Colors = (byte*)Raylib.MemAlloc((uint)(vcount * 4));
    }

    // the GPU has the vertices now; raylib's drawing reads only the index pointer (to choose an indexed draw),
    // so the CPU copy of the rest goes: about 36 bytes a vertex of every mesh in the scene
    private static void DropVertexData(ref RlMesh p)
    {
        // The pointers are nulled because UnloadMesh frees them again, and freeing null does
        // nothing.
        Raylib.MemFree(p.Vertices); p.Vertices = null;
        Raylib.MemFree(p.TexCoords); p.TexCoords = null;
        Raylib.MemFree(p.Normals); p.Normals = null;
        Raylib.MemFree(p.Colors); p.Colors = null;
    }

    /// <summary>Copies vertex data (all of it, or the listed vertices) and, for a whole mesh, the indices.</summary>
    private static void FillPart(ref RlMesh p, Mesh m, List<int>? vertices, int _, int icount)
    {
        int n = p.VertexCount;
        // An attribute array counts only if it has one entry per vertex; otherwise every vertex
        // gets the default: normal up, UV zero, white.
        bool hasN = m.Normals.Length == m.Vertices.Length;
        bool hasUv = m.UVs.Length == m.Vertices.Length;
        bool hasC = m.Colors.Length == m.Vertices.Length;
        for (int i = 0; i < n; i++)
        {
            int v = vertices == null ? i : vertices[i];
            var pos = m.Vertices[v];
            p.Vertices[i * 3] = pos.X; p.Vertices[i * 3 + 1] = pos.Y; p.Vertices[i * 3 + 2] = pos.Z;
            var nor = hasN ? m.Normals[v] : Vector3.UnitY;
            p.Normals[i * 3] = nor.X; p.Normals[i * 3 + 1] = nor.Y; p.Normals[i * 3 + 2] = nor.Z;
            var uv = hasUv ? m.UVs[v] : Vector2.Zero;
            p.TexCoords[i * 2] = uv.X; p.TexCoords[i * 2 + 1] = uv.Y;
            var c = hasC ? m.Colors[v] : Color.White;
            p.Colors[i * 4] = c.R; p.Colors[i * 4 + 1] = c.G; p.Colors[i * 4 + 2] = c.B; p.Colors[i * 4 + 3] = c.A;
        }
        // A listed part has its own numbering, so the caller writes its indices.
        if (vertices != null) return;
        for (int i = 0; i < icount; i++) p.Indices[i] = (ushort)Idx(m, i);
    }

    private static void Release(GpuMesh gm)
    {
        for (int i = 0; i < gm.PartCount; i++) Raylib.UnloadMesh(gm.Parts[i]);
        gm.PartCount = 0;
    }

    /// <summary>Every few hundred frames: frees GPU copies whose mesh or texture was collected.</summary>
    public void Sweep()
    {
        // Starting from 600, the first 599 calls only count down and the 600th sweeps.
        if (--_sweepCountdown > 0) return;
        _sweepCountdown = 600;
        // Backwards, so that removing an entry does not shift those still to be visited.
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var g = _meshes[i];
            if (g.Owner != null && g.Owner.TryGetTarget(out _)) continue;
            Release(g);
            _meshes.RemoveAt(i);
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            var g = _textures[i];
            if (g.Owner != null && g.Owner.TryGetTarget(out _)) continue;
            if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
            _textures.RemoveAt(i);
        }
    }

    /// <summary>
    /// Must run while the GL context still exists, since unloading deletes GL objects.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _meshes) Release(g);
        foreach (var g in _textures) if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
        _meshes.Clear();
        _textures.Clear();
    }
}
