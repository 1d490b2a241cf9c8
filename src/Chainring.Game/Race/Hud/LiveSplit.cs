using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Shell;

namespace Chainring.Game.Race.Hud;

/// <summary>
/// At each checkpoint, how far the player is ahead of (green, "−0.84") or behind (red, "+1.20") their best lap
/// on this track at the same checkpoint; at the line, against the best lap itself. The checkpoint times of a
/// lap that sets the best are stored with it, so the next race compares against them.
/// </summary>
public sealed class LiveSplit : Component
{
    public const char Minus = '−';
    public Label? splitText;
    public RacerStatistics? player;
    public float showSeconds = 3f;
    public Color aheadColor = new(70, 235, 90);
    public Color behindColor = new(255, 80, 70);

    [NoClone] private float[] _best = Array.Empty<float>();
    [NoClone] private float[] _lap = Array.Empty<float>();
    private float _bestLap;
    private int _passedThisLap, _lastCheckpoint, _lastLaps;
    private float _shownFor = -1f;
    private string _scene = "";

    /// <summary>The last split shown in seconds (negative = ahead); NaN before the first.</summary>
    public float LastSplit { get; private set; } = float.NaN;
    public IReadOnlyList<float> BestSplits => _best;

    protected override void OnStart()
    {
        _scene = BestLap.RecordName(Scene);
        splitText?.Clear();
    }

    protected override void OnFrame()
    {
        if (player == null)
        {
            player = Scene.FindWithTag(Tags.Player)?.GetComponent<RacerStatistics>();
            if (player == null) return;
            Begin();
        }
        var p = player;
        if (p.checkpoint != _lastCheckpoint)
        {
            for (int n = _lastCheckpoint; n < p.checkpoint; n++) Passed(p.lapElapsed);
            _lastCheckpoint = p.checkpoint;
        }
        if (p.lapsCompleted != _lastLaps)
        {
            _lastLaps = p.lapsCompleted;
            LapDone(p.lastLapTime);
        }
        if (_shownFor >= 0f)
        {
            _shownFor += Time.DeltaTime;
            if (_shownFor >= showSeconds) { _shownFor = -1f; splitText?.Clear(); }
        }
    }

    private void Begin()
    {
        var p = player!;
        _lastCheckpoint = p.checkpoint;
        _lastLaps = p.lapsCompleted;
        int count = Math.Max(0, p.checkpointCount);
        _lap = new float[count];
        var store = GameStore.For(Runtime);
        _bestLap = store.HasKey(PrefKeys.BestTimeFloat(_scene)) ? store.GetFloat(PrefKeys.BestTimeFloat(_scene)) : 0f;
        _best = Parse(store.GetString(PrefKeys.BestSplits(_scene), ""), count);
    }

    /// <summary>The stored checkpoint times, or none when the text is damaged or was made for another checkpoint count.</summary>
    public static float[] Parse(string text, int count)
    {
        if (string.IsNullOrEmpty(text) || count == 0) return Array.Empty<float>();
        var parts = text.Split(';');
        if (parts.Length != count) return Array.Empty<float>();
        var v = new float[count];
        for (int i = 0; i < count; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]) || v[i] <= 0f)
                return Array.Empty<float>();
        return v;
    }

    public static string Format(float[] splits)
    {
        var parts = new string[splits.Length];
        for (int i = 0; i < splits.Length; i++) parts[i] = splits[i].ToString("0.###", CultureInfo.InvariantCulture);
        return string.Join(';', parts);
    }

    private void Passed(float lapSeconds)
    {
        int i = _passedThisLap++;
        if (i >= _lap.Length) return;
        _lap[i] = lapSeconds;
        if (i < _best.Length) Show(lapSeconds - _best[i]);
    }

    private void LapDone(float lapSeconds)
    {
        bool complete = _passedThisLap == _lap.Length && _lap.Length > 0;
        _passedThisLap = 0;
        if (_bestLap > 0f) Show(lapSeconds - _bestLap);
        if (!(lapSeconds > 0f) || (_bestLap > 0f && lapSeconds >= _bestLap)) return;
        _bestLap = lapSeconds;
        // a best lap that missed a checkpoint (a respawn) keeps the old splits rather than store holes
        if (!complete) return;
        _best = (float[])_lap.Clone();
        GameStore.For(Runtime).SetString(PrefKeys.BestSplits(_scene), Format(_best));
    }

    /// <summary>Shows a split: "−0.84" in green when ahead, "+1.20" in red when behind.</summary>
    public void Show(float delta)
    {
        LastSplit = delta;
        _shownFor = 0f;
        if (splitText == null) return;
        splitText.Compose().Add(delta < 0f ? "−" : "+").Add(MathF.Abs(delta), "0.00", CultureInfo.InvariantCulture).Commit();
        splitText.Color = delta < 0f ? aheadColor : behindColor;
        splitText.GetComponent<Tweener>()?.Restart(RaceUI.AnimationId);
    }
}
