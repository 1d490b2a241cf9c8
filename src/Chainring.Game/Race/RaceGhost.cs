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
/// The race's ghost, owned by its race manager: a lap ridden again by a see-through copy of the player, restarted
/// at each of the player's laps. Whose lap it is follows the stored choice (<see cref="GhostChoice"/>): in a time
/// trial your best lap grows with the run; any other choice is one fixed lap (your last run, the pace-setter's,
/// a board record's). The player's best lap and last run are kept on disk for the track.
/// </summary>
public sealed partial class RaceGhost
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
        var copy = ghost.GetComponent<GhostRecorder>();
        // a fixed lap rides instead of the player's own; the best of an earlier run while this run has none quicker
        var lap = _fixed;
        if (lap == null && _storedBest != null && (source == null || source.bestFrameCount < 2 || _storedBest.LapTime <= source.bestLapTime)) lap = _storedBest;
        if (lap != null) copy?.LoadBest(lap.Frames, lap.LapTime);
        copy?.StartPlayback();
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

}
