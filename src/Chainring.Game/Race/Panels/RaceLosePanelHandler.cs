using Chainring.Engine.Core;
using Chainring.Engine.UI;
using Chainring.Game.Race.Hud;

namespace Chainring.Game.Race.Panels;

/// <summary>The lose panel's buttons (also the fail panel's): double reward by video, home, replay, unlock all, level select.</summary>
public sealed class RaceLosePanelHandler : Component
{
    public Button? b_WatchVideoDouble, b_Home, b_Replay, b_UnlockAllCar, b_Return;
    public Tweener? b_WatchVideoAnim;
    /// <summary>Plays the race back (the replay after the finish is asked for, never started by itself).</summary>
    public Button? b_WatchReplay;
    /// <summary>"Race this ghost": the next run at once, against the run just finished.</summary>
    public Button? b_RaceGhost;
    public Button? b_Rate, b_Facebook, b_Twitter, b_Instagram, b_MoreGames;

    protected override void OnEnable()
    {
        var ui = RaceUI.For(Runtime);
        if (b_WatchVideoAnim != null && !PanelWiring.Wire(b_WatchVideoDouble, () => ui?.WatchVideoDouble(), b_WatchVideoAnim)) return;
        if (!PanelWiring.Wire(b_Home, () => ui?.Home())) return;
        if (!PanelWiring.Wire(b_Replay, () => ui?.Restart())) return;
        // the purchase it stands for is not sold on the desktop: a button that does nothing is not shown
        b_UnlockAllCar?.Node.SetActive(false);
        if (!PanelWiring.Wire(b_WatchReplay, () => RaceFlow.For(Runtime)?.WatchReplay())) return;
        if (!PanelWiring.Wire(b_Return, () => ui?.LevelSelect())) return;
        PanelWiring.WireResultExtras(RaceFlow.For(Runtime), ui, b_RaceGhost, b_WatchVideoDouble);
    }

    // the reward can be doubled (or its double spent) while the panel is up
    protected override void OnFrame() => PanelWiring.OfferDouble(RaceFlow.For(Runtime), b_WatchVideoDouble);
}
