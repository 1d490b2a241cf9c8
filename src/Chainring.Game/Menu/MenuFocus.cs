using Chainring.Engine.UI;

namespace Chainring.Game.Menu;

/// <summary>
/// Where the keyboard and gamepad focus goes: the first button of the screen shown or of the box over it, back
/// there when the focused button went away, and from the main screen's last button down to the quick-race strip.
/// </summary>
public sealed class MenuFocus : MenuScreen
{
    private MenuManager m => Menu;

    /// <summary>Puts the keyboard focus on the first button of the screen now shown (or of the box over it).</summary>
    internal void First()
    {
        Selectable? target = m.PolicyPanel is { ActiveSelf: true } ? m.policyOk
            : m.QuitAsked ? m.Quit.quitNo
            : m.Purchase.IsOpen ? m.Purchase.FirstFocus
            : m.state switch
        {
            State.Main => m.firstMainButton,
            State.VehicleSelect => m.Showroom.FirstFocus,
            State.TrackSelect => m.TrackScreen.FirstFocus,
            State.Customize => m.PaintShop.firstCustomizeButton,
            // the settings screen has no fixed first button: the first one shown takes the focus
            State.Settings => null,
            State.Profile => m.Header.BackButton,
            _ => null,
        };
        On(target);
    }

    /// <summary>The focus on <paramref name="target"/> when it is shown, else on the screen's first button.</summary>
    internal void On(Selectable? target)
    {
        if (target != null && target.Node.ActiveInHierarchy) EventSystem.For(Scene).SetSelected(target);
        else EventSystem.For(Scene).SelectFirst();
    }

    /// <summary>
    /// Takes the focus back when the focused button went away under it (bought, hidden, a reward card or a box
    /// closed), so the keyboard and the gamepad never face a screen with nothing focused.
    /// </summary>
    internal void Keep()
    {
        if (m.state == State.Loading) return;
        var sel = EventSystem.For(Scene).Selected;
        if (sel != null && sel.Node.ActiveInHierarchy && sel.Interactable && !UnderABox(sel)) return;
        First();
    }

    /// <summary>A button of the screens while a box that must be answered is over them.</summary>
    private bool UnderABox(Selectable sel)
    {
        if (m.PolicyPanel is { ActiveSelf: true }) return !sel.Node.IsDescendantOf(m.PolicyPanel);
        if (m.QuitAsked) return !sel.Node.IsDescendantOf(m.Quit.quitPanel!);
        if (m.Purchase.IsOpen) return !sel.Node.IsDescendantOf(m.Purchase.promptPanel!);
        return false;
    }

    internal void AimDownAtCarousel()
    {
        if (m.quitButton == null || m.carousel == null || m.levelButtons == null) return;
        int at = m.carousel.currentElementNum;
        var target = at >= 0 && at < m.levelButtons.made.Count ? m.levelButtons.made[at].SelectButton : null;
        if (m.quitButton.NavDown != target) m.quitButton.NavDown = target;
    }
}
