using System.Diagnostics;
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Replay;

namespace Chainring.Headless;

public sealed class ReplayReport
{
    public string scenario = ReplayScenario.Name;
    public int racers;
    public double recordSeconds;
    public int framesRecorded;
    public double durationSeconds;
    /// <summary>Largest distance between a recorded pose and the pose the playback showed at that frame.</summary>
    public double maxPositionErrorM;
    public double maxRotationErrorDeg;
    /// <summary>Largest distance between the recording and the racers' live poses while it was made.</summary>
    public double maxRecordErrorM;
    public int framesCompared;
    public bool playbackEnded;
    public double playbackSeconds;
    public double wallSeconds;
    public int faults;
    public int seed;
    /// <summary>The race's state when the recording stopped (see <see cref="StateHash"/>).</summary>
    public string stateHash = "";
    public List<string> stateHashes = new();
}

/// <summary>
/// The "replay" headless scenario: records a race of computer bicycles for a while, plays the recording back
/// and measures how closely the playback puts every racer where the recording had it.
/// </summary>
public static class ReplayScenario
{
    public const string Name = "replay";

    public static ReplayReport Run(float recordSeconds = 30f, int racers = 8, int seed = SeededRandom.DefaultSeed)
    {
        var sw = Stopwatch.StartNew();
        using var session = new RaceRun(new RaceRunOptions { Laps = 3, Opponents = racers - 1, Replay = false, Seed = seed });
        var replay = session.Scene.Replay;
        session.StepUntilStarted();

        // the recording takes the pose at the start of each step, which is the pose after the step before:
        // frame k is live[k]
        int steps = Math.Max(2, (int)MathF.Round(recordSeconds / RaceRun.Dt));
        var live = new Vector3[(steps + 1) * racers];
        for (int r = 0; r < racers; r++) live[r] = session.Racers[r].Node.Position;
        for (int k = 1; k <= steps; k++)
        {
            session.Step();
            for (int r = 0; r < racers; r++) live[k * racers + r] = session.Racers[r].Node.Position;
        }
        replay.StopRecording();
        // the race as recorded; the playback that follows moves the racers kinematically
        string hash = session.Hash!.Current();
        int frames = replay.recordedFrames;
        double recordErr = 0;
        for (int f = 0; f < frames && f <= steps; f++)
            for (int r = 0; r < racers; r++)
                // the player's bicycle draws a pose interpolated between steps: the recording is measured on the
                // computer bicycles, whose drawn pose is the step's
                if (!session.Racers[r].IsPlayer) recordErr = Math.Max(recordErr, Vector3.Distance(replay.GetFrame(f, r).Position, live[f * racers + r]));

        bool ended = false;
        replay.PlaybackEnded += () => ended = true;
        double maxPos = 0, maxRot = 0;
        int compared = 0;
        float played = 0f;
        if (replay.StartPlayback())
        {
            Compare(replay, session, 0, racers, ref maxPos, ref maxRot);
            compared++;
            float cap = replay.duration + 5f;
            int frame = 0;
            while (replay.state == ReplayState.Playing && played < cap)
            {
                session.Step();
                played += RaceRun.Dt;
                frame++;
                if (replay.state == ReplayState.Playing && frame < frames)
                {
                    Compare(replay, session, frame, racers, ref maxPos, ref maxRot);
                    compared++;
                }
            }
        }
        return new ReplayReport
        {
            racers = racers,
            recordSeconds = Math.Round(steps * RaceRun.Dt, 2),
            framesRecorded = frames,
            durationSeconds = Math.Round(replay.duration, 2),
            maxPositionErrorM = Math.Round(maxPos, 5),
            maxRotationErrorDeg = Math.Round(maxRot, 4),
            maxRecordErrorM = Math.Round(recordErr, 5),
            framesCompared = compared,
            playbackEnded = ended,
            playbackSeconds = Math.Round(played, 2),
            wallSeconds = Math.Round(sw.Elapsed.TotalSeconds, 2),
            faults = session.Runtime.FaultCount,
            seed = seed,
            stateHash = hash,
            stateHashes = session.Hash!.Samples,
        };
    }

    private static void Compare(ReplayManager replay, RaceRun session, int frame, int racers, ref double maxPos, ref double maxRot)
    {
        for (int r = 0; r < racers; r++)
        {
            var want = replay.GetFrame(frame, r);
            var node = session.Racers[r].Node;
            maxPos = Math.Max(maxPos, Vector3.Distance(want.Position, node.Position));
            maxRot = Math.Max(maxRot, AngleDegrees(want.Rotation, node.Rotation));
        }
    }

    /// <summary>The angle of the rotation that takes one orientation to the other.</summary>
    public static double AngleDegrees(Quaternion a, Quaternion b)
    {
        double dot = Math.Abs((double)Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2.0 * Math.Acos(Math.Min(1.0, dot)) * 180.0 / Math.PI;
    }
}
