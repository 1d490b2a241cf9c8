using Chainring.Engine.Core;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Shell;

namespace Chainring.Game.Race;

/// <summary>
/// On a level object named "Level_" and its track number: at creation it finds the level's waypoint circuit
/// and checkpoint container and keeps the level active only when it is the stored "CurrentTrack".
/// </summary>
public sealed class LevelLoader : Component, IActiveLevel
{
    public const string LevelPrefix = "Level_";
    public const string CheckpointContainerName = "Checkpoints";

    public int LevelNumber;
    public Node? Path;
    public Node? CheckpointContainer;

    protected override void OnCreate()
    {
        LevelNumber = IntParseFast(RaceManager.ReplaceString(Node.Name, LevelPrefix));
        Path = FindCircuit(Node);
        CheckpointContainer = Node.FindDeep(CheckpointContainerName);
        Node.SetActive(LevelNumber - 1 == GameStore.For(Runtime).GetInt(PrefKeys.CurrentTrack, 0));
    }

    /// <summary>Decimal digits to a number; nothing is validated (a stray character gives an arbitrary value).</summary>
    public static int IntParseFast(string value)
    {
        int result = 0;
        for (int i = 0; i < value.Length; i++) result = unchecked(10 * result + (value[i] - '0'));
        return result;
    }

    /// <summary>Hands the level's containers to the race manager when it has none of its own.</summary>
    public void LoadLevelData(RaceManager race)
    {
        if (race.pathContainer != null || race.checkpointContainer != null) return;
        race.pathContainer = Path;
        race.checkpointContainer = CheckpointContainer;
    }

    private static Node? FindCircuit(Node n)
    {
        for (int i = 0; i < n.ChildCount; i++)
        {
            var c = n.GetChild(i);
            if (c.GetComponent<WaypointCircuit>() != null) return c;
            var d = FindCircuit(c);
            if (d != null) return d;
        }
        return null;
    }
}
