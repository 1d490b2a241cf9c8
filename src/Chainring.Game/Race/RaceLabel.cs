namespace Chainring.Game.Race;

/// <summary>
/// A text line with an on/off switch and an alpha that fades toward a target over a set time, in scaled or
/// unscaled seconds. The lap tracker writes its lines into these; whoever draws them reads text and alpha.
/// </summary>
public sealed class RaceLabel
{
    public string text = "";
    public bool enabled = true;
    public float alpha = 1f;
    private float _from, _to, _duration, _elapsed;
    private bool _unscaled, _fading;


    /// <summary>Fades the alpha to <paramref name="target"/> over <paramref name="seconds"/> (at once when 0).</summary>
    public void CrossFadeAlpha(float target, float seconds, bool ignoreTimeScale)
    {
        if (_fading && target == _to) return; // the same fade keeps running
        if (!_fading && target == alpha) return;
        _from = alpha;
        _to = target;
        _duration = MathF.Max(seconds, 0f);
        _elapsed = 0f;
        _unscaled = ignoreTimeScale;
        _fading = true;
        if (_duration <= 0f) Finish();
    }

    /// <summary>Advances the fade by the frame's scaled or unscaled time.</summary>
    public void Tick(float scaledDt, float unscaledDt)
    {
        if (!_fading) return;
        _elapsed += _unscaled ? unscaledDt : scaledDt;
        if (_elapsed >= _duration) { Finish(); return; }
        alpha = _from + (_to - _from) * (_elapsed / _duration);
    }

    private void Finish()
    {
        alpha = _to;
        _fading = false;
    }
}
