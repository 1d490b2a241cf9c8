using System.Text.Json;

namespace Chainring.Headless;

/// <summary>Writes every scenario's report: one line of JSON to stdout ("-" or no --report) or to a file.</summary>
public static class ReportWriter
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = false };

    public static string ToJson(object report) => JsonSerializer.Serialize(report, report.GetType(), Json);

    /// <summary>True when the report goes to the terminal (so the log must keep quiet there).</summary>
    public static bool ToStdout(string? target) => target is null or "-";

    /// <summary>Writes the report; the process exit code (2 when the file cannot be written).</summary>
    public static int Write(object report, string? target)
    {
        var json = ToJson(report);
        if (ToStdout(target))
        {
            try
            {
                Console.Out.WriteLine(json);
                Console.Out.Flush();
                return 0;
            }
            catch (IOException e)
            {
                // a full or closed terminal stream: the run is done, only its report is lost; no crash report for it
                Console.Error.WriteLine($"chainring: cannot write the report to stdout: {e.Message}");
                return 2;
            }
        }
        try
        {
            File.WriteAllText(target!, json + "\n");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"chainring: cannot write report '{target}': {e.Message}");
            return 2;
        }
    }
}
