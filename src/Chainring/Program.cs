using System.Globalization;
using Chainring.Content;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Platform;
using Chainring.Game.Framework.AI;
using Chainring.Headless;
using Chainring.Hosting;

namespace Chainring;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Error);

    /// <summary>The whole command line; refusals go to <paramref name="err"/> (tests read them there).</summary>
    public static int Run(string[] args, TextWriter err)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (FormatException e) { return Refuse(err, e.Message); }
        if (o.Help) { Console.WriteLine(Options.HelpText); return 0; }
        if (o.Version) { Console.WriteLine(GameSession.Build); return 0; }
        if (o.WriteIcon != null) return GameIcon.WriteTo(o.WriteIcon);
        if (o.TrackNumber is int n)
        {
            var tracks = Content.Tracks.TrackCatalog.Embedded();
            if (!tracks.Contains(n)) return Refuse(err, $"there is no track {n}; tracks are {tracks.NumberList()}.");
            o.Track = tracks.Get(n).Definition;
        }
        int bicycles = Content.Bicycles.BicycleCatalog.Embedded().Count;
        if (o.Bicycle >= bicycles) return Refuse(err, $"there is no bicycle {o.Bicycle}; bicycles are 0 to {bicycles - 1}.");
        if (o.RecordCommand != null && RecordCommands.Check(o) is { } badRecord) return Refuse(err, badRecord);
        if (o.Verify != null)
        {
            // a proof needs no data folder: the re-run keeps its store in memory
            Log.Mute = true;
            return RecordCommands.Verify(o.Verify, Console.Out);
        }
        // refusals that need no data folder come first (so a bad command line never touches it)
        if (o.Headless && CheckHeadless(o) is { } bad) return Refuse(err, bad);
        if (!o.Headless && CheckWindowed(o) is { } badWindow) return Refuse(err, badWindow);
        if (o.DataDir == null && Environment.GetEnvironmentVariable(Engine.Storage.PreferenceStore.EnvironmentVariable) is { } envDir && HasControl(envDir))
            return Refuse(err, $"{Engine.Storage.PreferenceStore.EnvironmentVariable} '{Printable.Quote(envDir)}' holds a control character; set it to a folder name without one, or pass --data-dir DIR");
        ScriptedInput? input = null;
        if (o.InputFile != null)
        {
            try { input = InputScriptFile.Read(o.InputFile); }
            catch (InvalidDataException e) { return Refuse(err, $"cannot use input script '{Printable.Quote(o.InputFile)}': {e.Message}"); }
        }
        if (!o.Headless && o.RecordCommand == null && DisplayCheck.Problem() is { } noDisplay)
        {
            err.WriteLine(noDisplay);
            return 2;
        }
        // every refusal above comes before the session, so a refused start keeps the last real run's logs
        using var session = GameSession.Start(o.DataDir, o.LogLevel);
        if (session.LockProblem != null) return Refuse(err, session.FolderMessage);
        if (o.Headless && session.FolderProblem != null) return Refuse(err, session.FolderMessage);
        using var signals = QuitSignals.Listen(session);
        if (o.RecordCommand != null) return session.Guard(() => RecordCommands.Run(o, session.DataDir, err));
        return session.Guard(() => o.Headless ? RunHeadless(o, input, err, session) : GameHost.RunWindowed(o, session, input));
    }

    private static bool HasControl(string s)
    {
        foreach (char c in s) if (char.IsControl(c)) return true;
        return false;
    }

    /// <summary>Why the window options cannot run, or null.</summary>
    /// <remarks>The screenshot's writer is the window's own and says when it fails, after the shot.</remarks>
    private static string? CheckWindowed(Options o) => CheckOutputFile("--screenshot", o.ScreenshotPath, probeWrite: false);

    /// <summary>Why the headless options cannot run, or null.</summary>
    private static string? CheckHeadless(Options o)
    {
        if (o.Scenario == null) return "--headless needs --scenario NAME. Scenarios: " + ScenarioRegistry.Names;
        var entry = ScenarioRegistry.Find(o.Scenario);
        if (entry == null) return $"unknown scenario '{Printable.Quote(o.Scenario)}'. Scenarios: " + ScenarioRegistry.Names;
        if (o.InputFile != null && !entry.TakesInput) return $"the {entry.Name} scenario has no player to steer and does not take --input";
        // an option the run would ignore is refused, not dropped without a word
        foreach (var (option, wants, does) in UsedBy)
            if (o.Given.Contains(option) && Array.IndexOf(wants, entry.Name) < 0)
                return $"{option} {does}; the {entry.Name} scenario does not use it";
        if (o.Autopilot && entry.Name != AiRaceScenario.Name && entry.Name != RaceScenario.Name) return $"--autopilot needs a track: --scenario {AiRaceScenario.Name}, or the window's track scene";
        if (CheckOutputFile("--report", o.Report == "-" ? null : o.Report) is { } bad) return bad;
        if (CheckOutputFile("--save-record", o.SaveRecord) is { } badRecord) return badRecord;
        return CheckOutputFile("--record-input", o.RecordInput);
    }

    /// <summary>Options only some scenarios use (the window takes them all), and what each is for.</summary>
    private static readonly (string Option, string[] Scenarios, string Does)[] UsedBy =
    {
        ("--record-input", new[] { MonkeyScenario.Name }, "records the monkey's input"),
        ("--races", new[] { CareerScenario.Name }, "sets the career's races"),
        ("--save-record", new[] { RaceScenario.Name }, "writes a race's record"),
        ("--vehicle", Array.Empty<string>(), "picks the window's vehicle"),
        ("--screenshot", Array.Empty<string>(), "needs the window"),
        ("--screenshot-after", Array.Empty<string>(), "needs the window"),
        ("--host", Array.Empty<string>(), "chooses the window's host"),
        ("--fullscreen", Array.Empty<string>(), "needs the window"),
        ("--width", Array.Empty<string>(), "sizes the window"),
        ("--height", Array.Empty<string>(), "sizes the window"),
        ("--scene", Array.Empty<string>(), "picks the window's scene"),
        ("--demo", Array.Empty<string>(), "opens the window's test scene"),
        ("--control-scheme", Array.Empty<string>(), "sets the window's on-screen controls"),
    };

    private static int RunHeadless(Options o, ScriptedInput? input, TextWriter err, GameSession session)
    {
        int Refuse(string message) => Program.Refuse(err, message);
        var entry = ScenarioRegistry.Find(o.Scenario!)!;
        Log.Mute = ReportWriter.ToStdout(o.Report);
        object report;
        var ctx = new ScenarioContext { Options = o, Input = input };
        try { report = entry.Run(ctx); }
        catch (ScenarioRefusedException e) { return Refuse(e.Message); }
        int code = ReportWriter.Write(report, o.Report);
        if (code == 0 && ctx.FailedSaves > 0)
        {
            // the report is written, but progress was not kept: that is no success
            err.WriteLine($"chainring: {ctx.FailedSaves} save{(ctx.FailedSaves == 1 ? "" : "s")} of the progress failed (see the log); the data folder '{session.DataDir}' could not keep it.");
            return SaveFailedExitCode;
        }
        return code;
    }

    /// <summary>Exit code of a headless run whose report was written but whose progress could not be saved.</summary>
    public const int SaveFailedExitCode = 4;

    /// <summary>One line on stderr and exit code 2: what was wrong and where to look.</summary>
    internal static int Refuse(TextWriter err, string message)
    {
        err.WriteLine($"chainring: {message} (--help lists the options)");
        return 2;
    }

    /// <summary>
    /// Why a file cannot be written at <paramref name="path"/>, or null: checked before a long run, so a run is not
    /// thrown away at its end. A named pipe or socket is refused (writing would wait for a reader that may never
    /// come); a device (/dev/null, /dev/stdout) is taken as it is.
    /// </summary>
    internal static string? CheckOutputFile(string option, string? path, bool probeWrite = true)
    {
        if (path == null) return null;
        var full = Path.GetFullPath(path);
        var kind = Engine.Storage.SafeFile.KindOf(full);
        if (kind == Engine.Storage.SafeFile.Kind.Directory) return $"{option} '{Printable.Quote(path)}' is a folder; give a file name";
        if (kind is Engine.Storage.SafeFile.Kind.Fifo or Engine.Storage.SafeFile.Kind.Socket or Engine.Storage.SafeFile.Kind.LinkLoop or Engine.Storage.SafeFile.Kind.Other)
            return $"{option} '{Printable.Quote(path)}' is {Engine.Storage.SafeFile.Describe(kind)}; give a regular file";
        var dir = Path.GetDirectoryName(full);
        if (dir != null && !Directory.Exists(dir)) return $"{option} '{Printable.Quote(path)}': the folder '{Printable.Quote(dir)}' does not exist";
        if (!probeWrite || kind is Engine.Storage.SafeFile.Kind.CharacterDevice or Engine.Storage.SafeFile.Kind.BlockDevice) return null;
        try
        {
            // opened for writing as the run will, without changing what is there; a new file is removed again
            bool existed = kind == Engine.Storage.SafeFile.Kind.Regular;
            using (new FileStream(full, existed ? FileMode.Open : FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option} '{Printable.Quote(path)}' cannot be written ({e.Message.TrimEnd('.')})";
        }
    }
}

