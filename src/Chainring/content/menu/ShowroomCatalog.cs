using System.Text.Json;
using Chainring.content.bicycles;
using Chainring.content.tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.Storage;
using Chainring.Game.shell;

namespace Chainring.content.menu;

/// <summary>A bicycle's place in the shop.</summary>
public sealed record ShopBicycle(string Name, int Price, bool Unlocked);

/// <summary>A track's place in the shop: its price and what it pays for the first three places.</summary>
public sealed record ShopTrack(int Price, bool Unlocked, float InitialTime, int Opponents, int[] Rewards);

/// <summary>A paint option; a null colour is the bicycle's own.</summary>
public sealed record ShopPaint(int Id, string Name, int Price, Color? Colour);

/// <summary>
/// The showroom's data (content/menu/showroom.json): bicycle and track prices and unlocks, race rewards, and the
/// body colours and rims. Entries that fail a check are left out with a one-line reason; a missing or broken file
/// leaves a shop where the first bicycle and track are free and everything else has a price by its place.
/// </summary>
public sealed class ShowroomCatalog
{
    public const string FactoryColour = "factory";

    public IReadOnlyList<ShopBicycle> Bicycles { get; }
    public IReadOnlyList<ShopTrack> Tracks { get; }
    public IReadOnlyList<ShopPaint> BodyColors { get; }
    public IReadOnlyList<ShopPaint> Rims { get; }
    public IReadOnlyList<string> Errors { get; }

    private ShowroomCatalog(List<ShopBicycle> b, List<ShopTrack> t, List<ShopPaint> c, List<ShopPaint> r, List<string> e)
    {
        Bicycles = b; Tracks = t; BodyColors = c; Rims = r; Errors = e;
    }

    public static ShowroomCatalog Embedded()
    {
        var files = EmbeddedData.JsonFiles("Chainring.content.menu.");
        var text = files.Find(f => f.FileName == "showroom.json").Text;
        var catalog = FromJson(text);
        foreach (var e in catalog.Errors) Log.Warning("Showroom: " + e);
        return catalog;
    }

    public static ShowroomCatalog FromJson(string? json)
    {
        var errors = new List<string>();
        var bicycles = new List<ShopBicycle>();
        var tracks = new List<ShopTrack>();
        var colours = new List<ShopPaint>();
        var rims = new List<ShopPaint>();
        if (string.IsNullOrWhiteSpace(json)) errors.Add("there is no showroom.json; the shop uses prices by place.");
        else
        {
            try
            {
                using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                var root = doc.RootElement;
                if (root.TryGetProperty("bicycles", out var bs)) foreach (var b in bs.EnumerateArray())
                {
                    var name = Str(b, "name");
                    int price = Int(b, "price");
                    if (name.Length == 0 || price < 0) { errors.Add($"bicycle \"{name}\": needs a name and a price of 0 or more."); continue; }
                    bicycles.Add(new ShopBicycle(name, price, Bool(b, "unlocked")));
                }
                if (root.TryGetProperty("tracks", out var ts)) foreach (var t in ts.EnumerateArray())
                {
                    var rewards = new int[3];
                    int n = 0;
                    if (t.TryGetProperty("rewards", out var rw)) foreach (var r in rw.EnumerateArray()) if (n < 3 && r.TryGetInt32(out int v)) rewards[n++] = Math.Max(0, v);
                    int price = Int(t, "price");
                    float time = t.TryGetProperty("initialTime", out var it) && it.TryGetSingle(out float f) ? f : 25f;
                    int opponents = t.TryGetProperty("opponents", out var op) && op.TryGetInt32(out int o) ? o : 4;
                    if (price < 0 || n < 3 || time <= 0f || opponents is < 0 or > 7) { errors.Add($"track {tracks.Count + 1}: needs a price of 0 or more, three rewards, a start time above 0 and 0 to 7 opponents."); price = Math.Max(price, 0); }
                    tracks.Add(new ShopTrack(price, Bool(t, "unlocked"), time > 0f ? time : 25f, Math.Clamp(opponents, 0, 7), rewards));
                }
                ReadPaints(root, "bodyColors", colours, errors);
                ReadPaints(root, "rims", rims, errors);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                errors.Add("showroom.json is not valid: " + e.Message.Replace('\n', ' '));
            }
        }
        if (colours.Count == 0) colours.Add(new ShopPaint(0, "Factory", 0, null));
        if (rims.Count == 0) rims.Add(new ShopPaint(0, "Factory", 0, null));
        return new ShowroomCatalog(bicycles, tracks, colours, rims, errors);
    }

