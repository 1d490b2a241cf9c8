using Chainring.Engine.Core;
using Chainring.Engine.UI;
using Chainring.Game.Host;
using Chainring.Game.Shell;

namespace Chainring.Game.Race.Hud;

/// <summary>
/// Sits on the race panels' canvas and ties them to the race flow: after every state switch it lets the race UI
/// add the result panel, host call and sounds; while the race is complete it keeps the result texts current;
/// Escape or B backs out of the panel on top (or pauses the race); and while the host's reward card is up no
/// key or click reaches the panels.
/// </summary>
public sealed class RaceFlowPanels : Component
{
    public RaceUI? ui;
    public Canvas? canvas;
    /// <summary>The panels' input switch (off while a reward card is up).</summary>
    public CanvasGroup? input;
    public Node? ratePanel;
    /// <summary>The balance on the revive panel.</summary>
    public Label? reviveCoins;
    /// <summary>Panels in the order Escape looks at them, each with the button that backs out of it.</summary>
    public List<(Node Panel, Button Back)> backButtons = new();
    /// <summary>The HUD the pause panel's switch hides.</summary>
    public CanvasGroup? hud;
    /// <summary>The race opens with a fade from black at this speed (0: none).</summary>
    public float openingFadeSpeed = 2f;

    private IRaceFlow? _flow;
    private bool _tagsHidden;

    protected override void OnStart()
    {
        Follow(RaceFlow.For(Runtime));
        canvas?.onCancel.AddConfiguredListener(Back);
        Panels.PausePanelHandler.ApplyHud(hud, Panels.PausePanelHandler.HudShown(Runtime));
        if (ui?.screenFade != null && openingFadeSpeed > 0f) StartSequence(OpeningFade(ui.screenFade));
        if (_flow != null && _flow.State != RaceState.StartingGrid) OnStateSwitched(_flow.State);
    }

    protected override void OnDestroy() => Follow(null);

    /// <summary>Follows another race flow from now on (a staged race in the panel pictures and tests).</summary>
    public void Follow(IRaceFlow? flow)
    {
        if (_flow != null) _flow.StateSwitched -= OnStateSwitched;
        _flow = flow;
        if (_flow != null) _flow.StateSwitched += OnStateSwitched;
    }

    private void OnStateSwitched(RaceState s)
    {
        if (s == RaceState.Complete) ratePanel?.SetActive(false);
        ui?.FollowRaceState(s);
    }

    /// <summary>From black into the race, on unscaled time: a pause in the first moments must not freeze it half dark.</summary>
    private System.Collections.IEnumerator OpeningFade(Image fade)
    {
        float a = 1f;
        fade.SetAlpha(a);
        while (a > 0f)
        {
            yield return NextFrame.Instance;
            a -= MathF.Min(Time.UnscaledDeltaTime, 0.1f) * openingFadeSpeed;
            fade.SetAlpha(a);
        }
    }

    /// <summary>The rating panel, opened from a result panel's rate button; submitting brings the result back.</summary>
    public void OpenRating()
    {
        if (ratePanel == null || ui == null) return;
        ui.raceWinPanel?.SetActive(false);
        ui.raceLostPanel?.SetActive(false);
        ratePanel.SetActive(true);
    }

    private bool CardUp => HostBridge.For(Runtime)?.Host is DesktopHost { Card: { } card } && card.BlocksInput;

    protected override void OnFrame()
    {
        if (input != null) input.Interactable = !CardUp;
        bool open = AnyPanelOpen();
        if (open != _tagsHidden) HideNameTags(open);
        if (reviveCoins != null && reviveCoins.Node.ActiveInHierarchy)
            reviveCoins.Compose().Add(GameTexts.For(Runtime).Template("panel.revive.coins"), GameStore.For(Runtime).GetInt(PrefKeys.Currency, 0)).Commit();
        // a drift race shows its medal place too: an empty place on the result panel reads as a fault
        if (ui != null && _flow != null && _flow.State == RaceState.Complete) ui.ShowRaceResult2();
    }

    /// <summary>The racers' name tags are drawn over the picture: not over an open panel. The tags put away are
    /// kept, since a search of the scene finds only enabled ones: closing the panel brings back these.</summary>
    private void HideNameTags(bool hide)
    {
        _tagsHidden = hide;
        if (hide)
        {
            _hiddenTags.Clear();
            _hiddenTags.AddRange(Scene.FindAll<Framework.Markers.NameTag>());
            for (int i = 0; i < _hiddenTags.Count; i++) _hiddenTags[i].Enabled = false;
            return;
        }
        for (int i = 0; i < _hiddenTags.Count; i++)
            if (!_hiddenTags[i].Node.Destroyed) _hiddenTags[i].Enabled = true;
        _hiddenTags.Clear();
    }

    private readonly List<Framework.Markers.NameTag> _hiddenTags = new();

    private bool AnyPanelOpen()
    {
        for (int i = 0; i < backButtons.Count; i++)
            if (backButtons[i].Panel.ActiveInHierarchy) return true;
        return false;
    }

    /// <summary>Escape or B: presses the back button of the topmost open panel; while racing, pauses; in the
    /// replay after the finish, skips to the results.</summary>
    public void Back()
    {
        if (CardUp || _flow == null) return;
        for (int i = 0; i < backButtons.Count; i++)
        {
            var (panel, back) = backButtons[i];
            if (!panel.ActiveInHierarchy) continue;
            back.Click();
            return;
        }
        if (_flow.State == RaceState.Racing && !_flow.RaceCompleted) ui?.PauseResume();
        // the replay after the finish plays the whole race: back skips it to the results and their buttons
        else if (_flow.State == RaceState.Replay) _flow.SkipReplay();
    }
}
