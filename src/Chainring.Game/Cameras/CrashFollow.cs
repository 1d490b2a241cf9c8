using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Bicycle;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Kits;

namespace Chainring.Game.Cameras;

/// <summary>
/// Keeps the thrown rider in view: while the player's bicycle is crashed the chase camera follows the ragdoll's
/// hips, and goes back to the bicycle when it is reset. Flashes a short "CRASHED" over the scene.
/// </summary>
public sealed class CrashFollow : Component
{
    public const string CrashedText = "CRASHED";

    public PlayerCamera? chase;
    public Bicycle_Code? bike;
    public RiderRagdoll? rider;
    /// <summary>How long the crash text stays, seconds (unscaled, so a pause does not freeze it on screen).</summary>
    public float textSeconds = 1.6f;
    public Color textColor = new(255, 90, 60, 255);

    private bool _wasCrashed;
    private float _textLeft;

    /// <summary>The node the camera follows while crashed, or null.</summary>
    public Node? Following => chase?.followOverride;
    public bool ShowingText => _textLeft > 0f;

    protected override void OnStart()
    {
        chase ??= Scene.FindFirst<PlayerCamera>();
        bike ??= chase?.target?.GetComponent<Bicycle_Code>();
        rider ??= bike?.Node.GetComponentInChildren<RiderRagdoll>();
    }

    protected override void OnLateFrame()
    {
        if (chase == null || bike == null) return;
        _textLeft = MathF.Max(0f, _textLeft - Time.UnscaledDeltaTime);
        bool crashed = bike.crashed;
        if (crashed && !_wasCrashed) _textLeft = textSeconds;
        if (crashed)
        {
            // the copy appears in the crash frame or just after it: keep looking until it is there
            if (chase.followOverride == null) chase.followOverride = RagdollHips();
        }
        else if (_wasCrashed || chase.followOverride != null)
        {
            chase.followOverride = null;
            chase.Snap();
        }
        _wasCrashed = crashed;
    }

    private Node? RagdollHips()
    {
        var copy = rider?.RagdollCopy;
        if (copy == null || copy.Destroyed) return null;
        var rd = copy.GetComponent<Ragdoll>();
        return rd != null && rd.Parts.Length > 0 ? rd.Parts[0].Node : copy;
    }

    protected override void OnGui()
    {
        if (_textLeft <= 0f) return;
        // in a race the revive panel says it in its own title: two crash words on top of each other read as one blot
        if (Runtime.Services.Get<IRaceDirector>()?.raceState == RaceState.Revive) return;
        var painter = Runtime.Services.Get<IGuiPainter>();
        if (painter == null) return;
        var screen = painter.ScreenSize;
        float size = MathF.Max(28f, screen.Y * 0.07f);
        float alpha = MathF.Min(1f, _textLeft / 0.4f);
        var m = painter.MeasureText(CrashedText, size);
        float x = (screen.X - m.X) * 0.5f, y = screen.Y * 0.22f;
        painter.DrawText(CrashedText, x + 2f, y + 2f, size, new Color(0, 0, 0, (byte)(160 * alpha)));
        painter.DrawText(CrashedText, x, y, size, new Color(textColor.R, textColor.G, textColor.B, (byte)(textColor.A * alpha)));
    }
}