    private static void ReadPaints(JsonElement root, string field, List<ShopPaint> into, List<string> errors)
    {
        if (!root.TryGetProperty(field, out var list)) return;
        foreach (var p in list.EnumerateArray())
        {
            int id = Int(p, "id");
            var colour = Str(p, "colour");
            Color? c = null;
            if (colour != FactoryColour)
            {
                if (!TrackTheme.TryParseColour(colour, out var parsed)) { errors.Add($"{field} {id}: colour \"{colour}\" (write #rrggbb or factory)."); continue; }
                c = parsed;
            }
            if (id < 0 || Int(p, "price") < 0 || into.Exists(x => x.Id == id)) { errors.Add($"{field} {id}: needs an unused id and a price of 0 or more."); continue; }
            into.Add(new ShopPaint(id, Str(p, "name"), Int(p, "price"), c));
        }
    }

    private static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
    private static int Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.TryGetInt32(out int i) ? i : 0;
    private static bool Bool(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>The shop entry of a bicycle; unlisted ones cost 1500 coins per place and only the first is free.</summary>
    public ShopBicycle BicycleFor(BicycleKind kind) => EntryFor(kind.Name, kind.Index * 1500, kind.Index == 0);

    /// <summary>The shop entry listed under <paramref name="name"/>, else one at the given price.</summary>
    public ShopBicycle EntryFor(string name, int unlistedPrice, bool unlistedUnlocked)
    {
        foreach (var b in Bicycles) if (string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase)) return b;
        return new ShopBicycle(name, unlistedPrice, unlistedUnlocked);
    }

    public ShopTrack TrackAt(int index) =>
        index < Tracks.Count ? Tracks[index] : new ShopTrack(index * 1000, index == 0, 25f, 4, new[] { 1000, 600, 300 });

    /// <summary>The paint of option <paramref name="index"/> on a bicycle (its own colour for "factory").</summary>
    public static Color PaintOf(IReadOnlyList<ShopPaint> options, int index, Color own) =>
        index >= 0 && index < options.Count && options[index].Colour is { } c ? c : own;

    /// <summary>
    /// The tuning a bicycle is raced with: its own, in the body colour and rims applied in the menu
    /// ("CurrentBodyColor" / "CurrentRim" + its name). An index past the lists keeps the bicycle's own paint.
    /// </summary>
    public BicycleTuning PaintedTuning(BicycleKind kind, PreferenceStore store)
    {
        var t = kind.Tuning.Clone();
        (t.FrameColor, t.RimColor) = Painted(kind.Name, t.FrameColor, t.RimColor, store);
        return t;
    }

    /// <summary>The cargo trike's box and frame in the body colour and rim options applied to it in the menu.</summary>
    public (Color Box, Color Frame) TrikePaint(PreferenceStore store) =>
        Painted(vehicles.TrikeBuilder.Name, vehicles.TrikeBuilder.BoxColor, vehicles.TrikeBuilder.FrameColor, store);

    /// <summary>A vehicle's body and rim colours as applied in the menu ("CurrentBodyColor" / "CurrentRim" + its name).</summary>
    private (Color Body, Color Rims) Painted(string name, Color body, Color rims, PreferenceStore store)
    {
        var colourKey = PrefKeys.CurrentBodyColor(name);
        if (store.HasKey(colourKey)) body = Checked(BodyColors, store.GetInt(colourKey, -1), body, colourKey);
        var rimKey = PrefKeys.CurrentRim(name);
        if (store.HasKey(rimKey)) rims = Checked(Rims, store.GetInt(rimKey, -1), rims, rimKey);
        return (body, rims);
    }

    private static Color Checked(IReadOnlyList<ShopPaint> options, int index, Color own, string key)
    {
        if (index >= 0 && index < options.Count) return PaintOf(options, index, own);
        Log.Warning($"The stored \"{key}\" = {index} names no paint (0 to {options.Count - 1}); the bicycle keeps its own.");
        return own;
    }
}
