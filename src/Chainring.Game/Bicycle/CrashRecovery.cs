using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Game.Framework;
using Chainring.Game.Input;

namespace Chainring.Game.Bicycle;

/// <summary>
/// Puts the bicycle back after a crash: outside a race nobody offers a revive, so after a short pause. Enter,
/// Backspace or the gamepad's Y put it back at once, but only while it is crashed or stuck (a free jump to the
/// last checkpoint otherwise); in a race those keys ask the race to respawn the player, whose rules decide.
/// </summary>
public sealed class CrashRecovery : Component
{
    public float delay = 2.5f;
    /// <summary>Seconds standing still against something (the bicycle's stuck timer) that count as stuck.</summary>
    public float stuckSeconds = 1f;
    public Bicycle_Code? bike;
    private float _crashedFor;

    protected override void OnFrame()
    {
        if (bike == null) return;
        var input = Input;
        bool asked = GameActions.Down(input, GameActions.Respawn) || input.GetKeyDown(KeyCode.JoystickButton3);
        if (bike.crashed) _crashedFor += Time.DeltaTime;
        else _crashedFor = 0f;
        if (asked && Runtime.Services.Get<IRaceControlHooks>() is { } race)
        {
            race.RespawnRacer(bike.Node);
            return;
        }
        bool manual = asked && (bike.IsCrashed || bike.ResetTimer >= stuckSeconds);
        if (manual || (bike.crashed && _crashedFor >= delay))
        {
            _crashedFor = 0f;
            bike.ResetBike();
            Scene.FindFirst<Framework.Cameras.PlayerCamera>()?.Snap();
        }
    }
}
