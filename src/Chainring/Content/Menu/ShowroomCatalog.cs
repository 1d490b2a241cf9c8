using System.Text.Json;
using Chainring.Content.Bicycles;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.Storage;
using Chainring.Game.Shell;

namespace Chainring.Content.Menu;

/// <summary>A bicycle's place in the shop.</summary>
public sealed record ShopBicycle(string Name, int Price, bool Unlocked);

/// <summary>A track's place in the shop: its price and what it pays for the first three places.</summary>
public sealed record ShopTrack(int Price, bool Unlocked, float InitialTime, int Opponents, int[] Rewards);

/// <summary>A paint option; a null colour is the bicycle's own.</summary>
public sealed record ShopPaint(int Id, string Name, int Price, Color? Colour);

/// <summary>
/// The showroom's data (Content/Menu/showroom.json): bicycle and track prices and unlocks, race rewards, and the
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
        var files = EmbeddedData.JsonFiles("Chainring.Content.Menu.");
        var text = files.Find(f => f.FileName == "showroom.json").Text;
        var catalog = FromJson(text);
        foreach (var e in catalog.Errors) Log.Warning("Showroom: " + e);
        return catalog;
    }

    /// <summary>Highest price or reward the shop takes; beyond it a number is a typing slip, not a price.</summary>
    public const int MaxCoins = 100_000_000;
    private const string File = "showroom.json";

    public static ShowroomCatalog FromJson(string? json)
    {
        var errors = new List<string>();
        var bicycles = new List<ShopBicycle>();
        var tracks = new List<ShopTrack>();
        var colours = new List<ShopPaint>();
        var rims = new List<ShopPaint>();
        if (string.IsNullOrWhiteSpace(json)) errors.Add($"there is no {File}; the shop uses prices by place.");
        else
        {
            try
            {
                using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) errors.Add($"{File}: the top level is {Kind(root)}, not an object; the shop uses prices by place.");
                else
                {
                    foreach (var b in List(root, "bicycles", "every bicycle is priced by its place", errors))
                    {
                        var where = $"{File}: bicycle {bicycles.Count + 1}";
                        var name = Text(b, "name", where, errors);
                        if (name.Length == 0) { errors.Add($"{where}: has no \"name\"; left out."); continue; }
                        where += $" \"{Printable.Quote(name)}\"";
                        if (!Coins(b, "price", where, errors, out int price)) { errors[^1] += " Left out: it is priced by its place."; continue; }
                        bicycles.Add(new ShopBicycle(name, price, Flag(b, "unlocked", where, errors)));
                    }
                    foreach (var t in List(root, "tracks", "every track is priced by its place", errors))
                    {
                        int index = tracks.Count;
                        var where = $"{File}: track {index + 1}";
                        var byPlace = TrackAt(index, null);
                        // a track stays in its place (the list is by index); a bad field takes its value by place
                        int price = Coins(t, "price", where, errors, out int p) ? p : byPlace.Price;
                        float time = Number(t, "initialTime", where, 0.5f, 3600f, byPlace.InitialTime, errors);
                        int opponents = (int)Number(t, "opponents", where, 0, 7, byPlace.Opponents, errors, whole: true);
                        var rewards = Rewards(t, where, byPlace.Rewards, errors);
                        tracks.Add(new ShopTrack(price, Flag(t, "unlocked", where, errors), time, opponents, rewards));
                    }
                    ReadPaints(root, "bodyColors", colours, errors);
                    ReadPaints(root, "rims", rims, errors);
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                errors.Add($"{File} is not valid JSON: " + e.Message.Replace('\n', ' '));
            }
        }
        if (colours.Count == 0) colours.Add(new ShopPaint(0, "Factory", 0, null));
        if (rims.Count == 0) rims.Add(new ShopPaint(0, "Factory", 0, null));
        return new ShowroomCatalog(bicycles, tracks, colours, rims, errors);
    }

    private static void ReadPaints(JsonElement root, string field, List<ShopPaint> into, List<string> errors)
    {
        foreach (var p in List(root, field, "the bicycles keep their own paint", errors))
        {
            var where = $"{File}: {field} {into.Count + 1}";
            if (!Coins(p, "id", where, errors, out int id)) { errors[^1] += " Left out."; continue; }
            where = $"{File}: {field} id {id}";
            if (into.Exists(x => x.Id == id)) { errors.Add($"{where}: the id is used twice; the second is left out."); continue; }
            var colour = Text(p, "colour", where, errors);
            Color? c = null;
            if (colour != FactoryColour)
            {
                if (!TrackTheme.TryParseColour(colour, out var parsed)) { errors.Add($"{where}: field \"colour\" = \"{Printable.Quote(colour)}\" (write #rrggbb or factory); left out."); continue; }
                c = parsed;
            }
            if (!Coins(p, "price", where, errors, out int price)) { errors[^1] += " Left out: a paint is never free by mistake."; continue; }
            into.Add(new ShopPaint(id, Text(p, "name", where, errors), price, c));
        }
    }

    /// <summary>The entries of a list field; a missing, empty or non-list field says so once.</summary>
    private static IEnumerable<JsonElement> List(JsonElement root, string field, string fallback, List<string> errors)
    {
        if (!root.TryGetProperty(field, out var list)) { errors.Add($"{File}: there is no \"{field}\" list; {fallback}."); return Array.Empty<JsonElement>(); }
        if (list.ValueKind != JsonValueKind.Array) { errors.Add($"{File}: \"{field}\" is {Kind(list)}, not a list; {fallback}."); return Array.Empty<JsonElement>(); }
        if (list.GetArrayLength() == 0) { errors.Add($"{File}: \"{field}\" is an empty list; {fallback}."); return Array.Empty<JsonElement>(); }
        var items = new List<JsonElement>();
        int n = 0;
        foreach (var e in list.EnumerateArray())
        {
            n++;
            if (e.ValueKind == JsonValueKind.Object) items.Add(e);
            else errors.Add($"{File}: \"{field}\" entry {n} is {Kind(e)}, not an object; left out.");
        }
        return items;
    }

    /// <summary>A whole number of coins from 0 to <see cref="MaxCoins"/>; false (said) when missing or anything else.</summary>
    private static bool Coins(JsonElement e, string field, string where, List<string> errors, out int value)
    {
        value = 0;
        if (!e.TryGetProperty(field, out var v)) { errors.Add($"{where}: has no \"{field}\"."); return false; }
        if (v.ValueKind != JsonValueKind.Number) { errors.Add($"{where}: field \"{field}\" is {Kind(v)}, not a whole number."); return false; }
        if (!v.TryGetInt64(out long n)) { errors.Add($"{where}: field \"{field}\" = {Shown(v)} is not a whole number."); return false; }
        if (n < 0 || n > MaxCoins) { errors.Add($"{where}: field \"{field}\" = {Shown(v)} is outside 0 to {MaxCoins}."); return false; }
        value = (int)n;
        return true;
    }

    private static float Number(JsonElement e, string field, string where, float min, float max, float byPlace, List<string> errors, bool whole = false)
    {
        if (!e.TryGetProperty(field, out var v)) return byPlace;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d >= min && d <= max && (!whole || d == Math.Floor(d))) return (float)d;
        errors.Add($"{where}: field \"{field}\" = {Shown(v)} needs {(whole ? "a whole number" : "a number")} from {min} to {max}; using {byPlace}.");
        return byPlace;
    }

    private static int[] Rewards(JsonElement t, string where, int[] byPlace, List<string> errors)
    {
        if (!t.TryGetProperty("rewards", out var rw)) return byPlace;
        if (rw.ValueKind != JsonValueKind.Array || rw.GetArrayLength() != 3)
        {
            errors.Add($"{where}: field \"rewards\" = {Shown(rw)} needs three whole numbers (first, second, third); using {string.Join(", ", byPlace)}.");
            return byPlace;
        }
        var rewards = new int[3];
        int i = 0;
        foreach (var r in rw.EnumerateArray())
        {
            rewards[i] = Coins(r, where, $"rewards[{i}]", out int c, errors) ? c : byPlace[i];
            i++;
        }
        return rewards;
    }

    private static bool Coins(JsonElement v, string where, string field, out int value, List<string> errors)
    {
        value = 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && n >= 0 && n <= MaxCoins) { value = (int)n; return true; }
        errors.Add($"{where}: field \"{field}\" = {Shown(v)} is not a whole number of coins from 0 to {MaxCoins}; using its place's.");
        return false;
    }

    private static string Text(JsonElement e, string field, string where, List<string> errors)
    {
        if (!e.TryGetProperty(field, out var v)) return "";
        if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? "";
        errors.Add($"{where}: field \"{field}\" is {Kind(v)}, not a text.");
        return "";
    }

    private static bool Flag(JsonElement e, string field, string where, List<string> errors)
    {
        if (!e.TryGetProperty(field, out var v)) return false;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.ValueKind == JsonValueKind.True;
        errors.Add($"{where}: field \"{field}\" is {Kind(v)}, not true or false; taken as false.");
        return false;
    }

    private static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => "true or false",
    };

    private static string Shown(JsonElement v)
    {
        var raw = v.GetRawText();
        return Printable.Quote(raw.Length > 40 ? raw[..40] + "…" : raw);
    }

    /// <summary>The shop entry of a bicycle; unlisted ones cost 1500 coins per place and only the first is free.</summary>
    public ShopBicycle BicycleFor(BicycleKind kind) => EntryFor(kind.Name, kind.Index * 1500, kind.Index == 0);

    /// <summary>The shop entry listed under <paramref name="name"/>, else one at the given price.</summary>
    public ShopBicycle EntryFor(string name, int unlistedPrice, bool unlistedUnlocked)
    {
        foreach (var b in Bicycles) if (string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase)) return b;
        return new ShopBicycle(name, unlistedPrice, unlistedUnlocked);
    }

    public ShopTrack TrackAt(int index) => TrackAt(index, Tracks);

    /// <summary>The listed track, or one priced by its place.</summary>
    private static ShopTrack TrackAt(int index, IReadOnlyList<ShopTrack>? listed) =>
        listed != null && index < listed.Count ? listed[index] : new ShopTrack(index * 1000, index == 0, 25f, 4, new[] { 1000, 600, 300 });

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
        Painted(Vehicles.TrikeBuilder.Name, Vehicles.TrikeBuilder.BoxColor, Vehicles.TrikeBuilder.FrameColor, store);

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
