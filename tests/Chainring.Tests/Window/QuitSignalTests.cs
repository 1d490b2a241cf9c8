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
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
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
