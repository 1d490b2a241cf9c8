using System.Numerics;
using Chainring.Content.Sounds;
using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Game.Bicycle;
using Chainring.Game.Kits;

namespace Chainring.Content.Bicycles;

/// <summary>
/// Fits a built bicycle with the motor drive: the drive controller fed from the input axes (added after the
/// bicycle's own code, so its torques and steer angle are the ones that count), skid effects on both wheels
/// and a battery boost with its glow and sound.
/// </summary>
internal static class EBikeKit
{
    public static void Fit(Scene scene, BuiltBicycle b, BicycleTuning t)
    {
        var front = Effects(scene, b.Front.Node);
        var rear = Effects(scene, b.Rear.Node);
        b.Root.AddComponent(new BikeController
        {
            m_WheelColliders = new[] { b.Front, b.Rear },
            m_WheelMeshes = new Node?[] { b.Bike.meshFrontWheel, b.Bike.meshRearWheel },
            m_WheelEffects = new WheelEffects?[] { front, rear },
            m_CentreOfMassOffset = new Vector3(0f, t.NormalCoM, 0f),
            m_MaximumSteerAngle = 12f,
            m_SteerHelper = 0.5f,
            m_TractionControl = 0.5f,
            m_FullTorqueOverAllWheels = t.MotorTorque,
            m_ReverseTorque = 30f,
            m_Downforce = 30f,
            m_SpeedType = SpeedType.KPH,
            m_Topspeed = t.TopSpeed,
            m_SlipLimit = 3f,
            m_BrakeTorque = t.FrontBrakePower * 1.5f,
        });
        b.Root.AddComponent<BikeUserControl>();

        // the boost: a blue glow round the hub motor and the motor's whine
        var glow = scene.CreateNode("BoostGlow", b.Bike.meshRearWheel);
        var mb = new MeshBuilder { CurrentColor = new Color(110, 220, 255) };
        mb.Torus(Vector3.Zero, Vector3.UnitX, 0.1f, 0.018f, 20, 5);
        glow.AddComponent(new MeshRenderer { Mesh = mb.Build("boostglow"), Material = new Material(Color.White, 0.9f) { CastShadows = false }, CastShadows = false });
        var hum = scene.CreateNode("BoostSound", b.Root);
        hum.AddComponent(new AudioSource { clip = GameSounds.Get(GameSounds.Boost), loop = true, playOnAwake = true });
        b.Root.AddComponent(new CarBoost { boostPower = t.BoostPower, flames = glow, audioObj = hum });
    }

    private static WheelEffects Effects(Scene scene, Node wheel)
    {
        var sound = wheel.AddComponent(new AudioSource { clip = GameSounds.Get(GameSounds.Skid), loop = true, playOnAwake = false });
        return wheel.AddComponent(new WheelEffects { skidSound = sound });
    }
}
