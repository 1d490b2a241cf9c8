using System.Globalization;
using Chainring.content;
using Chainring.content.scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Platform;
using Chainring.Headless;
using Chainring.Hosting;

namespace Chainring;

public static class Program
{
    public static int Main(string[] args)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"chainring: {e.Message}");
            Console.Error.WriteLine("Run with --help for the options.");
            return 2;
        }
        if (o.Help) { Console.WriteLine(Options.HelpText); return 0; }
        if (o.Version) { Console.WriteLine(GameSession.Build); return 0; }
        if (o.WriteIcon != null) return GameIcon.WriteTo(o.WriteIcon);
        using var session = GameSession.Start(o.DataDir, o.LogLevel);
        if (o.Headless && session.FolderProblem != null)
        {
            Console.Error.WriteLine("chainring: " + session.FolderMessage);
            return 2;
        }
        return session.Guard(() => o.Headless ? RunHeadless(o) : GameHost.RunWindowed(o, session));
    }

    private static int RunHeadless(Options o)
    {
        if (o.Scenario == null)
        {
            Console.Error.WriteLine("chainring: --headless needs --scenario NAME. Scenarios: " + string.Join(", ", Scenario.All.Select(s => s.Name)) + ", " + AiRaceScenario.Name + ", " + ReplayScenario.Name);
            return 2;
        }
        if (o.Autopilot && o.Scenario != AiRaceScenario.Name && o.Scenario != RaceScenario.Name) { Console.Error.WriteLine($"chainring: --autopilot needs a track: --scenario {AiRaceScenario.Name}, or the window's track scene"); return 2; }
        if (o.Scenario == AiRaceScenario.Name) return RunAiRace(o);
        if (o.Scenario == RaceScenario.Name) return RunRace(o);
        if (o.Scenario == ReplayScenario.Name) return RunReplay(o);
        var sc = Scenario.Find(o.Scenario);
        if (sc == null)
        {
            Console.Error.WriteLine($"chainring: unknown scenario '{o.Scenario}'. Scenarios: " + string.Join(", ", Scenario.All.Select(s => s.Name)));
            return 2;
        }
        ScriptedInput? extra = null;
        if (o.InputFile != null)
        {
            try { extra = ScriptedInput.Parse(File.ReadAllText(o.InputFile)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"chainring: cannot use input script '{o.InputFile}': {e.Message}");
                return 2;
            }
        }
        Log.Mute = o.Report == "-";
        var report = ScenarioRunner.Run(sc, o.Seconds ?? sc.DefaultSeconds, o.Seed, extra);
        var json = ScenarioRunner.ToJson(report);
        if (o.Report == "-") Console.WriteLine(json);
        else if (o.Report != null)
        {
            try { File.WriteAllText(o.Report, json + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"chainring: cannot write report '{o.Report}': {e.Message}");
                return 2;
            }
        }
        else Console.WriteLine($"{sc.Name}: {report.simSeconds:0.0} s simulated in {report.wallSeconds:0.00} s, max {report.maxSpeedKmh:0.0} km/h, {report.distanceM:0.0} m, crashed: {report.crashed}");
        return 0;
    }

    private static int RunReplay(Options o)
    {
        Log.Mute = true;
        var report = ReplayScenario.Run(o.Seconds ?? 30f);
        return WriteReport(o, ReplayScenario.ToJson(report));
    }

    private static int WriteReport(Options o, string json)
    {
        if (o.Report != null && o.Report != "-")
        {
            try { File.WriteAllText(o.Report, json + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"chainring: cannot write report '{o.Report}': {e.Message}");
                return 2;
            }
        }
        else Console.WriteLine(json);
        return 0;
    }

    private static int RunRace(Options o)
    {
        var bad = RaceScenario.Validate(o.Track ?? 1, o.RaceType ?? "Circuit", o.Opponents ?? 7, o.Laps, o.Difficulty, out var ro);
        if (bad != null)
        {
            Console.Error.WriteLine("chainring: " + bad);
            return 2;
        }
        ro.Seed = o.Seed;
        ro.Autopilot = o.Autopilot;
        ro.Sprint = o.Sprint;
        if (o.Seconds is { } cap) ro.MaxSeconds = cap;
        Log.Mute = Environment.GetEnvironmentVariable("CHAINRING_RACE_LOG") != "1";
        return WriteReport(o, RaceScenario.ToJson(RaceScenario.Run(ro)));
    }

    private static int RunAiRace(Options o)
    {
        if (!AiRaceScenario.TryParseDifficulty(o.Difficulty, out var difficulty))
        {
            Console.Error.WriteLine($"chainring: unknown difficulty '{o.Difficulty}'. Difficulties: Easy, Meduim, Hard, Custom");
            return 2;
        }
        Log.Mute = true;
        if (o.Laps < 1 || o.Laps > 50)
        {
            Console.Error.WriteLine($"chainring: --laps needs a whole number from 1 to 50, got '{o.Laps}'");
            return 2;
        }
        if (o.Autopilot) return WriteReport(o, AutopilotRace.ToJson(AutopilotRace.Run(o.Laps, difficulty, o.Seconds, o.LineOffset)));
        var report = AiRaceScenario.Run(o.Laps, difficulty, o.Seconds);
        var json = AiRaceScenario.ToJson(report);
        if (o.Report != null && o.Report != "-")
        {
            try { File.WriteAllText(o.Report, json + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"chainring: cannot write report '{o.Report}': {e.Message}");
                return 2;
            }
        }
        else Console.WriteLine(json);
        return 0;
    }
}

