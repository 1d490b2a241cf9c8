using System.Numerics;
using Chainring.Content;
using Chainring.Content.Bicycles;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Game.Bicycle;

namespace Chainring.Tests.Bicycle;

/// <summary>A headless sandbox with the player's bicycle and a script to drive it.</summary>
internal sealed class BikeRig
{
    public readonly Runtime Rt = new Runtime(headless: true).Seeded();
    public readonly ScriptedInput Input = new();
    public readonly Sandbox Sandbox;
    public BuiltBicycle B => Sandbox.Bicycle;
    public Bicycle_Code Bike => Sandbox.Bicycle.Bike;
    public controlHub Hub => Sandbox.Bicycle.Controls;

    /// <param name="deferStart">Leave the first frame to <see cref="Start"/> (to add more to the scene first).</param>
    public BikeRig(Vector3? at = null, float heading = 180f, bool deferStart = false, BicycleTuning? tuning = null)
    {
        Rt.AddInputSource(Input);
        Sandbox = SandboxScene.Build(Rt.Scene, at ?? new Vector3(0, 0, -120), Rot.Euler(0, heading, 0), visuals: false, tuning: tuning);
        if (!deferStart) Start();
    }

    public void Start() => Rt.Frame(0.02f); // start-up: setup runs before the first step

    public void Frames(int n) => Rt.RunFrames(n);
    public void Seconds(float s) => Rt.RunSeconds(s);

    public void Axis(string name, float v) => Input.SetAxis(name, v);
    public void Hold(KeyCode k, bool held = true) => Input.Hold(k, held);

    /// <summary>Rides with the forward axis until the speed is reached.</summary>
    public void RideUpTo(float kmh, float maxSeconds = 15f)
    {
        Axis("Vertical", 1f);
        for (int i = 0; i < maxSeconds / 0.02f && Bike.bikeSpeed < kmh; i++) Rt.Frame(0.02f);
    }
}
