using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Race;

/// <summary>One unit of speed in a race, as the player set it; a speed trap ranks by its speeds.</summary>
public class SpeedUnitAndTrapTests
{
    [Theory]
    [InlineData("Kph", 36f, 36f, "KPH", " km/h", " km/h]")]
    [InlineData("Mph", 36f, 22.369f, "MPH", " mph", " mph]")]
    [InlineData("nonsense", 36f, 36f, "KPH", " km/h", " km/h]")] // a bad stored value: km/h
    public void TheStoredUnitIsTheOneTheRaceShows(string stored, float kmh, float shown, string speedo, string trap, string standing)
    {
        var rt = new Runtime(headless: true).Seeded();
        var store = PreferenceStore.InMemory();
        store.SetString(PrefKeys.SpeedUnit, stored);
        SpeedDisplay.Load(rt, store);
        var units = SpeedDisplay.For(rt);
        Assert.Equal(shown, units.OfKmh(kmh), 2);
        Assert.Equal(shown, units.Of(kmh / 3.6f), 2);
        Assert.Equal(speedo, units.Speedometer);
        Assert.Equal(trap, units.Trap);
        Assert.Equal(standing, units.TrapStanding);
    }

    [Fact]
    public void ChoosingMphIsKeptAcrossARestart()
    {
        var store = PreferenceStore.InMemory();
        SpeedDisplay.Set(new Runtime(headless: true).Seeded(), store, SpeedUnit.Mph);
        var again = new Runtime(headless: true).Seeded();
        SpeedDisplay.Load(again, store);
        Assert.Equal(SpeedUnit.Mph, SpeedDisplay.For(again).Unit);
    }

    private static RacerStatistics Racer(float speeds, int traps, bool finished = false, int finishOrder = 0) =>
        new() { speedRecord = speeds, checkpoint = traps, finished = finished, finishOrder = finishOrder };

    [Fact]
    public void ASpeedTrapRanksByTheMeanSpeedThroughItsTrapsNotByWhoCrossedFirst()
    {
        // first home but slow through the traps, against one behind, fast through fewer traps so far
        var first = Racer(speeds: 300f, traps: 12, finished: true, finishOrder: 1);
        var fast = Racer(speeds: 290f, traps: 10);
        Assert.True(RaceRanking.Compare(first, fast) < 0);          // a circuit: the finisher leads
        Assert.True(RaceRanking.CompareBySpeed(fast, first) < 0);   // a speed trap: 29 a trap beats 25
        // equal speeds: the race's order decides
        var twin = Racer(speeds: 250f, traps: 10, finished: true, finishOrder: 2);
        Assert.True(RaceRanking.CompareBySpeed(first, twin) < 0);
    }
}
