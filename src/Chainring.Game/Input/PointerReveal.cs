using Chainring.Engine.Core;
using Chainring.Engine.UI;

namespace Chainring.Game.Input;

/// <summary>
/// On the on-screen controls' canvas: a desktop player on the keyboard or a gamepad does not need them over the
/// race, so they stay unseen until the player shows they want them: a click or a touch, or the scheme key. A
/// pointer merely moved (a mouse nudged, the window's first report of where it rests) is no such wish. They answer
/// the pointer all along while racing, so the first press is not lost; outside racing (grid, pause, crash, results,
/// the replay) they are neither seen nor pressed.
/// </summary>
public sealed class PointerReveal : Component
{
    private CanvasGroup? _group;

    public bool Revealed { get; private set; }

    protected override void OnStart()
    {
        _group = GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
        if (!Revealed) _group.Alpha = 0f;
    }

    protected override void OnFrame()
    {
        var input = Input;
        if (!Revealed && (input.GetMouseButtonDown(0) || input.TouchCount > 0 || GameActions.Down(input, GameActions.ControlScheme)))
            Revealed = true;
        if (_group == null) return;
        // without a race (the sandbox) they are always the rider's
        bool racing = Runtime.Services.Get<IRaceDirector>() is not { } race || race.raceState == RaceState.Racing;
        _group.Alpha = Revealed && racing ? 1f : 0f;
        _group.BlocksRaycasts = racing;
    }

    public void Reveal()
    {
        Revealed = true;
        if (_group != null) _group.Alpha = 1f;
    }
}
