using System.Reflection;

namespace Chainring.Engine.Diagnostics;

/// <summary>Version and commit an assembly was built from (the commit is embedded at build time).</summary>
public sealed record BuildInfo(string Product, string Version, string Commit)
{
    public const string UnknownCommit = "unknown";

    public static BuildInfo Of(Assembly assembly, string product)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        var version = informational ?? assembly.GetName().Version?.ToString() ?? "0.0.0";
        int plus = version.IndexOf('+');
        if (plus >= 0) version = version[..plus]; // the SDK may append source metadata
        string commit = UnknownCommit;
        foreach (var m in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (m.Key == "Commit" && !string.IsNullOrWhiteSpace(m.Value)) commit = m.Value!;
        return new BuildInfo(product, version, commit);
    }

    /// <summary>"Chainring 0.1.0 (commit 1a2b3c4d5e6f)".</summary>
    public override string ToString() => $"{Product} {Version} (commit {Commit})";
}