/// <summary>Command-line options.</summary>
public sealed class Options
{
    public bool Help, Headless, Fullscreen, Demo, Autopilot, Version;
    /// <summary>--autopilot in a race: hold the sprint on straights.</summary>
    public bool Sprint;
    /// <summary>--autopilot: metres right (+) or left (−) of the centre line the autopilot rides.</summary>
    public float LineOffset;
    public LogLevel LogLevel = LogLevel.Info;
    /// <summary>Hidden release aid: save the game's icon as a PNG and quit.</summary>
    public string? WriteIcon;
    public string? Scenario, InputFile, Report, DataDir, Host;
    public float? Seconds;
    public int Seed;
    public int Laps = 3;
    /// <summary>Race options given on the command line (checked by the race scenario and the window).</summary>
    public int? Track, Opponents;
    public string? RaceType;
    public string Difficulty = "Meduim";
    public int Width = 1280, Height = 720;
    public string? ScreenshotPath;
    /// <summary>Hidden test aid: open a fixed rider picture ("rider" or "ragdoll") instead of the sandbox.</summary>
    public string? ShotScene;
    public float ScreenshotAfter = 3f;
    /// <summary>The scene the window opens on: "track" (default), "sandbox" or "demo".</summary>
    public string Scene = "track";

    public string SceneName => Demo || Scene == "demo" ? DemoScene.Name : Scene == "sandbox" ? SandboxScene.Name : TrackScene.Name;

