using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Chainring.Engine.Storage;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Window;

/// <summary>Ctrl+C, a kill and a closed terminal end the window as quitting does.</summary>
public class QuitSignalTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>Whether env can reset signals to their defaults for the program it runs (coreutils 8.31 on).</summary>
    private static readonly Lazy<bool> DefaultSignals = new(() =>
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("env") { ArgumentList = { "--default-signal=HUP", "true" }, RedirectStandardError = true })!;
            p.StandardError.ReadToEnd();
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    });

    [WindowTheory]
    [InlineData(2)]  // SIGINT
    [InlineData(15)] // SIGTERM
    [InlineData(1)]  // SIGHUP
    public void ASignalQuitsTheWindowAndSavesAsQuittingDoes(int signal)
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainring-signal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = VirtualDisplay.Start();
            // a suite started under nohup or as a background job hands its games SIGHUP and SIGINT ignored, and
            // the runtime keeps an ignored signal ignored: the game starts with the signals as a terminal gives them
            var psi = new ProcessStartInfo(DefaultSignals.Value ? "env" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
            if (DefaultSignals.Value) { psi.ArgumentList.Add("--default-signal=HUP,INT,TERM"); psi.ArgumentList.Add("dotnet"); }
            foreach (var a in new[] { GameProcess.GameDll, "--scene", "menu", "--data-dir", dir }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display.Name;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            var output = new StringBuilder();
            var menuUp = new ManualResetEventSlim();
            using var p = new Process { StartInfo = psi };
            void Line(string? s)
            {
                if (s == null) return;
                lock (output) output.AppendLine(s);
                if (s.Contains("Menu: ")) menuUp.Set();
            }
            p.OutputDataReceived += (_, e) => Line(e.Data);
            p.ErrorDataReceived += (_, e) => Line(e.Data);
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                Assert.True(menuUp.Wait(TimeSpan.FromSeconds(60)), "the menu did not open:\n" + output);
                Assert.Equal(0, kill(p.Id, signal));
                Assert.True(p.WaitForExit(30_000), "the game did not end on the signal:\n" + output);
                p.WaitForExit();
            }
            finally { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            string text;
            lock (output) text = output.ToString();
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{text}");
            Assert.Contains("received: quitting.", text);
            Assert.Contains("Quit requested.", text);
            // the store was written on the way out, and the folder is free for the next start
            using var store = new PreferenceStore(dir, PrefKeys.Rules());
            Assert.True(store.HasKey(PrefKeys.Currency));
            using var next = DataFolderLock.TryTake(dir, out var held);
            Assert.True(next != null, held);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