/// <summary>Command-line options.</summary>
public sealed class Options
{
    public bool Help, Headless, Fullscreen, Demo, Autopilot, Version;
    /// <summary>--autopilot: metres right (+) or left (−) of the centre line the autopilot rides.</summary>
    public float LineOffset;
    public LogLevel LogLevel = LogLevel.Info;
    /// <summary>Hidden release aid: save the game's icon as a PNG and quit.</summary>
    public string? WriteIcon;
    public string? Scenario, InputFile, Report, DataDir, Host;
    /// <summary>--record-input: where the monkey writes the input it played, for replaying with --input.</summary>
    public string? RecordInput;
    /// <summary>--save-record: where a headless race writes its record (for --verify and the boards).</summary>
    public string? SaveRecord;
    /// <summary>The record commands: --verify FILE, --import PATH (or none: the data folder's imports/ only),
    /// --board, --export FILE with --place K.</summary>
    public string? Verify, Import, Export;
    public bool Board;
    public int Place = 1;
    /// <summary>The record command given, or null.</summary>
    public string? RecordCommand => Verify != null ? "--verify" : Import != null || ImportInbox ? "--import" : Board ? "--board" : Export != null ? "--export" : null;
    public bool ImportInbox;
    public float? Seconds;
    /// <summary>--seed; headless runs use 0 without it, the window a fresh seed each start.</summary>
    public int? SeedOption;
    public int Seed => SeedOption ?? SeededRandom.DefaultSeed;
    public int Laps = 3;
    /// <summary>--races N: how many races the career scenario plays through the menu.</summary>
    public int Races = 3;
    /// <summary>--track N: the track to race on (window and ai-race); Meadow Loop when not given.</summary>
    public int? TrackNumber;
    /// <summary>--race-type and --opponents: the race the race scenario and the window start.</summary>
    public Game.Framework.RaceType? RaceType;
    public int? Opponents;
    /// <summary>--sprint: the autopilot holds the sprint on the straights.</summary>
    public bool Sprint;
    /// <summary>--sprint-well: the autopilot spends the sprint well (out of bends and up climbs, never running dry).</summary>
    public bool SprintWell;
    public Content.Tracks.TrackDefinition? Track;
    /// <summary>--bicycle N: the player's bicycle, 0 (the road bicycle) to the number of bicycles − 1.</summary>
    public int Bicycle;
    /// <summary>--control-scheme: the on-screen layout stored under "MobileControlType" (OneTouch, Basic, Wheel).</summary>
    public string? ControlScheme;
    /// <summary>--vehicle trike: the player drives the cargo trike (a car-type vehicle) instead of a bicycle.</summary>
    public bool Trike;
    public AiDifficulty Difficulty = AiDifficulty.Meduim;
    public int Width = 1280, Height = 720;
    /// <summary>--width or --height was given: that size wins over the stored one for this run.</summary>
    public bool SizeGiven;
    public string? ScreenshotPath;
    /// <summary>Hidden test aid: open a fixed rider picture ("rider" or "ragdoll") instead of the sandbox.</summary>
    public string? ShotScene;
    public float ScreenshotAfter = 3f;
    /// <summary>The scene the window opens on: "title" (the default: the title, then the menu), "track", "sandbox" or "demo".</summary>
    public string Scene = "title";
    /// <summary>--scene was given: then --autopilot, --track and --race-type do not pick the track scene.</summary>
    public bool SceneGiven;

