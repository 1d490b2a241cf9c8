using System.Numerics;
using Chainring.Content;
using Chainring.Content.Bicycles;
using Chainring.Content.Sounds;
using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Game.Bicycle;
using Chainring.Game.Cameras;
using Chainring.Game.Scenery;
using Chainring.Game.Framework.Audio;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Rider;

namespace Chainring.Content.Scenes;

/// <summary>What the player rig builder made.</summary>
public sealed record PlayerRig(BuiltBicycle Bicycle, CrashRecovery Recovery, Node CameraNode, PlayerCamera Camera, SoundManager? Sound);

/// <summary>
/// The player's side of any scene with a rider in it: the bicycle with its rider, crash recovery, the chase
/// camera (following the thrown rider after a crash) with the listener, the stunt score, and the sounds. The sandbox and the track build it here, and only here.
/// </summary>
public static class PlayerRigBuilder
{
    /// <param name="sounds">Sound manager, listener and bicycle sounds; off for headless rides, where the
    /// clips would only take a moment to synthesise.</param>
    public static PlayerRig Build(Scene s, Vector3 at, Quaternion rotation, bool sounds, MusicStartMode music = MusicStartMode.BeforeCountdown, BicycleTuning? tuning = null)
    {
        var bike = BicycleBuilder.Build(s, at, rotation, tuning);
        var recovery = s.CreateNode("CrashRecovery").AddComponent(new CrashRecovery { bike = bike.Bike });

        var camNode = s.CreateNode("MainCamera");
        // behind and above the rider, already looking the way the bicycle faces
        camNode.Position = bike.Root.Position - Vector3.Transform(Vector3.UnitZ, rotation) * 4f + new Vector3(0, 1.7f, 0);
        camNode.Rotation = rotation;
        camNode.AddComponent(new Camera { FieldOfView = 62f });
        var chase = camNode.AddComponent(new PlayerCamera { target = bike.Root, targetBody = bike.Body });
        s.CreateNode("CrashFollow").AddComponent(new CrashFollow { chase = chase, bike = bike.Bike });
        bike.Root.AddComponent(new StuntScore { bike = bike.Bike });

        SoundManager? sound = null;
        if (sounds)
        {
            camNode.AddComponent<AudioListener>();
            sound = SoundSetup.AddSoundManager(s, music);
            sound.soundAnchor = bike.Root;
            var hub = bike.Controls;
            SoundSetup.AddBikeSounds(bike.Root, bike.Body, bike.Front, bike.Rear).pedallingSource = () => hub.Vertical > 0f;
        }
        return new PlayerRig(bike, recovery, camNode, chase, sound);
    }
}