    public const string HelpText = """
        Chainring — a bicycle racing game.

        chainring [options]
          --width N --height N       window size (default 1280x720)
          --fullscreen               start in borderless fullscreen (F11 toggles)
          --scene track|sandbox|demo the scene to open: the race on Meadow Loop (default), the ride
                                     sandbox, or the renderer's test scene
          --demo                     the same as --scene demo
          --data-dir DIR             where progress, screenshots, logs and crash reports are kept
          --log-level L              debug, info (default), warning or error
          --version                  print the version and the commit it was built from
          --host none|desktop        who answers rewarded videos (default desktop)
          --screenshot FILE          save a screenshot after --screenshot-after seconds, then quit
          --screenshot-after S       (default 3)
          --headless                 run without a window
          --scenario NAME            headless ride: ride-straight, ride-sprint, ride-circle, circle-15,
                                     brake-stop, tip-over, slope-hold; ai-race (computer field on Meadow Loop);
                                     or replay (records a race for --seconds, default 30, plays it back and
                                     reports how closely the playback follows the recording)
          --scenario race            a race through the race manager; with --track N (1..), --race-type T
                                     (Circuit, LapKnockout, TimeTrial, SpeedTrap, Checkpoints, Elimination,
                                     Drift), --opponents K, --laps L, --difficulty D, --seed S, --autopilot
          --track N --race-type T    in the window: start that race (also --opponents, --laps, --difficulty)
          --autopilot                the player's bicycle rides itself (track scene; ai-race: the track race
                                     with the player on autopilot, reporting the player's laps)
          --line-offset M            --autopilot: ride M metres right (+) or left (-) of the centre line
          --sprint                   --autopilot in a race: hold the sprint on the straights
          --laps N                   ai-race and race: laps to race (default 3)
          --difficulty D             ai-race: Easy, Meduim, Hard or Custom (default Meduim)
          --seconds N                simulated seconds (default per scenario)
          --seed N                   random seed
          --input FILE               scripted input: lines "TIME key NAME down|up" or "TIME axis NAME VALUE"
          --report -|FILE            write the ride's JSON report to stdout (-) or a file
        """;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            int NextInt(int min, int max)
            {
                var v = Next();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    throw new FormatException($"{a} needs a whole number from {min} to {max}, got '{v}'");
                return n;
            }
            float NextFloat(float min, float max)
            {
                var v = Next();
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n) || n < min || n > max)
                    throw new FormatException($"{a} needs a number from {min} to {max}, got '{v}'");
                return n;
            }
            switch (a)
            {
                case "-h": case "--help": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--sprint": o.Sprint = true; break;
                case "--line-offset": o.LineOffset = NextFloat(-20f, 20f); break;
                case "--version": o.Version = true; break;
                case "--log-level":
                    {
                        var v = Next();
                        if (!Log.TryParseLevel(v, out o.LogLevel)) throw new FormatException($"--log-level needs debug, info, warning or error, got '{v}'");
                        break;
                    }
                case "--write-icon": o.WriteIcon = Next(); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--demo": o.Demo = true; o.Scene = "demo"; break;
                case "--scene":
                    {
                        var v = Next().ToLowerInvariant();
                        if (v is not ("track" or "sandbox" or "demo")) throw new FormatException($"--scene needs track, sandbox or demo, got '{v}'");
                        o.Scene = v;
                        o.Demo = v == "demo";
                        break;
                    }
                case "--scenario": o.Scenario = Next(); break;
                case "--seconds": o.Seconds = NextFloat(0.02f, 36000f); break;
                case "--laps": o.Laps = NextInt(int.MinValue, int.MaxValue); break;
                case "--track": o.Track = NextInt(int.MinValue, int.MaxValue); break;
                case "--race-type": o.RaceType = Next(); break;
                case "--opponents": o.Opponents = NextInt(int.MinValue, int.MaxValue); break;
                case "--difficulty": o.Difficulty = Next(); break;
                case "--seed": o.Seed = NextInt(int.MinValue, int.MaxValue); break;
                case "--input": o.InputFile = Next(); break;
                case "--report": o.Report = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--host": o.Host = Next(); break;
                case "--width": o.Width = NextInt(320, 7680); break;
                case "--height": o.Height = NextInt(240, 4320); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--screenshot-after": o.ScreenshotAfter = NextFloat(0f, 3600f); break;
                case "--shot-scene":
                    o.ShotScene = Next();
                    if (!content.scenes.ShotScene.IsMode(o.ShotScene)) throw new FormatException($"--shot-scene needs rider or ragdoll, got '{o.ShotScene}'");
                    break;
                default: throw new FormatException($"unknown option '{a}'");
            }
        }
        return o;
    }
}
