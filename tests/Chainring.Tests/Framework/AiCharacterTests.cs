using System.Numerics;
using Chainring.Content.Bicycles;
using Chainring.Engine.Core;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Progress;
using Xunit;

namespace Chainring.Tests.Framework;

/// <summary>
/// The field's make-up: riders of one seed differ, other seeds draw other riders, a Hard field rides closer
/// together than a Medium one, and the difficulty the race sets after a rider is spawned is the one it rides at.
/// </summary>
public class AiCharacterTests
{
    private static List<BuiltOpponent> Field(int seed, AiDifficulty difficulty, int riders = 7)
    {
        var w = new AiTestWorld();
        w.Runtime.Services.Set(new Random(seed));
        var field = new List<BuiltOpponent>();
        for (int i = 0; i < riders; i++)
        {
            var b = w.AddBike(new Vector3(i * 6f, 0, 0), index: i);
            b.Driver.ownCharacter = true; // a field's riders, each drawn from the seed
            b.Driver.SetDifficulty(difficulty);
            field.Add(b);
        }
        w.Run(0.04f); // the riders start and draw their characters
        return field;
    }

    private static (float Min, float Max) PaceRange(List<BuiltOpponent> field)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var b in field) { lo = MathF.Min(lo, b.Driver.paceSkill); hi = MathF.Max(hi, b.Driver.paceSkill); }
        return (lo, hi);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    public void ASeedDrawsRidersOfDifferentStrengthAndAHardFieldIsCloserTogether(int seed)
    {
        var medium = Field(seed, AiDifficulty.Meduim);
        var hard = Field(seed, AiDifficulty.Hard);
        var (mLo, mHi) = PaceRange(medium);
        var (hLo, hHi) = PaceRange(hard);
        Assert.True(mHi - mLo > 0.01f, $"a Medium field of one pace: {mLo:0.000}..{mHi:0.000}");
        Assert.True(hHi - hLo > 0.004f, $"a Hard field of one pace: {hLo:0.000}..{hHi:0.000}");
        Assert.True(hHi - hLo < 0.75f * (mHi - mLo), $"Hard {hLo:0.000}..{hHi:0.000} is no closer than Medium {mLo:0.000}..{mHi:0.000}");
        // the same draw, so the order of strength is the difficulty's own business only in its size
        for (int i = 0; i < medium.Count; i++) Assert.Equal(medium[i].Driver.skill, hard[i].Driver.skill);

        var other = Field(seed + 100, AiDifficulty.Meduim);
        bool differs = false;
        for (int i = 0; i < other.Count; i++) differs |= other[i].Driver.skill != medium[i].Driver.skill;
        Assert.True(differs, "another seed drew the same riders");
    }

    /// <summary>A big ring of a road, alone on it: how far the strongest rider a difficulty can draw gets in a minute and a half.</summary>
    private static float StrongestRidesInNinetySeconds(AiDifficulty difficulty)
    {
        var w = new AiTestWorld();
        w.Runtime.Services.Set(new Random(1));
        var container = w.Scene.CreateNode("Ring");
        const float radius = 150f;
        for (int i = 0; i < 64; i++)
        {
            float a = MathF.Tau * i / 64;
            w.Scene.CreateNode("wp" + i, container).Position = new Vector3(radius * MathF.Cos(a), 0, radius * MathF.Sin(a));
        }
        var ring = container.AddComponent<WaypointCircuit>();
        var b = w.AddBike(new Vector3(radius, 0, 0));
        b.Driver.circuit = ring;
        b.Driver.SetDifficulty(difficulty);
        b.Driver.paceTrim = 1f;
        w.Run(0.04f);
        b.Driver.skill = 2f; // the top of the draw
        w.Run(90f);
        return b.Driver.progress;
    }

    [Fact]
    public void HardsStrongestRiderOutridesMediumsStrongest()
    {
        float medium = StrongestRidesInNinetySeconds(AiDifficulty.Meduim);
        float hard = StrongestRidesInNinetySeconds(AiDifficulty.Hard);
        Assert.True(hard > medium + 5f, $"Hard's best rode {hard:0} m, Medium's best {medium:0} m");
    }
}