    /// <summary>The scene to open: --track or --race-type alone open the track scene, as --scene track does.</summary>
    public string SceneName => Demo || Scene == "demo" ? DemoScene.Name : Scene == "sandbox" ? SandboxScene.Name
        : Scene == "track" || (!SceneGiven && (TrackNumber != null || RaceType != null || Autopilot)) ? TrackScene.Name
        : Scene == "menu" ? MenuScene.Name : TitleScene.Name;

    private const string HelpTemplate = """
        Chainring — a bicycle racing game.

        chainring [options]
          --width N --height N       window size (default 1280x720)
          --fullscreen               start in borderless fullscreen (F11 toggles)
          --scene S                  the scene to open: title (default: the title, then the menu), menu,
                                     track (the race of the stored options; --track and --race-type open
                                     it too), sandbox (the ride sandbox) or demo (the renderer's test scene)
          --demo                     the same as --scene demo
          --data-dir DIR             where progress, screenshots, logs and crash reports are kept
          --log-level L              debug, info (default), warning or error
          --version                  print the version and the commit it was built from
          --host none|desktop        who answers rewarded videos (default desktop)
          --screenshot FILE          save a screenshot after --screenshot-after seconds of game time, then quit
          --screenshot-after S       (default 3)
          --headless                 run without a window
          --scenario NAME            what to run headless, one of:
        {SCENARIOS}
          --autopilot                the player's bicycle rides itself (track scene; ai-race: the track race
                                     with the player on autopilot, reporting the player's laps)
          --line-offset M            --autopilot: ride M metres right (+) or left (-) of the centre line
          --track N                  the track to race on, 1 to the number of tracks (window, race and ai-race;
                                     default 1, Meadow Loop)
          --race-type T              window and race: Circuit, LapKnockout, TimeTrial, SpeedTrap, Checkpoints,
                                     Elimination or Drift (default Circuit)
          --opponents K              window and race: computer riders, 0 to 7 (default 7)
          --sprint                   race with --autopilot: hold the sprint on the straights
          --sprint-well              race with --autopilot: spend the sprint well (out of bends, never run dry)
          --bicycle N                the player's bicycle, 0 (road, default) to 6 (the e-bike Volt): window, race
                                     and sandbox rides
          --control-scheme S         on-screen controls in a race: OneTouch, Basic or Wheel (stored; T cycles them)
          --vehicle trike|bicycle    race the cargo trike (a car; steer it with the one-touch scheme) or a bicycle
          --laps N                   races: laps to race (default 3)
          --races N                  career: races to play through the menu (default 3)
          --difficulty D             races: Easy, Meduim (or Medium), Hard or Custom (default Meduim)
          --seconds N                simulated seconds (default per scenario)
          --seed N                   seed of every random choice (names, grid, lines, sky, delays)
          --input FILE               scripted input: lines "TIME key NAME down|up" or "TIME axis NAME VALUE"
                                     (at most 64 MB)
          --report -|FILE            write the run's JSON report to stdout (-, the default) or a file
          --record-input FILE        monkey: write the input it played, to replay with --input
          --save-record FILE         race: write the run's record (its options, seed, input, result and state hash)
          --verify FILE              re-simulate a record and say in one line whether its result and state hash
                                     hold (exit 0; 3 when they differ or it was edited, 5 from another game
                                     version that rides differently here, 6 when the file is damaged or truncated)
          --import [PATH]            re-simulate a record file (or a folder of them) and the data folder's
                                     imports/, and put each that holds on its track's board
          --board                    list the board of --track N, --race-type T and --laps N (the ten best runs)
          --export FILE              write a board entry (--place K, default 1) of --track, --race-type and
                                     --laps out
        """;

