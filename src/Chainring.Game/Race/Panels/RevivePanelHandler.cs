using Chainring.Engine.Core;
using Chainring.Engine.UI;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;

namespace Chainring.Game.Race.Panels;

/// <summary>
/// The revive panel: revive for 1000 coins (at once), by a rewarded video (after the press animation, asking the
/// host for "ReviveVideo"), or decline, which ends the race at rank 8. The host answers the video through
/// <see cref="ReviveVideo_CallBack"/> on the scene object "RevivePanelHandler".
/// </summary>
public sealed class RevivePanelHandler : Component, IHostCallbackReceiver
{
    public Button? spendCoinBtn, b_WatchVideo, b_Close;
    public Tweener? b_WatchVideoAnim;

    protected override void OnEnable()
    {
        if (spendCoinBtn == null)
        {
            Log.Warning("The revive panel has no coin button; its buttons are not wired.");
            return;
        }
        var flow = RaceFlow.For(Runtime);
        // short of coins the race says so on screen (as Y does)
        PanelWiring.WireAtOnce(spendCoinBtn, () => flow?.ReviveWithCoins());
        if (b_WatchVideo != null)
        {
            b_WatchVideoAnim = PanelWiring.TweenerAt(b_WatchVideo, 1);
            if (b_WatchVideoAnim == null)
            {
                Log.Warning("The revive panel's video button needs two tween components; wiring stops there.");
                return;
            }
            if (!PanelWiring.Wire(b_WatchVideo, AskForVideo, b_WatchVideoAnim)) return;
        }
        PanelWiring.Wire(b_Close, () => flow?.DeclineRevive());
    }

    protected override void OnDisable() { }

    private void AskForVideo() => HostBridge.Call(Runtime, HostCalls.ReviveVideo);

    /// <summary>The host: the revive video was watched.</summary>
    public void ReviveVideo_CallBack() => RaceFlow.For(Runtime)?.ReviveVideoWatched();

    public bool OnHostCallback(string method, string? argument)
    {
        if (method != HostCallbacks.ReviveVideo_CallBack) return false;
        ReviveVideo_CallBack();
        return true;
    }
}
