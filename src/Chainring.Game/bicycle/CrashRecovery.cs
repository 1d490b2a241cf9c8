using Chainring.Engine.Core;
using Chainring.Engine.Input;

namespace Chainring.Game.bicycle;

/// <summary>Outside a race nobody offers a revive: put the bicycle back after a short pause, or at once on Enter.</summary>
public sealed class CrashRecovery : Component
{
    public float delay = 2.5f;
    public Bicycle_Code? bike;
    private float _crashedFor;

    protected override void OnFrame()
    {
        if (bike == null) return;
        bool manual = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Backspace) || Input.GetKeyDown(KeyCode.JoystickButton3);
        if (bike.crashed) _crashedFor += Time.DeltaTime;
        else _crashedFor = 0f;
        if (manual || (bike.crashed && _crashedFor >= delay))
        {
            _crashedFor = 0f;
            bike.ResetBike();
            Scene.FindFirst<framework.camera.PlayerCamera>()?.Snap();
        }
    }
}
