/*
 * Generates a drivable track in a scene from a TrackDefinition: road, kerbs, ground, ponds,
 * trigger volumes, fences, trees, start arch and race markers. Build makes one TrackLine for the
 * road's course and one Ground for the land's height, and passes them to private steps that each
 * add nodes below a common root. Road shoulders, fences, trees and off-track boxes take heights
 * from the formula in Ground.HeightAt, while BuildTerrain samples it into grid arrays stored on
 * Ground, which Ground.MeshHeightAt reads afterwards. Markers are placed by distance along the
 * line, counted from the start. The result bundles markers, meshes and height lookups for the
 * callers.
 */
using System.Numerics;
using Chainring.content;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.framework.progress;

namespace Chainring.content.tracks;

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
    Func<float, float, float> TerrainHeightAt);

/// <summary>Generates a track's road, ground, scenery, special volumes and race markers into a scene.</summary>
public static class TrackBuilder
{
    /// <summary>
    /// Widest reach of the gravel and grass band beyond the asphalt. Ground.HeightAt keeps the land
    /// below the road over this same width, and fences and trees measure their gaps from its outer
    /// edge, so changing it moves all of them.
    /// </summary>
    public const float ShoulderWidth = 2.5f;
    /// <summary>
    /// Widest kerb. The brake zones, the arch pillars and the strip in which ClampUnderRoad lowers
    /// the terrain are also sized from it.
    /// </summary>
    public const float KerbWidth = 1.0f;
    /// <summary>
    /// Target spacing in metres; BuildCheckpoints rounds the count to a whole number per lap, so
    /// the real spacing differs a little.
    /// </summary>
    public const float CheckpointSpacing = 65f;
    /// <summary>
    /// Target spacing in metres, rounded to a whole number of waypoints per lap in the same way as
    /// the checkpoints.
    /// </summary>
    public const float WaypointSpacing = 15f;
    /// <summary>Beyond each road edge, what a path node's gate still spans: kerb, shoulder and the grass up to the
    /// off-track volumes' usual gap, so a rider running wide still passes the node.</summary>
    public const float VergeWidth = 10f;
    /// <summary>
    /// Number of spawn points BuildGrid lays out behind the start line.
    /// </summary>
    public const int GridSlots = 8;

    private const float DashRepeat = 12f;   // metres of road per asphalt texture tile (one dash and gap)
    private const float UnderRoad = 0.45f;  // how far the ground stays below the road's lower edge
    /// <summary>
    /// Grid spacing in metres around the track; Axis uses four times this further out.
    /// </summary>
    private const float TerrainCell = 4f;

    /// <summary>
    /// Validates first, then builds in dependency order. The line must exist before Ground, because
    /// ground heights follow the road, and BuildTerrain must run before anyone calls the returned
    /// TerrainHeightAt, because it fills the grid which that lookup reads. The returned Bounds are
    /// those of the road mesh, not of the wide terrain, and HeightAt answers from the line's road
    /// surface rather than from the land.
    /// </summary>
    public static BuiltTrack Build(Scene scene, TrackDefinition def, Node? parent = null)
    {
        def.Validate();
        var line = new TrackLine(def);
        var root = scene.CreateNode("Track " + def.Name, parent);
        var ground = new Ground(def, line);
        const float startS = 0f; // the line's distances count from the start line

        BuildRoad(scene, root, line, ground, out var roadMesh, out var collision);
        BuildKerbs(scene, root, line);
        var terrain = BuildTerrain(scene, root, line, ground, def);
        BuildPonds(scene, root, def, ground);
        BuildOffTrack(scene, root, def, line, ground);
        BuildBrakeZones(scene, root, def, line);
        BuildFences(scene, root, def, line, ground);
        BuildTrees(scene, root, def, line, ground, startS);
        var finish = BuildStartArch(scene, root, line, startS);
        var checkpoints = BuildCheckpoints(scene, root, line, startS);
        var circuit = BuildCircuit(scene, root, line, startS);
        var spawns = BuildGrid(scene, root, line, startS);
        BuildLightAndSky(scene, root, terrain.Bounds());

        var rb = roadMesh.Bounds();
        return new BuiltTrack(root, circuit, checkpoints, spawns, finish, line.Length, rb,
            (x, z) => line.SurfaceHeightAt(x, z, out _), line, roadMesh, collision, terrain, ground.MeshHeightAt);
    }

    // ---------------------------------------------------------------- road

    private static void BuildRoad(Scene scene, Node root, TrackLine line, Ground ground, out Mesh road, out Mesh collision)
    {
        // The sections form a closed loop: the last one is followed by the first, which is why the
        // code below takes indices modulo n.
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
            // Spreads the whole tiles evenly over the lap, so the last row ends exactly on a tile
            // boundary. A 1000 m lap gives 1000 / 12 = 83.3, rounded to 83 tiles of about 12.05 m.
            float vv = r * tiles / n;
            for (int c = 0; c < cols; c++)
            {
                // Runs 0, 0.5, 1 over the three columns, which the next line turns into -1, 0 and
                // 1 half-widths from the centre.
                float across = c / (float)(cols - 1);
                v[r * cols + c] = s.Center + s.Right * ((across * 2f - 1f) * s.HalfWidth);
                nrm[r * cols + c] = s.Up;
                uv[r * cols + c] = new Vector2(across, vv);
            }
        }
        // Passing rows as the wrap count means no index wraps here: the last quad row joins row n
        // - 1 to the extra row n, which carries the final texture coordinate.
        road = new Mesh { Name = "Road", Vertices = v, Normals = nrm, UVs = uv, Indices = StripIndices(rows - 1, cols, rows) };
        var roadNode = scene.CreateNode("Road", root);
        roadNode.AddComponent<MeshRenderer>().Set(road, new Material(Color.White, 0.15f) { Texture = AsphaltTexture(), CastShadows = false }, castShadows: false);

