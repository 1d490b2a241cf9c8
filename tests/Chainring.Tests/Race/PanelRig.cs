using System.Numerics;
using Chainring.Content.Bicycles;
using Chainring.Content.Scenes;
using Chainring.Content.UI;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Host;
using Chainring.Game.Race;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;
using Chainring.Tests.Shell;

namespace Chainring.Tests.Race;

/// <summary>A host that only writes down what the game asked of it.</summary>
internal sealed class RecordingHost : IHostActivity
{
    public readonly List<string> Calls = new();
    public void Attach(HostBridge bridge) { }
    public void Call(string method) => Calls.Add(method);
    public void Call(string method, string objectName, string callbackName, string testValue) => Calls.Add(method);
}

/// <summary>
/// The race HUD and panels over the player's bicycle and three rivals, with a staged race whose state and ranks
/// the test sets, the game manager, and a host (recording, or the desktop one with its reward card). Leaving the
/// race loads the registered "PanelTrack" (restart) or the menu scene, both empty here.
/// </summary>
internal sealed class PanelRig : IDisposable
{
    public const string TrackName = "PanelTrack";
    public readonly Runtime Runtime = new Runtime(headless: true).Seeded();
    public readonly TempStore Store;
    public readonly ScriptedInput Keys = new();
    public readonly Scene Scene;
    public readonly RaceUI Ui;
    public readonly RaceFlowPanels Panels;
    public readonly StagedRace Race;
    public readonly GameManager Gm;
    public readonly RecordingHost? Host;
    public readonly DesktopHost? Desktop;
    public readonly RacerStatistics Player;
    public readonly RaceRanking Ranking;
    public readonly List<RacerStatistics> Rivals = new();

    public PanelRig(bool desktopHost = false, int rivals = 3, bool liveRanking = false)
    {
        Store = new TempStore(Runtime);
        Runtime.AddInputSource(Keys);
        IHostActivity host = desktopHost ? Desktop = new DesktopHost() : Host = new RecordingHost();
        HostBridge.Install(Runtime, host);
        Runtime.RegisterScene(TrackName, _ => { });
        Runtime.RegisterScene(MenuScene.Name, _ => { });
        Scene = Runtime.LoadSceneNow(TrackName);
        var bike = BicycleBuilder.Build(Scene, new Vector3(0, 1, 0), Quaternion.Identity, withStuntAndRider: true);
        bike.Body.IsKinematic = true;
        Player = bike.Root.AddComponent(new RacerStatistics { isPlayer = true, racerName = "You" });
        for (int i = 0; i < rivals; i++)
        {
            var n = Scene.CreateNode("Rival" + i);
            n.Position = new Vector3(5 * (i + 1), 0, 0);
            Rivals.Add(n.AddComponent(new RacerStatistics { racerName = "Racer " + (i + 1) }));
        }
        Ranking = Scene.CreateNode("Ranking").AddComponent<RaceRanking>();
        Ui = RaceHud.Build(Scene);
        Panels = RacePanels.Build(Scene, Ui, null);
        Race = StagedRace.Install(Scene);
        // the HUD counts the racers through the ranking (which then orders them itself)
        if (liveRanking) Ranking.Enabled = true;
        Gm = GameManager.instance!;
        Frame(30); // past the opening fade
        Host?.Calls.Clear();
    }

    public void Frame(int n = 1) => Runtime.RunFrames(n, 0.02f);
    public void Seconds(float s) => Runtime.RunSeconds(s, 0.02f);

    /// <summary>The player at <paramref name="rank"/> of four, everyone finished.</summary>
    public void Rank(int rank)
    {
        int next = 1;
        foreach (var r in Race.Racers)
        {
            int k;
            if (r == Player) k = rank;
            else
            {
                if (next == rank) next++;
                k = next++;
            }
            Race.Finish(r, k, 200f + k, 60f + k);
        }
    }

    /// <summary>Switches the staged race, then clears what the host was asked on the way.</summary>
    public void Stage(RaceState state, int rank = 2)
    {
        Rank(rank);
        if (state == RaceState.Complete) Race.completed = true;
        Race.Switch(state);
        Frame(2);
        Host?.Calls.Clear();
        Race.calls.Clear();
    }

    /// <summary>The button of that name on the open panel.</summary>
    public Button Button(string name)
    {
        foreach (var n in Scene.AllNodes())
            if (n.Name == name && n.ActiveInHierarchy && n.GetComponent<Button>() is { } b) return b;
        throw new InvalidOperationException($"no active button '{name}'");
    }

    public void Tap(KeyCode k)
    {
        Keys.Hold(k, true);
        Frame();
        Keys.Hold(k, false);
        Frame();
    }

    /// <summary>The race's yes-or-no question (restart, home).</summary>
    public ConfirmDialog? Confirm => Ui.pausePanel?.GetComponent<Game.Race.Panels.PausePanelHandler>()?.confirm;

    public int StoredCoins => Store.Store.GetInt(PrefKeys.Currency, 0);

    public void Dispose()
    {
        Runtime.Dispose();
        Store.Dispose();
    }
}
