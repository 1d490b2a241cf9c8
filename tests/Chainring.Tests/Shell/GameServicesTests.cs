using Chainring.Engine.Core;
using Chainring.Game.Framework;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Chainring.Tests.Bicycle;
using Chainring.Tests.Framework;
using Xunit;

namespace Chainring.Tests.Shell;

/// <summary>Reads the game's class-wide facades from inside its frames.</summary>
internal sealed class FacadeProbe : Component
{
    public int Coins = -1;
    public bool Crashed;
    public IRaceDirector? Director;
    public RaceManager? Race;

    protected internal override void OnFrame()
    {
        Coins = PlayerData.currency;
        Crashed = StaticVariables.sv_bcrashed;
        Director = RaceDirector.Current;
        Race = RaceManager.instance;
    }
}

/// <summary>One game: the sandbox bicycle, a race manager, a race director and a probe.</summary>
internal sealed class ProbedGame
{
    public readonly BikeRig Rig = new();
    public readonly FacadeProbe Probe;
    public readonly RaceManager Race;
    public readonly FakeDirector Director = new();

    public ProbedGame()
    {
        var s = Rig.Rt.Scene;
        Probe = s.CreateNode("Probe").AddComponent<FacadeProbe>();
        Race = s.CreateNode("Race").AddComponent<RaceManager>();
        Race._raceState = RaceState.Racing;
        using (Rig.Rt.Enter()) RaceDirector.Current = Director;
    }

    public void Frame() => Rig.Frames(1);
}

public class GameServicesTests
{
    [Fact]
    public void Two_games_on_two_threads_never_see_each_others_coins_crash_or_race()
    {
        using var barrier = new Barrier(2);
        const int Frames = 40;

        // one game crashes its bicycle and keeps spending; the other rides and keeps its balance
        void Play(bool crasher)
        {
            var g = new ProbedGame();
            int coins = crasher ? 100 : 7;
            PlayerData.currency = coins;
            g.Rig.Axis("Vertical", 1f);
            barrier.SignalAndWait();
            for (int i = 0; i < Frames; i++)
            {
                if (crasher)
                {
                    if (i == 10) g.Rig.Bike.CrashBike();
                    PlayerData.currency = ++coins;
                }
                barrier.SignalAndWait();   // both games write before either reads
                g.Frame();
                Assert.Equal(coins, g.Probe.Coins);
                Assert.Equal(crasher && i >= 10, g.Probe.Crashed);
                Assert.Same(g.Director, g.Probe.Director);
                Assert.Same(g.Race, g.Probe.Race);
                barrier.SignalAndWait();
            }
            Assert.Equal(crasher, g.Rig.Bike.crashed);
            if (!crasher) Assert.True(g.Rig.Bike.bikeSpeed > 5f, $"the riding game's bicycle stalled at {g.Rig.Bike.bikeSpeed} km/h");
            // the crash asked this game's race manager, and only it, for a revive
            Assert.Equal(crasher ? RaceState.Revive : RaceState.Racing, g.Race._raceState);
        }

        var faults = new Exception?[2];
        var threads = new[] { new Thread(() => Run(0, true)), new Thread(() => Run(1, false)) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        foreach (var f in faults)
            if (f != null) throw f;

        void Run(int slot, bool crasher)
        {
            try { Play(crasher); }
            catch (Exception e)
            {
                faults[slot] = e;
                barrier.RemoveParticipant();   // the other game goes on alone
            }
        }
    }

    [Fact]
    public void Two_games_used_in_turn_on_one_thread_keep_their_own_state()
    {
        var first = new ProbedGame();
        var second = new ProbedGame();          // made last: current outside the frames
        PlayerData.currency = 2;
        StaticVariables.sv_bcrashed = true;
        using (first.Rig.Rt.Enter()) PlayerData.currency = 1;

        for (int i = 0; i < 3; i++)
        {
            first.Frame();
            second.Frame();
        }

        Assert.Equal(1, first.Probe.Coins);
        Assert.False(first.Probe.Crashed);
        Assert.Same(first.Race, first.Probe.Race);
        Assert.Same(first.Director, first.Probe.Director);
        Assert.Equal(2, second.Probe.Coins);
        // the second bicycle cleared its own game's flag at start; this frame's crash flag is the one set above
        Assert.True(second.Probe.Crashed);
        Assert.Same(second.Race, second.Probe.Race);
        Assert.Same(second.Director, second.Probe.Director);
        // after a frame the runtime made last is current again
        Assert.Same(second.Rig.Rt, Runtime.Current);
    }

    /// <summary>Makes a second game in the middle of its own frame, then reads its own game's coins.</summary>
    private sealed class MakesAGame : Component
    {
        public Runtime? Made;
        public int CoinsAfter = -1;

        protected internal override void OnFrame()
        {
            Made ??= new Runtime(headless: true).Seeded();
            CoinsAfter = PlayerData.currency;
        }
    }

    [Fact]
    public void A_game_made_inside_another_games_frame_does_not_take_it_over()
    {
        var rt = new Runtime(headless: true) { StrictFaults = true }.Seeded();
        PlayerData.currency = 33;
        var maker = rt.NewEmptyScene().CreateNode("Maker").AddComponent<MakesAGame>();
        rt.RunFrames(1);
        Assert.NotNull(maker.Made);
        Assert.Equal(33, maker.CoinsAfter);
        Assert.Same(rt, Runtime.Current);
    }

    [Fact]
    public void Tearing_a_game_down_destroys_its_survivors_and_drops_its_services()
    {
        var rt = new Runtime(headless: true) { StrictFaults = true }.Seeded();
        var gm = rt.Scene.CreateNode("GameManager").AddComponent<GameManager>();
        PlayerData.currency = 40;
        Assert.Same(gm, GameManager.instance);
        rt.NewEmptyScene();
        Assert.Same(gm, GameManager.instance);   // survives a load

        rt.Dispose();

        Assert.Null(Runtime.Current);
        Assert.True(gm.Node.Destroyed);
        Assert.Null(rt.Services.Get<GameManager>());
        Assert.Null(rt.Services.Get<CoinBalance>());
        Assert.Null(GameManager.instance);
        Assert.Equal(0, PlayerData.currency);
        var e = Assert.Throws<InvalidOperationException>(() => PlayerData.currency = 1);
        Assert.Equal(CurrentGame.NoGameMessage, e.Message);
    }
}
