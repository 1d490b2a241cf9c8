namespace Chainring.Tests;

/// <summary>The repository's folder (the one holding Chainring.slnx above the test binaries), for tests that read sources or scripts.</summary>
public static class RepoRoot
{
    private static readonly Lazy<string> Found = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Chainring.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Chainring.slnx not found above the test binaries " + AppContext.BaseDirectory);
    });

    public static string Folder => Found.Value;
}
