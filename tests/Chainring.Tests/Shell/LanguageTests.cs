/*
 * Checks which language the game's texts use and that the choice reaches the labels on screen. The
 * first tests are plain lookups: GameTexts turns locale variables and a stored choice into a
 * language, and the English and Chinese tables are compared key by key. The later ones start a
 * headless runtime, set the language through GameTexts, the stored preference or a menu control,
 * run frames and read the labels. CheckLabels does that reading for the menu, the race and the
 * settings tests, walking the scene with All and naming a failing node with Path.
 */
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.Input;
using Chainring.Game.Rider;
using Chainring.Game.Framework.AI;
using Chainring.Game.Menu;
using Chainring.Game.Options;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Chainring.Tests.Menu;
using Xunit;

namespace Chainring.Tests.Shell;

/// <summary>The language of the shown texts: where it comes from, where it is chosen, and that it reaches every label.</summary>
public class LanguageTests
{
    [Theory]
    // LC_ALL, LC_MESSAGES, LANG → language: the first one set decides, a "zh" one is Chinese, the rest English
    [InlineData(null, null, null, "en")]
    [InlineData(null, null, "zh_CN.UTF-8", "zh")]
    [InlineData(null, null, "de_DE.UTF-8", "en")]
    [InlineData(null, "zh_TW.UTF-8", "en_US.UTF-8", "zh")]
    [InlineData("C", null, "zh_CN.UTF-8", "en")]
    [InlineData("zh_HK", "en_GB", "en_GB", "zh")]
    [InlineData("", "", "zh", "zh")]
    [InlineData(null, null, "C.UTF-8", "en")]
    public void The_first_language_follows_the_locale(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        // The lookup is handed in as a delegate over this dictionary, so the machine's own
        // variables play no part. A null entry reads the same as an unset variable, and the row
        // with two empty strings shows that empty counts as unset too.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, GameTexts.FromLocale(n => env.GetValueOrDefault(n)));
        // nothing stored yet: the locale; a stored choice wins; a stored value that names no language does not
        Assert.Equal(expected, GameTexts.Initial(null, n => env.GetValueOrDefault(n)));
        // The stored "zh" has to win in the rows that expect "en", and "klingon" has to fall back
        // to the locale's answer, so the same store is asked twice with different contents.
        var store = PreferenceStore.InMemory();
        store.SetString(PrefKeys.Language, "zh");
        Assert.Equal("zh", GameTexts.Initial(store, n => env.GetValueOrDefault(n)));
        store.SetString(PrefKeys.Language, "klingon");
        Assert.Equal(expected, GameTexts.Initial(store, n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void The_suite_runs_in_english_whatever_the_machine_says()
    {
        // No SetLanguage call comes before the read, so this fails if the locale of the machine
        // decides the language of a test runtime. Other tests compare English texts and lean on
        // that.
        using var rt = new Runtime(headless: true).Seeded();
        Assert.Equal(GameTexts.English, GameTexts.For(rt).Language);
    }

    [Fact]
    public void Both_tables_have_the_same_keys_each_with_a_text_and_the_same_slots()
    {
        var en = TextsEnglish.Table;
        var zh = TextsChinese.Table;
        // Except looks one way only, so both directions are needed. The loop below also relies on
        // it: zh[key] would throw on a missing key instead of naming it.
        Assert.Empty(en.Keys.Except(zh.Keys));
        Assert.Empty(zh.Keys.Except(en.Keys));
        foreach (var (key, text) in en)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), key);
            Assert.False(string.IsNullOrWhiteSpace(zh[key]), key);
            // a slot missing in one language would drop a number or a name there
            Assert.True(Slots(text).SetEquals(Slots(zh[key])), $"{key}: \"{text}\" and \"{zh[key]}\" fill different slots");
        }
    }

    /// <summary>
    /// A set ignores order and repeats, so a translation may move its slots: "{0} of {1}" and "{1}:
    /// {0}" both give 0 and 1.
    /// </summary>
    private static HashSet<int> Slots(string text) => TextTemplate.Parse(text).Slots.ToHashSet();

    [Fact]
    public void Every_race_type_and_difficulty_the_menu_shows_has_a_text()
    {
        // The keys are built from the enum names in lower case, LapKnockout giving
        // "racetype.lapknockout", so a new enum member fails here until the English table has its
        // text. The equal-keys test then demands the Chinese one.
        foreach (var n in Enum.GetNames<RaceType>()) Assert.True(TextsEnglish.Table.ContainsKey("racetype." + n.ToLowerInvariant()), n);
        foreach (var n in Enum.GetNames<AiDifficulty>()) Assert.True(TextsEnglish.Table.ContainsKey("difficulty." + n.ToLowerInvariant()), n);
        // the stored value keeps its spelling; the player reads the word
        Assert.Equal("Medium", TextsEnglish.Table["difficulty.meduim"]);
        Assert.Equal("Lap knock-out", TextsEnglish.Table["racetype.lapknockout"]);
    }

