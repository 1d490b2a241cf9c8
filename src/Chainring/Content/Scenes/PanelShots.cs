using Chainring.Engine.Core;
using Chainring.Game.Race;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;

namespace Chainring.Content.Scenes;

/// <summary>
/// Fixed pictures of the race panels for the window tests ("--shot-scene win|lose|fail|revive|pause|confirm|rate|tutorial|menu"):
/// the track scene, then after 2.5 s on the grid (the opening fade done) a staged finish (player second of eight, or sixth), a
/// knock-out, a revive prompt, a pause, the pause's restart question, the rating or the tutorial; "menu" is the menu scene
/// races return to.
/// </summary>
public static class PanelShots
{
    public static readonly string[] Modes = { "win", "lose", "fail", "revive", "pause", "confirm", "options", "rate", "tutorial", "menu" };
    /// <summary>The options panel's other tabs (pictured on request, not by the panel test).</summary>
    public static readonly string[] OptionTabs = { "options-controls", "options-accessibility" };

    /// <summary>The win panel of a run with a lap to race again ("Race this ghost" offered), pictured on request.</summary>
    public const string WinWithGhost = "win-ghost";

    public static bool IsMode(string mode) => Array.IndexOf(Modes, mode) >= 0 || Array.IndexOf(OptionTabs, mode) >= 0 || mode == WinWithGhost;

    public static void Build(Scene s, string mode)
    {
        if (mode == "menu")
        {
            MenuScene.Build(s);
            return;
        }
        TrackScene.Build(s, new TrackSceneOptions());
        s.CreateNode("PanelShot").AddComponent(new PanelStager { mode = mode == WinWithGhost ? "win" : mode, ghostToRace = mode == WinWithGhost });
    }
}

/// <summary>Stages the panel's moment once the scene has settled.</summary>
public sealed class PanelStager : Component
{
    public string mode = "win";
    /// <summary>The staged run kept a lap to race against.</summary>
    public bool ghostToRace;
    public float at = 2.5f;
    private float _t;
    private bool _done;

    protected override void OnFrame()
    {
        _t += Time.UnscaledDeltaTime;
        if (_done || _t < at) return;
        _done = true;
        // a fresh store: the race manager itself waits in the tutorial
        if (mode == "tutorial") return;
        var race = StagedRace.Install(Scene);
        race.ghostToRace = ghostToRace;
        var racers = race.Racers;
        var player = race.Player;
        int playerRank = mode == "lose" ? 6 : 2;
        int next = 1;
        for (int i = 0; i < racers.Count; i++)
        {
            var r = racers[i];
            int k;
            if (r == player) k = playerRank;
            else
            {
                if (next == playerRank) next++;
                k = next++;
            }
            // the last two are still riding when the player's result shows
            bool finished = k <= 6;
            race.Finish(r, k, finished ? 262.4f + (k - 1) * 3.37f + k * k * 0.41f : 0f, 84.1f + k * 0.93f);
        }
        var ui = RaceUI.For(Runtime);
        switch (mode)
        {
            case "win":
            case "lose":
                ui?.SetRewardText(mode == "win" ? "1,500" : "", "", mode == "win" ? "Old Town" : "");
                race.staged = mode == "win"
                    ? new Game.Medals.MedalResult(RaceType.Circuit, Game.Medals.Medal.Silver, 267.41f, 271.32f, Game.Medals.Medal.Bronze, Game.Medals.MedalRules.SilverCoins)
                    : new Game.Medals.MedalResult(RaceType.Circuit, Game.Medals.Medal.None, 294.01f, 302.8f, Game.Medals.Medal.None, 0);
                race.completed = true;
                race.Switch(RaceState.Complete);
                break;
            case "rate":
                race.completed = true;
                race.Switch(RaceState.Complete);
                Scene.FindFirst<RaceFlowPanels>()?.OpenRating();
                break;
            case "fail":
                ui?.SetFailRace(GameTexts.Get(Runtime, "race.fail.knockedout"), GameTexts.Get(Runtime, "race.fail.lastlap"));
                race.Switch(RaceState.KnockedOut);
                break;
            case "revive":
                GameStore.For(Runtime).SetInt(PrefKeys.Currency, 1250);
                race.Switch(RaceState.Racing);
                race.Switch(RaceState.Revive);
                // the race names the answer keys on its information line as the prompt opens
                ui?.ShowRaceInfo(Game.Input.KeyNames.ReviveKeys(GameActions.For(Input), GameTexts.For(Runtime)), 8f, Engine.Rendering.Color.White);
                break;
            case "pause":
                race.Switch(RaceState.Racing);
                race.PauseRace();
                break;
            case "confirm":
                race.Switch(RaceState.Racing);
                race.PauseRace();
                ui?.pausePanel?.GetComponent<Game.Race.Panels.PausePanelHandler>()?.b_Restart?.Click();
                break;
            case "options":
            case "options-controls":
            case "options-accessibility":
                race.Switch(RaceState.Racing);
                race.PauseRace();
                var pause = ui?.pausePanel?.GetComponent<Game.Race.Panels.PausePanelHandler>();
                pause?.options?.Open(pause.b_Options);
                pause?.options?.ShowTab(mode == "options" ? 0 : mode == "options-controls" ? 1 : 2);
                break;
        }
    }
}
