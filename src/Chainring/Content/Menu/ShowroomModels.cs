using System.Globalization;
using System.Numerics;
using Chainring.Content.Bicycles;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Menu;
using Chainring.Game.Race;
using Chainring.Game.Shell;

namespace Chainring.Content.Menu;

/// <summary>The menu's lists: each bicycle with its showroom model, paint surfaces and statistics; each track with its data.</summary>
public static class ShowroomModels
{
    /// <summary>Radius and height of the invisible drum a drag must start on to turn the model.</summary>
    public const float DragRadius = 1.05f, DragHeight = 1.4f;

    public static List<MenuVehicle> Vehicles(Scene s, Node turntable, BicycleCatalog bicycles, ShowroomCatalog shop, bool visuals = true)
    {
        var list = new List<MenuVehicle>(bicycles.Count);
        var stats = Statistics(bicycles, RideRatings.Embedded());
        foreach (var kind in bicycles.Kinds)
        {
            var entry = shop.BicycleFor(kind);
            var v = new MenuVehicle
            {
                name = kind.Name,
                resourceName = kind.Name,
                price = entry.Price,
                unlocked = entry.Unlocked,
                speed = stats[kind.Index].X,
                acceleration = stats[kind.Index].Y,
                handling = stats[kind.Index].Z,
                braking = stats[kind.Index].W,
            };
            Show(v, s, turntable, visuals ? BicycleBuilder.BuildModel(s, kind.Tuning, "Showroom " + kind.Name) : null, kind.Tuning.FrameColor, kind.Tuning.RimColor);
            list.Add(v);
        }
        list.Add(Trike(s, turntable, shop, visuals));
        return list;
    }

    /// <summary>The cargo trike: a car among the bicycles, steered with one finger; bars set by hand against the bicycles'.</summary>
    private static MenuVehicle Trike(Scene s, Node turntable, ShowroomCatalog shop, bool visuals)
    {
        var entry = shop.EntryFor(Content.Vehicles.TrikeBuilder.Name, TrikePrice, false);
        var v = new MenuVehicle
        {
            name = entry.Name, resourceName = Content.Vehicles.TrikeBuilder.Name, price = entry.Price, unlocked = entry.Unlocked,
            // slow and heavy, but it cannot fall over and its four-wheel-style brakes stop it short
            speed = 0.35f, acceleration = 0.3f, handling = 0.55f, braking = 0.9f,
        };
        var box = Content.Vehicles.TrikeBuilder.BoxColor;
        var frame = Content.Vehicles.TrikeBuilder.FrameColor;
        Show(v, s, turntable, visuals ? Content.Vehicles.TrikeBuilder.BuildModel(s, "Showroom " + entry.Name, box, frame) : null, box, frame);
        return v;
    }

    private const int TrikePrice = 5000;

    /// <summary>
    /// Stands the model (if drawn) on the turntable and gives the entry its paint surfaces; without a model the
    /// paint is still chosen, bought and remembered.
    /// </summary>
    private static void Show(MenuVehicle v, Scene s, Node turntable, Node? model, Color body, Color rims)
    {
        if (model == null)
        {
            v.vehicleBody = new PaintSlot(body);
            v.VehicleRims = new PaintSlot(rims);
            return;
        }
        v.vehicle = OnTurntable(s, turntable, model);
        v.vehicleBody = Slot(model, body);
        v.VehicleRims = Slot(model, rims);
    }

    /// <summary>Stands a showroom model on the turntable, hidden until it is on show, with the drum a drag turns it by.</summary>
    private static Node OnTurntable(Scene s, Node turntable, Node model)
    {
        model.SetParent(turntable);
        model.LocalPosition = Vector3.Zero;
        // shown three-quarter on, front toward the camera's right
        model.LocalRotation = Engine.Maths.Rot.Euler(0f, -60f, 0f);
        var drum = s.CreateNode("DragCollider", model);
        drum.LocalPosition = new Vector3(0f, DragHeight * 0.5f, 0f);
        drum.AddComponent(new CylinderCollider { Radius = DragRadius, Height = DragHeight });
        model.SetActive(false);
        return model;
    }

