using System.Globalization;
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Shell;

namespace Chainring.Game.Race;

/// <summary>
/// The time trial's ghost, owned by its race manager: the best lap ridden again by a see-through copy of the
/// player, the lap kept on disk for the track, and the gap to the ghost the race started with.
/// </summary>
public sealed class RaceGhost
{
    private readonly RaceManager _race;
    private float _storedTime = -1f;
    private float _atStart = -1f;

    public RaceGhost(RaceManager race) => _race = race;

    /// <summary>The shader name the last ghost look used.</summary>
    public string appliedShader { get; private set; } = "";

    /// <summary>Replaces the ghost with a copy of <paramref name="racer"/> riding its best lap.</summary>
    public void Create(Node racer)
    {
        var scene = _race.Scene;
        if (_race.activeGhostCar != null && !_race.activeGhostCar.Destroyed) scene.Destroy(_race.activeGhostCar);
        var ghost = scene.Instantiate(racer);
        ghost.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        ghost.Name = RaceManager.GhostName;
        ghost.Tag = Tags.Untagged;
        _race.activeGhostCar = ghost;
        RaceManager.ChangeLayer(ghost, LayerNames.IgnoreCollision);
        // a copy of the rider rides nothing: physics and logic off, only its look and its playback stay
        StopLogic(ghost);
        ChangeMaterial(ghost);
        _race.DisableRacerInput(ghost);
        var source = racer.GetComponent<GhostRecorder>();
        if (source != null) source.activeGhost = ghost;
        ghost.GetComponent<GhostRecorder>()?.StartPlayback();
        if (source != null) Keep(source);
    }

    private static void StopLogic(Node n)
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is not (MeshRenderer or GhostRecorder)) comps[i].Enabled = false;
        for (int i = 0; i < n.ChildCount; i++) StopLogic(n.GetChild(i));
    }

    /// <summary>Makes every renderer of <paramref name="racer"/> see-through (or gives it the ghost material).</summary>
    public void ChangeMaterial(Node racer)
    {
        var renderers = new List<MeshRenderer>();
        racer.GetComponentsInChildren(renderers, includeInactive: true);
        byte alpha = (byte)Math.Clamp((int)(_race.ghostAlpha * 255f + 0.5f), 0, 255);
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = renderers[i];
            if (_race.useGhostMaterial && _race.ghostMaterial != null) { mr.Material = _race.ghostMaterial; continue; }
            if (mr.Material is not { } m) continue;
            // our renderer draws any material with alpha below 255 through its see-through pass
            mr.Material = new Material
            {
                Color = m.Color.WithAlpha(alpha),
                Texture = m.Texture,
                TextureScale = m.TextureScale,
                Glossiness = m.Glossiness,
                Unlit = m.Unlit,
                CastShadows = false,
            };
        }
        appliedShader = string.IsNullOrEmpty(_race.ghostShader) ? RaceManager.DefaultGhostShader : _race.ghostShader;
    }

    // ---------------------------------------------------------------- kept across runs of the game

    private string TrackKey() => _race.ghostKey.Length > 0 ? _race.ghostKey
        : "track" + GameStore.Current.GetInt(PrefKeys.CurrentTrack, 0).ToString(CultureInfo.InvariantCulture);

    private string? StorePath()
    {
        var dir = GameStore.Current.Directory;
        return dir == null ? null : GhostStore.PathFor(dir, TrackKey());
    }

    /// <summary>Whose lap this race's ghost is: the track, the player's bicycle, this game.</summary>
    private GhostIdentity Owner(Node racer)
    {
        var bicycle = _race.Runtime.Services.Get<Engine.Storage.PreferenceStore>()?.GetString(PrefKeys.PlayerVehicle, "") ?? "";
        if (bicycle.Length == 0) bicycle = RaceManager.ReplaceString(racer.Name, "(Clone)");
        return new GhostIdentity(TrackKey(), bicycle, GhostIdentity.CurrentGameVersion);
    }

    /// <summary>Writes the recorder's best lap when it beats the stored one (or nothing usable is stored).</summary>
    private void Keep(GhostRecorder source)
    {
        // only a time trial's lap becomes the track's time-trial ghost
        var path = _race._raceType == RaceType.TimeTrial ? StorePath() : null;
        if (path == null || source.bestFrameCount < 2) return;
        if (_storedTime > 0f && source.bestLapTime >= _storedTime) return;
        if (GhostStore.Save(path, Owner(source.Node), source.bestLapTime, source.frameInterval, source.BestFrames)) _storedTime = source.bestLapTime;
    }

    /// <summary>A time trial's best lap against the ghost it rode with (negative: faster); NaN without a ghost.</summary>
    public float Gap
    {
        get
        {
            float best = _race.player?.bestLapTime ?? 0f;
            return _race._raceType == RaceType.TimeTrial && _atStart > 0f && best > 0f ? best - _atStart : float.NaN;
        }
    }

    /// <summary>At the start of a time trial: the best lap of an earlier run rides along as the ghost.</summary>
    public void ShowStored(Node playerNode)
    {
        var recorder = playerNode.GetComponent<GhostRecorder>();
        var path = StorePath();
        if (!_race.enableGhostVehicle || recorder == null || path == null || recorder.bestFrameCount > 0) return;
        var stored = GhostStore.Load(path, Owner(playerNode));
        if (stored == null) return;
        if (MathF.Abs(stored.Interval - _race.Time.FixedDeltaTime) > 1e-4f)
        {
            Log.Warning($"The stored ghost lap '{path}' was taken at another step length; it is ignored and your next best lap replaces it.");
            return;
        }
        _storedTime = stored.LapTime;
        _atStart = stored.LapTime;
        recorder.LoadBest(stored.Frames, stored.LapTime);
        Create(playerNode);
    }
}
