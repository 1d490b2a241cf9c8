using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Race;
using Chainring.Game.Records;
using Chainring.Tests.Menu;
using Xunit;

namespace Chainring.Tests.Records;

/// <summary>The track screen's ghost option: stepped with its buttons, stored at once, and honest about what rides.</summary>
public class TrackScreenGhostTests
{
    private sealed class NoRuns : IGhostRuns
    {
        public readonly List<string> Asked = new();
        public GhostRunState PaceSetter(int track, RaceType type, out StoredGhost? lap) { Asked.Add("pace " + track + " " + type); lap = null; return GhostRunState.Preparing; }
        public GhostRunState Record(RaceRecord record, out StoredGhost? lap) { Asked.Add("record"); lap = null; return GhostRunState.Unavailable; }
        public GhostRunState Run(RaceRecord record, out SimulatedRun? run) { run = null; return GhostRunState.Unavailable; }
    }

    [Fact]
    public void The_ghost_option_steps_stores_at_once_and_says_what_rides_when_the_choice_has_nothing_behind_it()
    {
        using var rig = new SettingsRig(openSettings: false);
        var runs = new NoRuns();
        rig.Runtime.Services.Set<IGhostRuns>(runs);
        using (rig.Runtime.Enter()) rig.Menu.TrackSelect();
        var track = rig.Menu.menuTracks[0];
        track.raceType = RaceType.Circuit;
        rig.Frame(2);
        string Value() => rig.Scene.FindByName("GhostValue")!.GetComponent<Label>()!.Text;
        string Note() => rig.Scene.FindByName("GhostNote")!.GetComponent<Label>()!.Text;
        var plus = rig.Scene.FindByName("GhostPlus")!.GetComponent<Button>()!;
        var minus = rig.Scene.FindByName("GhostMinus")!.GetComponent<Button>()!;
        Button Plus() => plus;
        void Press(Button b) { b.onClick.Invoke(); rig.Frame(); }

        Assert.Equal("GHOST: OFF", Value());
        rig.Click(plus); // the mouse, as a player
        Assert.Equal("GHOST: YOUR BEST", Value());
        Assert.Equal("no best lap yet", Note());
        Assert.Equal("best", rig.Prefs.GetString(GhostChoice.CircuitKey, ""));
        Press(Plus());
        Assert.Equal("GHOST: LAST RUN", Value());
        Assert.Equal("no last run yet: your best instead", Note());
        Press(Plus());
        Assert.Equal("GHOST: PACE-SETTER", Value());
        // asking starts the pace-setter's run beside the menu; until it is ridden the line says so
        Assert.Equal("being ridden...", Note());
        Assert.Contains("pace 1 Circuit", runs.Asked);
        Press(Plus());
        Assert.Equal("GHOST: BOARD #1", Value());
        Assert.Equal("board empty here: your best instead", Note());
        Press(Plus()); // the end of an empty board
        Assert.Equal("GHOST: BOARD #1", Value());
        Assert.Equal("board1", rig.Prefs.GetString(GhostChoice.CircuitKey, ""));

        // a time trial keeps a choice of its own, and a drift race has no ghost at all
        track.raceType = RaceType.TimeTrial;
        rig.Frame(2);
        Assert.Equal("GHOST: YOUR BEST", Value());
        Press(minus);
        Assert.Equal("GHOST: YOUR BEST", Value());
        track.raceType = RaceType.Drift;
        rig.Frame(2);
        Assert.Equal("GHOST: OFF", Value());
        Assert.Equal("no ghost in this race", Note());
        Assert.False(Plus().Node.ActiveSelf);

        // the choice is kept with the race options: read back from the file
        rig.Prefs.Save();
        using var again = new PreferenceStore(rig.Prefs.Directory!);
        Assert.Equal(new GhostChoice(GhostPick.Board, 1), GhostChoice.Read(again, RaceType.Circuit));
    }
}
