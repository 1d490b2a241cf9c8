/*
 * Checks that a racer takes its orders from the race that holds it, and not from whichever runtime
 * happens to be current on the thread. One test builds a track, then makes a second runtime that
 * takes the thread over, and the racers must still point to the first race. The other installs a
 * staged race over a running scene and expects the racers to change director. Both read the race
 * type through the racer, which shows that the link is used and not just stored.
 */
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Framework;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Race;

public class RaceDirectorHandOffTests
{
    [Fact]
    public void Each_racer_answers_to_the_race_that_took_it_in_not_to_the_last_game_made()
    {
        // the game made last on this thread is the thread's current one (no scope entered)
        var rt = new Runtime(headless: true).Seeded();
        // Declared outside the try so that the finally block can dispose it even when an assertion
        // fails before it is made.
        Runtime? other = null;
        try
        {
            using var store = GameStore.Use(PreferenceStore.InMemory());
            GameStore.Current.SetInt(PrefKeys.TutorialDone, 1);
            var scene = rt.NewEmptyScene(TrackScene.Name);
            var race = TrackScene.Build(scene, new TrackSceneOptions { Visuals = false }).Race;
            race._raceType = RaceType.Elimination;
            rt.RunSeconds(1f);
            Assert.Equal(8, race.racers.Count);

            // a second game made afterwards takes the thread over
            other = new Runtime(headless: true);
            Assert.Same(other, Runtime.Current);
            foreach (var r in race.racers)
            {
                Assert.Same(race, r.director);
                Assert.Equal(RaceType.Elimination, r.RaceType);
            }
        }
        finally
        {
            other?.Dispose();
            rt.Dispose();
        }
    }

    [Fact]
    public void A_staged_race_takes_the_scenes_racers_over()
    {
        var rt = new Runtime(headless: true).Seeded();
        try
        {
            using var scope = rt.Enter();
            using var store = GameStore.Use(PreferenceStore.InMemory());
            var scene = rt.NewEmptyScene(TrackScene.Name);
            TrackScene.Build(scene, new TrackSceneOptions { Visuals = false, Panels = true });
            rt.RunSeconds(0.5f);
            // Installed after half a second of running, so the racers are taken from a race
            // already under way.
            var staged = StagedRace.Install(scene);
            staged.type = RaceType.Drift;
            Assert.NotEmpty(staged.Racers);
            foreach (var r in staged.Racers)
            {
                Assert.Same(staged, r.director);
                Assert.Equal(RaceType.Drift, r.RaceType);
            }
        }
        finally { rt.Dispose(); }
    }
}
