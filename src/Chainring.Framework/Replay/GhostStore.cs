using System.Globalization;
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;

namespace Chainring.Game.Framework.Replay;

/// <summary>Whose lap a ghost file holds: the track it was ridden on, the bicycle, and the game that recorded it.</summary>
public readonly record struct GhostIdentity(string Track, string Bicycle, string GameVersion)
{
    /// <summary>The version of the game code that records ghosts now.</summary>
    public static string CurrentGameVersion { get; } =
        typeof(GhostStore).Assembly.GetName().Version?.ToString() ?? "0";
}

/// <summary>A best lap kept on disk: whose it is, its time, the step between poses, and the poses.</summary>
public sealed record StoredGhost(GhostIdentity Identity, float LapTime, float Interval, PoseFrame[] Frames);

/// <summary>
/// Keeps the player's best lap of a track in a small binary file beside the preferences, so its ghost rides
/// again after a restart of the game. The file records its track, bicycle and game version; one that does not
/// match the race (copied from another track, ridden on another bicycle, written by another version), one that
/// cannot be read, and anything that is not a regular file (a FIFO would block the race's start) is moved aside
/// with one line, and the next best lap writes a fresh one. Writes are atomic (temporary file, flush, rename).
/// </summary>
public static class GhostStore
{
    private const uint Magic = 0x48475243; // "CRGH"
    private const int Version = 2;
    /// <summary>Two hours of poses at 50 Hz: anything longer is not a lap of ours.</summary>
    public const int MaxFrames = 360_000;
    private const int MaxText = 200;

    public static string PathFor(string directory, string trackKey) => Path.Combine(directory, "ghosts", "ghost-" + trackKey + ".bin");

    public static bool Save(string path, GhostIdentity id, float lapTime, float interval, ReadOnlySpan<PoseFrame> frames)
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
                w.Write(Clip(id.Track));
                w.Write(Clip(id.Bicycle));
                w.Write(Clip(id.GameVersion));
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
            // a folder (or anything else that is no file) in the ghost's place must not block every save
            var kind = SafeFile.KindOf(path);
            if (kind is not (SafeFile.Kind.Missing or SafeFile.Kind.Regular)) SetAside(path);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            Log.Warning($"Could not keep the ghost lap in '{path}': {e.Message}. The ghost rides in this session only; check the data folder's permissions.");
            return false;
        }
    }

    /// <summary>
    /// The stored lap of <paramref name="expected"/>, or null when there is none or it cannot be used (then it is
    /// moved aside and reported once). Never opens anything but a regular file.
    /// </summary>
    public static StoredGhost? Load(string path, GhostIdentity expected)
    {
        var kind = SafeFile.KindOf(path);
        if (kind == SafeFile.Kind.Missing) return null;
        byte[] bytes;
        try { bytes = SafeFile.ReadRegular(path, 64 + 3 * MaxText * 4 + (long)MaxFrames * 28); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return Bad(path, e.Message.TrimEnd('.'));
        }
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            using var r = new BinaryReader(ms);
            if (ms.Length < 20 || r.ReadUInt32() != Magic) return Bad(path, "not a ghost file");
            int version = r.ReadInt32();
            if (version != Version) return Bad(path, $"written in the ghost format {version.ToString(CultureInfo.InvariantCulture)}, this game reads {Version.ToString(CultureInfo.InvariantCulture)}");
            var id = new GhostIdentity(r.ReadString(), r.ReadString(), r.ReadString());
            if (id.Track != expected.Track) return Bad(path, $"it is a lap of '{Printable.Quote(id.Track)}', not of '{Printable.Quote(expected.Track)}'");
            if (id.Bicycle != expected.Bicycle) return Bad(path, $"it was ridden on '{Printable.Quote(id.Bicycle)}', not on '{Printable.Quote(expected.Bicycle)}'");
            if (id.GameVersion != expected.GameVersion) return Bad(path, $"game version {Printable.Quote(id.GameVersion)} recorded it, this is {Printable.Quote(expected.GameVersion)}");
            float lap = r.ReadSingle(), interval = r.ReadSingle();
            int count = r.ReadInt32();
            if (!(lap > 0f) || !float.IsFinite(lap) || !(interval > 0f) || interval > 1f || count < 2 || count > MaxFrames)
                return Bad(path, "its header is out of range");
            if (ms.Length - ms.Position < (long)count * 28) return Bad(path, "it is cut short");
            var frames = new PoseFrame[count];
            for (int i = 0; i < count; i++)
            {
                var p = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                var q = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(q.X + q.Y + q.Z + q.W) || q.LengthSquared() < 1e-6f)
                    return Bad(path, "a pose is not a number");
                frames[i] = new PoseFrame(p, Quaternion.Normalize(q));
            }
            return new StoredGhost(id, lap, interval, frames);
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or FormatException)
        {
            return Bad(path, "it is cut short");
        }
    }

    private static string Clip(string s) => s.Length > MaxText ? s[..MaxText] : s;

    private static StoredGhost? Bad(string path, string why)
    {
        var aside = SetAside(path);
        Log.Warning(aside != null
            ? $"The stored ghost lap '{path}' cannot be used ({why}); kept it as '{aside}', and your next best lap writes a new one."
            : $"The stored ghost lap '{path}' cannot be used ({why}); it is ignored and your next best lap replaces it.");
        return null;
    }

    /// <summary>Renames the file out of the way (a rename never opens it, so a FIFO cannot block); null when it could not be moved.</summary>
    private static string? SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + ".unused-" + stamp;
        for (int n = 1; Path.Exists(aside) || File.Exists(aside); n++) aside = path + ".unused-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (SafeFile.KindOf(path) == SafeFile.Kind.Directory && new FileInfo(path).LinkTarget == null) Directory.Move(path, aside);
            else File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
