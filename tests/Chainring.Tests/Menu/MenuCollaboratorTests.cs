using System.Text.RegularExpressions;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Game.Menu;
using Chainring.Game.Shell;
using Chainring.Hosting;
using Chainring.Tests.Shell;
using Xunit;

namespace Chainring.Tests.Menu;

public class MenuCollaboratorTests
{
    // the class-wide facades read the game running on the thread; the menu and the options hold their own
    private static readonly Regex FacadeRead = new(@"\b(GameStore\.Current|GameStore\.IsInstalled|GameStore\.SaveNow\(\)|PlayerData\.|StaticVariables\.|CurrentGame\.|HostBridge\.Current|RaceDirector\.Current)|\.instance\b", RegexOptions.Compiled);

    // the menu's own facade, which the game names and other code reads
    private const string MenuFacade = "public static MenuManager? instance => CurrentGame.Get<MenuManager>();";

    [Theory]
    [InlineData("src/Chainring.Game/Menu")]
    [InlineData("src/Chainring.Game/Options")]
    public void Menu_and_options_code_reads_no_class_wide_facade(string folder)
    {
        var root = RepoRoot.Folder;
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i].Trim();
                if (line.StartsWith("//") || line.StartsWith("///") || line == MenuFacade) continue;
                if (FacadeRead.IsMatch(line)) found.Add($"{Path.GetRelativePath(root, file)}:{i + 1}: {line}");
            }
        }
        Assert.True(found.Count == 0, "facade reads:\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_menu_keeps_to_its_own_game_when_another_is_current()
    {
        // two games in one process: the menu's store and coins stay its own whichever runtime is current
        using var rig = new SettingsRig(openSettings: false);
        using var other = new Runtime(headless: true);
        using var otherStore = new TempStore(other);
        using (other.Enter())
        {
            rig.Menu.OnHostCallback(HostCallbacks.Coin_CallBack, null);
            rig.Menu.Promotions.socialButtonEvents!.SetStatus(PrefKeys.Liked, true);
        }
        Assert.Equal(MenuManager.CoinCallbackCoins, rig.Prefs.GetInt(PrefKeys.Currency));
        Assert.Equal(PrefKeys.True, rig.Prefs.GetString(PrefKeys.Liked));
        Assert.False(otherStore.Store.HasKey(PrefKeys.Currency));
        Assert.False(otherStore.Store.HasKey(PrefKeys.Liked));
    }
}
