using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Medals;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

// the track screen's medal targets for the race chosen, and the medal held in it
public sealed partial class MenuManager
{
    public Label? medalHeld;
    /// <summary>The track screen's target lines, one per medal (bronze first).</summary>
    public readonly List<Label> medalTargets = new();
    private readonly string[] _medalLines = new string[4];
    public const string ProfileTitleKey = "menu.title.profile";
    /// <summary>The profile screen (races, wins, medals per track, lap charts).</summary>
    public Engine.Core.Node? profilePanel;

    // the medal lines and the profile are made from parts: made again in a new language
    private void WatchLanguage(bool on)
    {
        var texts = GameTexts.For(Runtime);
        if (on) texts.Changed += RefreshMedalTexts;
        else texts.Changed -= RefreshMedalTexts;
    }

    private void RefreshMedalTexts()
    {
        if (menuTracks.Count > 0 && trackIndex >= 0 && trackIndex < menuTracks.Count) ShowTrackMedals(menuTracks[trackIndex]);
        profilePanel?.GetComponent<ProfileScreen>()?.Refresh();
        if (levelButtons != null) foreach (var b in levelButtons.made) b.ShowMedal();
    }

    /// <summary>The main screen's PROFILE button.</summary>
    public void Profile()
    {
        ButtonSFX();
        SetState(State.Profile);
    }

    private void ShowTrackMedals(MenuTrack t)
    {
        int track = trackIndex + 1;
        var words = MedalWords.For(Runtime);
        MedalBoard.Targets(MedalBoard.For(Runtime.Services.Get<MedalTable>(), track, t.raceType, t.laps), t.raceType, _medalLines, words);
        for (int i = 0; i < medalTargets.Count && i < _medalLines.Length; i++) medalTargets[i].SetText(_medalLines[i]);
        var held = MedalBoard.Book(Runtime.Services.Get<PreferenceStore>())?.HeldMedal(track, t.raceType) ?? Medal.None;
        if (medalHeld == null) return;
        medalHeld.SetText(MedalRules.HasMedals(t.raceType) ? MedalBoard.Held(held, words) : "");
        medalHeld.Color = MedalBoard.Colour(held);
    }
}
