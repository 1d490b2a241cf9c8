using Chainring.Content;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Game.Framework.Audio;

namespace Chainring.Content.Sounds;

/// <summary>Puts the synthesised clips into the framework's sound components when a scene is built.</summary>
public static class SoundSetup
{
    private static readonly string[] ManagerClips =
    {
        GameSounds.Revive, GameSounds.LevelWin, GameSounds.LevelFail, GameSounds.Button, GameSounds.CarSelection,
        GameSounds.Crash, GameSounds.Countdown, GameSounds.StartRace, GameSounds.Music, GameSounds.Stunt, GameSounds.Splash,
    };

    /// <summary>Creates the scene's sound manager with every named clip.</summary>
    public static SoundManager AddSoundManager(Scene scene, MusicStartMode music = MusicStartMode.BeforeCountdown)
    {
        var node = scene.CreateNode("SoundManager");
        var sm = new SoundManager { musicStartMode = music };
        FillClips(sm);
        return node.AddComponent(sm);
    }

    public static void FillClips(SoundManager sm)
    {
        foreach (var name in ManagerClips) sm.clips.Add(new NamedClip(name, GameSounds.Get(name)));
    }

    /// <summary>Gives a bicycle its freewheel, chain, tyre, skid and crash sounds.</summary>
    public static BikeSounds AddBikeSounds(Node bicycleRoot, RigidBody body, WheelCollider front, WheelCollider rear) =>
        bicycleRoot.AddComponent(new BikeSounds
        {
            body = body,
            frontWheel = front,
            rearWheel = rear,
            freewheelClip = GameSounds.Get(GameSounds.Freewheel),
            chainClip = GameSounds.Get(GameSounds.ChainWhirr),
            rollClip = GameSounds.Get(GameSounds.TyreRoll),
            skidClip = GameSounds.Get(GameSounds.Skid),
            crashClip = GameSounds.Get(GameSounds.Crash),
        });
}
