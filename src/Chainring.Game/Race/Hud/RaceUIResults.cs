using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Audio;
using Chainring.Game.Shell;

namespace Chainring.Game.Race.Hud;

/// <summary>The reward texts of the end-of-race panels.</summary>
public sealed class Rewards
{
    public Label? rewardCurrency, rewardVehicle, rewardTrack;
}

/// <summary>The end-of-race panels' texts and the ways out of the race (restart, next level, level select, home).</summary>
public sealed partial class RaceUI
{
    public const string UnlockedKey = "hud.unlocked";
    /// <summary>The place shown for a drift run without a medal.</summary>
    public const string NoPlaceText = "-";

    public Label? FinishedRankWin, FinishedRankLose, TotalLapTime, BestLapTime, TotalReward, BestTimeWin, BestTimeLose;
    public StarDisplay? Stars;
    public Image? Trophy;
    public Color Gold = new(255, 200, 40), Silver = new(200, 205, 215), Bronze = new(205, 127, 50);
    public Label? failTitle, failReason;
    public Rewards rewardTexts = new();
    /// <summary>Every racer's time, gap and best lap beside the result (one per result panel).</summary>
    public List<ResultsTable> resultsTables = new();
    /// <summary>The medal line of each result panel.</summary>
    public List<Label> medalLines = new();
    public Image? screenFade;
    public float fadeSpeed = 0.5f;
    public bool fadeOnExit = true;
    public string menuScene = "Menu";
    public bool isWin, isLose;

    private IRaceFlow? Flow => RaceFlow.For(Runtime);

    /// <summary>The result texts, rewritten every frame while the race is complete (they follow the rank and balance).</summary>
    public void ShowRaceResult2()
    {
        var flow = Flow;
        var p = flow?.Player ?? player;
        int r = flow?.PlayerRank ?? p?.rank ?? 1;
        for (int i = 0; i < resultsTables.Count; i++) resultsTables[i].Fill(flow);
        ShowMedal(flow);
        if (r > 3)
        {
            // a drift run without a medal has no place to show
            if (r >= RaceManager.NoMedalPlace) FinishedRankLose?.SetText(NoPlaceText);
            else FinishedRankLose?.Compose().Add(r).Commit();
            BestTimeLose?.SetText(GetBestLapTime());
            return;
        }
        FinishedRankWin?.Compose().Add(r).Commit();
        Stars?.SetStars(r);
        if (p != null) TotalLapTime?.Compose().AddTime(p.totalTime).Commit();
        TotalReward?.Compose().Add(GameStore.For(Runtime).GetInt(PrefKeys.Currency, 0)).Commit();
        if (p != null) BestLapTime?.SetText(string.IsNullOrEmpty(p.bestLapText) ? NoTime : p.bestLapText);
        BestTimeWin?.SetText(GetBestLapTime());
        if (Trophy != null) Trophy.Color = r == 1 ? Gold : r == 2 ? Silver : Bronze;
    }

    private void ShowMedal(IRaceFlow? flow)
    {
        string text = flow?.MedalText ?? "";
        var colour = (flow?.Medal?.Earned ?? Medals.Medal.None) switch
        {
            Medals.Medal.PaceSetter => PaceSetterColour,
            Medals.Medal.Gold => Gold,
            Medals.Medal.Silver => Silver,
            Medals.Medal.Bronze => Bronze,
            _ => NoMedalColour,
        };
        for (int i = 0; i < medalLines.Count; i++)
        {
            medalLines[i].SetText(text);
            medalLines[i].Color = colour;
        }
    }

    public static readonly Color PaceSetterColour = new(120, 220, 255), NoMedalColour = new(178, 186, 200);

    /// <summary>Each non-empty text goes on its label, so the race manager's three calls add up.</summary>
    public void SetRewardText(string currency, string vehicleUnlock, string trackUnlock)
    {
        if (!string.IsNullOrEmpty(currency)) rewardTexts.rewardCurrency?.SetText(currency);
        if (!string.IsNullOrEmpty(vehicleUnlock)) rewardTexts.rewardVehicle?.SetText(GameTexts.For(Runtime).Template(UnlockedKey).Format(vehicleUnlock));
        if (!string.IsNullOrEmpty(trackUnlock)) rewardTexts.rewardTrack?.SetText(GameTexts.For(Runtime).Template(UnlockedKey).Format(trackUnlock));
    }

