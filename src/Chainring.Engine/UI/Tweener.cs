using System.Numerics;
using Chainring.Engine.Core;

namespace Chainring.Engine.UI;

public enum TweenKind
{
    /// <summary>The scale swells by <see cref="Tween.Punch"/> and springs back to <see cref="Tween.From"/>.</summary>
    ScalePunch,
    /// <summary>Anchored position from <see cref="Tween.From"/> to <see cref="Tween.To"/>.</summary>
    Move,
    /// <summary>Rotation (degrees) from <see cref="Tween.FromValue"/> to <see cref="Tween.ToValue"/>.</summary>
    Rotate,
    /// <summary>Alpha of the target's canvas group, else of its widget.</summary>
    Fade,
    /// <summary>Fill amount of the target's image.</summary>
    Fill,
    /// <summary>Scale from <see cref="Tween.From"/> to <see cref="Tween.To"/>.</summary>
    Scale,
}

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, OutBack }

/// <summary>One animation of a <see cref="Tweener"/>. Several may share an id and then play as one.</summary>
public sealed class Tween
{
    public string Id = "";
    public TweenKind Kind;
    public float Duration = 0.3f;
    public float Delay;
    public Ease Ease = Ease.OutQuad;
    /// <summary>Runs on unscaled time, so it plays while the game is paused.</summary>
    public bool Unscaled;
    public Vector2 From = Vector2.One, To = Vector2.One;
    public float FromValue, ToValue = 1f;
    /// <summary>How far a punch swells the scale (0.2 = 20 %), and how often it swings.</summary>
    public float Punch = 0.2f;
    public int Vibrato = 1;
    /// <summary>The node animated; the tweener's own node when unset.</summary>
    public Node? Target;
    /// <summary>Starts when the tweener's node is enabled.</summary>
    public bool PlayOnEnable;
    public readonly UiEvent onComplete = new();

    /// <summary>Seconds since the start, the delay included.</summary>
    public float Elapsed { get; internal set; }
    public bool IsPlaying { get; internal set; }
    public bool IsComplete { get; internal set; }
    /// <summary>0..1 after easing.</summary>
    public float Progress => Duration <= 0f ? (Elapsed >= Delay ? 1f : 0f) : Apply(Ease, Math.Clamp((Elapsed - Delay) / Duration, 0f, 1f));

    public static float Apply(Ease e, float t) => e switch
    {
        Ease.InQuad => t * t,
        Ease.OutQuad => 1f - (1f - t) * (1f - t),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
        Ease.OutCubic => 1f - (1f - t) * (1f - t) * (1f - t),
        Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3f) + 1.70158f * MathF.Pow(t - 1f, 2f),
        _ => t,
    };
}

/// <summary>
/// Tweens by id on a node: play (from where it stands), restart (from the start), rewind (back to the start,
/// stopped) and complete (to the end at once, with the completion listeners). Scaled tweens stop while the
/// time scale is 0; unscaled ones run on.
/// </summary>
public sealed class Tweener : Component
{
    public readonly List<Tween> Tweens = new();

    public Tween Add(Tween t)
    {
        Tweens.Add(t);
        return t;
    }

    /// <summary>The first tween with this id, or null.</summary>
    public Tween? Get(string id)
    {
        for (int i = 0; i < Tweens.Count; i++) if (Tweens[i].Id == id) return Tweens[i];
        return null;
    }

    public bool IsPlaying(string id)
    {
        for (int i = 0; i < Tweens.Count; i++) if (Tweens[i].Id == id && Tweens[i].IsPlaying) return true;
        return false;
    }

    /// <summary>Plays the tweens of an id from where they stand (from the start once they completed).</summary>
    public void Play(string id)
    {
        for (int i = 0; i < Tweens.Count; i++)
        {
            var t = Tweens[i];
            if (t.Id != id) continue;
            if (t.IsComplete) t.Elapsed = 0f;
            t.IsComplete = false;
            t.IsPlaying = true;
            ApplyValue(t);
        }
    }

    public void Restart(string id)
    {
        for (int i = 0; i < Tweens.Count; i++)
        {
            var t = Tweens[i];
            if (t.Id != id) continue;
            t.Elapsed = 0f;
            t.IsComplete = false;
            t.IsPlaying = true;
            ApplyValue(t);
        }
    }

    public void Rewind(string id)
    {
        for (int i = 0; i < Tweens.Count; i++)
        {
            var t = Tweens[i];
            if (t.Id != id) continue;
            t.Elapsed = 0f;
            t.IsComplete = false;
            t.IsPlaying = false;
            ApplyValue(t);
        }
    }

    public void Complete(string id)
    {
        for (int i = 0; i < Tweens.Count; i++)
        {
            var t = Tweens[i];
            if (t.Id == id && !t.IsComplete) Finish(t);
        }
    }

    protected internal override void OnEnable()
    {
        for (int i = 0; i < Tweens.Count; i++)
            if (Tweens[i].PlayOnEnable) Restart(Tweens[i].Id);
    }

    protected internal override void OnFrame()
    {
        var time = Time;
        for (int i = 0; i < Tweens.Count; i++)
        {
            var t = Tweens[i];
            if (!t.IsPlaying) continue;
            t.Elapsed += t.Unscaled ? time.UnscaledDeltaTime : time.DeltaTime;
            // a hair of slack so 25 frames of 0.02 s finish a 0.5 s tween
            if (t.Elapsed >= t.Delay + t.Duration - 1e-5f) Finish(t);
            else ApplyValue(t);
        }
    }

    private void Finish(Tween t)
    {
        t.Elapsed = t.Delay + MathF.Max(0f, t.Duration);
        t.IsPlaying = false;
        t.IsComplete = true;
        ApplyValue(t);
        t.onComplete.Invoke();
    }

    private void ApplyValue(Tween t)
    {
        var node = t.Target ?? Node;
        float p = t.Progress;
        switch (t.Kind)
        {
            case TweenKind.ScalePunch:
            {
                if (node.GetComponent<RectTransform>() is not { } rt) return;
                float raw = t.Duration <= 0f ? 1f : Math.Clamp((t.Elapsed - t.Delay) / t.Duration, 0f, 1f);
                float swing = MathF.Sin(raw * MathF.PI * (2 * Math.Max(1, t.Vibrato) - 1)) * (1f - raw);
                rt.Scale = t.From * (1f + t.Punch * swing);
                return;
            }
            case TweenKind.Move:
                if (node.GetComponent<RectTransform>() is { } mv) mv.AnchoredPosition = Vector2.Lerp(t.From, t.To, p);
                return;
            case TweenKind.Scale:
                if (node.GetComponent<RectTransform>() is { } sc) sc.Scale = Vector2.Lerp(t.From, t.To, p);
                return;
            case TweenKind.Rotate:
                if (node.GetComponent<RectTransform>() is { } ro) ro.Rotation = t.FromValue + (t.ToValue - t.FromValue) * p;
                return;
            case TweenKind.Fade:
            {
                float a = t.FromValue + (t.ToValue - t.FromValue) * p;
                if (node.GetComponent<CanvasGroup>() is { } g) g.Alpha = Math.Clamp(a, 0f, 1f);
                else if (node.GetComponent<Widget>() is { } w) w.SetAlpha(a);
                return;
            }
            case TweenKind.Fill:
                if (node.GetComponent<Image>() is { } img) img.FillAmount = t.FromValue + (t.ToValue - t.FromValue) * p;
                return;
        }
    }
}
