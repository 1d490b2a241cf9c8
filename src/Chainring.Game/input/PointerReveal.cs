using Chainring.Engine.Core;
using Chainring.Engine.UI;

namespace Chainring.Game.input;

/// <summary>
/// On the on-screen controls' canvas: a desktop player on the keyboard or a gamepad does not need them over the
/// race, so they stay unseen until the pointer is used (moved, clicked, touched) or the scheme key is pressed,
/// and are shown from then on. They answer the pointer all along, so the first press is not lost.
/// </summary>
public sealed class PointerReveal : Component
{
    /// <summary>Pixels the pointer must move in a frame to count as used.</summary>
    public float moveThreshold = 2f;

    private CanvasGroup? _group;
    private int _frames;

    public bool Revealed { get; private set; }

    protected override void OnStart()
    {
        _group = GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
        if (!Revealed) _group.Alpha = 0f;
    }

    protected override void OnFrame()
    {
        if (Revealed) return;
        var input = Input;
        // the window reports where the pointer rests in its first frames: that jump is no use of it
        bool moved = ++_frames > 3 && input.PointerDelta.LengthSquared() > moveThreshold * moveThreshold;
        if (moved || input.GetMouseButtonDown(0)
            || input.TouchCount > 0 || GameActions.Down(input, GameActions.ControlScheme))
            Reveal();
    }

    public void Reveal()
    {
        Revealed = true;
        if (_group != null) _group.Alpha = 1f;
    }
}