        // Shoulders: from the road edge, a kerb-width along the banked plane, then down to the ground.
        var sv = new List<Vector3>(n * 6);
        var sn = new List<Vector3>(n * 6);
        var sc = new List<Color>(n * 6);
        for (int r = 0; r < n; r++)
        {
            var s = secs[r];
            // The collision band below calls the same helper, so the drawn shoulder and the one
            // wheels touch have identical points.
            ShoulderPoints(s, ground, out var l0, out var l1, out var l2, out var r0, out var r1, out var r2);
            sv.Add(l2); sv.Add(l1); sv.Add(l0); sv.Add(r0); sv.Add(r1); sv.Add(r2);
            // Uses the terrain's own grass function at the outer point's position, so the
            // shoulder's edge shows the same patches as the meadow beside it.
            var grass = GrassColor(l2.X, l2.Z, 0.6f);
            var gravel = new Color(150, 138, 112);
            sc.Add(grass); sc.Add(gravel); sc.Add(gravel); sc.Add(gravel); sc.Add(gravel); sc.Add(GrassColor(r2.X, r2.Z, 0.6f));
            for (int k = 0; k < 6; k++) sn.Add(s.Up);
        }
        // Two separate bands (left three columns, right three), each closed on itself.
        var shoulderIdx = new List<int>(n * 24);
        for (int r = 0; r < n; r++)
        {
            // Six vertices per section, ordered left to right: outer, kerb and road edge on the
            // left, then road edge, kerb and outer on the right. The modulo joins the last section
            // to the first.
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
        // Recomputes the normals from the triangles, since the outer strip slopes down to the
        // ground and doesn't share the banked section's up direction.
        SmoothNormals(shoulder);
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
        // With n as the wrap count the last quad row reuses row 0's vertices, so there is no seam
        // at the start line for a wheel to catch on. Seven columns share their vertices across
        // asphalt and shoulders for the same reason.
        collision = new Mesh { Name = "RoadCollision", Vertices = cv, Indices = StripIndices(n, 7, n) };
        var cn = new Vector3[cv.Length];
        for (int r = 0; r < n; r++) for (int c = 0; c < 7; c++) cn[r * 7 + c] = secs[r].Up;
        collision.Normals = cn;
        roadNode.AddComponent(new MeshCollider { Mesh = collision });
    }

    /// <summary>
    /// Gives the three points on each side of a section: road edge, kerb reach along the bank, and
    /// the outer foot on the ground. The foot moves out horizontally and its height is taken from
    /// the ground, but is kept at least 5 cm below the kerb point so the shoulder always slopes
    /// away from the road.
    /// </summary>
    private static void ShoulderPoints(in RoadSection s, Ground ground, out Vector3 l0, out Vector3 l1, out Vector3 l2, out Vector3 r0, out Vector3 r1, out Vector3 r2)
    {
        l0 = s.Left();
        r0 = s.RightEdge();
        // Narrower on the inside of tight bends, where a full-width band would fold over itself.
        float reachL = MathF.Min(ShoulderWidth, s.RoomLeft), reachR = MathF.Min(ShoulderWidth, s.RoomRight);
        l1 = s.Left(KerbReach(s.RoomLeft));
        r1 = s.RightEdge(KerbReach(s.RoomRight));
        // The 0.3 m floor keeps the foot beyond the kerb point even with no room on the inside of
        // a bend, where KerbReach still returns 0.15 m.
        var lo = l0 - s.FlatRight * MathF.Max(reachL, 0.3f);
        var ro = r0 + s.FlatRight * MathF.Max(reachR, 0.3f);
        l2 = new Vector3(lo.X, MathF.Min(ground.HeightAt(lo.X, lo.Z), l1.Y - 0.05f), lo.Z);
        r2 = new Vector3(ro.X, MathF.Min(ground.HeightAt(ro.X, ro.Z), r1.Y - 0.05f), ro.Z);
    }

    /// <summary>
    /// Uses 40 percent of the room available, between 0.15 m and KerbWidth, leaving the rest of the
    /// band for the slope. Room of 5 m gives the full 1 m, room of 1 m gives 0.4 m, and no room
    /// gives 0.15 m.
    /// </summary>
    private static float KerbReach(float room) => MathF.Min(KerbWidth, MathF.Max(0.15f, room * 0.4f));

    /// <summary>
    /// Quads between consecutive rows of a band; row r joins row (r + 1) % wrapRows. Wound so the standard
    /// cross product points up when columns run from left to right and rows in the driving direction.
    /// </summary>
    private static int[] StripIndices(int quadRows, int cols, int wrapRows)
    {
        var idx = new int[quadRows * (cols - 1) * 6];
        int k = 0;
        for (int r = 0; r < quadRows; r++)
        {
            // When wrapRows equals quadRows the band closes on row 0; when it is one larger, as
            // for the drawn road, the band ends on a separate last row.
            int a = r * cols, b = ((r + 1) % wrapRows) * cols;
            for (int c = 0; c < cols - 1; c++)
            {
                idx[k++] = a + c; idx[k++] = b + c; idx[k++] = a + c + 1;
                idx[k++] = a + c + 1; idx[k++] = b + c; idx[k++] = b + c + 1;
            }
        }
        return idx;
    }