    [Theory]
    [InlineData("en", KeyCode.Space, "Space", "Stunts (H hides)")]
    [InlineData("zh", KeyCode.Space, "空格", "特技（H 隐藏）")]
    [InlineData("zh", KeyCode.LeftShift, "左 Shift", "特技（H 隐藏）")]
    [InlineData("zh", KeyCode.Q, "Q", "特技（H 隐藏）")]
    public void Keys_are_named_in_the_language_and_the_lines_that_name_them_follow(string language, KeyCode key, string name, string card)
    {
        using var rt = new Runtime(headless: true).Seeded();
        var texts = GameTexts.For(rt);
        texts.SetLanguage(language);
        Assert.Equal(name, KeyNames.Of(key, texts));
        var keys = GameActions.For(rt.Input);
        // The title is a template with a slot for the key's name. The key is taken from the
        // current bindings and named in the language before it is filled in, which is how H gets
        // into both expected titles.
        Assert.Equal(card, texts.Template(StuntLegend.TitleKey).Format(KeyNames.Of(keys.Key(GameActions.StuntCard), texts)));
        if (language == GameTexts.Chinese) Assert.Equal("Y：花 1000 金币复活   N：放弃", KeyNames.ReviveKeys(keys, texts));
    }

    [Theory]
    [InlineData("en", true, "1. 12345 pts  Roadster  03 Jan")]
    [InlineData("zh", true, "1. 12345 分  Roadster  1月3日")]
    [InlineData("zh", false, "1. 未完成  Roadster  1月3日")]
    public void The_record_board_reads_in_the_language(string language, bool finished, string line)
    {
        using var rt = new Runtime(headless: true).Seeded();
        var texts = GameTexts.For(rt);
        texts.SetLanguage(language);
        // Noon keeps the day at 3 January even if a conversion moved the time by a few hours.
        // Result is set in all rows, so the unfinished row proves that the line leaves the points
        // out by looking at Finished.
        var r = new Game.Records.RaceRecord { Type = RaceType.Drift, Finished = finished, Result = 12345, BicycleName = "Roadster", Date = new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Local) };
        Assert.Equal(line, Game.Menu.RecordBoardView.Line(1, r, texts));
    }

    [Fact]
    public void The_specified_chinese_texts_stay_as_they_are()
    {
        // These are compared character by character, punctuation included: "hud.record.first" ends
        // in a half-width exclamation mark and "hud.record.improved" in a full-width one, so
        // making them alike breaks the test.
        var zh = TextsChinese.Table;
        Assert.Equal("名次 {0}/{1}", zh["hud.position"]);
        Assert.Equal("圈数 {0}/{1}", zh["hud.lap.of"]);
        Assert.Equal("总共 {0}", zh["hud.total.all"]);
        Assert.Equal("排名 {0}/{1}", zh["hud.rank"]);
        Assert.Equal("检查点 {0}/{1}", zh["hud.checkpoint.of"]);
        Assert.Equal("时间 : {0}", zh["hud.time.colon"]);
        Assert.Equal("总计 {0}", zh["hud.total"]);
        Assert.Equal("方向错误!", zh["hud.wrongway"]);
        Assert.Equal("新纪录!", zh["hud.record.first"]);
        Assert.Equal("新纪录！", zh["hud.record.improved"]);
        Assert.Equal("你解锁了 : {0}", zh["hud.unlocked"]);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void Every_label_of_the_menu_and_the_race_shows_a_text_of_the_language(string language)
    {
        // The menu has a block of its own so that its rig is disposed before the second runtime is
        // created for the race.
        using (var menu = new SettingsRig())
        {
            GameTexts.For(menu.Runtime).SetLanguage(language);
            menu.Frame(2);
            CheckLabels(menu.Scene, language);
        }
        var rt = new Runtime(headless: true).Seeded();
        try
        {
            // The store is declared inside the try, so it is disposed before the finally disposes
            // the runtime it was made with.
            using var store = new TempStore(rt);
            store.Store.SetInt(PrefKeys.TutorialDone, 1);
            // Here the language comes from the stored preference, without SetLanguage, so it must
            // be written before the track scene is built. The assertion after the frames confirms
            // that it was picked up.
            store.Store.SetString(PrefKeys.Language, language);
            var scene = rt.NewEmptyScene(TrackScene.Name);
            TrackScene.Build(scene, new TrackSceneOptions { Visuals = true });
            // 150 frames of 0.02 s are 3 seconds of game time.
            rt.RunFrames(150, 0.02f);
            Assert.Equal(language, GameTexts.For(rt).Language);
            CheckLabels(scene, language);
        }
        finally { rt.Dispose(); }
    }

    /// <summary>
    /// A bound label shows its key's text in the language; any other label may show names and numbers, but never
    /// a key, and in Chinese never a text of the English table (a stray English literal).
    /// </summary>
    private static void CheckLabels(Scene scene, string language)
    {
        var shown = language == GameTexts.English ? TextsEnglish.Table : TextsChinese.Table;
        // Entries that read the same in both tables, and those without a letter such as "{0}/{1}",
        // are left out, because a Chinese label may rightly show them.
        var englishOnly = TextsEnglish.Table.Where(p => p.Value != TextsChinese.Table[p.Key] && p.Value.Any(char.IsLetter))
            .Select(p => p.Value).ToHashSet();
        // Counted so that the check cannot pass on nothing: a scene with no bound labels would get
        // through the loop without a single comparison. The assertion at the end wants at least
        // 21.
        int bound = 0;
        foreach (var l in All<Label>(scene))
        {
            var text = l.Text;
            if (l.Key != null)
            {
                bound++;
                // The comparison is with the raw table entry, slots unfilled. A label whose text
                // is formatted with numbers or names must therefore not be bound by Key, or it
                // fails here.
                Assert.Equal(shown[l.Key], text);
                continue;
            }
            Assert.False(TextsEnglish.Table.ContainsKey(text), $"{Path(l.Node)} shows the key \"{text}\"");
            if (language == GameTexts.Chinese)
                Assert.False(englishOnly.Contains(text), $"{Path(l.Node)} shows \"{text}\" in English");
        }
        Assert.True(bound > 20, $"only {bound} labels are bound to the table: " + string.Join(" | ", All<Label>(scene).Select(l => l.Node.Name + "=" + l.Text).Take(60)));
    }

    // open and closed panels alike: a closed one shows its texts the moment it opens
    private static IEnumerable<T> All<T>(Scene scene) where T : Component
    {
        // GetComponent gives one component for a node, so a second T on the same node would not be
        // visited.
        foreach (var n in scene.AllNodes())
            if (n.GetComponent<T>() is { } c) yield return c;
    }

    /// <summary>
    /// Climbs to the root first and appends names on the way back, giving "Root/Panel/Title".
    /// </summary>
    private static string Path(Node n) => n.Parent == null ? n.Name : Path(n.Parent) + "/" + n.Name;

    [Fact]
    public void Picking_a_language_in_the_settings_switches_every_label_at_once_and_is_kept()
    {
        using var rig = new SettingsRig();
        // The label is fetched once and read again after each switch, so the same object has to
        // change its text. Rebuilding the header with a new label would not satisfy the test.
        var title = rig.Menu.Header.menuState!;
        Assert.Equal("SETTINGS", title.Text);
        var list = rig.Menu.SettingsScreen.languageChoice!;
        // The order matters, since the test picks by index: 0 is English and 1 is Chinese.
        Assert.Equal(new[] { "English", "中文" }, list.Options);
        list.Value = 1;
        // no frame needed: the next read of any bound label is in the new language
        Assert.Equal("设置", title.Text);
        Assert.Equal("zh", rig.Prefs.GetString(PrefKeys.Language, ""));
        // Read through a separate store opened by the rig, because rig.Prefs would show the new
        // value even if it had only reached memory.
        using (var disk = rig.OnDisk()) Assert.Equal("zh", disk.GetString(PrefKeys.Language, ""));
        rig.Frame();
        CheckLabels(rig.Scene, GameTexts.Chinese);
        list.Value = 0;
        rig.Frame();
        Assert.Equal("SETTINGS", title.Text);
        CheckLabels(rig.Scene, GameTexts.English);
    }

    [Fact]
    public void The_options_panel_switches_the_language_and_the_settings_list_follows()
    {
        using var rig = new SettingsRig();
        var options = All<OptionsPanel>(rig.Scene).Single();
        // The method is called from test code rather than from within a frame, so the call is
        // wrapped in the runtime's Enter scope.
        using (rig.Runtime.Enter()) rig.Menu.SettingsScreen.OpenMoreOptions();
        rig.Frame();
        var stepper = options.language!;
        Assert.Equal("English", stepper.Current);
        // Only the stepper is touched. The stored preference, the panel's own texts and the choice
        // list on the settings screen, which must move to index 1, all have to follow from it.
        stepper.Index = 1;
        rig.Frame();
        Assert.Equal("中文", stepper.Current);
        Assert.Equal("zh", rig.Prefs.GetString(PrefKeys.Language, ""));
        Assert.Contains("显示", options.tabs[0]!.Node.GetComponentInChildren<Label>()!.Text);
        Assert.Contains("窗口", options.windowMode!.text!.Text);
        Assert.Equal(1, rig.Menu.SettingsScreen.languageChoice!.Value);
    }
}
