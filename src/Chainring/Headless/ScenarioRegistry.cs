using Chainring.Engine.Input;

namespace Chainring.Headless;

/// <summary>What a headless run is given: the parsed options, the seed and the scripted input (if the scenario takes one).</summary>
public sealed class ScenarioContext
{
    public required Options Options { get; init; }
    public int Seed => Options.Seed;
    public float? Seconds => Options.Seconds;
    /// <summary>The --input script; always null for a scenario that does not take input.</summary>
    public ScriptedInput? Input { get; init; }
    /// <summary>Saves of the player's progress that failed during the run (set by the scenario; a failure exits non-zero).</summary>
    public int FailedSaves { get; set; }
}

/// <summary>
/// One headless scenario: its name, a line for --help, whether it takes --input, and the run, which returns the
/// report object (serialised as it is by <see cref="ReportWriter"/>). A scenario that cannot start says why by
/// throwing <see cref="ScenarioRefusedException"/>.
/// </summary>
public sealed record ScenarioEntry(string Name, string Summary, bool TakesInput, Func<ScenarioContext, object> Run);

/// <summary>A scenario refused its options (exit 2 with the message).</summary>
public sealed class ScenarioRefusedException(string message) : Exception(message);

/// <summary>
/// Every headless scenario, in the order --help lists them. The help text, the unknown-scenario message and
/// the README's list all come from here: adding a scenario is adding one entry.
/// </summary>
public static class ScenarioRegistry
{
    public static readonly IReadOnlyList<ScenarioEntry> All = Build();

    private static List<ScenarioEntry> Build()
    {
        var list = new List<ScenarioEntry>();
        foreach (var ride in Scenario.All)
        {
            var sc = ride;
            list.Add(new ScenarioEntry(sc.Name, "sandbox ride: " + sc.Summary, TakesInput: true,
                ctx => ScenarioRunner.Run(sc, ctx.Seconds ?? sc.DefaultSeconds, ctx.Seed, ctx.Input, Content.Bicycles.BicycleCatalog.Embedded().Get(ctx.Options.Bicycle).Tuning)));
        }
        list.Add(new ScenarioEntry(AiRaceScenario.Name, "the track scene, every bicycle (the player's on the autopilot) ridden by the computer, races --laps laps at --difficulty", TakesInput: false,
            AiRaceScenario.Run));
        list.Add(new ScenarioEntry(RaceScenario.Name, "a race through the race manager: --track, --race-type, --opponents, --laps, --difficulty, --seed, --autopilot (--sprint), or --input riding the player's bicycle; --save-record FILE writes the run's record", TakesInput: true,
            RaceScenario.Run));
        list.Add(new ScenarioEntry(CareerScenario.Name, "a whole game without a window: the title, then --races N races (default 3) through the menu, which buys what the coins allow and starts each race (the player on the autopilot); reports balance, unlocks and best laps after each and checks the store's file (--data-dir, else a temporary folder)", TakesInput: false,
            CareerScenario.Run));
        list.Add(new ScenarioEntry(ReplayScenario.Name, "records a computer race for --seconds (default 30), plays it back and reports how closely the playback follows it", TakesInput: false,
            ctx => ReplayScenario.Run(ctx.Seconds ?? 30f, seed: ctx.Seed)));
        list.Add(new ScenarioEntry(RaceFlowExplorer.ScenarioName, "walks the race flow of the track scene breadth first, every race type (or --race-type) to depth 5: every key, button, crash, knock-out, finish and late host callback, checking after each step that the race never sticks, the panels match the state, the result shows the place, coins move only by the rules, resume restores the state before the pause, and camera and input come back; reports coverage and the shortest sequence to each broken rule", TakesInput: false,
            RaceFlowExplorer.RunScenario));
        list.Add(new ScenarioEntry(MonkeyScenario.Name, "the soak: every key and button pressed at random on the track and in the sandbox by turns; reports faults, non-finite poses, errors, coins and heap growth (--input plays a recorded soak)", TakesInput: true,
            MonkeyScenario.Run));
        return list;
    }

    public static ScenarioEntry? Find(string name)
    {
        foreach (var e in All) if (e.Name == name) return e;
        return null;
    }

    public static string Names => string.Join(", ", All.Select(e => e.Name));

    /// <summary>The scenario lines of --help, indented to sit under the option.</summary>
    public static string HelpLines(string indent)
    {
        int width = All.Max(e => e.Name.Length);
        return string.Join("\n", All.Select(e => indent + e.Name.PadRight(width + 2) + e.Summary + (e.TakesInput ? "" : " (no --input)")));
    }
}
