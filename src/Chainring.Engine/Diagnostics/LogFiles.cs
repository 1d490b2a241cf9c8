using System.Globalization;
using Chainring.Engine.Core;

namespace Chainring.Engine.Diagnostics;

/// <summary>
/// The game's log in the data folder: "logs/chainring.log" for this run, "chainring.1.log" … for the runs before
/// (the oldest beyond <see cref="Keep"/> is removed), so a player can send the last few runs.
/// </summary>
public static class LogFiles
{
    public const int Keep = 5;
    public const string FolderName = "logs";
    public const string BaseName = "chainring";

    public static string PathOf(string logFolder, int age) =>
        Path.Combine(logFolder, age == 0 ? BaseName + ".log" : $"{BaseName}.{age.ToString(CultureInfo.InvariantCulture)}.log");

    /// <summary>
    /// Rotates the logs in <paramref name="dataDir"/>/logs and opens a fresh one. Returns null (and says why on
    /// stderr) when the folder cannot hold a log; the game then logs to stderr only.
    /// </summary>
    public static LogOutput? Open(string dataDir, LogLevel level)
    {
        var folder = Path.Combine(dataDir, FolderName);
        try
        {
            Directory.CreateDirectory(folder);
            File.Delete(PathOf(folder, Keep - 1));
            for (int age = Keep - 2; age >= 0; age--)
            {
                var from = PathOf(folder, age);
                // another copy of the game may rotate at the same moment: losing one old log is fine, crashing is not
                try { if (File.Exists(from)) File.Move(from, PathOf(folder, age + 1), overwrite: true); }
                catch (IOException) { }
            }
            var path = PathOf(folder, 0);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            var writer = new StreamWriter(stream) { AutoFlush = false };
            return new LogOutput { Level = level, File = writer, FilePath = path };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] The log cannot be kept in '{folder}' ({e.Message}); logging to the terminal only.");
            return null;
        }
    }
}
