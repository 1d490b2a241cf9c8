using System.Globalization;
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.framework.replay;
using Chainring.Game.shell;

namespace Chainring.Game.race;

// the time trial's ghost: the best lap ridden again by a see-through copy of the player
public sealed partial class RaceManager
{
    public const string GhostName = "Ghost";
    public const string DefaultGhostShader = "Transparent/Diffuse";

    /// <summary>Which track's ghost file this race keeps (the stored "CurrentTrack" when empty).</summary>
    public string ghostKey = "";

    /// <summary>Replaces the ghost with a copy of <paramref name="racer"/> riding its best lap.</summary>
    public void CreateGhostVehicle(Node racer)
    {
        if (activeGhostCar != null && !activeGhostCar.Destroyed) Scene.Destroy(activeGhostCar);
        var ghost = Scene.Instantiate(racer);
        ghost.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        ghost.Name = GhostName;
        ghost.Tag = "Untagged";
        activeGhostCar = ghost;
        ChangeLayer(ghost, IgnoreCollisionLayer);
        // a copy of the rider rides nothing: physics and logic off, only its look and its playback stay
        StopLogic(ghost);
        ChangeMaterial(ghost);
        DisableRacerInput(ghost);
        var source = racer.GetComponent<GhostRecorder>();
        if (source != null) source.activeGhost = ghost;
        ghost.GetComponent<GhostRecorder>()?.StartPlayback();
        if (source != null) KeepGhost(source);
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
        byte alpha = (byte)Math.Clamp((int)(ghostAlpha * 255f + 0.5f), 0, 255);
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = renderers[i];
            if (useGhostMaterial && ghostMaterial != null) { mr.Material = ghostMaterial; continue; }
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
        appliedGhostShader = string.IsNullOrEmpty(ghostShader) ? DefaultGhostShader : ghostShader;
    }

    /// <summary>The shader name the last ghost look used.</summary>
    public string appliedGhostShader { get; private set; } = "";

    // ---------------------------------------------------------------- kept across runs of the game

    private string GhostTrackKey() => ghostKey.Length > 0 ? ghostKey
        : "track" + GameStore.Current.GetInt(PrefKeys.CurrentTrack, 0).ToString(CultureInfo.InvariantCulture);

    private string? GhostPath()
    {
        var dir = GameStore.Current.Directory;
        return dir == null ? null : GhostStore.PathFor(dir, GhostTrackKey());
    }

    /// <summary>Whose lap this race's ghost is: the track, the player's bicycle, this game.</summary>
    private GhostIdentity GhostOwner(Node racer)
    {
        var bicycle = Runtime.Services.Get<Engine.Storage.PreferenceStore>()?.GetString(PrefKeys.PlayerVehicle, "") ?? "";
        if (bicycle.Length == 0) bicycle = ReplaceString(racer.Name, "(Clone)");
        return new GhostIdentity(GhostTrackKey(), bicycle, GhostIdentity.CurrentGameVersion);
    }

    /// <summary>Writes the recorder's best lap when it beats the stored one (or nothing usable is stored).</summary>
    private void KeepGhost(GhostRecorder source)
    {
        // only a time trial's lap becomes the track's time-trial ghost
        var path = _raceType == RaceType.TimeTrial ? GhostPath() : null;
        if (path == null || source.bestFrameCount < 2) return;
        if (_storedGhostTime > 0f && source.bestLapTime >= _storedGhostTime) return;
        if (GhostStore.Save(path, GhostOwner(source.Node), source.bestLapTime, source.frameInterval, source.BestFrames)) _storedGhostTime = source.bestLapTime;
    }

    private float _storedGhostTime = -1f;
    private float _ghostAtStart = -1f;

    /// <summary>A time trial's best lap against the ghost it rode with (negative: faster); NaN without a ghost.</summary>
    public float ghostGap
    {
        get
        {
            float best = player?.bestLapTime ?? 0f;
            return _raceType == RaceType.TimeTrial && _ghostAtStart > 0f && best > 0f ? best - _ghostAtStart : float.NaN;
        }
    }

    /// <summary>At the start of a time trial: the best lap of an earlier run rides along as the ghost.</summary>
    private void ShowStoredGhost(Node playerNode)
    {
        var recorder = playerNode.GetComponent<GhostRecorder>();
        var path = GhostPath();
        if (!enableGhostVehicle || recorder == null || path == null || recorder.bestFrameCount > 0) return;
        var stored = GhostStore.Load(path, GhostOwner(playerNode));
        if (stored == null) return;
        if (MathF.Abs(stored.Interval - Time.FixedDeltaTime) > 1e-4f)
        {
            Log.Warning($"The stored ghost lap '{path}' was taken at another step length; it is ignored and your next best lap replaces it.");
            return;
        }
        _storedGhostTime = stored.LapTime;
        _ghostAtStart = stored.LapTime;
        recorder.LoadBest(stored.Frames, stored.LapTime);
        CreateGhostVehicle(playerNode);
    }
}
