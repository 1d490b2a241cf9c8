/*
 * Tests how a time trial's ghost lap is saved, loaded and set aside. Most tests save or plant
 * something at the path GhostStore gives for track0, then load it as the identity in Ours and
 * check both the result and what is left on disk. The last test runs a whole time trial over a
 * foreign ghost and reads the file's header by hand. Each test works in a temporary directory of
 * its own and deletes it in a finally block.
 */
using System.Diagnostics;
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Race;
using Chainring.Tests.Framework;
using Xunit;

namespace Chainring.Tests.Shell;

/// <summary>The time trial's ghost file: whose lap it is, and what is done with one that is not the race's.</summary>
public class GhostFileTests
{
    private static readonly GhostIdentity Ours = new("track0", "Roadster", GhostIdentity.CurrentGameVersion);

    /// <summary>
    /// Frames one unit apart along x with no rotation. The default of 10 is the frame count the
    /// round-trip test expects back.
    /// </summary>
    private static PoseFrame[] Lap(int n = 10)
    {
        var f = new PoseFrame[n];
        for (int i = 0; i < n; i++) f[i] = new PoseFrame(new Vector3(i, 0f, 0f), Quaternion.Identity);
        return f;
    }

    /// <summary>
    /// A new Guid gives each call its own directory, so tests can't see each other's ghosts.
    /// Nothing is created on disk here. The finally blocks delete the folder two levels above the
    /// file, so they depend on how deep PathFor nests it.
    /// </summary>
    private static string NewPath()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainring-ghosts-" + Guid.NewGuid().ToString("N"));
        return GhostStore.PathFor(dir, "track0");
    }

    [Fact]
    public void AGhostOfTheRaceLoadsWithItsOwner()
    {
        var path = NewPath();
        try
        {
            Assert.True(GhostStore.Save(path, Ours, 42.5f, 0.02f, Lap()));
            var g = GhostStore.Load(path, Ours);
            Assert.NotNull(g);
            Assert.Equal((Ours, 42.5f, 10), (g!.Identity, g.LapTime, g.Frames.Length));
        }
        finally { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(path))!, recursive: true); }
    }

    /// <summary>
    /// Each row differs from Ours in one field, paired with the words the log must use for that
    /// mismatch.
    /// </summary>
    public static TheoryData<string, GhostIdentity> Foreign => new()
    {
        { "a lap of 'track3'", Ours with { Track = "track3" } },
        { "ridden on 'Kicker'", Ours with { Bicycle = "Kicker" } },
        { "game version 0.0.1", Ours with { GameVersion = "0.0.1" } },
    };

    [Theory]
    [MemberData(nameof(Foreign))]
    public void AGhostOfAnotherTrackBicycleOrVersionIsSetAside(string why, GhostIdentity recorded)
    {
        var path = NewPath();
        try
        {
            // The path names track0 whatever identity is recorded, so the foreign lap really
            // stands where the race looks for its own.
            Assert.True(GhostStore.Save(path, recorded, 1f, 0.02f, Lap()));
            using var cap = Log.Capture();
            Assert.Null(GhostStore.Load(path, Ours));
            Assert.False(File.Exists(path), "the foreign ghost still stands in the race's place");
            // The file is renamed beside its old place, not deleted, so exactly one copy with the
            // unused suffix must be found.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "ghost-track0.bin.unused-*"));
            Assert.Contains(cap.Lines, l => l.Contains(why) && l.Contains("next best lap writes a new one"));
        }
        finally { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(path))!, recursive: true); }
    }

    public enum Odd { Fifo, Folder, OldFormat }

    [Theory]
    [InlineData(Odd.Fifo)]
    [InlineData(Odd.Folder)]
    [InlineData(Odd.OldFormat)]
    public async Task WhatIsNoGhostOfThisGameIsSetAsideWithoutWaitingOnIt(Odd what)
    {
        var path = NewPath();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            switch (what)
            {
                case Odd.Fifo:
                    // Opening a named pipe for reading normally blocks until someone opens it for
                    // writing, and nobody does here. A loader that simply opened the path would
                    // hang. This case needs the mkfifo command.
                    using (var p = Process.Start("mkfifo", path)) p.WaitForExit();
                    break;
                case Odd.Folder: Directory.CreateDirectory(path); break;
                default:
                    // the first format: no owner in the header
                    var old = new byte[20 + 280];
                    BitConverter.GetBytes(0x48475243u).CopyTo(old, 0);
                    BitConverter.GetBytes(1).CopyTo(old, 4);
                    File.WriteAllBytes(path, old);
                    break;
            }
            // Loading runs on another thread and races a ten second delay, so a blocked load fails
            // the test and doesn't hang the run.
            var load = Task.Run(() => GhostStore.Load(path, Ours));
            Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load, "loading the ghost blocked");
            Assert.Null(await load);
            // Path.Exists also sees folders and pipes, which File.Exists would not do for the
            // folder case.
            Assert.False(Path.Exists(path));
            // and the next best lap has its place
            Assert.True(GhostStore.Save(path, Ours, 40f, 0.02f, Lap()));
            Assert.NotNull(GhostStore.Load(path, Ours));
        }
        finally { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(path))!, recursive: true); }
    }

    [Fact]
    public void AForeignGhostThatCannotBeBeatenDoesNotKeepTheRacesBestLapOut()
    {
        var store = PreferenceStore.CreateTemp();
        try
        {
            // A one second lap is faster than the race below can ride. If it counted as the best
            // lap, the race's own lap would never be saved.
            var path = GhostStore.PathFor(store.Directory!, "track0");
            // another track's ghost, copied in: a lap no one rides here
            Assert.True(GhostStore.Save(path, Ours with { Track = "track5" }, 1f, 0.02f, Lap()));
            float bestLap;
            using (var race = new ManagedRace(playerSpeed: 20f, store: store))
            {
                race.Race._raceType = RaceType.TimeTrial;
                var start = race.F.Scene.CreateNode("TimeTrialStart");
                // Starts 30 units before the end of the circuit, so the rider crosses the line at
                // speed before the timed lap begins.
                start.Position = race.F.Circuit.GetPosition(race.F.Length - 30f);
                race.Race.timeTrialStartPoint = start;
                race.RunTo(14f); // the run-up, then one lap of the square
                var you = race.Racer("You");
                Assert.Equal(1, you.lapsCompleted);
                bestLap = you.bestLapTime;
            }
            // the file now holds the race's own lap, owned by this track and this game
            using var r = new BinaryReader(File.OpenRead(path));
            // Skips the two four-byte fields at the front. Then come track, bicycle, game version
            // and lap time, and they must be read in that order.
            r.ReadUInt32(); r.ReadInt32();
            Assert.Equal("track0", r.ReadString());
            // The race chooses the bicycle, so the test asks just that some name was recorded.
            Assert.NotEqual("", r.ReadString());
            Assert.Equal(GhostIdentity.CurrentGameVersion, r.ReadString());
            Assert.Equal(bestLap, r.ReadSingle(), 3);
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.unused-*"));
        }
        finally { Directory.Delete(store.Directory!, recursive: true); }
    }
}
