/*
 * Checks that a run is fixed by its seed and its input, and that the state hash used to compare
 * runs notices differences. SideBySide plays several runs at once on threads of their own, and the
 * tests compare the hashes in their reports: equal for equal seed and input, different when one of
 * them changes. StateHashTests feeds a hash by hand to show that it keeps the history and not just
 * the last state. MonkeyTests looks at the random-input soak: one run must end without faults, and
 * a long schedule must reach all keys and both ends of the hold range.
 */
using Chainring.Engine.Input;
using Chainring.Game.Framework.AI;
using Chainring.Headless;
using Xunit;

namespace Chainring.Tests.Headless;

[CasesSideBySide]
public class DeterminismTests
{
    /// <summary>Runs the jobs side by side, each on a thread of its own (each run owns its runtime).</summary>
    internal static T[] SideBySide<T>(params Func<T>[] jobs)
    {
        // Results keep the order of the jobs, not the order of finishing: each thread writes the
        // slot of its own index, so no lock is needed, and the joins make the values visible to
        // the caller.
        var results = new T[jobs.Length];
        var threads = jobs.Select((job, i) => new Thread(() => results[i] = job(), 64 * 1024 * 1024)).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        return results;
    }

    [Fact]
    public void OneSeedAlwaysGivesTheSameRaceAndAnotherSeedADifferentOne()
    {
        AiRaceReport Race(int seed) => AiRaceScenario.Run(laps: 1, AiDifficulty.Meduim, maxSeconds: 21f, seed: seed);
        // Two runs with seed 7 and one with seed 8 go at the same time, so state shared between
        // runtimes could also show up as a difference between the equal seeds.
        var r = SideBySide(() => Race(7), () => Race(7), () => Race(8));
        var (a, b, c) = (r[0], r[1], r[2]);
        Assert.Equal(a.stateHash, b.stateHash);
        Assert.Equal(a.stateHashes, b.stateHashes);
        Assert.Equal(2, a.stateHashes.Count); // at 10 s and 20 s
        Assert.NotEqual(a.stateHash, c.stateHash);
        // The first sample differs too, so the seed already matters within the first 10 s.
        Assert.NotEqual(a.stateHashes[0], c.stateHashes[0]);
        // the seed picks the field's names too
        Assert.Equal(a.racers.Select(r => r.name), b.racers.Select(r => r.name));
        Assert.NotEqual(a.racers.Select(r => r.name), c.racers.Select(r => r.name));
    }

    [Fact]
    public void ReplayingARecordedSoaksInputReproducesItsHash()
    {
        var played = MonkeyScenario.Schedule(seed: 5, seconds: 12f);
        // The replay starts from this text, not from the object, so writing and parsing must keep
        // the input exact enough to give the same hash.
        var recorded = played.ToScript();
        // The third run keeps seed 5 for the game and changes the input schedule alone, so its
        // different hash can come from nothing but the presses.
        var r = SideBySide(
            () => MonkeyScenario.Run(played, 12f, seed: 5),
            () => MonkeyScenario.Run(ScriptedInput.Parse(recorded), 12f, seed: 5),
            () => MonkeyScenario.Run(MonkeyScenario.Schedule(seed: 6, seconds: 12f), 12f, seed: 5));
        var (first, replay, other) = (r[0], r[1], r[2]);
        Assert.Equal(first.stateHashes, replay.stateHashes);
        Assert.Equal(first.stateHash, replay.stateHash);
        // and the hash does see the input: other presses, another state
        Assert.NotEqual(first.stateHash, other.stateHash);
    }
}