    /// <summary>
    /// Lays a kerb on the inside of each tight bend. It marks every section as right, left or none
    /// from the smoothed curvature, then walks once round the loop and joins neighbouring marked
    /// sections of the same side into strips. A track without tight bends gets no Kerbs node.
    /// </summary>
    private static void BuildKerbs(Scene scene, Node root, TrackLine line)
    {
        var secs = line.Sections;
        int n = secs.Length;
        const float minCurvature = 1f / 70f; // tighter than a 70 m radius gets kerbs
        // Smooth the turn rate so kerbs start and stop cleanly, then pick the inside for each section.
        var side = new int[n];
        for (int i = 0; i < n; i++)
        {
            float k = 0f;
            // Averages nine sections centred on i. Adding n before the modulo keeps the index from
            // going negative near the array's start, which holds as long as there are at least
            // four sections.
            for (int j = -4; j <= 4; j++) k += secs[(i + j + n) % n].Curvature;
            k /= 9f;
            // Positive curvature puts the kerb on the right edge and negative on the left. The
            // threshold is about 0.0143, so an average of 0.02, a 50 m radius, gets a kerb and
            // 0.01, a 100 m radius, doesn't.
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
                // Restarting the length makes the next section only lay down its two vertices, so
                // a kerb is never bridged to an earlier one or across the road to the other side.
                runSide = sd; runLen = 0;
            }
            if (sd == 0) continue;
            var s = secs[i];
            // The inner edge sits 5 cm inside the asphalt, so no gap shows between road and kerb.
            var inner = sd > 0 ? s.RightEdge(-0.05f) : s.Left(-0.05f);
            var outer = sd > 0 ? s.RightEdge(KerbReach(s.RoomRight)) : s.Left(KerbReach(s.RoomLeft));
            // Raises the kerb 3 cm off the banked surface so it doesn't flicker against the road
            // and shoulder in the same plane. This is drawing only, as the collision band has no
            // such step.
            var lift = s.Up * 0.03f;
            // Columns left to right.
            var a = sd > 0 ? inner : outer;
            var b = sd > 0 ? outer : inner;
            int first = v.Count;
            v.Add(a + lift); v.Add(b + lift);
            nr.Add(s.Up); nr.Add(s.Up);
            // The texture is two pixels high and repeats every 2 m, giving 1 m of red and 1 m of
            // near-white along the road.
            float vv = s.Distance / 2f;
            uv.Add(new Vector2(0, vv)); uv.Add(new Vector2(1, vv));
            if (runLen > 0)
            {
                // The previous section's pair was added immediately before this one, so it starts
                // two vertices back.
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

    // ---------------------------------------------------------------- ground

    /// <summary>
    /// The ground's height: rolling meadow away from the road, pulled down below the road's lower edge near it,
    /// dipping into ponds. The drawn terrain samples this on a grid.
    /// </summary>
    private sealed class Ground
    {
        private readonly TrackDefinition _def;
        private readonly TrackLine _line;
        /// <summary>
        /// Ascending grid lines, empty until BuildTerrain stores them. MeshHeightAt can't be used
        /// before that, as it indexes straight into these arrays.
        /// </summary>
        public float[] GridX = Array.Empty<float>(), GridZ = Array.Empty<float>();
        /// <summary>
        /// One height per grid point, stored at x index times GridZ.Length plus z index.
        /// ClampUnderRoad lowers values in place.
        /// </summary>
        public float[] GridH = Array.Empty<float>();
        /// <summary>
        /// Mean height of the definition's points; the meadow rolls around it and GroundColor
        /// shades relative to it. Heights of 0, 2 and 4 give 2.
        /// </summary>
        public float BaseLevel;

        public Ground(TrackDefinition def, TrackLine line)
        {
            _def = def; _line = line;
            float sum = 0f;
            foreach (var p in def.Points) sum += p.Y;
            BaseLevel = sum / def.Points.Count;
        }

        /// <summary>
        /// Depends on position alone, so repeated calls agree without stored state. The three waves
        /// add up to at most 3.7 m above or below BaseLevel.
        /// </summary>
        public float Rolling(float x, float z) =>
            BaseLevel + 2.2f * MathF.Sin(x * 0.013f + 0.7f) * MathF.Cos(z * 0.011f - 0.3f)
            + 1.1f * MathF.Sin((x + z) * 0.031f) + 0.4f * MathF.Sin(x * 0.07f - z * 0.053f);

        /// <summary>
        /// Water level, 0.6 m below the untouched meadow at the pond's centre. HeightAt digs the
        /// bowl from the same value that BuildPonds uses for the water, so the two stay matched.
        /// </summary>
        public float PondLevel(Pond p) => Rolling(p.X, p.Z) - 0.6f;

        /// <summary>
        /// Finds the nearest point of the road, builds a height that hugs the underside of the road
        /// there, and blends it into the rolling meadow with distance. Ponds are cut in last, as
        /// they may only lower the result.
        /// </summary>
        public float HeightAt(float x, float z)
        {
            float d = _line.NearestInPlan(x, z, out int leg, out float frac);
            var s = _line.Interpolate(leg, frac);
            // Under the road the ground follows the banked surface; beyond an edge it follows that edge, so
            // the high side of a banked bend doesn't get a cliff for a shoulder.
            float lateral = Vector3.Dot(new Vector3(x - s.Center.X, 0f, z - s.Center.Z), s.FlatRight);
            float clamped = Math.Clamp(lateral, -s.HalfWidth, s.HalfWidth);
            var q = s.Center + s.FlatRight * clamped;
            // Height of the section's banked plane above the plan point q, solved from the plane
            // equation with Up as its normal. On a level section Up.X and Up.Z are zero and this
            // is just the centre's height.
            float surface = s.Center.Y - (s.Up.X * (q.X - s.Center.X) + s.Up.Z * (q.Z - s.Center.Z)) / s.Up.Y;
            // With a half-width of 5 m and a distance of 10 m, this is the surface less 0.45 and
            // less 0.04 * 5, so 0.65 m below it.
            float near = surface - UnderRoad - 0.04f * MathF.Max(0f, d - s.HalfWidth); // slight fall-off for drainage
            float zone = s.HalfWidth + ShoulderWidth;
            // Stays 0 across road and shoulder and reaches 1 at 35 m beyond. For a half-width of 5
            // m the blend runs from 7.5 m to 42.5 m and is exactly half way at 25 m.
            float w = SmoothStep(zone, zone + 35f, d);
            float h = near + (Rolling(x, z) - near) * w;
            // Just past the shoulder the blend has already begun and could lift the ground towards
            // a higher meadow; the minimum keeps it from rising above the road's underside for one
            // more metre.
            if (d < zone + 1f) h = MathF.Min(h, near);
            foreach (var p in _def.Ponds)
            {
                float r = MathF.Sqrt((x - p.X) * (x - p.X) + (z - p.Z) * (z - p.Z));
                if (r < p.Radius + 8f)
                {
                    // The bowl is 1.5 m below the water at the centre, about 0.1 m above it at the
                    // radius and 0.9 m above it 8 m further out. The raised rim keeps the bank
                    // above the water's edge.
                    float bowl = PondLevel(p) - 1.5f * (1f - SmoothStep(0f, p.Radius, r)) + 0.9f * SmoothStep(p.Radius - 2f, p.Radius + 8f, r);
                    // Taking the minimum means a pond only digs: land that is already lower than
                    // the rim isn't built up.
                    h = MathF.Min(h, bowl);
                }
            }
            return h;
        }

        /// <summary>Height of the drawn terrain (the grid's triangles) at a plan position.</summary>
        public float MeshHeightAt(float x, float z)
        {
            int i = Cell(GridX, x), j = Cell(GridZ, z);
            int nz = GridZ.Length;
            float fx = (x - GridX[i]) / (GridX[i + 1] - GridX[i]);
            float fz = (z - GridZ[j]) / (GridZ[j + 1] - GridZ[j]);
            // Positions off the grid take the height of its nearest border point instead of
            // extrapolating the last slope.
            fx = Math.Clamp(fx, 0f, 1f); fz = Math.Clamp(fz, 0f, 1f);
            // The digits name the corner: first the x step, then the z step.
            float h00 = GridH[i * nz + j], h01 = GridH[i * nz + j + 1], h10 = GridH[(i + 1) * nz + j], h11 = GridH[(i + 1) * nz + j + 1];
            // Cells are split along the (x0,z1)-(x1,z0) diagonal.
            if (fx + fz <= 1f) return h00 + (h10 - h00) * fx + (h01 - h00) * fz;
            // The triangle away from the first corner, measured back from h11. On the diagonal,
            // where fx + fz is 1, both formulas give the same height, so there is no step between
            // them.
            return h11 + (h01 - h11) * (1f - fx) + (h10 - h11) * (1f - fz);
        }

        /// <summary>
        /// Returns the index of the grid line at or below v, at most g.Length - 2, so callers can
        /// read index + 1. It needs ascending values.
        /// </summary>
        private static int Cell(float[] g, float v)
        {
            int lo = 0, hi = g.Length - 1;
            if (v <= g[0]) return 0;
            if (v >= g[hi]) return hi - 1;
            // The loop keeps g[lo] <= v < g[hi] and halves the range until the two are neighbours.
            while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (g[mid] <= v) lo = mid; else hi = mid; }
            return lo;
        }
    }

    /// <summary>
    /// Eases from 0 at a to 1 at b, flat at both ends, and holds those values outside. The edges
    /// must differ, as their distance is the divisor. One fifth of the way gives 0.2 * 0.2 * 2.6 =
    /// 0.104.
    /// </summary>
    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Color GrassColor(float x, float z, float shade)
    {
        // Stays between 0 and 1, as each of the two waves adds or takes away at most 0.25. Being a
        // function of position only, it gives shoulder and terrain the same patches.
        float n = 0.5f + 0.25f * MathF.Sin(x * 0.21f + MathF.Sin(z * 0.17f) * 2f) + 0.25f * MathF.Sin(z * 0.13f - x * 0.07f);
        float r = 0.30f + 0.10f * n, g = 0.50f + 0.14f * n, b = 0.18f + 0.05f * n;
        float k = 0.85f + 0.15f * shade;
        return Color.FromFloat(r * k, g * k, b * k);
    }

    /// <summary>
    /// Returns strictly rising grid positions: coarse, then fine from min to max, then coarse
    /// again. The bounds belong to the loop that starts on them, so neither is added twice, which
    /// would give a zero-width cell. For min 0, max 10, cell 4 and far 32 the result is -32, -16,
    /// 0, 4, 8, 10, 26, 42.
    /// </summary>
    private static float[] Axis(float min, float max, float cell, float far)
    {
        var list = new List<float>();
        // Growing cells outside the core reach far out cheaply; fog covers the coarse part.
        float step = cell * 4f;
        for (float p = min - far; p < min; p += step) list.Add(p);
        for (float p = min; p < max; p += cell) list.Add(p);
        for (float p = max; p <= max + far; p += step) list.Add(p);
        return list.ToArray();
    }

    /// <summary>
    /// Samples the ground on the grid, stores the grid on Ground, lowers it under the road and only
    /// then makes the mesh. The same mesh is drawn and used for collision.
    /// </summary>
    private static Mesh BuildTerrain(Scene scene, Node root, TrackLine line, Ground ground, TrackDefinition def)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in line.Sections) { min = Vector3.Min(min, s.Center); max = Vector3.Max(max, s.Center); }
        const float margin = 120f, far = 800f;
        var xs = Axis(MathF.Floor(min.X - margin), max.X + margin, TerrainCell, far);
        var zs = Axis(MathF.Floor(min.Z - margin), max.Z + margin, TerrainCell, far);
        int nx = xs.Length, nz = zs.Length;
        var h = new float[nx * nz];
        var v = new Vector3[nx * nz];
        var col = new Color[nx * nz];
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                float x = xs[i], z = zs[j];
                // Marks grid points in the finely spaced rectangle, with a metre of slack for
                // rounding. Further out the nearest-road search is skipped; the road's influence
                // ends 37.5 m past its edge, well inside the 120 m margin, so the change of
                // formula leaves no step along the road's side.
                bool core = x >= min.X - margin - 1f && x <= max.X + margin + 1f && z >= min.Z - margin - 1f && z <= max.Z + margin + 1f;
                float y = core ? ground.HeightAt(x, z) : ground.Rolling(x, z);
                h[i * nz + j] = y;
                v[i * nz + j] = new Vector3(x, y, z);
                col[i * nz + j] = GroundColor(def, ground, x, y, z);
            }
        // Stores the arrays themselves, not copies, so the lowering done through Ground below also
        // shows up in the local h. It must come before ClampUnderRoad, which reads them from
        // Ground.
        ground.GridX = xs; ground.GridZ = zs; ground.GridH = h;
        // The road's lowest sampled points must stay above the grid even between grid points: lower any grid
        // vertex whose neighbourhood the road crosses below it.
        ClampUnderRoad(line, ground);
        // Copies the lowered heights back into the vertices, which were filled before the clamp;
        // otherwise the mesh and MeshHeightAt would disagree under the road.
        for (int i = 0; i < nx; i++) for (int j = 0; j < nz; j++) v[i * nz + j].Y = h[i * nz + j];

        var idx = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int i = 0; i < nx - 1; i++)
            for (int j = 0; j < nz - 1; j++)
            {
                // The quad is split along b to c, the diagonal that MeshHeightAt assumes. Change
                // one and the other must follow. The winding a, b, c makes the cross product point
                // up.
                int a = i * nz + j, b = i * nz + j + 1, c = (i + 1) * nz + j, d = (i + 1) * nz + j + 1;
                idx[k++] = a; idx[k++] = b; idx[k++] = c;
                idx[k++] = c; idx[k++] = b; idx[k++] = d;
            }
        var mesh = new Mesh { Name = "Terrain", Vertices = v, Colors = col, Indices = idx, UVs = new Vector2[v.Length] };
        SmoothNormals(mesh);
        var node = scene.CreateNode("Terrain", root);
        node.AddComponent<MeshRenderer>().Set(mesh, new Material(Color.White), castShadows: false);
        node.AddComponent(new MeshCollider { Mesh = mesh });
        return mesh;
    }

    /// <summary>
    /// Takes 13 points across the road and kerbs at each section and lowers the four corners of the
    /// grid cell below each point. Once the corners are at or under the limit, so is the flat
    /// triangle between them. Heights only go down, so the order of sections doesn't matter.
    /// </summary>
    private static void ClampUnderRoad(TrackLine line, Ground ground)
    {
        var xs = ground.GridX; var zs = ground.GridZ; var h = ground.GridH;
        int nz = zs.Length;
        foreach (var s in line.Sections)
        {
            // Points across the road and kerbs at this section.
            for (int c = -6; c <= 6; c++)
            {
                var p = s.Center + s.Right * ((s.HalfWidth + KerbWidth) * c / 6f);
                // A road point at height 3 sets the limit at 2.55, so a corner at 2.8 drops to
                // 2.55 and one at 2 stays.
                float limit = p.Y - UnderRoad;
                int i0 = LowerIndex(xs, p.X), j0 = LowerIndex(zs, p.Z);
                for (int i = i0; i <= i0 + 1; i++)
                    for (int j = j0; j <= j0 + 1; j++)
                        if (i >= 0 && i < xs.Length && j >= 0 && j < nz && h[i * nz + j] > limit) h[i * nz + j] = limit;
            }
        }
    }

    /// <summary>
    /// The same search as Ground.Cell, so the cell lowered here is the one MeshHeightAt later reads
    /// for that position.
    /// </summary>
    private static int LowerIndex(float[] g, float v)
    {
        int lo = 0, hi = g.Length - 1;
        if (v <= g[0]) return 0;
        if (v >= g[hi]) return hi - 1;
        while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (g[mid] <= v) lo = mid; else hi = mid; }
        return lo;
    }

    private static Color GroundColor(TrackDefinition def, Ground ground, float x, float y, float z)
    {
        foreach (var p in def.Ponds)
        {
            float r = MathF.Sqrt((x - p.X) * (x - p.X) + (z - p.Z) * (z - p.Z));
            // Brown bed inside the radius, then a 3 m bank in dull green. Where ponds overlap, the
            // first in the list decides the colour.
            if (r < p.Radius + 3f) return r < p.Radius ? new Color(78, 70, 52) : new Color(96, 110, 60);
        }
        // Higher ground is lighter: 2 m above BaseLevel gives 0.74, and the range runs out a
        // little over 4 m either way.
        float shade = Math.Clamp(0.5f + (y - ground.BaseLevel) * 0.12f, 0f, 1f);
        return GrassColor(x, z, shade);
    }

    /// <summary>
    /// Replaces the mesh's normals with averages of the adjoining triangles. The cross products are
    /// summed without normalising, so larger triangles weigh more, and a vertex with no usable area
    /// falls back to straight up instead of dividing by zero.
    /// </summary>
    private static void SmoothNormals(Mesh m)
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

    // ---------------------------------------------------------------- volumes

    private static void BuildPonds(Scene scene, Node root, TrackDefinition def, Ground ground)
    {
        for (int i = 0; i < def.Ponds.Count; i++)
        {
            var p = def.Ponds[i];
            float level = ground.PondLevel(p);
            var node = scene.CreateNode("Pond " + i, root);
            node.Position = new Vector3(p.X, level, p.Z);
            var mb = new MeshBuilder();
            int segs = 40;
            int c = mb.AddVertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero);
            for (int s = 0; s < segs; s++)
            {
                float a = s / (float)segs * MathF.Tau;
                // The disc runs 1.5 m past the radius so that its rim is hidden in the rising
                // bank, which the bowl formula puts about 0.25 m above the water there.
                mb.AddVertex(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (p.Radius + 1.5f), Vector3.UnitY, Vector2.Zero);
            }
            // The hub is the builder's first vertex, so the ring starts at 1; the modulo joins the
            // last ring vertex to the first.
            for (int s = 0; s < segs; s++) mb.OrientedTriangle(c, 1 + s, 1 + (s + 1) % segs, Vector3.UnitY);
            node.AddComponent<MeshRenderer>().Set(mb.Build("Pond"), new Material(new Color(70, 110, 140), 0.8f), castShadows: false);
            var trig = scene.CreateNode("OffTrack Pond " + i, node);
            trig.Tag = "OffTrack";
            // A square box stands in for the round pond. For a radius of 10 m its side is 16 m, so
            // it starts 8 m from the centre along the axes and reaches about 11.3 m at the
            // corners. It spans from 1 m below the water to 2 m above.
            trig.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(p.Radius * 1.6f, 3f, p.Radius * 1.6f), Center = new Vector3(0, 0.5f, 0) });
        }
    }

    private static void BuildOffTrack(Scene scene, Node root, TrackDefinition def, TrackLine line, Ground ground)
    {
        for (int i = 0; i < def.OffTrack.Count; i++)
        {
            var o = def.OffTrack[i];
            var s = line.MakeSection(line.DistanceAtParam(o.At));
            float sign = o.Side == TrackSide.Right ? 1f : -1f;
            // Gap is measured from the asphalt to the near face of the box, hence the half of
            // Across. With a half-width of 5, a gap of 3 and 8 across, the centre lies 12 m out
            // and the near face 8 m.
            var pos = s.Center + s.FlatRight * (sign * (s.HalfWidth + o.Gap + o.Across * 0.5f));
            pos.Y = ground.HeightAt(pos.X, pos.Z);
            var node = scene.CreateNode("OffTrack " + i, root);
            node.Tag = "OffTrack";
            node.Position = pos;
            node.Rotation = Rot.LookRotation(Flat(s.Forward));
            // Starts 1 m below the ground at the centre, so sloping land doesn't open a gap under
            // it; the top is therefore at Height - 1.
            node.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(o.Across, o.Height, o.Along), Center = new Vector3(0, o.Height * 0.5f - 1f, 0) });
        }
    }

    private static void BuildBrakeZones(Scene scene, Node root, TrackDefinition def, TrackLine line)
    {
        for (int i = 0; i < def.BrakeZones.Count; i++)
        {
            var b = def.BrakeZones[i];
            var s = line.MakeSection(line.DistanceAtParam(b.At));
            var node = scene.CreateNode("BrakeZone " + i, root);
            node.Position = s.Center;
            // Tilted with the road, unlike the off-track boxes, so the box's floor lies on the
            // banked surface over its full width.
            node.Rotation = Rot.LookRotation(s.Forward, s.Up);
            // Centred on the section, so the zone extends half its length before and half after
            // the given position.
            node.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f * (s.HalfWidth + KerbWidth), 3f, b.Length), Center = new Vector3(0, 1.5f, 0) });
            node.AddComponent<BrakeZone>().brakeTime = b.BrakeTime;
        }
    }

    /// <summary>
    /// Heading without slope, so that things turned by it stand upright. A vertical or zero vector
    /// has no heading and gives +Z rather than NaN.
    /// </summary>
    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-9f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    // ---------------------------------------------------------------- scenery

    private static void BuildFences(Scene scene, Node root, TrackDefinition def, TrackLine line, Ground ground)
    {
        const float postStep = 3f;
        var wood = new Color(236, 232, 220);
        for (int f = 0; f < def.Fences.Count; f++)
        {
            var run = def.Fences[f];
            float s0 = line.DistanceAtParam(run.From);
            float s1 = line.DistanceAtParam(run.To);
            // A run that ends at or before its start crosses the start line. On a 1000 m lap, 950
            // to 50 becomes 950 to 1050; equal ends mean a full lap.
            if (s1 <= s0) s1 += line.Length;
            var node = scene.CreateNode("Fence " + f, root);
            var mb = new MeshBuilder { CurrentColor = wood };
            float sign = run.Side == TrackSide.Right ? 1f : -1f;
            // That 100 m run gets 33 + 1 = 34 posts, about 3.03 m apart. At least two posts are
            // made, so the division by posts - 1 below stays valid.
            int posts = Math.Max(2, (int)MathF.Round((s1 - s0) / postStep) + 1);
            Vector3 prev = default;
            for (int k = 0; k < posts; k++)
            {
                float s = s0 + (s1 - s0) * k / (posts - 1);
                var sec = line.MakeSection(s);
                var p = sec.Center + sec.FlatRight * (sign * (sec.HalfWidth + ShoulderWidth + run.Gap));
                p.Y = ground.HeightAt(p.X, p.Z);
                // Posts are given in track coordinates, so the transform left over from the
                // previous pair of rails has to be cleared.
                mb.Transform = Matrix4x4.Identity;
                mb.Box(p + new Vector3(0, 0.6f, 0), new Vector3(0.14f, 1.2f, 0.14f));
                if (k > 0)
                {
                    var d = p - prev;
                    float len = d.Length();
                    var rot = Rot.LookRotation(d / len);
                    var mid = (p + prev) * 0.5f;
                    // Row-vector order: rotate first, then move to the middle of the panel. The
                    // rails follow the slope between the two posts.
                    mb.Transform = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(mid);
                    mb.Box(new Vector3(0, 0.55f, 0), new Vector3(0.05f, 0.12f, len));
                    mb.Box(new Vector3(0, 1.0f, 0), new Vector3(0.05f, 0.12f, len));
                    var panel = scene.CreateNode("FencePanel", node);
                    panel.Position = mid;
                    panel.Rotation = Rot.LookRotation(Flat(d));
                    // The collider stays level, so its length is the plan distance between the
                    // posts, while the drawn rails use the longer sloped one.
                    panel.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 1.3f, new Vector2(d.X, d.Z).Length()), Center = new Vector3(0, 0.6f, 0) });
                }
                prev = p;
            }
            node.AddComponent<MeshRenderer>().Set(mb.Build("Fence"), new Material(Color.White, 0.1f));
        }
    }

    /// <summary>
    /// Scatters trees by drawing random positions and rejecting those too near or too far from the
    /// road, close to the start, in a pond or close to another tree. The fixed seed repeats the
    /// same layout, so adding, removing or reordering random draws moves the trees that follow.
    /// </summary>
    private static void BuildTrees(Scene scene, Node root, TrackDefinition def, TrackLine line, Ground ground, float startS)
    {
        var rule = def.Trees;
        if (rule.Count == 0) return;
        var rng = new Random(rule.Seed);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in line.Sections) { min = Vector3.Min(min, s.Center); max = Vector3.Max(max, s.Center); }
        float reach = MathF.Min(rule.MaxGap, 120f);
        var start = line.MakeSection(startS);
        var placed = new List<Vector2>();
        var node = scene.CreateNode("Trees", root);
        var mb = new MeshBuilder();
        int tries = 0;
        // Gives up after 30 tries per wanted tree, so a track with little free space ends up with
        // fewer trees instead of looping forever.
        while (placed.Count < rule.Count && tries++ < rule.Count * 30)
        {
            float x = min.X - reach + (float)rng.NextDouble() * (max.X - min.X + 2 * reach);
            float z = min.Z - reach + (float)rng.NextDouble() * (max.Z - min.Z + 2 * reach);
            float kind = (float)rng.NextDouble();
            float size = 0.7f + (float)rng.NextDouble() * 0.6f;
            float d = line.NearestInPlan(x, z, out int leg, out float frac);
            float hw = line.Interpolate(leg, frac).HalfWidth;
            // Distances are from the centre line, so the half-width is added. With a half-width of
            // 5 and MinGap 4, nothing grows closer than 11.5 m.
            if (d < hw + ShoulderWidth + rule.MinGap || d > hw + rule.MaxGap) continue;
            if (Vector2.Distance(new Vector2(x, z), new Vector2(start.Center.X, start.Center.Z)) < 25f) continue;
            bool clear = true;
            foreach (var p in def.Ponds)
                if (Vector2.Distance(new Vector2(x, z), new Vector2(p.X, p.Z)) < p.Radius + 4f) { clear = false; break; }
            foreach (var q in placed)
                if (Vector2.DistanceSquared(q, new Vector2(x, z)) < 16f) { clear = false; break; }
            if (!clear) continue;
            placed.Add(new Vector2(x, z));
            // Sunk 0.2 m so the trunk's foot doesn't float where the land falls away.
            float y = ground.HeightAt(x, z) - 0.2f;
            var basePos = new Vector3(x, y, z);
            float trunkH = 1.6f * size + (kind < 0.5f ? 0.4f : 1.2f);
            mb.CurrentColor = new Color(96, 68, 44);
            // The trunk runs half a metre up into the crown, so no gap shows between them.
            mb.Cylinder(basePos, basePos + new Vector3(0, trunkH + 0.5f, 0), 0.22f * size, 0.16f * size, 6);
            float tint = (float)rng.NextDouble();
            if (kind < 0.5f)
            {
                // Pine: two stacked cones.
                mb.CurrentColor = Color.FromFloat(0.14f + 0.05f * tint, 0.33f + 0.08f * tint, 0.16f);
                mb.Cylinder(basePos + new Vector3(0, trunkH, 0), basePos + new Vector3(0, trunkH + 4.2f * size, 0), 1.9f * size, 0f, 8);
                mb.Cylinder(basePos + new Vector3(0, trunkH + 2.2f * size, 0), basePos + new Vector3(0, trunkH + 6f * size, 0), 1.4f * size, 0f, 8);
            }
            else
            {
                mb.CurrentColor = Color.FromFloat(0.24f + 0.1f * tint, 0.45f + 0.1f * tint, 0.16f);
                mb.Ellipsoid(basePos + new Vector3(0, trunkH + 1.6f * size, 0), new Vector3(2.1f, 1.9f, 2.1f) * size, 5, 8);
            }
            var trunk = scene.CreateNode("TreeTrunk", node);
            // Half the collider's 3 m height, so it stands on the trunk's base. Crowns have no
            // collider.
            trunk.Position = basePos + new Vector3(0, 1.5f, 0);
            trunk.AddComponent(new CylinderCollider { Radius = 0.25f * size, Height = 3f });
        }
        node.AddComponent<MeshRenderer>().Set(mb.Build("Trees"), new Material(Color.White));
    }

    private static Node BuildStartArch(Scene scene, Node root, TrackLine line, float startS)
    {
        var s = line.MakeSection(startS);
        var arch = scene.CreateNode("StartArch", root);
        arch.Position = s.Center;
        arch.Rotation = Rot.LookRotation(Flat(s.Forward));
        // Pillar centres stand 0.8 m beyond the kerb. Being 0.8 m wide, they leave 0.4 m free
        // between kerb and pillar.
        float half = s.HalfWidth + KerbWidth + 0.8f;
        const float height = 5.5f;

        var mb = new MeshBuilder();
        mb.CurrentColor = new Color(60, 62, 70);
        // A metre longer than the visible height and lowered to match, so the pillar reaches from
        // 1 m below the road's centre height up to 5.5 m. The colliders below use the same box.
        mb.Box(new Vector3(-half, height * 0.5f - 0.5f, 0), new Vector3(0.8f, height + 1f, 0.8f));
        mb.Box(new Vector3(half, height * 0.5f - 0.5f, 0), new Vector3(0.8f, height + 1f, 0.8f));
        arch.AddComponent<MeshRenderer>().Set(mb.Build("ArchPillars"), new Material(Color.White, 0.3f));
        foreach (float x in new[] { -half, half })
        {
            var pillar = scene.CreateNode("ArchPillar", arch);
            pillar.LocalPosition = new Vector3(x, 0, 0);
            pillar.AddComponent(new BoxCollider { Size = new Vector3(0.8f, height + 1f, 0.8f), Center = new Vector3(0, height * 0.5f - 0.5f, 0) });
        }

        var banner = scene.CreateNode("Banner", arch);
        banner.LocalPosition = new Vector3(0, height, 0);
        var bb = new MeshBuilder();
        bb.Box(Vector3.Zero, new Vector3(2f * half, 1.2f, 0.25f));
        banner.AddComponent<MeshRenderer>().Set(bb.Build("Banner"), new Material(Color.White) { Texture = CheckerTexture(), TextureScale = new Vector2(1f / 1.2f, 1f / 1.2f) });

        // Finish line painted across the asphalt, just above it.
        var stripe = new MeshBuilder();
        // Lifted 2 cm along the bank so the stripe doesn't flicker against the asphalt.
        var up = s.Up * 0.02f;
        var fl = s.Forward * 0.6f;
        int a = stripe.AddVertex(s.Left() - fl + up, s.Up, new Vector2(0, 0));
        int b = stripe.AddVertex(s.Left() + fl + up, s.Up, new Vector2(0, 1));
        // The stripe is 1.2 m long and covers one texture repeat that way, so dividing the road
        // width by 1.2 keeps the squares square. A 10 m road gets 8.33 repeats, with squares of
        // 0.3 m.
        int c = stripe.AddVertex(s.RightEdge() - fl + up, s.Up, new Vector2(2f * s.HalfWidth / 1.2f, 0));
        int d = stripe.AddVertex(s.RightEdge() + fl + up, s.Up, new Vector2(2f * s.HalfWidth / 1.2f, 1));
        stripe.Triangle(a, b, c);
        stripe.Triangle(c, b, d);
        scene.CreateNode("FinishStripe", root).AddComponent<MeshRenderer>().Set(stripe.Build("FinishStripe"),
            new Material(Color.White) { Texture = CheckerTexture(), CastShadows = false }, castShadows: false);

        var finish = scene.CreateNode("FinishLine", arch);
        finish.Tag = "FinishLine";
        // sized before it is added: the physics shape is made from the fields when the collider is added;
        // as wide as the path nodes' gates, so a rider wide on the verge still reaches the line
        finish.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f * (s.HalfWidth + VergeWidth), 4f, 1f), Center = new Vector3(0, 1.5f, 0) });
        return finish;
    }

    // ---------------------------------------------------------------- race markers

    private static Quaternion AlongTrack(in RoadSection s) => Rot.LookRotation(s.Forward, Vector3.UnitY);

    private static List<Node> BuildCheckpoints(Scene scene, Node root, TrackLine line, float startS)
    {
        var container = scene.CreateNode("Checkpoints", root);
        // A 1000 m lap gives 15.4, rounded to 15 checkpoints 66.7 m apart. Short tracks still get
        // four.
        int count = Math.Max(4, (int)MathF.Round(line.Length / CheckpointSpacing));
        var list = new List<Node>(count);
        for (int k = 0; k < count; k++)
        {
            // Dividing the lap by the count makes the gap from the last checkpoint back to the
            // first equal to the others. Number 0 lies on the start line.
            var s = line.MakeSection(startS + k * line.Length / count);
            var node = scene.CreateNode($"Checkpoint {k:00}", container);
            node.Position = s.Center;
            node.Rotation = AlongTrack(s);
            list.Add(node);
        }
        return list;
    }

    private static WaypointCircuit BuildCircuit(Scene scene, Node root, TrackLine line, float startS)
    {
        var container = scene.CreateNode("Circuit", root);
        int count = Math.Max(8, (int)MathF.Round(line.Length / WaypointSpacing));
        var nodes = new List<Node>(count);
        // Runs parallel to nodes: gates[k] is the half-width at nodes[k], so the two must keep the
        // same order and length.
        var gates = new float[count];
        for (int k = 0; k < count; k++)
        {
            var s = line.MakeSection(startS + k * line.Length / count);
            var node = scene.CreateNode($"Waypoint {k:000}", container);
            node.Position = s.Center;
            node.Rotation = AlongTrack(s);
            nodes.Add(node);
            gates[k] = s.HalfWidth + VergeWidth;
        }
        var circuit = container.AddComponent<WaypointCircuit>();
        circuit.gateHalfWidths = gates;
        circuit.Nodes.Clear();
        circuit.Nodes.AddRange(nodes);
        // Comes last, once the nodes and gate widths are in place for it to work from.
        circuit.Rebuild();
        return circuit;
    }

    private static List<Node> BuildGrid(Scene scene, Node root, TrackLine line, float startS)
    {
        var container = scene.CreateNode("SpawnPoints", root);
        var list = new List<Node>(GridSlots);
        for (int k = 0; k < GridSlots; k++)
        {
            // Two staggered columns; pole position nearest the line, on the left.
            var s = line.MakeSection(startS - 5f - k * 3.5f);
            // Even slots go left and odd slots right, at 45 percent of the half-width: 2.25 m from
            // the centre on a 10 m road. Slot 0 is 5 m behind the line and slot 7 is 29.5 m
            // behind, so the distances passed to MakeSection are negative.
            float lateral = (k % 2 == 0 ? -1f : 1f) * s.HalfWidth * 0.45f;
            var node = scene.CreateNode($"Spawn {k}", container);
            node.Position = s.Center + s.Right * lateral;
            node.Rotation = AlongTrack(s);
            list.Add(node);
        }
        return list;
    }

    private static void BuildLightAndSky(Scene scene, Node root, (Vector3 Min, Vector3 Max) bounds)
    {
        var sun = scene.CreateNode("Sun", root);
        // Low evening sun from the south-west, long shadows across the road.
        sun.Rotation = Rot.Euler(24f, 55f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(255, 222, 180);
        light.Intensity = 1.15f;
        light.Shadows = true;
        light.ShadowExtent = 45f;

        var rs = scene.CreateNode("RenderSettings", root).AddComponent<RenderSettings>();
        rs.SkyTop = Color.Hex(0x3d74c4);
        rs.SkyHorizon = Color.Hex(0xf0d9b8);
        rs.Ground = Color.Hex(0xe6d8c0); // below the horizon, past the fogged edge of the ground
        rs.Ambient = Color.Hex(0x646a78);
        rs.Fog = true;
        // The same colour as rs.Ground, so fully fogged land merges with what is drawn below the
        // horizon.
        rs.FogColor = Color.Hex(0xe6d8c0);
        // The racing area is about 300 m across; fog starts past it and hides the far edge of the ground.
        rs.FogStart = 180f;
        // Must stay below the terrain's reach, which is 120 m of margin plus about 800 m beyond
        // the track, or the edge of the land would show.
        rs.FogEnd = 760f;
    }

    // ---------------------------------------------------------------- textures

    /// <summary>Grey grain with white edge lines and a dashed centre line; one tile is the full width by 12 m.</summary>
    public static Texture AsphaltTexture()
    {
        const int w = 128, h = 256;
        var tex = new Texture(w, h);
        // A fixed seed gives the same grain on each call.
        var rng = new Random(77);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float g = 0.30f + 0.05f * (float)rng.NextDouble() + 0.02f * MathF.Sin(y * 0.21f + x * 0.05f);
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                bool edge = (u > 0.025f && u < 0.045f) || (u > 0.955f && u < 0.975f);
                // Paint covers the first 40 percent of the tile, about 4.8 m of every 12 m, and is
                // two pixels wide at this resolution.
                bool dash = MathF.Abs(u - 0.5f) < 0.011f && v < 0.4f;
                if (edge || dash) g = 0.86f + 0.04f * (float)rng.NextDouble();
                tex.Pixels[y * w + x] = Color.FromFloat(g, g, g * 1.02f);
            }
        return tex;
    }

    /// <summary>Black and white squares, four a side per texture repeat.</summary>
    public static Texture CheckerTexture()
    {
        const int size = 64, cells = 4;
        var tex = new Texture(size, size) { Smooth = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Integer division turns 64 pixels into four squares of 16. An even number of
                // squares keeps the alternation unbroken where the texture repeats.
                bool white = ((x * cells / size) + (y * cells / size)) % 2 == 0;
                tex.Pixels[y * size + x] = white ? new Color(245, 245, 245) : new Color(20, 20, 24);
            }
        return tex;
    }

    /// <summary>
    /// Shadows are on unless the caller opts out, as the flat meshes lying on or forming the ground
    /// do.
    /// </summary>
    private static void Set(this MeshRenderer r, Mesh mesh, Material mat, bool castShadows = true)
    {
        r.Mesh = mesh;
        r.Material = mat;
        r.CastShadows = castShadows;
    }
}
