/*
 * Checks the on-screen control layouts: which one a scheme name shows, what is stored, and how
 * touch reaches the input axes. Rig holds a bare scene with a handler, a car and a race, for
 * testing the handler alone; the other tests build the real track scene on an in-memory store.
 * Finger plays the part of a touch by moving the pointer and holding the primary button. Since the
 * handler needs about a second to find the car, each test runs past that before it looks.
 */
using System.Numerics;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Input;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Input;

/// <summary>Holds the pointer (and the primary button) at a window pixel: a finger on the screen.</summary>
internal sealed class Finger : IInputSource
{
    public Vector2 Position;
    public bool Down;

    /// <summary>
    /// The position is written at every poll, pressed or not, so the pointer can rest on a button
    /// without touching it. Lifting the finger feeds no release; the press just stops being fed.
    /// </summary>
    public void Poll(InputState input, float unscaledDelta)
    {
        input.PointerPosition = Position;
        if (Down) input.FeedKey(KeyCode.Mouse0, true);
    }
}

public class ControlSchemeTests
{
    /// <summary>A handler with three empty layouts, a car tagged "Player" and a race manager that has not started.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly Runtime Runtime = new Runtime(headless: true).Seeded();
        public readonly IDisposable Store;
        public readonly Scene Scene;
        public readonly CarControlHandler Handler;
        public readonly CarController Car;
        public readonly RaceManager Race;

        public Rig()
        {
            // The in-memory store is in place before the handler is created, so the schemes set in
            // the tests are written there and not to a player's folder.
            Store = GameStore.Use(PreferenceStore.InMemory());
            Scene = Runtime.NewEmptyScene("Schemes");
            var player = Scene.CreateNode("Car");
            player.Tag = "Player";
            Car = player.AddComponent<CarController>();
            // With handleKeys off, the race manager is here for its raceStarted flag, which a test
            // sets by hand.
            Race = Scene.CreateNode("Race").AddComponent(new RaceManager { handleKeys = false });
            Handler = Scene.CreateNode("Handler").AddComponent(new CarControlHandler
            {
                OneTouchControl = Scene.CreateNode("OneTouch"), SteeringControl = Scene.CreateNode("Wheel"), BasicControl = Scene.CreateNode("Basic"),
            });
            Runtime.RunSeconds(1.1f); // the handler finds the car a second after its first frame
        }

        /// <summary>
        /// Joins the names of the layouts that are active. None gives an empty text and two would
        /// give something like "WheelBasic", so comparing with one name also proves that the other
        /// two are hidden.
        /// </summary>
        public string Active() =>
            (Handler.OneTouchControl!.ActiveSelf ? "OneTouch" : "") + (Handler.SteeringControl!.ActiveSelf ? "Wheel" : "") + (Handler.BasicControl!.ActiveSelf ? "Basic" : "");

