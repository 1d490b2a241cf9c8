using Chainring.Content.Tracks;
using Chainring.Game.Framework.AI;
using Chainring.Headless;
using Xunit;
using Xunit.Abstractions;

namespace Chainring.Tests.Track;

/// <summary>The verge and the grass are never a shortcut: a lap ridden off the road is slower than one on the line.</summary>
[CasesSideBySide]
public class OffLineTests(ITestOutputHelper output)
{
    public static TheoryData<int> Numbers()
    {
        var d = new TheoryData<int>();
        foreach (var e in TrackCatalog.Embedded().Entries) d.Add(e.Number);
        return d;
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void ALapOffTheRoadIsSlowerThanOnTheLine(int number)
    {
        var def = TrackCatalog.Embedded().Get(number).Definition;
        float widest = 0f;
        foreach (var p in def.Points) widest = MathF.Max(widest, p.Width);
        var online = AutopilotRace.Run(1, AiDifficulty.Meduim, track: def);
        output.WriteLine($"{def.Name}: on the line {online.finishTime:F1} s, place {online.place}");
        Assert.True(online.finished, "the line itself finishes");
        // just past the widest edge on either side, and far out on the grass
        foreach (float offset in new[] { widest / 2f + 1.5f, -(widest / 2f + 1.5f), 12f })
        {
            var off = AutopilotRace.Run(1, AiDifficulty.Meduim, (float)online.simSeconds * 1.6f, offset, def);
            output.WriteLine($"  {offset:+0.0;-0.0} m: {(off.finished ? off.finishTime.ToString("F1") + " s" : "not home")}, place {off.place}");
            Assert.True(!off.finished || off.finishTime > online.finishTime,
                $"{def.Name} at {offset} m: {off.finishTime} s beat the line's {online.finishTime} s");
        }
    }
}