public class StateHashTests
{
    /// <summary>Two histories that differ only at their first step and end in the same state.</summary>
    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.5f, 0.5001f, false)]
    public void AChangeAtTheFirstStepChangesTheFinalHash(float firstA, float firstB, bool same)
    {
        // Returns the final hash of six steps: five with the node in view, at 0.02 to 0.10 s, and
        // one at 0.12 s after the hash has been pointed at no nodes.
        string Run(float first)
        {
            using var rt = new Chainring.Engine.Core.Runtime(headless: true);
            var node = rt.Scene.CreateNode("rider");
            var hash = new StateHash(new[] { node });
            for (int i = 0; i < 5; i++)
            {
                // The argument is used at step 0 alone; steps 1 to 4 put the node at x = 1. With
                // 0.5 and 0.5001 both runs end in the same pose, so a hash of the last state would
                // call them equal.
                node.Position = new System.Numerics.Vector3(i == 0 ? first : 1f, 0f, 0f);
                hash.Step((i + 1) * 0.02f);
            }
            // a turn in another scene: the earlier one still counts
            hash.Retarget(Array.Empty<Chainring.Engine.Core.Node>());
            hash.Step(0.12f);
            return hash.Current();
        }
        Assert.Equal(same, Run(firstA) == Run(firstB));
    }

    [Fact]
    public void TheRaceReportCarriesItsHash()
    {
        RaceRunReport Race(int seed) => RaceScenario.Run(new RaceRunOptions { Track = 1, Laps = 1, Opponents = 1, Seed = seed, MaxSeconds = 12f });
        var r = DeterminismTests.SideBySide(() => Race(3), () => Race(3), () => Race(4));
        // Sixteen lowercase hex digits, that is 64 bits with leading zeros kept.
        Assert.Matches("^[0-9a-f]{16}$", r[0].stateHash);
        Assert.Equal(r[0].stateHash, r[1].stateHash);
        Assert.Equal(r[0].stateHashes, r[1].stateHashes);
        Assert.NotEqual(r[0].stateHash, r[2].stateHash);
    }
}

public class MonkeyTests
{
    [Fact]
    public void AShortSoakOnTheTrackAndInTheSandboxFindsNothingWrong()
    {
        // The schedule and the run get the same 16 s and seed 11; the time must be enough to visit
        // both the track and the sandbox.
        var r = MonkeyScenario.Run(MonkeyScenario.Schedule(seed: 11, seconds: 16f), 16f, seed: 11);
        Assert.Contains(Chainring.Content.Scenes.TrackScene.Name, r.scenes);
        Assert.Contains("Sandbox", r.scenes);
        Assert.True(r.presses > 100, $"only {r.presses} presses");
        Assert.Equal(0, r.faults);
        Assert.True(r.nonFinitePoses == 0, r.firstNonFinite);
        Assert.True(r.exceptionsLogged == 0, string.Join("\n", r.firstErrors));
        Assert.False(r.coinsNegative);
    }

    [Fact]
    public void TheSoakPressesEveryKeyAndButtonWithHoldsFrom30MsTo8S()
    {
        // The schedule is written out as a script and read as text; no game runs, which is why an
        // hour of input is affordable here.
        var script = MonkeyScenario.Schedule(seed: 2, seconds: 3600f).ToScript();
        var downs = new Dictionary<string, float>();
        var pressed = new HashSet<string>();
        float shortest = float.MaxValue, longest = 0f;
        foreach (var line in script.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = line.Split(' ');
            if (p[1] != "key") continue;
            float t = float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture);
            // A down is kept by key name until its up arrives, and the difference is the hold:
            // down at 1.0 and up at 1.5 give 0.5 s. An up without a down is passed over, and a key
            // still held at the end is not measured.
            if (p[3] == "down") { downs[p[2]] = t; pressed.Add(p[2]); }
            else if (downs.Remove(p[2], out var from)) { shortest = Math.Min(shortest, t - from); longest = Math.Max(longest, t - from); }
        }
        foreach (var k in Enum.GetValues<KeyCode>())
            if (k is not (KeyCode.None or KeyCode.Max)) Assert.Contains(k.ToString(), pressed);
        // The inner bounds, 0.1 s and 6 s, make the schedule come near both ends of its range
        // instead of staying in the middle; 1e-3 allows for rounding in the times.
        Assert.InRange(shortest, MonkeyScenario.MinHold - 1e-3f, 0.1f);
        Assert.InRange(longest, 6f, MonkeyScenario.MaxHold + 1e-3f);
    }
}
