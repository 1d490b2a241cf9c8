using Chainring.Engine.Core;
using Chainring.Engine.UI;
using Chainring.Game.Race.Hud;

namespace Chainring.Game.Race.Panels;

/// <summary>The rating panel: yes and no only animate (the scene adds any action), submit ends the rating.</summary>
public sealed class RateFeedPanelHandler : Component
{
    public Button? b_Yes, b_No, b_Submit;

    protected override void OnEnable()
    {
        var ui = RaceUI.For(Runtime);
        if (!PanelWiring.Wire(b_Yes, null)) return;
        if (!PanelWiring.Wire(b_No, null)) return;
        PanelWiring.Wire(b_Submit, () => ui?.FeedbackSubmit());
    }
}
