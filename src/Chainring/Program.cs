using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Engine.Platform;
using Chainring.Hosting;

namespace Chainring;

public static class Program
{
    public static int Main(string[] args)
    {
        var o = new WindowOptions();
        bool headless = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--headless": headless = true; break;
                case "--demo": break; // the demo scene is all there is for now
                case "--fullscreen": o.Fullscreen = true; break;
                case "--width": if (!TryInt(Next(), out o.Width)) return Usage($"--width needs a number"); break;
                case "--height": if (!TryInt(Next(), out o.Height)) return Usage($"--height needs a number"); break;
                case "--screenshot": o.ScreenshotPath = Next() ?? ""; if (o.ScreenshotPath.Length == 0) return Usage("--screenshot needs a path"); break;
                case "--screenshot-after":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.ScreenshotAfterSeconds) || o.ScreenshotAfterSeconds < 0f)
                        return Usage("--screenshot-after needs a number of seconds");
                    break;
                case "--data-dir": o.DataDir = Next(); if (o.DataDir == null) return Usage("--data-dir needs a folder"); break;
                default: return Usage($"unknown option {a}");
            }
        }
        if (headless)
        {
            var rt = new Runtime(headless: true);
            WindowEntry.BuildDemo(rt);
            rt.RunSeconds(3f);
            Console.WriteLine($"Headless demo ran {rt.Time.FrameCount} frames.");
            return 0;
        }
        return WindowEntry.Run(o, WindowEntry.BuildDemo);
    }

    private static bool TryInt(string? s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v > 0;

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"Chainring: {problem}");
        Console.Error.WriteLine("usage: Chainring [--headless] [--width N] [--height N] [--fullscreen] [--screenshot PATH] [--screenshot-after SECONDS] [--data-dir DIR]");
        return 64;
    }
}
