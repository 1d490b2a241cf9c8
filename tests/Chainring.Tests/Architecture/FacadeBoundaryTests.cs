using Xunit;
using System.Text.RegularExpressions;

namespace Chainring.Tests.Architecture;

/// <summary>
/// The class-wide names (`RaceManager.instance`, `PlayerData`, `GameStore.Current`, ...) read whichever game was made
/// last on the thread. They stay as the adapters the host and the tests use; game code takes its own game from its
/// runtime, its hierarchy or its builder.
/// </summary>
public class FacadeBoundaryTests
{
    // the files that define the class-wide names: the only ones that may read the thread's current game
    private static readonly string[] Adapters =
    {
        "src/Chainring.Framework/CurrentGame.cs",
        "src/Chainring.Framework/GameStore.cs",
        "src/Chainring.Framework/BestLap.cs",
        "src/Chainring.Framework/IRaceDirector.cs",
        "src/Chainring.Framework/IRaceStartHooks.cs",
        "src/Chainring.Framework/RaceControlHooks.cs",
        "src/Chainring.Framework/Cameras/CameraManager.cs",
        "src/Chainring.Framework/Audio/SoundManager.cs",
        "src/Chainring.Game/Shell/PlayerData.cs",
        "src/Chainring.Game/Shell/StaticVariables.cs",
        "src/Chainring.Game/Shell/HostBridge.cs",
        "src/Chainring.Game/Shell/GameManager.cs",
        "src/Chainring.Game/Race/RaceManager.cs",
        "src/Chainring.Game/Race/Hud/RaceUI.cs",
        "src/Chainring.Game/Menu/MenuManager.cs",
        "src/Chainring.Game/Input/CarControlHandler.cs",
    };

    // a read through a class-wide name (the one-argument GameStore.Use is the current game's; Use(runtime, ...) is not)
    private static readonly Regex FacadeRead = new(
        @"\b(RaceManager\.instance|RaceDirector\.Current|RaceUI\.instance|GameManager\.instance|MenuManager\.instance|" +
        @"CameraManager\.instance|SoundManager\.instance|CarControlHandler\.instance|HostBridge\.Current|" +
        @"RaceControlHooks\.Current|RaceStartHooks\.Current|StaticVariables\.[a-z]\w*|RaceDirector\.Use\(|" +
        // PlayerData's texts and its pure rules are not reads of a game
        @"PlayerData\.(?!UnreadableBalanceLogLine\b|ResetLogLine\b|VideoCountDefault\b)[A-Za-z]\w*|" +
        @"GameStore\.(Current|IsInstalled)|GameStore\.Use\([^,()]*\)|CurrentGame\.)",
        RegexOptions.Compiled);

    // what a facade's own definition looks like: `public static X? instance => CurrentGame.Get<X>();`, get/set bodies
    private static readonly Regex Definition = new(@"^\s*(public|internal|private)?\s*static\b.*=>\s*CurrentGame\.|^\s*(get|set)\s*=>\s*CurrentGame\.", RegexOptions.Compiled);

    [Fact]
    public void Only_the_adapters_read_the_threads_current_game()
    {
        var wrong = new List<string>();
        foreach (var (file, n, line) in SourceLines())
        {
            if (!line.Contains("CurrentGame.")) continue;
            if (Adapters.Contains(file)) continue;
            wrong.Add($"{file}:{n}: {line.Trim()}");
        }
        Assert.True(wrong.Count == 0, "code reads the thread's current game outside the adapters (take it from the component's Runtime or the builder):\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Game_code_reaches_its_game_through_its_runtime_not_the_class_wide_names()
    {
        // the adapters may use each other; a facade defined in a big file is allowed its definition line only
        var pureAdapters = new HashSet<string>
        {
            "src/Chainring.Framework/CurrentGame.cs", "src/Chainring.Framework/GameStore.cs",
            "src/Chainring.Framework/BestLap.cs", "src/Chainring.Framework/IRaceDirector.cs", "src/Chainring.Game/Shell/PlayerData.cs",
            "src/Chainring.Game/Shell/StaticVariables.cs",
        };
        var wrong = new List<string>();
        foreach (var (file, n, line) in SourceLines())
        {
            if (pureAdapters.Contains(file) || !FacadeRead.IsMatch(line)) continue;
            if (Adapters.Contains(file) && Definition.IsMatch(line)) continue;
            wrong.Add($"{file}:{n}: {line.Trim()}");
        }
        Assert.True(wrong.Count == 0, "class-wide names read in game code:\n" + string.Join("\n", wrong));
    }

    [Theory]
    [InlineData("        var rm = RaceManager.instance;", true)]
    [InlineData("        PlayerData.AddCurrency(5);", true)]
    [InlineData("        Log.Info(PlayerData.ResetLogLine);", false)]
    [InlineData("        var s = GameStore.Current;", true)]
    [InlineData("        using var u = GameStore.Use(prefs);", true)]
    [InlineData("        using var u = GameStore.Use(rt, prefs);", false)]
    [InlineData("        var s = GameStore.For(Runtime);", false)]
    [InlineData("        var d = Runtime.Services.Get<IRaceDirector>();", false)]
    public void The_reader_tells_a_class_wide_read_from_an_explicit_one(string line, bool facade)
    {
        Assert.Equal(facade, FacadeRead.IsMatch(line));
    }

    private static IEnumerable<(string File, int Line, string Text)> SourceLines()
    {
        var root = RepoRoot.Folder;
        foreach (var dir in new[] { "src/Chainring.Framework", "src/Chainring.Game", "src/Chainring" })
        {
            foreach (var path in Directory.EnumerateFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
                if (rel.Contains("/obj/") || rel.Contains("/bin/")) continue;
                if (dir == "src/Chainring" && (rel.StartsWith("src/Chainring.Game/") || rel.StartsWith("src/Chainring.Framework/") || rel.StartsWith("src/Chainring.Engine/"))) continue;
                var lines = File.ReadAllLines(path);
                for (int i = 0; i < lines.Length; i++)
                {
                    var t = lines[i].TrimStart();
                    if (t.StartsWith("//")) continue;
                    yield return (rel, i + 1, lines[i]);
                }
            }
        }
    }
}
