namespace Chainring.Content;

/// <summary>The data files built into the game (tracks, bicycles), read from the assembly's resources.</summary>
public static class EmbeddedData
{
    /// <summary>Every ".json" resource under <paramref name="prefix"/>: its name past the prefix and its text.</summary>
    public static List<(string FileName, string Text)> JsonFiles(string prefix)
    {
        var asm = typeof(EmbeddedData).Assembly;
        var files = new List<(string, string)>();
        foreach (var res in asm.GetManifestResourceNames())
        {
            if (!res.StartsWith(prefix, StringComparison.Ordinal) || !res.EndsWith(".json", StringComparison.Ordinal)) continue;
            using var stream = asm.GetManifestResourceStream(res);
            if (stream == null) continue;
            using var reader = new StreamReader(stream);
            files.Add((res.Substring(prefix.Length), reader.ReadToEnd()));
        }
        return files;
    }
}
