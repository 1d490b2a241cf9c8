using System.Numerics;
using Chainring.Content;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework.Progress;

namespace Chainring.Content.Tracks;

/// <summary>The asphalt, its shoulders and kerbs, and the seamless collider under them.</summary>
internal static class RoadBuilder
{
    private const float DashRepeat = 12f;   // metres of road per asphalt texture tile (one dash and gap)

    internal static void BuildRoad(Scene scene, Node root, TrackLine line, TrackGround ground, List<SurfaceSpot> surfaces, SurfaceKind verge, out Mesh road, out Mesh collision)
    {
        var secs = line.Sections;
        int n = secs.Length;
        // Whole number of dash tiles per lap so the markings meet at the closing row.
        float tiles = MathF.Max(1f, MathF.Round(line.Length / DashRepeat));

        // Drawn asphalt: three columns; one extra row at the end repeats the first with the final texture
        // coordinate (same position and normal, so nothing shows, but the dashes don't run backwards).
        const int cols = 3;
        int rows = n + 1;
        var v = new Vector3[rows * cols];
        var nrm = new Vector3[rows * cols];
        var uv = new Vector2[rows * cols];
        for (int r = 0; r < rows; r++)
        {
            var s = secs[r % n];
            float vv = r * tiles / n;
            for (int c = 0; c < cols; c++)
            {
                float across = c / (float)(cols - 1);
                v[r * cols + c] = s.Center + s.Right * ((across * 2f - 1f) * s.HalfWidth);
                nrm[r * cols + c] = s.Up;
                uv[r * cols + c] = new Vector2(across, vv);
            }
        }
        // a stretch of another surface shows in its own tint over the asphalt texture
        var kinds = SurfaceRows(line, surfaces);
        var tint = new Color[rows * cols];
        for (int r = 0; r < rows; r++) for (int c = 0; c < cols; c++) tint[r * cols + c] = TrackSurface.Tint(kinds[r % n]);
        road = new Mesh { Name = "Road", Vertices = v, Normals = nrm, UVs = uv, Colors = tint, Indices = TrackBuilder.StripIndices(rows - 1, cols, rows) };
        var roadNode = scene.CreateNode("Road", root);
        roadNode.AddComponent<MeshRenderer>().Set(road, new Material(Color.White, 0.15f) { Texture = AsphaltTexture(), CastShadows = false }, castShadows: false);
        AddSheets(scene, roadNode, line, kinds);

        // Shoulders: from the road edge, a kerb-width along the banked plane, then down to the ground.
        var sv = new List<Vector3>(n * 6);
        var sn = new List<Vector3>(n * 6);
        var sc = new List<Color>(n * 6);
        for (int r = 0; r < n; r++)
        {
            var s = secs[r];
            ShoulderPoints(s, ground, out var l0, out var l1, out var l2, out var r0, out var r1, out var r2);
            sv.Add(l2); sv.Add(l1); sv.Add(l0); sv.Add(r0); sv.Add(r1); sv.Add(r2);
            var grass = TerrainBuilder.GrassColor(ground.GroundColour, l2.X, l2.Z, 0.6f);
            var gravel = ground.VergeColour;
            sc.Add(grass); sc.Add(gravel); sc.Add(gravel); sc.Add(gravel); sc.Add(gravel); sc.Add(TerrainBuilder.GrassColor(ground.GroundColour, r2.X, r2.Z, 0.6f));
            for (int k = 0; k < 6; k++) sn.Add(s.Up);
        }
        // Two separate bands (left three columns, right three), each closed on itself.
        var shoulderIdx = new List<int>(n * 24);
        for (int r = 0; r < n; r++)
        {
            int a = r * 6, b = ((r + 1) % n) * 6;
            for (int c = 0; c < 5; c++)
            {
                if (c == 2) continue; // the asphalt sits between columns 2 and 3
                shoulderIdx.Add(a + c); shoulderIdx.Add(b + c); shoulderIdx.Add(a + c + 1);
                shoulderIdx.Add(a + c + 1); shoulderIdx.Add(b + c); shoulderIdx.Add(b + c + 1);
            }
        }
        var shoulder = new Mesh { Name = "Shoulders", Vertices = sv.ToArray(), Normals = sn.ToArray(), Colors = sc.ToArray(), Indices = shoulderIdx.ToArray() };
        shoulder.UVs = new Vector2[shoulder.Vertices.Length];
        TrackBuilder.SmoothNormals(shoulder);
        scene.CreateNode("Shoulders", roadNode).AddComponent<MeshRenderer>().Set(shoulder, new Material(Color.White), castShadows: false);

        // Physics: one watertight band across shoulders and asphalt, closed by index (the last row joins row 0).
        var cv = new Vector3[n * 7];
        for (int r = 0; r < n; r++)
        {
            var s = secs[r];
            ShoulderPoints(s, ground, out var l0, out var l1, out var l2, out var r0, out var r1, out var r2);
            cv[r * 7 + 0] = l2; cv[r * 7 + 1] = l1; cv[r * 7 + 2] = l0; cv[r * 7 + 3] = s.Center;
            cv[r * 7 + 4] = r0; cv[r * 7 + 5] = r1; cv[r * 7 + 6] = r2;
        }
        collision = new Mesh { Name = "RoadCollision", Vertices = cv, Indices = TrackBuilder.StripIndices(n, 7, n) };
        var cn = new Vector3[cv.Length];
        for (int r = 0; r < n; r++) for (int c = 0; c < 7; c++) cn[r * 7 + c] = secs[r].Up;
        collision.Normals = cn;
        AddSurfaceColliders(scene, roadNode, line, collision, kinds, verge);
    }

