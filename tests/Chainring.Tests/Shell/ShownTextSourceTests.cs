using System.Text.RegularExpressions;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Shell;

/// <summary>
/// The code that builds and fills what the player reads holds no words of its own: every shown text is a key of
/// the text tables. A literal that reads like a text (words with blanks, a capitalised caption, a lower-case phrase)
/// in one of these files is a text that would stay in one language.
/// </summary>
public class ShownTextSourceTests
{
    private static readonly string Root = RepoRoot.Folder;

    // the files that build panels, screens and HUD or write texts onto them
    private static readonly string[] Folders =
    {
        "src/Chainring/Content/UI", "src/Chainring.Game/Race/Hud", "src/Chainring.Game/Menu", "src/Chainring.Game/Options",
        "src/Chainring.Game/Host", "src/Chainring.Game/Rider", "src/Chainring.Game/Input",
    };
    private static readonly string[] Files =
    {
        "src/Chainring/Content/Scenes/MenuScene.cs", "src/Chainring/Content/Scenes/MenuScreens.cs", "src/Chainring/Content/Scenes/MenuOverlays.cs",
        "src/Chainring/Content/Scenes/TrackControls.cs", "src/Chainring/Content/Scenes/TitleScene.cs",
        "src/Chainring.Game/Race/ReplayViewer.cs", "src/Chainring.Game/Race/RaceManager.cs", "src/Chainring.Game/Race/RaceManager.Knockout.cs", "src/Chainring.Game/Race/RaceManager.Flow.cs",
        "src/Chainring.Framework/Progress/RacerStatistics.cs", "src/Chainring.Framework/Progress/RacerStatistics.Path.cs",
        "src/Chainring.Framework/Progress/TimeTrialStarter.cs", "src/Chainring.Framework/Progress/DriftPointController.cs",
        "src/Chainring.Framework/SpeedDisplay.cs", "src/Chainring.Framework/GameActions.cs", "src/Chainring.Framework/IRiddenBike.cs",
    };

    private static readonly Regex Literal = new("\\$?\"((?:[^\"\\\\\\n]|\\\\.)*)\"", RegexOptions.Compiled);
    // lines whose literals are never shown: logs, exceptions, attributes, store keys, scene and node look-ups
    private static readonly Regex NotShown = new(
        @"^\s*(///|//)|Log\.(Info|Warning|Error|Debug)|throw |\[(InlineData|DllImport)|nameof\(|Console\.|Find(ByName|WithTag|AllWithTag)?\(|CreateNode\(|Ui\.(Group|Canvas|Image|Slider|ScrollView)\(|Tag ==|\.Tag =|case ""|// node names",
        RegexOptions.Compiled);
    // a literal that reads like words: two letters or more and a blank, all capitals, or a lower-case word
    private static readonly Regex Wordy = new(@"(\p{L}{2}.*\s.*\p{L})|^\p{Lu}[\p{Lu}\s!?.:/&'-]+$|^[\p{Ll}][\p{Ll} ]+[\p{Ll}]$|\p{IsCJKUnifiedIdeographs}", RegexOptions.Compiled);

    // a line that puts text on screen or names a shown text: any literal with a letter in it is a text
    private static readonly Regex ShowsText = new(
        @"const string \w*(Text|Title|Caption|Label|Hint|Question|Detail|Word)s?\b[^=]*=|SetText\(|\.Text\s*=[^=]|\.Add\(""|ShowNotice\(|ShowRaceInfo\(|SetFailRace\(|DrawText\(",
        RegexOptions.Compiled);

    // literals of these files that are names, not texts (animator states, clips, host calls, ids)
    private static readonly HashSet<string> Names = new()
    {
        "Menu", "Loading..", "Buy", "Buy111", "Look X", "Mouse X", "Fire1", "Vertical", "Horizontal", "AD", "Show", "Spin", "Tween",
        "Car2DPos", "Untagged", "InputCam", "Player", "Button", "Revive", "LevelWin", "LevelFail", "CarSelection", "DoubleReward",
        "FeedBackSubmit", "ButtonPress", "PaceDrone", "Nitro Slider", "-1", "Transparent/Diffuse", "(Clone)", "Level_",
        // the log-line word of a hidden host widget
        "隐藏",
        // the speed units' code names (the HUD shows them through the tables)
        "KPH", "MPH",
        // node names the menu looks for
        "SocialButtons", "HostWidgets",
    };

    // log lines (and their pieces) that these files keep as constants or build in place: never on screen
    private static readonly string[] LogLines =
    {
        "Please define the RectTransform", "You haven't properly configured", "] of this customization", " coins; bicycles",
        "a fixed key", "Display: ", ")}, frame cap", "Add a DataLoader component", "{(int)(s / 60f)}", "dd MMM",
    };

    public static IEnumerable<object[]> SourceFiles()
    {
        var all = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var f in Folders)
            foreach (var p in Directory.EnumerateFiles(Path.Combine(Root, f), "*.cs")) all.Add(Path.GetRelativePath(Root, p));
        // a listed file that moved must be listed again, not skipped unread
        foreach (var f in Files)
        {
            if (!File.Exists(Path.Combine(Root, f))) throw new FileNotFoundException("a file this test reads was moved or renamed: update the list", f);
            all.Add(f);
        }
        return all.Select(f => new object[] { f });
    }

    [Theory]
    [MemberData(nameof(SourceFiles))]
    public void Shown_texts_come_from_the_tables(string file)
    {
        var stray = new List<string>();
        int n = 0;
        foreach (var line in File.ReadLines(Path.Combine(Root, file)))
        {
            n++;
            if (NotShown.IsMatch(line) || line.Contains("Bip01")) continue;
            foreach (Match m in Literal.Matches(line))
            {
                var text = m.Groups[1].Value;
                // .NET number formats ("N0", "0.00") are not texts
                bool reads = Wordy.IsMatch(text) || ShowsText.IsMatch(line) && text.Any(char.IsLetter) && !Regex.IsMatch(text, @"^[NFDPX]\d?$");
                if (TextsEnglish.Table.ContainsKey(text) || Names.Contains(text) || !reads) continue;
                if (LogLines.Any(l => text.StartsWith(l, StringComparison.Ordinal))) continue;
                // an interpolated or concatenated piece of a key ("racetype." + name)
                if (Regex.IsMatch(text, @"^[a-z]+(\.[a-z0-9]+)*\.?$")) continue;
                stray.Add($"{file}:{n}: \"{text}\"");
            }
        }
        Assert.True(stray.Count == 0, "shown texts outside the tables:\n" + string.Join("\n", stray));
    }

    [Fact]
    public void Every_key_the_code_names_is_in_the_tables()
    {
        var key = new Regex("\"((?:hud|race|menu|settings|options|panel|touch|replay|stunt|drift|host|social|quality|action|reserved|controls|racetype|difficulty|lang|title|game|notice)\\.[a-z0-9.]*[a-z0-9])\"");
        var missing = new List<string>();
        foreach (var p in Directory.EnumerateFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (p.Contains("/obj/") || p.Contains("/texts/")) continue;
            foreach (Match m in key.Matches(File.ReadAllText(p)))
                if (!TextsEnglish.Table.ContainsKey(m.Groups[1].Value) && !m.Groups[1].Value.EndsWith(".cs"))
                    missing.Add($"{Path.GetRelativePath(Root, p)}: {m.Groups[1].Value}");
        }
        Assert.True(missing.Count == 0, "keys with no text:\n" + string.Join("\n", missing));
    }
}
