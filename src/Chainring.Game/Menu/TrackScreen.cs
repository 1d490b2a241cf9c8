using System.Globalization;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Framework.AI;
using Chainring.Game.Medals;
using Chainring.Game.Race;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>
/// The track screen: the shown track's card, its steppers for the race type, laps, opponents and difficulty,
/// the medal targets of the race chosen and the medal held in it.
/// </summary>
public sealed class TrackScreen : MenuScreen
{
    public const int MaxLaps = 1000;

    public Button? raceButton, buyTrackButton;
    public Label? trackName, trackLength, raceType, lapCount, aiCount, aiDifficulty, bestTime;
    public Image? trackImage;
    public Label? medalHeld;
    /// <summary>The target lines, one per medal (bronze first).</summary>
    public readonly List<Label> medalTargets = new();
    public int raceTypes = 7;
    public int maxOpponents = 5;
    public int raceTypeIndex = 1;
    public int aiDiffIndex = 1;
    /// <summary>The stepper buttons: left and right move between them instead of browsing while one has the focus.</summary>
    public List<Selectable> steppers = new();

    private readonly string[] _medalLines = new string[4];

    private static readonly RaceType[] StepperRaceTypes =
        { RaceType.Circuit, RaceType.LapKnockout, RaceType.TimeTrial, RaceType.SpeedTrap, RaceType.Checkpoints, RaceType.Elimination, RaceType.Drift };

    private static readonly AiDifficulty[] StepperDifficulties = { AiDifficulty.Custom, AiDifficulty.Easy, AiDifficulty.Meduim, AiDifficulty.Hard };

    internal MenuTrack? ShownTrack
    {
        get
        {
            var m = Menu;
            return m.trackIndex >= 0 && m.trackIndex < m.menuTracks.Count ? m.menuTracks[m.trackIndex] : null;
        }
    }

    /// <summary>The track screen's first button: RACE! on an owned track, buy on a locked one.</summary>
    internal Selectable? FirstFocus => ShownTrack is { unlocked: true } ? raceButton : buyTrackButton;

    /// <summary>The last track of the unlocked run from the first one (0 when the first is locked or there are none).</summary>
    public int LastUnlockedTrack()
    {
        var tracks = Menu.menuTracks;
        int last = 0;
        for (int i = 0; i < tracks.Count && tracks[i].unlocked; i++) last = i;
        return last;
    }

    /// <summary>The next or previous track.</summary>
    internal void Step(int by)
    {
        var m = Menu;
        if (m.menuTracks.Count == 0) return;
        m.ButtonSFX();
        m.trackIndex = ShowroomScreen.Wrap(m.trackIndex + by, m.menuTracks.Count);
        m.UpdateUI();
    }

    public void CycleTracks() => Menu.UpdateUI();

    // ---- the steppers ----
    public void AdjustRaceType(int step)
    {
        raceTypeIndex = Math.Clamp(raceTypeIndex + step, 1, Math.Max(1, raceTypes));
        if (ShownTrack is { } t && raceTypeIndex <= StepperRaceTypes.Length) t.raceType = StepperRaceTypes[raceTypeIndex - 1];
        Menu.UpdateUI();
    }

    public void AdjustLaps(int step)
    {
        if (ShownTrack is { } t) t.laps = (int)Math.Clamp((long)t.laps + step, 1, MaxLaps);
        Menu.UpdateUI();
    }

    public void AdjustAiCount(int step)
    {
        if (ShownTrack is { } t) t.aiCount = (int)Math.Clamp((long)t.aiCount + step, 0, Math.Max(0, maxOpponents));
        Menu.UpdateUI();
    }

    public void AdjustAiDifficulty(int step)
    {
        aiDiffIndex = Math.Clamp(aiDiffIndex + step, 1, StepperDifficulties.Length);
        if (ShownTrack is { } t) t.aiDifficulty = StepperDifficulties[aiDiffIndex - 1];
        Menu.UpdateUI();
    }

    internal bool IsStepperFocused()
    {
        var sel = EventSystem.For(Scene).Selected;
        if (sel == null) return false;
        for (int i = 0; i < steppers.Count; i++) if (steppers[i] == sel) return true;
        return false;
    }

    // ---- the card ----
    internal void UpdateScreen()
    {
        var m = Menu;
        if (m.menuTracks.Count == 0) return;
        var t = m.menuTracks[m.trackIndex];
        trackName?.SetText(t.name);
        // the length, and how long the race of the laps chosen takes at a Medium pace
        if (t.lapSeconds > 0f)
        {
            Span<char> minutes = stackalloc char[12];
            Math.Max(1, (int)MathF.Round(t.laps * t.lapSeconds / 60f)).TryFormat(minutes, out int n, default, CultureInfo.InvariantCulture);
            trackLength?.Compose().Add(Texts.Template("menu.track.lengthtime"), t.trackLength.AsSpan(), minutes[..n]).Commit();
        }
        else trackLength?.Compose().Add(Texts.Template("menu.track.length"), t.trackLength.AsSpan()).Commit();
        if (trackImage != null && t.image != null) trackImage.Texture = t.image;
        raceType?.Key = DisplayNames.KeyOf(t.raceType);
        aiDifficulty?.Key = DisplayNames.KeyOf(t.aiDifficulty);
        lapCount?.Compose().Add(t.laps).Commit();
        aiCount?.Compose().Add(t.aiCount).Commit();
        Show(m.Header.locked?.Node, !t.unlocked);
        Show(buyTrackButton?.Node, !t.unlocked);
        Show(raceButton?.Node, t.unlocked);
        if (!t.unlocked) m.Header.itemPrice?.Compose().Add(t.price, "N0", CultureInfo.InvariantCulture).Commit();
        else m.Header.itemPrice?.Clear();
        bestTime?.SetText(Store.GetString(PrefKeys.BestTime(t.bestTimeName), PrefKeys.NoBestTime));
        ShowTrackMedals(t);
    }

    private void ShowTrackMedals(MenuTrack t)
    {
        int track = Menu.trackIndex + 1;
        var words = MedalWords.For(Runtime);
        MedalBoard.Targets(MedalBoard.For(Runtime.Services.Get<MedalTable>(), track, t.raceType, t.laps), t.raceType, _medalLines, words);
        for (int i = 0; i < medalTargets.Count && i < _medalLines.Length; i++) medalTargets[i].SetText(_medalLines[i]);
        var held = MedalBoard.Book(Runtime.Services.Get<PreferenceStore>())?.HeldMedal(track, t.raceType) ?? Medal.None;
        if (medalHeld == null) return;
        medalHeld.SetText(MedalRules.HasMedals(t.raceType) ? MedalBoard.Held(held, words) : "");
        medalHeld.Color = MedalBoard.Colour(held);
    }

    // the medal lines, the profile and the carousel's medals are made from parts: made again in a new language
    internal void WatchLanguage(bool on)
    {
        var texts = GameTexts.For(Runtime);
        if (on) texts.Changed += RefreshMedalTexts;
        else texts.Changed -= RefreshMedalTexts;
    }

    private void RefreshMedalTexts()
    {
        var m = Menu;
        if (ShownTrack is { } t) ShowTrackMedals(t);
        m.profilePanel?.GetComponent<ProfileScreen>()?.Refresh();
        if (m.levelButtons != null) foreach (var b in m.levelButtons.made) b.ShowMedal();
    }
}