    /// <summary>
    /// The scenario lines come from the registry on each read, so a newly registered scenario shows
    /// up in the help without an edit to the template.
    /// </summary>
    public static string HelpText => HelpTemplate.Replace("{SCENARIOS}", ScenarioRegistry.HelpLines(new string(' ', 31)));

    /// <summary>Every option the command line gave, as written (checked against what the run uses).</summary>
    public readonly HashSet<string> Given = new(StringComparer.Ordinal);

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            o.Given.Add(a);
            string Next()
            {
                if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            string NextPath()
            {
                var v = Next();
                if (v.Trim().Length == 0) throw new FormatException($"{a} needs a file or folder name, got '{Printable.Quote(v)}'");
                foreach (char c in v)
                    if (char.IsControl(c)) throw new FormatException($"{a} '{Printable.Quote(v)}' holds a control character");
                return v;
            }
            int NextInt(int min, int max)
            {
                var v = Next();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    throw new FormatException($"{a} needs a whole number from {min} to {max}, got '{Printable.Quote(v)}'");
                return n;
            }
            float NextFloat(float min, float max)
            {
                var v = Next();
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n) || n < min || n > max)
                    throw new FormatException($"{a} needs a number from {min} to {max}, got '{Printable.Quote(v)}'");
                return n;
            }
            switch (a)
            {
                case "-h": case "--help": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--line-offset": o.LineOffset = NextFloat(-20f, 20f); break;
                case "--version": o.Version = true; break;
                case "--log-level":
                    {
                        var v = Next();
                        if (!Log.TryParseLevel(v, out o.LogLevel)) throw new FormatException($"--log-level needs debug, info, warning or error, got '{Printable.Quote(v)}'");
                        break;
                    }
                case "--write-icon": o.WriteIcon = NextPath(); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--demo": o.Demo = true; o.Scene = "demo"; break;
                case "--scene":
                    {
                        var v = Next().ToLowerInvariant();
                        if (v is not ("title" or "menu" or "track" or "sandbox" or "demo")) throw new FormatException($"--scene needs title, menu, track, sandbox or demo, got '{Printable.Quote(v)}'");
                        o.Scene = v;
                        o.SceneGiven = true;
                        o.Demo = v == "demo";
                        break;
                    }
                case "--scenario": o.Scenario = Next(); break;
                case "--seconds": o.Seconds = NextFloat(0.02f, 36000f); break;
                case "--laps": o.Laps = NextInt(1, 50); break;
                case "--races": o.Races = NextInt(1, 100); break;
                case "--track": o.TrackNumber = NextInt(1, 999); break;
                case "--race-type":
                    {
                        var v = Next();
                        o.RaceType = Game.Race.DataLoader.ParseRaceType(v)
                            ?? throw new FormatException($"--race-type needs Circuit, LapKnockout, TimeTrial, SpeedTrap, Checkpoints, Elimination or Drift, got '{Printable.Quote(v)}'");
                        break;
                    }
                case "--opponents": o.Opponents = NextInt(0, 7); break;
                case "--sprint": o.Sprint = true; break;
                case "--sprint-well": o.SprintWell = true; break;
                case "--bicycle": o.Bicycle = NextInt(0, 999); break;
                case "--vehicle":
                    {
                        var v = Next();
                        if (string.Equals(v, Content.Vehicles.TrikeBuilder.Option, StringComparison.OrdinalIgnoreCase)) o.Trike = true;
                        else if (!string.Equals(v, "bicycle", StringComparison.OrdinalIgnoreCase))
                            throw new FormatException($"--vehicle needs trike or bicycle, got '{Printable.Quote(v)}'");
                        break;
                    }
                case "--control-scheme":
                    {
                        var v = Next();
                        o.ControlScheme = Array.Find(Game.Input.CarControlHandler.Schemes, x => string.Equals(x, v, StringComparison.OrdinalIgnoreCase))
                            ?? throw new FormatException($"--control-scheme needs OneTouch, Basic or Wheel, got '{Printable.Quote(v)}'");
                        break;
                    }
                case "--difficulty":
                    {
                        var v = Next();
                        if (!TryParseDifficulty(v, out o.Difficulty))
                            throw new FormatException($"--difficulty needs Easy, Meduim (or Medium), Hard or Custom, got '{Printable.Quote(v)}'");
                        break;
                    }
                case "--seed": o.SeedOption = NextInt(int.MinValue, int.MaxValue); break;
                case "--input": o.InputFile = NextPath(); break;
                case "--report": o.Report = NextPath(); break;
                case "--record-input": o.RecordInput = NextPath(); break;
                case "--save-record": o.SaveRecord = NextPath(); break;
                case "--verify": o.Verify = NextPath(); break;
                case "--import":
                    // a path is optional: without one only the data folder's imports/ is read
                    if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.Import = NextPath();
                    else o.ImportInbox = true;
                    break;
                case "--board": o.Board = true; break;
                case "--export": o.Export = NextPath(); break;
                case "--place": o.Place = NextInt(1, Game.Records.RecordBoard.Size); break;
                case "--data-dir": o.DataDir = NextPath(); break;
                case "--host":
                    o.Host = Next();
                    if (o.Host is not (Game.Host.HostFactory.None or Game.Host.HostFactory.Desktop))
                        throw new FormatException($"--host needs {Game.Host.HostFactory.None} or {Game.Host.HostFactory.Desktop}, got '{Printable.Quote(o.Host)}'");
                    break;
                case "--width": o.Width = NextInt(320, 7680); o.SizeGiven = true; break;
                case "--height": o.Height = NextInt(240, 4320); o.SizeGiven = true; break;
                case "--screenshot": o.ScreenshotPath = NextPath(); break;
                case "--screenshot-after": o.ScreenshotAfter = NextFloat(0f, 3600f); break;
                case "--shot-scene":
                    o.ShotScene = Next();
                    if (!Content.Scenes.ShotScene.IsMode(o.ShotScene)) throw new FormatException($"--shot-scene needs rider, ragdoll, a panel ({string.Join(", ", Content.Scenes.PanelShots.Modes)}) or {string.Join(" or ", Content.Scenes.SettingsShot.Modes)}, got '{Printable.Quote(o.ShotScene)}'");
                    break;
                default: throw new FormatException($"unknown option '{Printable.Quote(a)}'");
            }
        }
        return o;
    }

    /// <summary>A difficulty by name, any case; "Medium" is the stored "Meduim".</summary>
    public static bool TryParseDifficulty(string s, out AiDifficulty d)
    {
        // Handled apart because no enum member is spelt this way, so the loop below would not find
        // it.
        if (string.Equals(s, "Medium", StringComparison.OrdinalIgnoreCase)) { d = AiDifficulty.Meduim; return true; }
        // Compares names one by one instead of using Enum.TryParse, which would also accept digits
        // such as "1" as a difficulty.
        foreach (var v in Enum.GetValues<AiDifficulty>())
            if (string.Equals(v.ToString(), s, StringComparison.OrdinalIgnoreCase)) { d = v; return true; }
        d = AiDifficulty.Meduim;
        return false;
    }
}
