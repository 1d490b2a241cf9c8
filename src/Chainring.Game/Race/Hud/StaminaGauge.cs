using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Bicycle;
using Chainring.Game.Framework.Vehicles;

namespace Chainring.Game.Race.Hud;

/// <summary>
/// The HUD's sprint reserve: a bar that empties while sprinting and refills while riding on, red while the
/// rider is winded. Riding in another racer's slipstream lights a small cue beside it.
/// </summary>
public sealed class StaminaGauge : Component
{
    public const string SprintCaption = "hud.sprint";
    public const string SlipstreamCaption = "hud.slipstream";

    public Image? fill;
    public Label? caption;
    /// <summary>The slipstream cue: shown (fading in with the shelter) while drafting.</summary>
    public Image? draftCue;
    public Color fullColor = new(255, 196, 60);
    public Color windedColor = new(220, 70, 60);
    public Color captionColor = new(175, 182, 196);
    public Color draftColor = new(120, 210, 255);

    [NoClone] private SprintStamina? _stamina;
    [NoClone] private Slipstream? _slip;
    private bool _drafting;

    public SprintStamina? Stamina => _stamina;

    /// <summary>Follows this racer's reserve and wake; a racer without a reserve (the trike) hides the gauge.</summary>
    public void Attach(Node racer)
    {
        _stamina = racer.GetComponent<SprintStamina>();
        _slip = racer.GetComponent<Slipstream>();
        Node.SetActive(_stamina != null);
        _drafting = false;
        caption?.Key = SprintCaption;
        if (caption != null) caption.Color = captionColor;
    }

    protected override void OnFrame()
    {
        var st = _stamina;
        if (st == null) return;
        if (fill != null)
        {
            fill.FillAmount = st.level;
            fill.Color = st.winded ? windedColor : fullColor;
        }
        float share = _slip?.Share ?? 0f;
        bool drafting = share > 0.15f;
        if (drafting != _drafting)
        {
            _drafting = drafting;
            caption?.Key = drafting ? SlipstreamCaption : SprintCaption;
            if (caption != null) caption.Color = drafting ? draftColor : captionColor;
        }
        if (draftCue != null) draftCue.SetAlpha(MathF.Min(1f, share * 1.5f));
    }
}
