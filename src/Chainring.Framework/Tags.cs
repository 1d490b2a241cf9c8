using Chainring.Engine.Core;

namespace Chainring.Game.Framework;

/// <summary>The tags scenes put on their objects and the game looks for, spelt as the scenes spell them.</summary>
public static class Tags
{
    public const string Untagged = Node.Untagged;
    public const string Player = "Player";
    public const string Helmet = "Helmet";
    public const string InputCam = "InputCam";
    public const string Car2DPos = "Car2DPos";
    public const string OffTrack = "OffTrack";
    public const string Lift = "Lift";
    public const string LiftExit = "LiftExit";
    public const string FireWork = "FireWork";
    public const string FinishLine = "FinishLine";
    public const string Finish = "Finish";
}
