using System.Numerics;
using Chainring.Content;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Game.Bicycle;
using Chainring.Game.Cameras;
using Chainring.Game.Scenery;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Kits;

namespace Chainring.Content.Scenes;

/// <summary>
/// Fixed pictures of the rider for the window tests, opened with the hidden option "--shot-scene rider|ragdoll"
/// (with --screenshot): the sandbox with the throttle held and a camera beside the rider. "rider" keeps
/// pedalling; "ragdoll" crashes the bicycle after 1.5 s and frames the fallen rider, with the automatic
/// reset switched off.
/// </summary>
public static class ShotScene
{
    public const string Name = "Shot";
    public static readonly string[] Modes = { "rider", "ragdoll" };

    public static bool IsMode(string mode) => Array.IndexOf(Modes, mode) >= 0 || PanelShots.IsMode(mode) || Array.IndexOf(SettingsShot.Modes, mode) >= 0;

    public static void Build(Scene s, string mode)
    {
        if (PanelShots.IsMode(mode)) { PanelShots.Build(s, mode); return; }
        if (Array.IndexOf(SettingsShot.Modes, mode) >= 0) { SettingsShot.Build(s, mode); return; }
        var sandbox = SandboxScene.Build(s);
        var input = new ScriptedInput();
        input.SetAxis("Vertical", 1f);
        s.Runtime.AddInputSource(input);
        var recovery = s.FindFirst<CrashRecovery>();
        if (recovery != null) recovery.delay = float.MaxValue;
        var chase = sandbox.Camera.GetComponent<PlayerCamera>();
        if (chase != null) chase.Enabled = false;
        // a directed shot: no crash flash over the picture
        var follow = s.FindFirst<CrashFollow>();
        if (follow != null) follow.Enabled = false;
        sandbox.Camera.AddComponent(new ShotDirector
        {
            bike = sandbox.Bicycle.Bike,
            rider = sandbox.Bicycle.Rider,
            crashAt = mode == "ragdoll" ? 1.5f : -1f,
        });
    }
}

/// <summary>Keeps the camera beside the rider, or beside the ragdoll once it is out, and crashes on cue.</summary>
public sealed class ShotDirector : Component
{
    public Bicycle_Code? bike;
    public RiderRagdoll? rider;
    public float crashAt = -1f;
    public Vector3 offset = new(2.6f, 0.9f, 0.6f);
    private float _t;

    protected override void OnLateFrame()
    {
        if (bike == null || rider == null) return;
        _t += Time.DeltaTime;
        if (crashAt >= 0f && _t >= crashAt && !bike.crashed) { bike.CrashBike(); crashAt = -1f; }
        var subject = bike.Node.Position;
        var rd = rider.RagdollCopy?.GetComponent<Ragdoll>();
        if (rd != null && rd.Parts.Length > 0) subject = rd.Parts[0].Node.Position;
        var focus = new Vector3(subject.X, 0.55f, subject.Z);
        Node.Position = focus + offset;
        Node.Rotation = Rot.LookRotation(focus - Node.Position, Vector3.UnitY);
    }
}
