using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Input;
using Chainring.Game.Shell;

namespace Chainring.Game.Race.Hud;

/// <summary>
/// In a drift race, says how a bicycle drifts (the rear brake held through a hard turn at speed) until the
/// rider's first drift has banked points, then steps aside.
/// </summary>
public sealed class DriftHint : Component
{
    public Label? label;

    [NoClone] private DriftPointController? _drift;
    private bool _shown;

    /// <summary>The hint's text with the keys bound now.</summary>
    public static string HowToDrift(KeyBindings k, TextTable t) =>
        t.Template("hud.drift.howto").Format(KeyNames.Of(k, GameActions.RearBrake, t));

    /// <summary>Follows this racer's drift score in a drift race; anything else hides the hint.</summary>
    public void Attach(Node racer, bool driftRace)
    {
        _drift = driftRace ? racer.GetComponent<DriftPointController>() : null;
        _shown = _drift != null;
        if (_shown) label?.SetText(HowToDrift(GameActions.For(Input), GameTexts.For(Runtime)));
        Node.SetActive(_shown);
    }

    protected override void OnFrame()
    {
        if (!_shown || _drift == null) return;
        if (_drift.totalDriftPoints > 0f)
        {
            _shown = false;
            Node.SetActive(false);
        }
    }
}
