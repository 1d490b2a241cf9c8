using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Replay;

namespace Chainring.Game.Race.Hud;

/// <summary>
/// In a race with a ghost, how far ahead (green, "−0.84") or behind (red, "+1.20") the player is of the lap the
/// ghost rides (whichever was chosen), all the way round: the player's lap clock against the ghost's clock when it
/// was as far along the circuit. The ghost's lap is measured along the circuit once, when it changes, never per frame.
/// </summary>
public sealed class GhostGap : Component
{
    private const string MinusSign = "\u2212";
    public Label? gapText;
    public RacerStatistics? player;
    public GhostRecorder? recorder;
    public WaypointCircuit? circuit;
    public float refreshSeconds = 0.1f;
    public Color aheadColor = new(70, 235, 90);
    public Color behindColor = new(255, 80, 70);

    [NoClone] private float[] _dist = Array.Empty<float>();
    [NoClone] private float[] _time = Array.Empty<float>();
    private int _count;
    private bool _shown;
    private float _lapOf = -1f, _origin, _hint = -1f, _sinceShown;
    // the copy that rides the ghost's lap (a new one each lap) and its recorder
    [NoClone] private Node? _ghostNode;
    [NoClone] private GhostRecorder? _riding;

    /// <summary>The gap now in seconds (negative = ahead); NaN without a ghost.</summary>
    public float Gap { get; private set; } = float.NaN;

    protected override void OnFrame()
    {
        if (!Find()) return;
        var p = player!;
        var ghost = Riding();
        if (!p.IsRacing || ghost == null || ghost.bestFrameCount < 2 || circuit!.Length <= 0f)
        {
            Hide();
            return;
        }
        // each lap a new copy rides the same lap again: measured once, not again per copy
        if (ghost.bestLapTime != _lapOf || ghost.bestFrameCount != _count) Measure(ghost);
        _hint = circuit.GetNearestDistance(p.Node.Position, _hint);
        float along = Along(_hint - _origin, circuit.Length);
        // the line's own neighbourhood reads as a whole lap or none: early in the lap it has just begun, late in it
        // the circuit's start is passed a moment before the lap's line counts it
        bool early = p.lapElapsed < ghost.bestLapTime * 0.5f;
        if (early && along > circuit.Length * 0.9f) along = 0f;
        else if (!early && along < circuit.Length * 0.1f) along = circuit.Length;
        Gap = At(_dist.AsSpan(0, _count), _time.AsSpan(0, _count), along, p.lapElapsed);
        _sinceShown += Time.UnscaledDeltaTime;
        if (_sinceShown < refreshSeconds || gapText == null) return;
        _sinceShown = 0f;
        gapText.Compose().Add(Gap < 0f ? MinusSign : "+").Add(MathF.Abs(Gap), "0.00").Commit();
        gapText.Color = Gap < 0f ? aheadColor : behindColor;
        _shown = true;
    }

    private bool Find()
    {
        if (player == null)
        {
            player = Scene.FindWithTag(Tags.Player)?.GetComponent<RacerStatistics>();
            if (player == null) return false;
        }
        recorder ??= player.GetComponent<GhostRecorder>();
        circuit ??= player.circuit;
        return recorder != null && circuit != null;
    }

    /// <summary>The recorder of the ghost that rides now, or null when none does.</summary>
    private GhostRecorder? Riding()
    {
        var node = recorder!.activeGhost;
        if (node == null || node.Destroyed) return null;
        if (node != _ghostNode)
        {
            _ghostNode = node;
            _riding = node.GetComponent<GhostRecorder>();
        }
        return _riding is { isPlayingBack: true } ? _riding : null;
    }

    private void Hide()
    {
        Gap = float.NaN;
        if (gapText == null || !_shown) return;
        gapText.Clear();
        _shown = false;
    }

    /// <summary>The ghost's lap as distance along the circuit from its first pose, against its clock.</summary>
    private void Measure(GhostRecorder ghost)
    {
        var frames = ghost.BestFrames;
        _lapOf = ghost.bestLapTime;
        if (_dist.Length < frames.Length) { _dist = new float[frames.Length]; _time = new float[frames.Length]; }
        float len = circuit!.Length, hint = -1f, last = 0f;
        _origin = circuit.GetNearestDistance(frames[0].Position, -1f);
        for (int i = 0; i < frames.Length; i++)
        {
            hint = circuit.GetNearestDistance(frames[i].Position, hint);
            float d = Along(hint - _origin, len);
            // over the start again at the end of the lap (a jump back of more than half the loop), and never backwards
            if (d < last - len * 0.5f) d = len;
            last = MathF.Max(last, d);
            _dist[i] = last;
            _time[i] = i * ghost.frameInterval;
        }
        _count = frames.Length;
    }

    private static float Along(float d, float length) => d < 0f ? d + length : d >= length ? d - length : d;

    /// <summary>
    /// The player's clock <paramref name="elapsed"/> at <paramref name="along"/> metres less the ghost's clock when
    /// it was there (its distances rising, times beside them); between two poses the ghost's clock is interpolated.
    /// </summary>
    public static float At(ReadOnlySpan<float> dist, ReadOnlySpan<float> time, float along, float elapsed)
    {
        int n = dist.Length;
        if (n == 0) return float.NaN;
        if (along <= dist[0]) return elapsed - time[0];
        if (along >= dist[n - 1]) return elapsed - time[n - 1];
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (dist[mid] < along) lo = mid; else hi = mid;
        }
        float span = dist[hi] - dist[lo];
        float k = span > 1e-4f ? (along - dist[lo]) / span : 0f;
        return elapsed - (time[lo] + (time[hi] - time[lo]) * k);
    }
}
