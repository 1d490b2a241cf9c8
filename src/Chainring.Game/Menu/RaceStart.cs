using System.Collections;
using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Engine.UI;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>The race start: the options of the race handed to the track scene through the store, then the track loaded behind a loading screen.</summary>
public sealed class RaceStart : MenuScreen
{
    public const string LoadingLogLine = "Loading..";

    /// <summary>The loading bar: its fill follows the load.</summary>
    public Image? loadingBar;
    public Label? loadingText;
    public SceneLoadOperation? @async;

    public void Play()
    {
        var m = Menu;
        var tracks = m.menuTracks;
        if (tracks.Count == 0 || m.menuVehicles.Count == 0) { m.ShowNotice(Tx("menu.notice.nothing")); return; }
        m.trackIndex = Math.Clamp(m.trackIndex, 0, tracks.Count - 1);
        var track = tracks[m.trackIndex];
        if (!track.unlocked)
        {
            // a locked track is never raced for free: its screen with its buy button instead
            m.SetState(State.TrackSelect);
            m.ShowNotice(TxFormat("menu.notice.locked", track.name, track.price.ToString("N0", CultureInfo.InvariantCulture)));
            return;
        }
        HostBridge.Call(HostCalls.ShowStart);
        m.SetState(State.Loading);
        var store = Store;
        store.SetString(PrefKeys.PlayerVehicle, RacedVehicle().resourceName);
        store.SetString(PrefKeys.RaceType, track.raceType.ToString());
        store.SetString(PrefKeys.AiDifficulty, track.aiDifficulty.ToString());
        store.SetInt(PrefKeys.Opponents, track.aiCount);
        store.SetInt(PrefKeys.Laps, track.laps);
        store.SetFloat(PrefKeys.TrackInitialTime, track.InitialTime);
        for (int i = 0; i < 3; i++) store.SetInt(PrefKeys.RewardPos(i), i < track.Rewards.Count ? track.Rewards[i].currency : 0);
        if (m.trackIndex + 1 < tracks.Count)
        {
            store.SetString(PrefKeys.TrackToUnlock, tracks[m.trackIndex + 1].name);
            store.SetInt(PrefKeys.Unlocked, m.trackIndex + 1);
        }
        GameStore.SaveNow(store);
        StartSequence(LoadScene());
    }

    /// <summary>The shown bicycle when it is the player's; a locked one on show is not raced, the chosen one is.</summary>
    private MenuVehicle RacedVehicle()
    {
        var m = Menu;
        if (m.Showroom.ShownVehicleEntry is { unlocked: true } shown) return shown;
        var chosen = m.menuVehicles[m.StoredVehicle()];
        if (chosen.unlocked) return chosen;
        foreach (var v in m.menuVehicles) if (v.unlocked) return v;
        return m.menuVehicles[0];
    }

    private IEnumerator LoadScene()
    {
        var m = Menu;
        Log.Info(LoadingLogLine);
        m.Game!.ResetBools();
        Store.SetInt(PrefKeys.CurrentTrack, m.trackIndex);
        GameStore.SaveNow(Store);
        var track = m.menuTracks[m.trackIndex];
        @async = Runtime.LoadSceneAsync(track.sceneName);
        if (@async == null)
        {
            // an unknown scene: back to the track screen rather than a loading screen that never ends
            m.ShowNotice(TxFormat("menu.notice.noscene", track.sceneName));
            m.SetState(State.TrackSelect);
            yield break;
        }
        while (!@async.IsDone && !@async.Cancelled)
        {
            if (loadingBar != null) loadingBar.FillAmount = @async.Progress;
            loadingText?.Compose().Add(Texts.Template("menu.loading"), (int)(@async.Progress * 100f)).Commit();
            yield return NextFrame.Instance;
        }
    }
}
