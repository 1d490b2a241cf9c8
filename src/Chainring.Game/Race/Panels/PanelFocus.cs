using Chainring.Engine.Core;
using Chainring.Engine.UI;

namespace Chainring.Game.Race.Panels;

/// <summary>
/// Gives a race panel its focus the moment it opens, so a keyboard or gamepad player sees at once where Enter
/// goes. The focus is the code's, not a move of the player's: a button that costs something
/// (<see cref="Selectable.SubmitNeedsMovedFocus"/>) still waits for the player to put the focus on it.
/// </summary>
public sealed class PanelFocus : Component
{
    public Selectable? first;

    protected override void OnEnable()
    {
        if (first == null || !first.Node.ActiveSelf || !Node.ActiveInHierarchy) return;
        var events = EventSystem.For(Scene);
        // a panel of another canvas opened over this one in the same moment (the options, a question) keeps its
        // focus; the race panels of this canvas take over from each other
        var held = events.Selected;
        if (held != null && held.Node.ActiveInHierarchy && Root(held.Node) != Root(Node)) return;
        events.SetSelected(first);
    }

    private static Node Root(Node n)
    {
        while (n.Parent != null) n = n.Parent;
        return n;
    }
}
