using System.Numerics;
using Chainring.Engine.Core;

namespace Chainring.Game.framework.replay;

/// <summary>A best lap kept on disk: its time, the step between poses, and the poses.</summary>
public sealed record StoredGhost(float LapTime, float Interval, PoseFrame[] Frames);

/// <summary>
/// Keeps the player's best lap of a track in a small binary file beside the preferences, so its ghost rides
/// again after a restart of the game. Writes are atomic (temporary file, flush, rename); a file that cannot
/// be read is reported once and ignored, and the next best lap replaces it.
/// </summary>
public static class GhostStore
{
    private const uint Magic = 0x48475243; // "CRGH"
    private const int Version = 1;
    /// <summary>Two hours of poses at 50 Hz: anything longer is not a lap of ours.</summary>
    public const int MaxFrames = 360_000;

    public static string PathFor(string directory, string trackKey) => Path.Combine(directory, "ghosts", "ghost-" + trackKey + ".bin");

    public static bool Save(string path, float lapTime, float interval, ReadOnlySpan<PoseFrame> frames)
    {
        if (frames.Length < 2 || frames.Length > MaxFrames) return false;
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            using (var w = new BinaryWriter(fs))
            {
                w.Write(Magic);
                w.Write(Version);
                w.Write(lapTime);
                w.Write(interval);
                w.Write(frames.Length);
                foreach (var f in frames)
                {
                    w.Write(f.Position.X); w.Write(f.Position.Y); w.Write(f.Position.Z);
                    w.Write(f.Rotation.X); w.Write(f.Rotation.Y); w.Write(f.Rotation.Z); w.Write(f.Rotation.W);
                }
                w.Flush();
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep the ghost lap in '{path}': {e.Message}. The ghost rides in this session only; check the data folder's permissions.");
            return false;
        }
    }

    /// <summary>The stored lap, or null when there is none or it cannot be used (reported).</summary>
    public static StoredGhost? Load(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read);
            using var r = new BinaryReader(fs);
            if (fs.Length < 20 || r.ReadUInt32() != Magic || r.ReadInt32() != Version) return Bad(path, "not a ghost file of this version");
            float lap = r.ReadSingle(), interval = r.ReadSingle();
            int count = r.ReadInt32();
            if (!(lap > 0f) || !float.IsFinite(lap) || !(interval > 0f) || interval > 1f || count < 2 || count > MaxFrames)
                return Bad(path, "its header is out of range");
            if (fs.Length - fs.Position < (long)count * 28) return Bad(path, "it is cut short");
            var frames = new PoseFrame[count];
            for (int i = 0; i < count; i++)
            {
                var p = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                var q = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(q.X + q.Y + q.Z + q.W) || q.LengthSquared() < 1e-6f)
                    return Bad(path, "a pose is not a number");
                frames[i] = new PoseFrame(p, Quaternion.Normalize(q));
            }
            return new StoredGhost(lap, interval, frames);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return Bad(path, e.Message);
        }
    }

    private static StoredGhost? Bad(string path, string why)
    {
        Log.Warning($"The stored ghost lap '{path}' cannot be used ({why}); it is ignored and your next best lap replaces it.");
        return null;
    }
}