    public void SetFailRace(string title, string reason)
    {
        failTitle?.SetText(title);
        failReason?.SetText(reason);
    }

    /// <summary>Hides everything below the race panel except the finish text (only when there is a finish text).</summary>
    public void DisableRacePanelChildren()
    {
        var finished = racingUI.finishedText?.Node;
        if (finished == null || racePanel == null) return;
        HideBelow(racePanel, finished);
    }

    private static void HideBelow(Node n, Node keep)
    {
        for (int i = 0; i < n.ChildCount; i++)
        {
            var c = n.GetChild(i);
            if (c == keep) continue;
            if (IsAncestorOf(c, keep)) HideBelow(c, keep);
            else if (c.GetComponent<RectTransform>() != null) c.SetActive(false);
        }
    }

    private static bool IsAncestorOf(Node a, Node b)
    {
        for (var n = b.Parent; n != null; n = n.Parent) if (n == a) return true;
        return false;
    }

    /// <summary>The double-reward button: 500 coins pending, paid when the host reports the video watched.</summary>
    /// <remarks>
    /// It doubles what this race paid, once: with nothing paid, or already doubled, it says so and asks the host
    /// for nothing. The race pays when the host reports the video watched.
    /// </remarks>
    public void WatchVideoDouble()
    {
        ButtonSFX();
        Log.Info("DoubleReward");
        var flow = Flow;
        if (flow == null || !flow.RequestDoubleReward())
        {
            Runtime.Services.Get<RaceManager>()?.ShowRaceInfo(GameTexts.Get(Runtime, NothingToDoubleText), 2f, Color.White);
            return;
        }
        HostBridge.Call(Runtime, HostCalls.DoubleRewardVideo);
    }

    public const string NothingToDoubleText = "race.nodouble";

    public void FeedbackSubmit()
    {
        ButtonSFX();
        Log.Info("FeedBackSubmit");
        Flow?.RatingSubmitted();
    }

    public void Restart()
    {
        isWin = isLose = false;
        ButtonSFX();
        if (Flow?.State == RaceState.Paused) PauseResume();
        Flow?.Leave();
        Leave(Scene.Name);
    }

    /// <summary>"Race this ghost": the next run starts at once, against the run just finished.</summary>
    public void RaceThisGhost()
    {
        Flow?.ChooseThisGhost();
        Restart();
    }

    public void Exit()
    {
        ButtonSFX();
        if (Flow?.State == RaceState.Paused) PauseResume();
        Flow?.Leave();
        Leave(menuScene);
    }

    private void Leave(string scene)
    {
        if (fadeOnExit && screenFade != null) StartSequence(ScreenFadeIn(fadeSpeed * 2f, true, scene));
        else Runtime.LoadScene(scene);
    }

    public void LevelSelect()
    {
        if (game is { } gm) gm.backToLevelSelect = true;
        Exit();
    }

    public void NextLevel()
    {
        HostBridge.Call(Runtime, HostCalls.ShowVIVO);
        if (game is { } gm) gm.nextLevel = true;
        Exit();
        isWin = isLose = false;
    }

    public void Home()
    {
        isWin = isLose = false;
        HostBridge.Call(Runtime, HostCalls.ShowVIVO);
        if (game is { } gm) gm.homeScene = true;
        Exit();
    }

    public void ButtonSFX() => sound?.PlaySound(SoundManager.Button, true);

    public void LevelDoneSFX()
    {
        if (sound is not { } sm) return;
        sm.musicVolume = 0.1f;
        sm.PlaySound(SoundManager.LevelWin, true);
    }

    public void LevelFailSFX()
    {
        if (sound is not { } sm) return;
        sm.PlaySound(SoundManager.LevelFail, true);
        sm.musicVolume = 0.1f;
    }
}
