using System.Collections;
using Chainring.Engine.Core;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Framework.Replay;

namespace Chainring.Game.Race;

/// <summary>
/// The race played back after the finish, owned by its race manager: the result panel's replay button, F5,
/// the scene's automatic replay behind a fade, and the way back to the results.
/// </summary>
public sealed class RaceReplay
{
    private readonly RaceManager _race;

    public RaceReplay(RaceManager race) => _race = race;

    /// <summary>The automatic replay is fading in.</summary>
    public bool pending { get; private set; }
    /// <summary>The replay began playing.</summary>
    public bool started { get; private set; }
    /// <summary>The screen fade of the race interface: speed of the running fade-out (0 = none).</summary>
    public float fadeOutSpeed { get; private set; }

    private ReplayManager? Recorder => _race.Node.GetComponent<ReplayManager>();

    /// <summary>Something was recorded to play back.</summary>
    public bool HasFrames => Recorder is { recordedFrames: >= 1 };

    /// <summary>Plays the race back; false when there is nothing to play or the automatic one is on its way.</summary>
    public bool Watch()
    {
        if (pending) return false;
        return _race.Fire(RaceEvent.ReplayStart);
    }

    public void OnStarted()
    {
        var replay = Recorder;
        if (replay == null) return;
        replay.PlaybackEnded -= Left;
        replay.PlaybackEnded += Left;
        if (!replay.StartPlayback())
        {
            _race.Fire(RaceEvent.ReplayEnd);
            return;
        }
        started = true;
        // the finish flight holds the camera no longer: the replay's cameras take it
        _race.finishCamera?.EndFlight();
        _race.cameras?.ActivateCinematicCamera();
        var inReplay = replay.racers;
        for (int i = 0; i < inReplay.Count; i++) _race.DisableRacerInput(inReplay[i].Node);
    }

    /// <summary>Skips the replay after the finish back to the results.</summary>
    public void Skip()
    {
        if (_race._raceState != RaceState.Replay) return;
        var replay = Recorder;
        if (replay != null && replay.state == ReplayState.Playing) replay.StopPlayback();
        else _race.Fire(RaceEvent.ReplayEnd);
    }

    public void OnEnded()
    {
        // back behind the player's own camera; the racers stay where the race left them
        _race.cameras?.ActivatePlayerCamera();
    }

    /// <summary>The scene's own choice to play the race back after the results (off unless the scene sets it).</summary>
    public void AutoStart()
    {
        if (!HasFrames) return;
        pending = true;
        _race.StartSequence(Fade());
    }

    private IEnumerator Fade()
    {
        FadeOut(0.5f);
        yield return new WaitSeconds(1f / 0.5f);
        fadeOutSpeed = 0f;
        pending = false;
        Watch();
    }

    private void Left() => _race.Fire(RaceEvent.ReplayEnd);

    public void FadeOut(float speed) => fadeOutSpeed = speed;
}