    /// <summary>
    /// The band split by what it is made of: the verges in one collider, the road in one per surface kind, each
    /// with its kind's material, so a wheel reads the grip of the strip it rolls on.
    /// </summary>
    /// <summary>
    /// A tint over grey asphalt can only darken it, so a surface that must read lighter than the road (ice)
    /// is drawn as a glossy sheet a finger's width above it, one strip per unbroken run of its sections.
    /// </summary>
    private static void AddSheets(Scene scene, Node roadNode, TrackLine line, SurfaceKind[] kinds)
    {
        var secs = line.Sections;
        int n = secs.Length;
        for (int k = 0; k < kinds.Length && k < n; k++)
        {
            // start at the first section of a run (a run may wrap round the line's start)
            if (TrackSurface.Sheet(kinds[k]) is not { } colour || kinds[(k + n - 1) % n] == kinds[k]) continue;
            int len = 1;
            while (len < n && kinds[(k + len) % n] == kinds[k]) len++;
            int rows = Math.Min(len + 1, n);
            var v = new Vector3[rows * 2];
            var nrm = new Vector3[rows * 2];
            for (int r = 0; r < rows; r++)
            {
                var sec = secs[(k + r) % n];
                var lift = sec.Up * 0.012f;
                v[r * 2] = sec.Center - sec.Right * (sec.HalfWidth * 0.96f) + lift;
                v[r * 2 + 1] = sec.Center + sec.Right * (sec.HalfWidth * 0.96f) + lift;
                nrm[r * 2] = nrm[r * 2 + 1] = sec.Up;
            }
            var mesh = new Mesh { Name = "Sheet_" + kinds[k], Vertices = v, Normals = nrm, Indices = TrackBuilder.StripIndices(rows - 1, 2, rows) };
            var node = scene.CreateNode(mesh.Name, roadNode);
            node.AddComponent<MeshRenderer>().Set(mesh, new Material(colour, 0.9f) { CastShadows = false }, castShadows: false);
        }
    }

    /// <summary>The surface of each road section: asphalt unless a stretch of the track data covers it (the last one listed wins).</summary>
    internal static SurfaceKind[] SurfaceRows(TrackLine line, List<SurfaceSpot> surfaces)
    {
        var secs = line.Sections;
        var kinds = new SurfaceKind[secs.Length];
        foreach (var spot in surfaces)
        {
            float from = line.DistanceAtParam(spot.From), to = line.DistanceAtParam(spot.To);
            for (int r = 0; r < secs.Length; r++)
                if (TrackSurface.Covers(from, to, secs[r].Distance)) kinds[r] = spot.Kind;
        }
        return kinds;
    }

    private static void AddSurfaceColliders(Scene scene, Node roadNode, TrackLine line, Mesh band, SurfaceKind[] kinds, SurfaceKind verge)
    {
        int n = line.Sections.Length;
        var all = band.Indices;
        const int perRow = 6 * 6;   // six quads across the band, two triangles each
        var byKind = new List<int>[Enum.GetValues<SurfaceKind>().Length];
        var verges = new List<int>(n * perRow);
        for (int r = 0; r < n; r++)
            for (int c = 0; c < 6; c++)
            {
                // quads 2 and 3 are the road between its edges; the rest are the verges
                var into = c == 2 || c == 3 ? (byKind[(int)kinds[r]] ??= new List<int>()) : verges;
                for (int k = 0; k < 6; k++) into.Add(all[r * perRow + c * 6 + k]);
            }
        AddCollider(scene, roadNode, "Verge", band, verges, verge);
        for (int k = 0; k < byKind.Length; k++)
            if (byKind[k] != null) AddCollider(scene, roadNode, "RoadSurface_" + (SurfaceKind)k, band, byKind[k], (SurfaceKind)k);
    }

    private static void AddCollider(Scene scene, Node roadNode, string name, Mesh band, List<int> indices, SurfaceKind kind)
    {
        if (indices.Count == 0) return;
        var mesh = new Mesh { Name = name, Vertices = band.Vertices, Normals = band.Normals, Indices = indices.ToArray() };
        var node = scene.CreateNode(name, roadNode);
        node.AddComponent(new MeshCollider { Mesh = mesh, Material = TrackSurface.Material(kind) });
    }

