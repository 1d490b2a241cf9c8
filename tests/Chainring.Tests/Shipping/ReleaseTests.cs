/*
 * Builds the Linux release with the repository's publish script, unpacks it and starts it in an
 * environment without the .NET SDK. Run starts each outside program and returns its exit code and
 * output, which the asserts show on failure. The steps depend on their order: publish, unpack,
 * inspect the files, build a bare PATH, then launch. Everything they write for the test goes below
 * one work folder, which is deleted at the end.
 */
using System.Diagnostics;
using System.Text;
using Chainring.Tests.Window;
using Xunit;

namespace Chainring.Tests.Shipping;

/// <summary>
/// The release a player downloads. Slow (it publishes the game, ~15 s): one test, in the "Release" category
/// (leave it out with --filter "Category!=Release").
/// </summary>
public class ReleaseTests
{
    /// <summary>
    /// Standard output and errors are merged line by line as they arrive. adjust runs after the
    /// defaults and arguments are set, so it can override them or clear the environment.
    /// </summary>
    private static (int Code, string Output) Run(string file, string dir, Action<ProcessStartInfo>? adjust, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        adjust?.Invoke(psi);
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        // The two handlers can run at the same time on different threads and StringBuilder is not
        // thread-safe, hence the lock. A null Data only marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            // The whole tree is killed because the script's own children, such as a running build,
            // would otherwise go on after the test failed.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{file} did not finish within {timeout}:\n{output}");
        }
        // The timed wait can return before the last lines have been delivered; the wait without a
        // limit also waits for both streams to end.
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }

    [Fact]
    [Trait("Category", "Release")]
    public void TheLinuxTarballHoldsTheGameAndStartsWithoutTheSdk()
    {
        // Fails on other systems instead of skipping; the category filter is the way to leave this
        // test out.
        Assert.True(OperatingSystem.IsLinux(), "the release tests unpack and run the linux-x64 build");
        var root = RepoRoot.Folder;
        var work = Path.Combine(Path.GetTempPath(), $"chainring-release-{Guid.NewGuid():N}");
        var dist = Path.Combine(work, "dist");
        var unpacked = Path.Combine(work, "unpacked");
        Directory.CreateDirectory(unpacked);
        try
        {
            // The script takes its target platform and output folder from the environment. With
            // one platform in a new folder, exactly one tarball must come out.
            var pub = Run("bash", root, psi => { psi.Environment["RIDS"] = "linux-x64"; psi.Environment["OUT"] = dist; },
                TimeSpan.FromMinutes(8), Path.Combine(root, "scripts", "publish.sh"));
            Assert.True(pub.Code == 0, "publish failed:\n" + pub.Output);
            var tarball = Assert.Single(Directory.GetFiles(dist, "chainring-*-linux-x64.tar.gz"));
            var untar = Run("tar", work, null, TimeSpan.FromMinutes(2), "-xzf", tarball, "-C", unpacked);
            Assert.True(untar.Code == 0, untar.Output);
            // The archive must hold one top folder, so unpacking does not scatter files. Its name
            // is read from disk, not assumed.
            var top = Assert.Single(Directory.GetDirectories(unpacked));

            var launcher = Path.Combine(top, "chainring");
            // The execute bit has to survive both packing and unpacking, or the player could not
            // start the launcher directly.
            if (OperatingSystem.IsLinux()) Assert.True(File.GetUnixFileMode(launcher).HasFlag(UnixFileMode.UserExecute), "the launcher is not executable");
            Assert.True(File.Exists(Path.Combine(top, "README.md")));
            var licences = File.ReadAllText(Path.Combine(top, "THIRD-PARTY-LICENSES.txt"));
            foreach (var part in new[] { "raylib", "Raylib-cs", "Jitter2", ".NET runtime", "Permission is hereby granted" })
                Assert.Contains(part, licences);
            var desktop = File.ReadAllText(Path.Combine(top, "chainring.desktop"));
            Assert.Contains("Name=Chainring", desktop);
            Assert.Contains("Categories=Game;SportsGame;", desktop);
            Assert.Contains("Icon=chainring", desktop);
            var icon = PngReader.Read(Path.Combine(top, "chainring.png"));
            // More than three colours rules out a blank or single-coloured picture.
            Assert.True(icon.Width >= 64 && icon.DistinctColours() > 3);

            // no SDK, no dotnet on the PATH: only what the launcher itself needs
            var bin = Path.Combine(work, "bin");
            Directory.CreateDirectory(bin);
            // Links to just these three tools make up the whole PATH, so a launcher that begins to
            // use another outside program fails here until it is added.
            foreach (var tool in new[] { "sh", "readlink", "dirname" })
                File.CreateSymbolicLink(Path.Combine(bin, tool), FindTool(tool));
            var data = Path.Combine(work, "data");
            void Bare(ProcessStartInfo psi)
            {
                // Clearing comes first: inherited variables such as DOTNET_ROOT could lead the
                // game to an installed runtime and hide a missing one in the release.
                psi.Environment.Clear();
                psi.Environment["PATH"] = bin;
                psi.Environment["HOME"] = work;
                psi.Environment["CHAINRING_DATA_DIR"] = data;
            }
            // Checks the setup itself: if dotnet could still be found, the launches below would
            // prove nothing.
            var which = Run(Path.Combine(bin, "sh"), work, Bare, TimeSpan.FromSeconds(20), "-c", "command -v dotnet || echo none");
            Assert.Equal("none", which.Output.Trim());

            var ride = Run(launcher, work, Bare, TimeSpan.FromMinutes(1), "--headless", "--scenario", "ride-straight", "--seconds", "1");
            Assert.True(ride.Code == 0, $"exit {ride.Code}:\n{ride.Output}");
            // the run's report: one line of JSON
            Assert.Contains("\"scenario\":\"ride-straight\"", ride.Output);
            // The comma closes the number, so 10 or 1.5 would not match.
            Assert.Contains("\"simSeconds\":1,", ride.Output);
            var version = Run(launcher, work, Bare, TimeSpan.FromSeconds(30), "--version");
            // Matches for example "Chainring 1.2.3 (commit abcdef1)"; "unknown" is accepted in
            // place of a commit hash.
            Assert.Matches(@"^Chainring \d+\.\d+\.\d+ \(commit ([0-9a-f]{7,40}|unknown)\)\s*$", version.Output);
            // Shows that the game kept to CHAINRING_DATA_DIR and wrote its log there.
            Assert.True(File.Exists(Path.Combine(data, "logs", "chainring.log")));
        }
        finally { Directory.Delete(work, recursive: true); }
    }

    private static string FindTool(string name)
    {
        // Searches fixed folders, not the PATH, and takes the first match; a missing tool stops
        // the test with its name.
        foreach (var dir in new[] { "/usr/bin", "/bin", "/usr/local/bin" })
            if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        throw new InvalidOperationException(name + " not found");
    }
}
