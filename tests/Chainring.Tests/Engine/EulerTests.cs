using System.Numerics;
using Chainring.Engine.Maths;
using Xunit;

namespace Chainring.Tests.Engine;

public class EulerTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 350)]
    [InlineData(300, 45, 90)]
    [InlineData(275, 359, 181)]
    public void EulerReadsBackTheAnglesItWasBuiltFrom(float x, float y, float z)
    {
        var e = Rot.ToEuler(Rot.Euler(x, y, z));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(300, 45, 90)]
    [InlineData(275, 359, 181)]
    [InlineData(90, 30, 40)] // gimbal lock: roll folds into yaw
    [InlineData(270, 200, 10)]
    [InlineData(89.9995f, 10, 20)]
    public void PitchAndRollAloneAreToEulersOwnNumbers(float x, float y, float z)
    {
        // the bicycle's crash test reads these instead of the whole Euler triple: bit for bit the same
        var q = Rot.Euler(x, y, z);
        var e = Rot.ToEuler(q);
        Assert.Equal(BitConverter.SingleToInt32Bits(e.X), BitConverter.SingleToInt32Bits(Rot.Pitch(q)));
        Assert.Equal(BitConverter.SingleToInt32Bits(e.Z), BitConverter.SingleToInt32Bits(Rot.Roll(q)));
    }

    [Fact]
    public void PositiveAnglesTurnClockwiseSeenFromTheAxisEnd()
    {
        // +90 about y turns forward (+z) to the right (+x)
        var f = Vector3.Transform(Vector3.UnitZ, Rot.Euler(0, 90, 0));
        Assert.Equal(1f, f.X, 4);
        // +90 about x pitches forward down
        f = Vector3.Transform(Vector3.UnitZ, Rot.Euler(90, 0, 0));
        Assert.Equal(-1f, f.Y, 4);
        // +90 about z rolls up toward -x... seen from +z clockwise: up goes to -x
        var u = Vector3.Transform(Vector3.UnitY, Rot.Euler(0, 0, 90));
        Assert.Equal(-1f, u.X, 4);
    }

    [Fact]
    public void ProductAppliesTheRightFactorFirst()
    {
        var yaw = Rot.Euler(0, 90, 0);
        var pitch = Rot.Euler(90, 0, 0);
        // pitch first (forward -> down), then yaw leaves down alone
        var f = Vector3.Transform(Vector3.UnitZ, Rot.Mul(yaw, pitch));
        Assert.Equal(-1f, f.Y, 4);
        Assert.Equal(Rot.Euler(90, 90, 0), Rot.Mul(yaw, pitch));
    }
}