    /// <summary>Every vertex of the model painted <paramref name="paint"/>: the surface a paint option recolours.</summary>
    public static PaintSlot Slot(Node model, Color paint)
    {
        var slot = new PaintSlot(paint);
        var renderers = new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers, includeInactive: true);
        var seen = new HashSet<Mesh>();
        foreach (var r in renderers)
        {
            if (r.Mesh is not { } mesh || !seen.Add(mesh) || mesh.Colors.Length == 0) continue;
            var hits = new List<int>();
            for (int i = 0; i < mesh.Colors.Length; i++)
            {
                var c = mesh.Colors[i];
                if (c.R == paint.R && c.G == paint.G && c.B == paint.B && c.A == paint.A) hits.Add(i);
            }
            slot.AddPart(mesh, hits.ToArray());
        }
        return slot;
    }

    /// <summary>Motor torque (N·m) that rides like one unit of a rider's legs power: 900 N·m holds about the
    /// road bicycle's pace on the flat, as legs of 23 do.</summary>
    private const float MotorTorquePerLeg = 40f;

    /// <summary>
    /// The bars of every bicycle: from how it rides (its measured figures) where they are recorded, else from the
    /// tuning, relative to the other bicycles: speed from the legs' power against the air, acceleration from power
    /// per mass, handling from the steering lock and grip, braking from brake per mass.
    /// </summary>
    public static Vector4[] Statistics(BicycleCatalog bicycles, IReadOnlyDictionary<string, RideFigures>? ridden = null)
    {
        int n = bicycles.Count;
        var raw = new Vector4[n];
        for (int i = 0; i < n; i++)
        {
            var t = bicycles.Get(i).Tuning;
            // a hub motor's pull counts as legs: its rider barely pedals, so its own legs would rate it last
            float legs = t.Drive == BicycleDrive.Motor ? t.MotorTorque / MotorTorquePerLeg : t.LegsPower;
            raw[i] = new Vector4(legs / MathF.Sqrt(t.AirRes), legs / t.Mass, t.SteerLockSlow * t.Sideways.stiffness, t.FrontBrakePower / t.Mass);
        }
        var min = raw[0];
        var max = raw[0];
        foreach (var r in raw) { min = Vector4.Min(min, r); max = Vector4.Max(max, r); }
        var outp = new Vector4[n];
        for (int i = 0; i < n; i++)
        {
            var span = max - min;
            outp[i] = new Vector4(Bar(raw[i].X, min.X, span.X), Bar(raw[i].Y, min.Y, span.Y), Bar(raw[i].Z, min.Z, span.Z), Bar(raw[i].W, min.W, span.W));
            if (ridden != null && ridden.TryGetValue(bicycles.Get(i).Name, out var figures)) outp[i] = RideRatings.Bars(figures);
        }
        return outp;
    }

    private static float Bar(float v, float min, float span) => span <= 1e-6f ? 0.6f : 0.2f + 0.8f * (v - min) / span;

    public static List<MenuTrack> Tracks(TrackCatalog tracks, ShowroomCatalog shop, string sceneName, bool visuals = true)
    {
        var list = new List<MenuTrack>(tracks.Count);
        for (int i = 0; i < tracks.Entries.Count; i++)
        {
            var e = tracks.Entries[i];
            var data = shop.TrackAt(i);
            var def = e.Definition;
            var line = new TrackLine(def, 4f);
            var t = new MenuTrack
            {
                name = e.Name,
                InitialTime = data.InitialTime,
                trackLength = (line.Length / 1000f).ToString("0.0", CultureInfo.InvariantCulture), // km: the screen says so in its language
                lapSeconds = line.Length / MediumPaceMetresPerSecond,
                sceneName = sceneName,
                bestTimeName = LevelLoader.LevelPrefix + e.Number,
                image = visuals ? Preview(def, line) : null,
                raceType = def.RaceType,
                laps = def.Laps,
                aiCount = data.Opponents,
                price = data.Price,
                unlocked = data.Unlocked,
            };
            for (int k = 0; k < 3; k++) t.Rewards[k].currency = data.Rewards[k];
            list.Add(t);
        }
        return list;
    }

    /// <summary>What a Medium race averages round any of the tracks (measured: 7.6 to 8.2 m/s).</summary>
    public const float MediumPaceMetresPerSecond = 8f;

    /// <summary>A map of the track: its road from above, drawn in the track's own ground and verge colours.</summary>
    public static Texture Preview(TrackDefinition def, TrackLine line, int w = 256, int h = 160)
    {
        var tex = new Texture(w, h) { Repeat = false };
        var ground = TrackTheme.Colour(def.Theme.Ground);
        for (int i = 0; i < tex.Pixels.Length; i++) tex.Pixels[i] = ground;
        var sections = line.Sections;
        if (sections.Length == 0) return tex;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var sec in sections)
        {
            minX = MathF.Min(minX, sec.Center.X); maxX = MathF.Max(maxX, sec.Center.X);
            minZ = MathF.Min(minZ, sec.Center.Z); maxZ = MathF.Max(maxZ, sec.Center.Z);
        }
        float scale = MathF.Min((w - 24) / MathF.Max(maxX - minX, 1f), (h - 24) / MathF.Max(maxZ - minZ, 1f));
        float ox = (w - (maxX - minX) * scale) * 0.5f, oz = (h - (maxZ - minZ) * scale) * 0.5f;
        var road = new Color(232, 232, 236);
        var start = new Color(230, 60, 50);
        for (int i = 0; i < sections.Length; i++)
        {
            var c = sections[i].Center;
            int px = (int)(ox + (c.X - minX) * scale), py = h - 1 - (int)(oz + (c.Z - minZ) * scale);
            Dot(tex, px, py, i < 3 ? 4 : 2, i < 3 ? start : road);
        }
        tex.MarkChanged();
        return tex;
    }

    private static void Dot(Texture t, int x, int y, int r, Color c)
    {
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                int px = x + dx, py = y + dy;
                if (px >= 0 && py >= 0 && px < t.Width && py < t.Height && dx * dx + dy * dy <= r * r) t.Pixels[py * t.Width + px] = c;
            }
    }

    /// <summary>The paint options as the menu lists them: each option's colour on every bicycle.</summary>
    public static List<VisualUpgrade> Paints(IReadOnlyList<ShopPaint> options, BicycleCatalog bicycles, bool rims)
    {
        var list = new List<VisualUpgrade>(options.Count);
        foreach (var o in options)
        {
            var u = new VisualUpgrade { name = o.Name, ID = o.Id, price = o.Price };
            foreach (var kind in bicycles.Kinds)
                u.visualUpgrade.Add(new BodyColorAndRims { vehicle_name = kind.Name, texture = o.Colour ?? (rims ? kind.Tuning.RimColor : kind.Tuning.FrameColor) });
            list.Add(u);
        }
        return list;
    }
}
