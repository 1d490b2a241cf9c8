/*
 * Plays the full race scene on a headless runtime with the throttle axis held at 1, and checks
 * what key presses and a crash do to the race state, the stored coins and the drawn text. Each
 * test makes its own runtime and in-memory store, and writes its preferences before the scene is
 * built. The tests then step frames until the race is running, call CrashBike, and step five more
 * to reach the revive state.
 */
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Bicycle;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Track;

/// <summary>The whole race scene with its panels: the respawn keys pressed again and again, on the grid, while
/// racing and after a crash, never spend a coin.</summary>
public class CoinKeysTests
{
    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Backspace)]
    public void Respawn_keys_pressed_over_and_over_never_spend_coins(KeyCode key)
    {
        var rt = new Runtime(headless: true).Seeded();
        using var store = GameStore.Use(PreferenceStore.InMemory());
        var input = new ScriptedInput().Axis(0f, "Vertical", 1f);
        rt.AddInputSource(input);
        var scene = rt.NewEmptyScene(TrackScene.Name);
        GameStore.Current.SetInt(PrefKeys.TutorialDone, 1);
        GameStore.Current.SetInt(PrefKeys.Currency, 4000);
        var race = TrackScene.Build(scene, new TrackSceneOptions { Visuals = true });
        // One frame down and ten up makes each tap a fresh press instead of one long hold, and
        // takes 0.22 s of game time.
        void Tap(KeyCode k) { input.Hold(k, true); rt.Frame(0.02f); input.Hold(k, false); rt.RunFrames(10, 0.02f); }
        try
        {
            // on the grid, then from GO on
            rt.RunFrames(60, 0.02f);
            for (int i = 0; i < 6; i++) Tap(key);
            // With the 60 frames and six taps before it, this brings the clock to 326 frames,
            // about 6.5 s, by which time the race must be running.
            rt.RunFrames(200, 0.02f);
            Assert.Equal(RaceState.Racing, race.Race._raceState);
            for (int i = 0; i < 6; i++) Tap(key);
            Assert.Equal(4000, GameStore.Current.GetInt(PrefKeys.Currency, 0));
            Assert.Equal(RaceState.Racing, race.Race._raceState);

            // a crash: the revive panel, and the same keys again
            race.Race.player!.Node.GetComponent<Bicycle_Code>()!.CrashBike();
            rt.RunFrames(5, 0.02f);
            Assert.Equal(RaceState.Revive, race.Race._raceState);
            Assert.Equal("b_WatchVideo", EventSystem.For(scene).Selected?.Node.Name);
            for (int i = 0; i < 6; i++) Tap(key);
            Assert.Equal(4000, GameStore.Current.GetInt(PrefKeys.Currency, 0));
            Assert.Equal(RaceState.Revive, race.Race._raceState);
        }
        finally { rt.Dispose(); }
    }

    [Fact]
    public void The_crash_word_is_not_drawn_over_the_revive_panel_title()
    {
        var rt = new Runtime(headless: true).Seeded();
        var painter = new Framework.RecordingPainter();
        // The recorder is registered before the scene is built, so text painted through this
        // service is kept for the assertions.
        rt.Services.Set<Chainring.Engine.Rendering.IGuiPainter>(painter);
        using var store = GameStore.Use(PreferenceStore.InMemory());
        rt.AddInputSource(new ScriptedInput().Axis(0f, "Vertical", 1f));
        var scene = rt.NewEmptyScene(TrackScene.Name);
        GameStore.Current.SetInt(PrefKeys.TutorialDone, 1);
        var race = TrackScene.Build(scene, new TrackSceneOptions { Visuals = true });
        try
        {
            rt.RunFrames(250, 0.02f);
            Assert.Equal(RaceState.Racing, race.Race._raceState);
            race.Race.player!.Node.GetComponent<Bicycle_Code>()!.CrashBike();
            // Text recorded while riding is dropped, so the checks below see just the five frames
            // after the crash.
            painter.Texts.Clear();
            rt.RunFrames(5, 0.02f);
            Assert.Equal(RaceState.Revive, race.Race._raceState);
            // The crash text must still be showing at this point; otherwise its absence from the
            // recorded text would prove nothing about the panel.
            Assert.True(scene.FindFirst<Game.Cameras.CrashFollow>()!.ShowingText);
            Assert.Contains(painter.Texts, t => t.Text == "CRASHED!");
            Assert.DoesNotContain(painter.Texts, t => t.Text == Game.Cameras.CrashFollow.CrashedText);
        }
        finally { rt.Dispose(); }
    }
}
