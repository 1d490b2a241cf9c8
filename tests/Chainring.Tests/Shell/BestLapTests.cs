/*
 * Checks how lap times become stored records. BestLap.Record compares a lap with the best kept
 * under a name and returns First, Improved, Unchanged or Rejected, which MessageKeyFor turns into
 * a message key or null. It takes no store argument, yet its values land in the TempStore, so each
 * test that records creates one first. RecordName supplies the name, so tracks sharing a scene
 * keep separate records.
 */
using Chainring.Engine.Core;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Shell;

public class BestLapTests
{
    [Fact]
    public void TheFirstLapOfASceneIsStoredWithTheFirstRecordText()
    {
        using var t = new TempStore();
        var r = BestLap.Record(83.456f, "Levels");
        Assert.Equal(BestLapResult.First, r);
        Assert.Equal("新纪录!", Tx.Zh(BestLap.MessageKeyFor(r)!));
        // The keys are spelled out here to pin the stored names: a changed prefix would orphan the
        // records players already have.
        Assert.Equal("01:23:45", t.Store.GetString("BestTimeLevels"));
        Assert.Equal(83.456f, t.Store.GetFloat("BestTimeFloatLevels"));
    }

    [Theory]
    [InlineData(70f, BestLapResult.Improved, "01:10:00", 70f)]
    [InlineData(80f, BestLapResult.Unchanged, "01:20:00", 80f)]   // equal time: kept, no message
    [InlineData(95.5f, BestLapResult.Unchanged, "01:20:00", 80f)]
    public void OnlyAStrictlyFasterLapReplacesTheBest(float lap, BestLapResult expected, string text, float best)
    {
        using var t = new TempStore();
        BestLap.Record(80f, "Levels");
        var r = BestLap.Record(lap, "Levels");
        Assert.Equal(expected, r);
        // Not the same text as for a first record: this one ends in a full-width exclamation mark,
        // the other in an ASCII one.
        Assert.Equal(expected == BestLapResult.Improved ? "新纪录！" : null, BestLap.MessageKeyFor(r) is { } k ? Tx.Zh(k) : null);
        Assert.Equal(text, BestLap.StoredText("Levels"));
        Assert.Equal(best, t.Store.GetFloat(PrefKeys.BestTimeFloat("Levels")));
    }

    [Theory]
    [InlineData(0, "Level_1")]
    [InlineData(2, "Level_3")]
    public void TracksSharingTheLevelsSceneKeepTheirOwnBestTime(int currentTrack, string expectedName)
    {
        using var rt = new Runtime(headless: true) { StrictFaults = true }.Seeded();
        using var t = new TempStore(rt);
        using var scope = rt.Enter();
        // The stored track index counts from 0 and the level names from 1, so index 2 gives
        // Level_3.
        t.Store.SetInt(PrefKeys.CurrentTrack, currentTrack);
        BestLap.Record(64f, "Level_1");
        rt.RegisterScene("Levels", s =>
        {
            for (int i = 1; i <= 3; i++) s.CreateNode(LevelLoader.LevelPrefix + i).AddComponent<LevelLoader>();
        });
        var scene = rt.LoadSceneNow("Levels");
        Assert.Equal(expectedName, BestLap.RecordName(scene));
        // a slower lap on another track of the same scene is that track's first record, not "unchanged"
        var r = BestLap.Record(70f, BestLap.RecordName(scene));
        Assert.Equal(currentTrack == 0 ? BestLapResult.Unchanged : BestLapResult.First, r);
        Assert.Equal("01:04:00", BestLap.StoredText("Level_1"));
        Assert.Equal("Test", BestLap.RecordName(rt.NewEmptyScene()));
    }

    [Theory]
    [InlineData(-3f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ALapTimeThatCannotBeRealIsRejectedAndStoresNothing(float lap)
    {
        using var t = new TempStore();
        using var cap = Log.Capture();
        Assert.Equal(BestLapResult.Rejected, BestLap.Record(lap, "Levels"));
        Assert.Equal(0, t.Store.Count);
        Assert.Contains(cap.Lines, l => l.StartsWith("Best lap: ignoring the lap time "));
    }

    [Fact]
    public void ADamagedStoredBestIsReplacedByTheNextLap()
    {
        using var t = new TempStore();
        t.Store.SetFloat(PrefKeys.BestTimeFloat("Levels"), float.NaN);
        // NaN compares false with every number, so a plain "faster than the best" test would never
        // replace it. It must count as no record at all.
        Assert.Equal(BestLapResult.First, BestLap.Record(90f, "Levels"));
        Assert.Equal(90f, t.Store.GetFloat(PrefKeys.BestTimeFloat("Levels")));
    }

    /// <summary>
    /// Fractions are cut, not rounded: 59.999 gives 59:99 and 83.456 gives 23:45. Minutes do not
    /// roll over into hours, so 3600 s reads 60:00:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(59.999f, "00:59:99")]
    [InlineData(3600f, "60:00:00")]
    [InlineData(83.456f, "01:23:45")]
    public void TheTimeTextIsMinutesSecondsHundredths(float seconds, string text)
    {
        Assert.Equal(text, BestLap.FormatTime(seconds));
    }
}