        public void Dispose()
        {
            Store.Dispose();
            Runtime.Dispose();
        }
    }

    /// <summary>
    /// Names are matched with their case: "wheel" is not "Wheel" and falls back to Basic, as do an
    /// empty name and null. The fallback is stored under its proper name, so "basic" is written as
    /// "Basic".
    /// </summary>
    [Theory]
    [InlineData("OneTouch", "OneTouch", true)]
    [InlineData("Wheel", "Wheel", false)] // the wheel stores without an explicit save
    [InlineData("Basic", "Basic", true)]
    [InlineData("basic", "Basic", true)]
    [InlineData("wheel", "Basic", true)]
    [InlineData("", "Basic", true)]
    [InlineData(null, "Basic", true)]
    public void ASchemeNameShowsExactlyOneLayoutAndIsStored(string? name, string expected, bool saved)
    {
        using var rig = new Rig();
        Assert.True(rig.Handler.Initialized);
        Assert.Same(rig.Car, rig.Handler.mCarControl);
        Assert.Equal("", rig.Active()); // none until a scheme is chosen
        rig.Handler.SetControlType(name);
        Assert.Equal(expected, rig.Active());
        Assert.Equal(expected, GameStore.Current.GetString(PrefKeys.MobileControlType, ""));
        // An explicit save leaves the store clean. The wheel's value is set but not yet saved, so
        // the store is still dirty in that one case.
        Assert.Equal(!saved, GameStore.Current.IsDirty);
    }

    [Fact]
    public void OneTouchTakesTheCarOnlyOnceTheRaceHasStarted()
    {
        using var rig = new Rig();
        rig.Handler.SetControlType(CarControlHandler.OneTouch); // the countdown: the layout shows, the car keeps its own steering
        Assert.Equal("OneTouch", rig.Active());
        Assert.False(rig.Car.OneTouchInput);
        // Starting the race does not hand over the car by itself here; the scheme is set again,
        // and that call sees the flag.
        rig.Race.raceStarted = true;
        rig.Handler.SetControlType(CarControlHandler.OneTouch);
        Assert.True(rig.Car.OneTouchInput);
        rig.Handler.SetControlType(CarControlHandler.Basic); // every switch clears it
        Assert.False(rig.Car.OneTouchInput);
        // From Basic the cycle goes to Wheel and then to OneTouch, which takes the car at once
        // because the race is already running.
        Assert.Equal(CarControlHandler.Wheel, rig.Handler.CycleControlType());
        Assert.Equal(CarControlHandler.OneTouch, rig.Handler.CycleControlType());
        Assert.True(rig.Car.OneTouchInput);
    }

    /// <summary>A class of its own: the four track scenes build beside the other tests, not after them.</summary>
    [CasesSideBySide]
    public class InTheTrackScene
    {
        /// <summary>
        /// The cycle is Wheel, OneTouch, Basic and back to Wheel. "Tilt" shows the basic layout and
        /// so goes on to Wheel, as Basic does.
        /// </summary>
        [Theory]
        [InlineData("Wheel", "SteeringControl", "OneTouch")]
        [InlineData("OneTouch", "OneTouchControl", "Basic")]
        [InlineData("Basic", "BasicControl", "Wheel")]
        [InlineData("Tilt", "BasicControl", "Wheel")] // the menu's other values show the basic layout
        public void TheTrackSceneShowsTheStoredLayoutAndTCyclesIt(string stored, string layout, string next)
        {
            var rt = new Runtime(headless: true).Seeded();
            using var store = GameStore.Use(PreferenceStore.InMemory());
            // Both preferences are set before the scene is built, so the scene meets a finished
            // tutorial and the stored scheme from its start.
            GameStore.Current.SetInt(PrefKeys.TutorialDone, 1);
            GameStore.Current.SetString(PrefKeys.MobileControlType, stored);
            // T goes down at 2.0 s and up at 2.1 s, between the two looks at 1.5 s and 2.5 s.
            var keys = new ScriptedInput().KeyDown(2f, KeyCode.T).KeyUp(2.1f, KeyCode.T);
            rt.AddInputSource(keys);
            var scene = rt.NewEmptyScene(TrackScene.Name);
            TrackScene.Build(scene, new TrackSceneOptions { Visuals = false });
            try
            {
                rt.RunSeconds(1.5f);
                var h = CarControlHandler.instance!;
                // The layout object is kept from before the key press, so the last check asks
                // whether that same one has been hidden. "Tilt" and "Basic" both end in the
                // default arm.
                var shown = layout switch { "SteeringControl" => h.SteeringControl!, "OneTouchControl" => h.OneTouchControl!, _ => h.BasicControl! };
                Assert.True(shown.ActiveSelf);
                rt.RunSeconds(1f);
                Assert.Equal(next, CarControlHandler.instance!.Current);
                Assert.Equal(next, GameStore.Current.GetString(PrefKeys.MobileControlType, ""));
                Assert.False(shown.ActiveSelf);
            }
            finally { rt.Dispose(); }
        }
    }

    [Fact]
    public void AHeldOnScreenButtonFeedsItsAxisAndTheWheelSpringsBack()
    {
        var rt = new Runtime(headless: true).Seeded();
        using var store = GameStore.Use(PreferenceStore.InMemory());
        GameStore.Current.SetInt(PrefKeys.TutorialDone, 1);
        GameStore.Current.SetString(PrefKeys.MobileControlType, "Basic");
        var finger = new Finger { Position = new Vector2(1190f, 560f) }; // the GO button, bottom right
        rt.AddInputSource(finger);
        var scene = rt.NewEmptyScene(TrackScene.Name);
        TrackScene.Build(scene, new TrackSceneOptions { Visuals = false });
        try
        {
            rt.RunSeconds(1.5f);
            // The pointer is already over the button but not pressed, and hovering must not pedal.
            Assert.Equal(0f, rt.Input.GetAxis("Vertical"));
            finger.Down = true;
            rt.RunFrames(5);
            Assert.Equal(1f, rt.Input.GetAxis("Vertical"));
            finger.Down = false;
            // Sixty frames give the axis time to fall back; the comparison is to two decimals, so
            // a small remainder is allowed.
            rt.RunFrames(60);
            Assert.Equal(0f, rt.Input.GetAxis("Vertical"), 2);

            var wheelLayout = CarControlHandler.instance!.SteeringControl!.GetComponent<TouchControlLayout>()!;
            CarControlHandler.instance!.SetControlType(CarControlHandler.Wheel);
            // Turns the wheel as a drag would leave it, but without raising its change event; the
            // next frame must carry the value to the axis by itself.
            wheelLayout.wheel!.SetValueWithoutNotify(0.8f);
            rt.RunFrames(1);
            Assert.True(rt.Input.GetAxis("Horizontal") > 0.5f);
            // At 4 per second, the way back from 0.8 takes 0.2 s, so half a second is ample and
            // the value must be exactly 0, with no swing past the middle.
            rt.RunSeconds(0.5f); // let go: back to the middle at 4 per second
            Assert.Equal(0f, wheelLayout.wheel.Value);
        }
        finally { rt.Dispose(); }
    }
}
