using System.Collections;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Framework;

namespace Chainring.Game.Race.Hud;

/// <summary>The race HUD's messages (information queue, drift line, start signal, finish text) and its panels per state.</summary>
public sealed partial class RaceUI
{
    /// <summary>Shows a message on the race information line, or queues it while another is up.</summary>
    public void ShowRaceInfo(string info, float time, Color c) => StartSequence(RaceInfo(info, time, c));

    /// <summary>
    /// Shows the message for <paramref name="time"/> seconds, fades it out over half a second and then serves the
    /// queue; while another message is up the new one only joins the queue.
    /// </summary>
    public IEnumerator RaceInfo(string info, float time, Color c)
    {
        var label = racingUI.raceInfo;
        if (label == null) yield break;
        if (!label.IsEmpty)
        {
            raceInfos.Add(info);
            yield break;
        }
        int shown = ++_infoShown;
        _infoState = director?.raceState ?? RaceState.Racing;
        label.Text = info;
        PlayAnimation(label.Node);
        label.Color = c.WithAlpha(255);
        yield return new WaitSeconds(time);
        float alpha = 1f;
        while (alpha > 0f && shown == _infoShown)
        {
            alpha -= 2f * Time.DeltaTime;
            label.SetAlpha(alpha);
            yield return NextFrame.Instance;
        }
        // taken down early (its moment passed): what shows now is another message's
        if (shown != _infoShown) yield break;
        label.Clear();
        CheckRaceInfoList();
    }

    private int _infoShown;
    private RaceState _infoState;

    /// <summary>A message that belongs to the revive prompt (its keys) goes when the prompt does: it must not stay
    /// over the knock-out or result panel that follows.</summary>
    private void DropPromptInfo(RaceState now)
    {
        var label = racingUI.raceInfo;
        if (label == null || label.IsEmpty || _infoState != RaceState.Revive || now == RaceState.Revive) return;
        _infoShown++;
        label.Clear();
        CheckRaceInfoList();
    }

    /// <summary>Serves the newest queued message, for 2 seconds in white.</summary>
    public void CheckRaceInfoList()
    {
        if (raceInfos.Count == 0) return;
        var info = raceInfos[^1];
        raceInfos.RemoveAt(raceInfos.Count - 1);
        StartSequence(RaceInfo(info, 2f, Color.White));
    }

    private void OnDriftInfo(string info, Color c) => StartSequence(ShowDriftRaceInfo(info, c));

    /// <summary>The drift line: the message in its colour for 2 seconds.</summary>
    public IEnumerator ShowDriftRaceInfo(string info, Color c)
    {
        var status = driftUI.driftStatus;
        if (status == null) yield break;
        status.Text = info;
        status.Color = c;
        yield return new WaitSeconds(2f);
        status.Clear();
    }

    public void SetFinishedText(string word)
    {
        if (racingUI.finishedText is not { } l) return;
        l.Text = word;
        PlayAnimation(l.Node);
    }

    /// <summary>The start signal ("3", "2", "1", "GO!", then empty).</summary>
    public void SetCountDownText(string value)
    {
        if (racingUI.countdown is not { } l) return;
        l.Text = value;
        PlayAnimation(l.Node);
    }

    private static void PlayAnimation(Node? n) => n?.GetComponent<Tweener>()?.Restart(AnimationId);

    /// <summary>
    /// Shows and hides the HUD's panels for the race state (each panel that exists). The results, revive and
    /// tutorial panels' own behaviour is the race flow's; here they are only switched with the state.
    /// </summary>
    public void UpdateUIPanels()
    {
        var d = director;
        if (d == null) return;
        var s = d.raceState;
        _panelsFor = s;
        DropPromptInfo(s);
        bool grid = s is RaceState.StartingGrid or RaceState.Tutorial;
        startingGridPanel?.SetActive(grid);
        racePanel?.SetActive(s == RaceState.Racing);
        if (pausePanel != null)
        {
            if (s == RaceState.Paused)
            {
                pausePanel.SetActive(true);
                pausePanel.GetComponent<Tweener>()?.Restart(AnimationId);
            }
            else
            {
                if (s != RaceState.Revive) pausePanel.GetComponent<Tweener>()?.Rewind(AnimationId);
                pausePanel.SetActive(false);
            }
        }
        if (RevivePanel != null)
        {
            RevivePanel.SetActive(s == RaceState.Revive);
            if (s == RaceState.Revive) RevivePanel.GetComponent<Tweener>()?.Restart(AnimationId);
        }
        failRacePanel?.SetActive(s == RaceState.KnockedOut);
        if (s != RaceState.Complete)
        {
            raceWinPanel?.SetActive(false);
            raceLostPanel?.SetActive(false);
        }
        // the replay comes after the result panel: it must not play under that panel's dimming
        BG?.Node.SetActive(s is RaceState.Paused or RaceState.Revive or RaceState.Complete or RaceState.KnockedOut);
        replayPanel?.SetActive(s == RaceState.Replay);
        if (s != RaceState.Tutorial) TutorialPanel?.SetActive(false);
        if (s == RaceState.Racing && Runtime.Services.Get<RaceManager>() is { } rm) rm.PauseTimer = false;
    }
}
