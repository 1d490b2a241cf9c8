/*
 * Drives a whole race scene headlessly to check who receives keys while the replay is open over
 * the pause panel. Scripted input and a hand-stepped runtime set the sequence: race, pause, open
 * the replay, press navigation keys, close it, then press one more. The event system's selected
 * item is compared by reference before, during and after, so the panel must neither lose its focus
 * nor act on a key meant for the replay.
 */
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Track;

public class ReplayViewerPanelsTests
{
    [Fact]
    public void While_the_replay_is_watched_its_keys_move_no_panel_focus_and_no_panel_covers_it()
    {
        var rt = new Runtime(headless: true).Seeded();
        using var store = GameStore.Use(PreferenceStore.InMemory());
        var input = new ScriptedInput().Axis(0f, "Vertical", 1f);
        rt.AddInputSource(input);
        var scene = rt.NewEmptyScene(TrackScene.Name);
        GameStore.Current.SetInt(PrefKeys.TutorialDone, 1);
        var race = TrackScene.Build(scene, new TrackSceneOptions { Visuals = true });
        var viewer = scene.FindFirst<ReplayViewer>()!;
        var events = EventSystem.For(scene);
        // Down for one frame and up for the next, so two equal taps in a row count as two presses;
        // each tap moves the game on by 0.04 s.
        void Tap(KeyCode k) { input.Hold(k, true); rt.Frame(0.02f); input.Hold(k, false); rt.Frame(0.02f); }
        try
        {
            rt.RunFrames(300, 0.02f);
            Assert.Equal(RaceState.Racing, race.Race._raceState);
            Tap(KeyCode.P); // paused: the pause panel holds the focus
            var focused = events.Selected;
            Assert.Equal("b_Resume", focused?.Node.Name);

            Tap(ReplayViewer.WatchKey);
            Assert.True(viewer.Watching);
            foreach (var k in new[] { KeyCode.Tab, KeyCode.RightArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.Tab, KeyCode.Return })
                Tap(k);
            Assert.Same(focused, events.Selected);
            Assert.Equal(RaceState.Paused, race.Race._raceState); // Enter pressed nothing under the replay
            // nothing of the panels takes the pointer or is drawn over the replay
            Assert.Null(events.HitTest(focused!.Rect.ScreenRect.Center, out _));

            Tap(ReplayViewer.WatchKey);
            Assert.False(viewer.Watching);
            Assert.False(events.Suspended);
            Assert.Same(focused, events.Selected);
            Tap(KeyCode.DownArrow);
            Assert.Equal("b_Restart", events.Selected?.Node.Name);
        }
        finally { rt.Dispose(); }
    }
}