    internal static void ShoulderPoints(in RoadSection s, TrackGround ground, out Vector3 l0, out Vector3 l1, out Vector3 l2, out Vector3 r0, out Vector3 r1, out Vector3 r2)
    {
        l0 = s.Left();
        r0 = s.RightEdge();
        // Narrower on the inside of tight bends, where a full-width band would fold over itself.
        float reachL = MathF.Min(TrackBuilder.ShoulderWidth, s.RoomLeft), reachR = MathF.Min(TrackBuilder.ShoulderWidth, s.RoomRight);
        l1 = s.Left(KerbReach(s.RoomLeft));
        r1 = s.RightEdge(KerbReach(s.RoomRight));
        var lo = l0 - s.FlatRight * MathF.Max(reachL, 0.3f);
        var ro = r0 + s.FlatRight * MathF.Max(reachR, 0.3f);
        l2 = new Vector3(lo.X, MathF.Min(ground.HeightAt(lo.X, lo.Z), l1.Y - 0.05f), lo.Z);
        r2 = new Vector3(ro.X, MathF.Min(ground.HeightAt(ro.X, ro.Z), r1.Y - 0.05f), ro.Z);
    }

    internal static float KerbReach(float room) => MathF.Min(TrackBuilder.KerbWidth, MathF.Max(0.15f, room * 0.4f));


    internal static void BuildKerbs(Scene scene, Node root, TrackLine line)
    {
        var secs = line.Sections;
        int n = secs.Length;
        const float minCurvature = 1f / 70f; // tighter than a 70 m radius gets kerbs
        // Smooth the turn rate so kerbs start and stop cleanly, then pick the inside for each section.
        var side = new int[n];
        for (int i = 0; i < n; i++)
        {
            float k = 0f;
            for (int j = -4; j <= 4; j++) k += secs[(i + j + n) % n].Curvature;
            k /= 9f;
            side[i] = k > minCurvature ? 1 : k < -minCurvature ? -1 : 0;
        }
        var v = new List<Vector3>();
        var nr = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Find a section where no kerb runs, so runs never straddle the array's wrap.
        int start = 0;
        while (start < n && side[start] != 0) start++;
        if (start == n) start = 0;
        int runSide = 0, runLen = 0;
        for (int step = 0; step <= n; step++)
        {
            int i = (start + step) % n;
            int sd = step == n ? 0 : side[i];
            if (sd != runSide)
            {
                runSide = sd; runLen = 0;
            }
            if (sd == 0) continue;
            var s = secs[i];
            var inner = sd > 0 ? s.RightEdge(-0.05f) : s.Left(-0.05f);
            var outer = sd > 0 ? s.RightEdge(KerbReach(s.RoomRight)) : s.Left(KerbReach(s.RoomLeft));
            var lift = s.Up * 0.03f;
            // Columns left to right.
            var a = sd > 0 ? inner : outer;
            var b = sd > 0 ? outer : inner;
            int first = v.Count;
            v.Add(a + lift); v.Add(b + lift);
            nr.Add(s.Up); nr.Add(s.Up);
            float vv = s.Distance / 2f;
            uv.Add(new Vector2(0, vv)); uv.Add(new Vector2(1, vv));
            if (runLen > 0)
            {
                int p = first - 2;
                idx.Add(p); idx.Add(first); idx.Add(p + 1);
                idx.Add(p + 1); idx.Add(first); idx.Add(first + 1);
            }
            runLen++;
        }
        if (idx.Count == 0) return;
        var mesh = new Mesh { Name = "Kerbs", Vertices = v.ToArray(), Normals = nr.ToArray(), UVs = uv.ToArray(), Indices = idx.ToArray() };
        var tex = new Texture(1, 2) { Smooth = false };
        tex.Pixels[0] = new Color(200, 30, 30);
        tex.Pixels[1] = new Color(240, 240, 240);
        scene.CreateNode("Kerbs", root).AddComponent<MeshRenderer>().Set(mesh, new Material(Color.White) { Texture = tex }, castShadows: false);
    }


    /// <summary>Grey grain with white edge lines and a dashed centre line; one tile is the full width by 12 m.</summary>
    public static Texture AsphaltTexture()
    {
        const int w = 128, h = 256;
        var tex = new Texture(w, h);
        var rng = new Random(77);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float g = 0.30f + 0.05f * (float)rng.NextDouble() + 0.02f * MathF.Sin(y * 0.21f + x * 0.05f);
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                bool edge = (u > 0.025f && u < 0.045f) || (u > 0.955f && u < 0.975f);
                bool dash = MathF.Abs(u - 0.5f) < 0.011f && v < 0.4f;
                if (edge || dash) g = 0.86f + 0.04f * (float)rng.NextDouble();
                tex.Pixels[y * w + x] = Color.FromFloat(g, g, g * 1.02f);
            }
        return tex;
    }

}
