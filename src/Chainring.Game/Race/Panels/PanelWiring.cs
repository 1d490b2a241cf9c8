using Chainring.Engine.Core;
using Chainring.Engine.UI;
using Chainring.Game.Race.Hud;

namespace Chainring.Game.Race.Panels;

/// <summary>
/// The wiring every race panel handler does when its panel is enabled: a press restarts the button's "ButtonPress"
/// tweens and the action runs when the press animation completes. Only run-time listeners are replaced, so showing
/// a panel again leaves exactly one click action per button and one completion action per animation.
/// </summary>
public static class PanelWiring
{
    public const string ButtonPress = "ButtonPress";

    /// <summary>
    /// Wires <paramref name="button"/> (skipped when missing). The action waits on <paramref name="waitOn"/>, else on
    /// the button's own tween component; a null action clears the completion actions. Returns false when the button
    /// has no tween component to wait on: the caller stops its wiring there.
    /// </summary>
    public static bool Wire(Button? button, Action? action, Tweener? waitOn = null)
    {
        if (button == null) return true;
        var tweens = waitOn ?? button.GetComponent<Tweener>();
        if (tweens == null)
        {
            Log.Warning($"Panel button '{button.Node.Name}' has no press animation; the panel's wiring stops there.");
            return false;
        }
        var node = button.Node;
        button.onClick.SetListener(() => RestartPress(node));
        var done = PressAnimation(tweens);
        for (int i = 0; i < tweens.Tweens.Count; i++)
        {
            var t = tweens.Tweens[i];
            if (t == done && action != null) t.onComplete.SetListener(action);
            else if (t == done || t.Id == ButtonPress) t.onComplete.RemoveAllListeners();
        }
        return true;
    }

    /// <summary>A button whose action runs on the click itself, without an animation.</summary>
    public static void WireAtOnce(Button button, Action action) => button.onClick.SetListener(action);

    /// <summary>Restarts the press tweens of every tween component on the node.</summary>
    public static void RestartPress(Node node)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Tweener t) t.Restart(ButtonPress);
    }

    /// <summary>The tween whose end is the press's end: the component's "ButtonPress", else its first.</summary>
    private static Tween? PressAnimation(Tweener t) => t.Get(ButtonPress) ?? (t.Tweens.Count > 0 ? t.Tweens[0] : null);

    /// <summary>The <paramref name="index"/>-th tween component of a button (0 = first), or null.</summary>
    public static Tweener? TweenerAt(Button button, int index)
    {
        var comps = button.Node.Components;
        int k = 0;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Tweener t && k++ == index) return t;
        return null;
    }

    /// <summary>
    /// The result panels' shared tail: "Race this ghost" once this run has a lap to race against (a time trial's;
    /// a circuit race's when a ghost rode), and the double-reward offer (<see cref="OfferDouble"/>).
    /// </summary>
    public static void WireResultExtras(IRaceFlow? flow, RaceUI? ui, Button? raceGhost, Button? watchVideoDouble)
    {
        raceGhost?.Node.SetActive(flow?.CanRaceThisGhost ?? false);
        Wire(raceGhost, () => ui?.RaceThisGhost());
        OfferDouble(flow, watchVideoDouble);
    }

    /// <summary>The double-reward button shows only while a paid reward is left to double (nothing paid, or already doubled: hidden).</summary>
    public static void OfferDouble(IRaceFlow? flow, Button? watchVideoDouble)
    {
        bool offer = flow?.CanDoubleReward ?? false;
        if (watchVideoDouble != null && watchVideoDouble.Node.ActiveSelf != offer) watchVideoDouble.Node.SetActive(offer);
    }
}
