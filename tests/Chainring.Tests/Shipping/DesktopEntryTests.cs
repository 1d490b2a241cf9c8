/*
 * Runs the release's shell launcher with --install-desktop-entry in a throwaway folder and checks
 * the desktop entry it writes. Install copies the release files together and starts the script
 * with XDG_DATA_HOME pointing below the test's own root, so the entry lands there. ExecPath then
 * undoes the escaping of the Exec line, so that its path can be compared with the real one. Each
 * test makes a root with a GUID in its name and deletes it at the end.
 */
using System.Diagnostics;
using System.Text;
using Xunit;

namespace Chainring.Tests.Shipping;

/// <summary>The release's "./chainring --install-desktop-entry": the entry it writes starts the game from where it lies.</summary>
public class DesktopEntryTests
{
    private static string Script()
    {
        // Climbs from the folder of the test binaries to the first one that holds Chainring.slnx;
        // above the file system's root Parent is null and the throw is reached.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Chainring.slnx"))) return Path.Combine(d.FullName, "scripts", "release");
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    private static (int Code, string Output) Install(string folder, string dataHome)
    {
        var release = Script();
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(release, "chainring.sh"), Path.Combine(folder, "chainring"), overwrite: true);
        File.Copy(Path.Combine(release, "chainring.desktop"), Path.Combine(folder, "chainring.desktop"), overwrite: true);
        // Just the first four bytes of a PNG, not a readable picture: the checks here never decode
        // it.
        File.WriteAllBytes(Path.Combine(folder, "chainring.png"), new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' });
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList hands over each argument as it is, so blanks, quotes and backslashes in the
        // folder name reach the script unchanged.
        psi.ArgumentList.Add(Path.Combine(folder, "chainring"));
        psi.ArgumentList.Add("--install-desktop-entry");
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(psi)!;
        // Both pipes are read before the wait: a script that fills a pipe nobody empties would
        // block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(20_000), "the script did not finish");
        p.WaitForExit();
        return (p.ExitCode, output.Result + err.Result);
    }

    /// <summary>The first argument of an Exec value, unescaped as a desktop reads it.</summary>
    private static string ExecPath(string value)
    {
        // Two layers are undone in turn. One backslash in a folder name stands as four in the
        // file: this pass folds them to two, the next to one. Only pairs are folded here, so the
        // backslash before an escaped quote is left for the second pass.
        var level1 = new StringBuilder();   // the value's own escapes
        for (int i = 0; i < value.Length; i++)
            if (value[i] == '\\' && i + 1 < value.Length && value[i + 1] == '\\') { level1.Append('\\'); i++; }
            else level1.Append(value[i]);
        var s = level1.ToString();
        Assert.StartsWith("\"", s);
        var arg = new StringBuilder();
        // Starts at 1, behind the opening quote. The backslash case has to come first, or an
        // escaped quote would be taken for the closing one.
        for (int i = 1; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length) { arg.Append(s[++i]); continue; }
            // A percent sign begins a field code, so a literal one is doubled: "100%% fun" reads
            // back as "100% fun".
            if (s[i] == '%' && i + 1 < s.Length && s[i + 1] == '%') { arg.Append('%'); i++; continue; }
            Assert.False(s[i] == '%', "an unescaped field code in Exec: " + value);
            // The closing quote must be the last character, which also proves that no further
            // argument follows the path.
            if (s[i] == '"') { Assert.Equal(s.Length - 1, i); return arg.ToString(); }
            arg.Append(s[i]);
        }
        throw new Xunit.Sdk.XunitException("Exec is not closed by a quote: " + value);
    }

    /// <summary>
    /// The names hold characters with a meaning of their own to a shell (blank, |, &amp;, $,
    /// backquote), to the entry format (%) or to both (quote, backslash).
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("a|b")]
    [InlineData("rock & roll")]
    [InlineData("100% fun")]
    [InlineData("quote\" back\\slash $dollar `tick`")]
    public void TheEntryStartsTheGameFromAFolderOfAnyName(string name)
    {
        var root = Path.Combine(Path.GetTempPath(), "chainring-desktop-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folder = Path.Combine(root, name);
            var data = Path.Combine(root, "data");
            // The data folder does not exist yet, so the script has to create it along with
            // "applications".
            var (code, output) = Install(folder, data);
            Assert.True(code == 0, output);
            var entry = Path.Combine(data, "applications", "chainring.desktop");
            var lines = File.ReadAllLines(entry);
            Assert.Equal("[Desktop Entry]", lines[0]);
            Assert.Contains("Name=Chainring", lines);
            var exec = Assert.Single(lines, l => l.StartsWith("Exec="));
            Assert.Equal(Path.Combine(folder, "chainring"), ExecPath(exec["Exec=".Length..]));
            Assert.Single(lines, l => l.StartsWith("Icon="));
            // No temporary file may stay beside the finished entry.
            Assert.Empty(Directory.GetFiles(Path.Combine(data, "applications"), "*.tmp*"));
        }
        finally { if (Directory.Exists(root)) Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void AnEntryThatCannotBeWrittenIsAFailureThatSaysWhere()
    {
        var root = Path.Combine(Path.GetTempPath(), "chainring-desktop-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            var blocker = Path.Combine(root, "not-a-folder");
            File.WriteAllText(blocker, "x"); // even root cannot make a folder under a file
            var (code, output) = Install(Path.Combine(root, "game"), Path.Combine(blocker, "share"));
            // Code and message are checked together: the script must neither report the failure
            // and exit with 0, nor claim success before failing.
            Assert.NotEqual(0, code);
            Assert.Contains("could not be installed", output);
            Assert.DoesNotContain("added to the application menu", output);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
