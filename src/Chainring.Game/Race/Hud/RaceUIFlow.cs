using System.Collections;
using Chainring.Engine.Core;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Audio;
using Chainring.Game.Shell;

namespace Chainring.Game.Race.Hud;

/// <summary>The race flow: what each state adds to the panels, pause with its host call, the tutorial, the fades.</summary>
public sealed partial class RaceUI
{
    public const string ButtonPressId = "ButtonPress";

    public Label? TutorialMessage;
    public List<string> TutorialMessages = new();
    public Button? b_OK;
    /// <summary>Shown when the tutorial closes.</summary>
    public Node? Labels;
    public int tutorialStage;

    public int TutorialStage { get => tutorialStage; set => tutorialStage = value; }

    /// <summary>What a state switch adds beyond showing and hiding panels: the result panel, the host call, the sounds.</summary>
    public void FollowRaceState(RaceState s)
    {
        switch (s)
        {
            case RaceState.Tutorial:
                if (tutorialStage == 0) ShowTutorialPanel();
                break;
            case RaceState.Revive:
                ReviveSFX();
                break;
            case RaceState.Complete:
                ShowResultPanel();
                break;
        }
    }

    /// <summary>
    /// Win panel for ranks 1 to 3, else lose panel, by the player's rank now. The host's win-or-lose screen is asked
    /// for once in this race UI's life; entering the state again repeats only panel, animation and sound.
    /// </summary>
    private void ShowResultPanel()
    {
        int rank = Flow?.PlayerRank ?? player?.rank ?? 1;
        bool win = rank <= 3;
        var panel = win ? raceWinPanel : raceLostPanel;
        (win ? raceLostPanel : raceWinPanel)?.SetActive(false);
        panel?.SetActive(true);
        if (win ? !isWin : !isLose)
        {
            if (win) isWin = true; else isLose = true;
            HostBridge.Call(Runtime, HostCalls.ShowWinLose);
        }
        panel?.GetComponent<Tweener>()?.Restart(AnimationId);
        FocusResult(panel, win);
        if (win) LevelDoneSFX(); else LevelFailSFX();
    }

    /// <summary>The keyboard and the gamepad start on the way on: next after a podium, home after a lost race.</summary>
    private void FocusResult(Node? panel, bool win)
    {
        if (panel == null) return;
        Selectable? first = win ? panel.GetComponent<Panels.RaceWinPanelHandler>()?.b_Next : panel.GetComponent<Panels.RaceLosePanelHandler>()?.b_Home;
        if (first == null || !first.Node.ActiveInHierarchy) first = panel.GetComponentInChildren<Selectable>();
        if (first != null) EventSystem.For(Scene).SetSelected(first);
    }

    public void ReviveSFX()
    {
        if (sound is not { } sm) return;
        sm.PlaySound(SoundManager.Revive, true);
        sm.musicVolume = 0.1f;
    }

    /// <summary>Pause or resume, with the host's pause screen both ways.</summary>
    public void PauseResume()
    {
        HostBridge.Call(Runtime, HostCalls.ShowPause);
        ButtonSFX();
        Flow?.PauseRace();
    }

    public void StartCountDown(float time) => Flow?.Countdown(time);

    /// <summary>Opens the tutorial; its OK plays the press animation and only then closes it and starts the race.</summary>
    public void ShowTutorialPanel()
    {
        if (TutorialPanel == null) return;
        TutorialPanel.SetActive(true);
        if (TutorialMessage != null && tutorialStage >= 0 && tutorialStage < TutorialMessages.Count)
            TutorialMessage.Text = TutorialMessages[tutorialStage];
        if (b_OK != null && b_OK.GetComponent<Tweener>() is { } press)
        {
            var ok = b_OK;
            ok.onClick.SetListener(() => ok.GetComponent<Tweener>()?.Restart(ButtonPressId));
            if (press.Get(ButtonPressId) is { } anim)
                anim.onComplete.SetListener(() =>
                {
                    CloseTutorialPanel();
                    Labels?.SetActive(true);
                    Flow?.CloseTutorial();
                });
        }
        TutorialPanel.GetComponent<Tweener>()?.Restart(AnimationId);
    }

    public void CloseTutorialPanel() => TutorialPanel?.SetActive(false);

    /// <summary>Records the tutorial as done, on disk at once.</summary>
    public void TutorialDone() => RaceFinish.TutorialDone(Runtime);

    /// <summary>From black to the picture, unless the fade image is still partly opaque.</summary>
    public IEnumerator ScreenFadeOut(float speed)
    {
        var fade = screenFade;
        if (fade == null || fade.Alpha > 0f) yield break;
        float a = 1f;
        fade.SetAlpha(a);
        while (a > 0f)
        {
            yield return NextFrame.Instance;
            a -= Time.DeltaTime * speed;
            fade.SetAlpha(a);
        }
    }

    /// <summary>To black, then loads <paramref name="scene"/> (always: <paramref name="loadScene"/> changes nothing).</summary>
    /// <remarks>On unscaled time: nothing a key does during the way out (a pause) may freeze it.</remarks>
    public IEnumerator ScreenFadeIn(float speed, bool loadScene, string scene)
    {
        var fade = screenFade;
        if (fade == null) { Runtime.LoadScene(scene); yield break; }
        float a = 0f;
        fade.SetAlpha(a);
        while (a < 1f)
        {
            yield return NextFrame.Instance;
            a += MathF.Min(Time.UnscaledDeltaTime, 0.1f) * speed;
            fade.SetAlpha(a);
        }
        Runtime.LoadScene(scene);
    }
}
