using System.Text.RegularExpressions;
using Chainring.Game.Framework.Progress;
using Xunit;

namespace Chainring.Tests.Architecture;

/// <summary>
/// The folders of the game reach one way: a folder may use folders of its own layer and of the layers below,
/// never one above. Read from the sources, by <c>using</c> and by qualified name (comments aside).
/// </summary>
public class FolderLayerTests
{
    // bottom first; the README's Layout draws the same picture
    internal static readonly string[][] Order =
    {
        new[] { "Shell", "Host" },              // store, keys, texts, game manager, and the host the bridge talks to
        new[] { "Input" },                      // control layouts and key hints
        new[] { "Bicycle", "Rider", "Kits" },   // the bicycle and its rider, one subsystem
        new[] { "Cameras", "Scenery", "Options" },
        new[] { "Medals" },                     // medal rules and the progress book
        new[] { "Records" },                    // record files and boards, and the ghosts ridden from them
        new[] { "Race" },                       // race manager, its HUD and panels
        new[] { "Menu" },                       // the menu's screens, the track screen's board and ghost views among them
    };

    // Wrong-way references kept on purpose; each line is one file and the folder it reaches up to (the test says
    // when a line is no longer needed). The game manager keeps the player's bicycle by its own type: the bicycle
    // registers itself there as it starts, and the revive callback resets it.
    internal static readonly (string File, string Above)[] Allowed =
    {
        ("Shell/GameManager.cs", "Bicycle"),   // the player's bicycle kept on the game manager
    };

    private static readonly string Root = RepoRoot.Folder;
    private static string GameDir => Path.Combine(Root, "src", "Chainring.Game");

    [Fact]
    public void Every_folder_of_the_game_has_a_layer()
    {
        var placed = Order.SelectMany(l => l).ToHashSet();
        var unplaced = Directory.GetDirectories(GameDir).Select(Path.GetFileName)
            .Where(n => n is not ("obj" or "bin") && !placed.Contains(n!)).ToList();
        Assert.True(unplaced.Count == 0, "folders without a layer (add them to the picture here and in the README): " + string.Join(", ", unplaced));
        var missing = placed.Where(n => !Directory.Exists(Path.Combine(GameDir, n))).ToList();
        Assert.True(missing.Count == 0, "layers name folders that are gone: " + string.Join(", ", missing));
    }

    [Fact]
    public void No_folder_reaches_a_folder_above_it()
    {
        var found = Scan();
        var wrong = found.Where(f => !Allowed.Contains((f.File, f.Above))).Select(f => f.Message).ToList();
        Assert.True(wrong.Count == 0, "folders reaching up:\n" + string.Join("\n", wrong));
        var stale = Allowed.Where(a => !found.Any(f => f.File == a.File && f.Above == a.Above)).ToList();
        Assert.True(stale.Count == 0, "allowed wrong-way references that are gone (drop them from the list): " +
            string.Join(", ", stale.Select(a => a.File + " -> " + a.Above)));
    }

    [Theory]
    [InlineData("using Chainring.Game.Race;", true)]
    [InlineData("using Chainring.Game.Race.Hud;", true)]
    [InlineData("    var x = Chainring.Game.Race.RaceManager.instance;", true)]
    [InlineData("    if (Race.Hud.RaceFlow.For(Runtime) == null) return;", true)]
    [InlineData("    var m = RaceManager.MedalsOf(t);", false)]        // a bare name: the file's using says it
    [InlineData("    var r = race.Hud;", false)]                       // a local, not the folder
    [InlineData("    var r = g.Race.RevivePopUp();", false)]           // a member named like the folder
    [InlineData("    // Race.Hud.RaceFlow is read here", false)]       // comments do not count
    [InlineData("    /// <see cref=\"Race.RaceManager\"/>", false)]
    [InlineData("using Chainring.Game.Framework;", false)]
    public void A_line_reaches_the_race_folder_by_using_or_qualified_name(string line, bool reaches)
    {
        var raceTypes = new HashSet<string> { "Hud", "Panels", "RaceManager", "RaceFlow" };
        Assert.Equal(reaches, Reaches(line, "Race", raceTypes));
    }

    [Fact]
    public void The_framework_stands_on_the_engine_alone()
    {
        var refs = typeof(RacerStatistics).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("Chainring.Engine", refs);
        Assert.DoesNotContain("Chainring.Game", refs);
        Assert.DoesNotContain("Chainring", refs);
    }

    internal sealed record Reach(string File, string Above, string Message);

    internal static List<Reach> Scan()
    {
        var layerOf = new Dictionary<string, int>();
        for (int i = 0; i < Order.Length; i++)
            foreach (var f in Order[i]) layerOf[f] = i;
        var names = layerOf.Keys.ToDictionary(f => f, NamesIn);
        var found = new List<Reach>();
        foreach (var (folder, layer) in layerOf)
        {
            foreach (var path in Directory.EnumerateFiles(Path.Combine(GameDir, folder), "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(GameDir, path).Replace('\\', '/');
                int n = 0;
                foreach (var line in File.ReadLines(path))
                {
                    n++;
                    foreach (var (other, otherLayer) in layerOf)
                    {
                        if (otherLayer <= layer || !Reaches(line, other, names[other])) continue;
                        if (found.Any(f => f.File == rel && f.Above == other)) continue;
                        found.Add(new Reach(rel, other, $"{rel}:{n}: {folder} -> {other} ({folder} sits below {other}): {line.Trim()}"));
                    }
                }
            }
        }
        return found;
    }

    /// <summary>The line names the folder's namespace: a using, a full name, or a name qualified from the game's namespace.</summary>
    internal static bool Reaches(string line, string folder, HashSet<string> folderNames)
    {
        int comment = line.IndexOf("//", StringComparison.Ordinal);
        var code = comment >= 0 ? line[..comment] : line;
        if (Regex.IsMatch(code, @"\bChainring\.Game\." + folder + @"\b")) return true;
        foreach (Match m in Regex.Matches(code, @"(?<![\w.])" + folder + @"\.([A-Z]\w*)"))
            if (folderNames.Contains(m.Groups[1].Value)) return true;
        return false;
    }

    // the types declared in a folder and its subfolders' names: what a qualified name may continue with
    private static HashSet<string> NamesIn(string folder)
    {
        var dir = Path.Combine(GameDir, folder);
        var names = new HashSet<string>();
        foreach (var sub in Directory.GetDirectories(dir)) names.Add(Path.GetFileName(sub));
        foreach (var path in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            foreach (Match m in Regex.Matches(File.ReadAllText(path), @"\b(?:class|struct|interface|enum|record)\s+([A-Z]\w*)"))
                names.Add(m.Groups[1].Value);
        return names;
    }
}
