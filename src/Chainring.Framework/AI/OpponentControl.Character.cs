using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Game.Framework.Vehicles;

namespace Chainring.Game.Framework.AI;

/// <summary>
/// What makes one computer rider unlike the next: its own strength within the difficulty, a line that
/// wanders a little from lap to lap, now and then a small mistake, and the patience to sit in a rival's
/// slipstream before pulling out to pass. All of it is drawn from the game's seeded source, so one seed
/// gives one race and another seed another.
/// </summary>
public sealed partial class OpponentControl
{
    /// <summary>How far a rider's strength may stray from the difficulty's, as a share of pace (one standard
    /// deviation). A Hard field is riders of one class: close together, so its best is not out of reach of a
    /// player who rides well, and its weakest still race.</summary>
    public float SkillSpread => difficulty switch
    {
        AiDifficulty.Easy => 0.022f,
        AiDifficulty.Meduim => 0.022f,
        AiDifficulty.Hard => 0.011f,
        _ => Math.Clamp(customSkillSpread, 0f, 0.1f),
    };
    public float customSkillSpread = 0.022f;
    /// <summary>Draws a character of its own at start (every rider of a field); off, it rides the difficulty's norm
    /// with no wander and no mistakes, which is what a test of the driving itself needs.</summary>
    public bool ownCharacter = true;
    /// <summary>Mean seconds between small mistakes at this difficulty (a stronger rider makes fewer).</summary>
    public float MistakeEverySeconds => difficulty switch
    {
        AiDifficulty.Easy => 40f,
        AiDifficulty.Meduim => 90f,
        AiDifficulty.Hard => 100f,
        _ => 65f,
    };

    // ---- this rider's character (drawn once) ----
    /// <summary>−2..2 standard deviations: above 0 stronger than the difficulty's norm.</summary>
    public float skill;
    // read at every step: the difficulty may be set after the character is drawn
    public float paceSkill => 1f + SkillSpread * skill;
    public float cornerSkill => 1f + SkillSpread * 1.5f * skill;
    private float _wanderAmp, _wanderLength = 200f, _wanderPhase;
    [NoClone] private Random? _rnd;

    // ---- mistakes ----
    public enum Mistake { None, Lift, Wide, Hesitate }
    public Mistake mistake;
    public int mistakes;
    private float _mistakeIn, _mistakeLeft, _mistakeSide;

    // ---- slipstream and passing ----
    /// <summary>Gap behind a rival (metres) inside which this rider stops tucking in and eases or passes.</summary>
    public const float TuckGap = 2.5f;
    public const float AttackSeconds = 5f;
    [NoClone] private Slipstream? _slip;
    [NoClone] private RigidBody?[] _rivalBodies = Array.Empty<RigidBody?>();
    private float _attackTime;
    private bool _attacking;

    private void DrawCharacter()
    {
        if (!ownCharacter) return;
        var rnd = _rnd = new Random(SeededRandom.Of(Runtime).Next());
        // near normal: the sum of three uniforms, clipped to two deviations
        skill = Math.Clamp(((float)rnd.NextDouble() + (float)rnd.NextDouble() + (float)rnd.NextDouble() - 1.5f) * 2f, -2f, 2f);
        _wanderAmp = 0.3f + 0.9f * (float)rnd.NextDouble();
        _wanderLength = 140f + 200f * (float)rnd.NextDouble();
        _wanderPhase = MathF.Tau * (float)rnd.NextDouble();
        _mistakeIn = NextMistakeIn();
    }

    private float NextMistakeIn()
    {
        float mean = MistakeEverySeconds * (1f + 0.2f * skill);
        // exponential gaps, never two straight after each other
        return 8f + mean * -MathF.Log(1f - 0.95f * (float)(_rnd?.NextDouble() ?? 0.5));
    }

    /// <summary>Metres this rider's line drifts off its own offset at this point of the race.</summary>
    private float LineWander() => _wanderAmp == 0f ? 0f : _wanderAmp * MathF.Sin(MathF.Tau * progress / _wanderLength + _wanderPhase);

    private void StepMistakes(float dt)
    {
        if (_rnd == null) return;
        if (mistake != Mistake.None)
        {
            _mistakeLeft -= dt;
            if (_mistakeLeft <= 0f) { mistake = Mistake.None; _mistakeIn = NextMistakeIn(); }
            return;
        }
        _mistakeIn -= dt;
        if (_mistakeIn > 0f) return;
        mistakes++;
        double k = _rnd.NextDouble();
        mistake = k < 0.4 ? Mistake.Lift : k < 0.75 ? Mistake.Wide : Mistake.Hesitate;
        _mistakeLeft = 0.8f + 1.2f * (float)_rnd.NextDouble();
        _mistakeSide = _rnd.NextDouble() < 0.5 ? -1f : 1f;
    }

    /// <summary>A missed shift or a look over the shoulder: the legs stop for a moment.</summary>
    private float MistakeLift => mistake == Mistake.Lift ? 0.3f : 1f;
    /// <summary>A bend taken wide: the line drifts out.</summary>
    private float MistakeWide => mistake == Mistake.Wide ? _mistakeSide * 1.6f : 0f;
    /// <summary>Braking too early: the corner speed planned is a little low.</summary>
    private float MistakeSlow => mistake == Mistake.Hesitate ? 0.85f : 1f;

    private float RivalSpeed(int i, Vector3 fwdFlat)
    {
        var b = i < _rivalBodies.Length ? _rivalBodies[i] : null;
        return b != null ? Vector3.Dot(b.Velocity, fwdFlat) : 0f;
    }

    /// <summary>Sheltered and with a sprint to spend: time to come out of the wake.</summary>
    private bool WantsToAttack()
    {
        var v = _vehicle;
        if (v == null || SprintShare <= 0f) return false;
        bool sheltered = _slip == null || _slip.Share > 0.35f;
        return sheltered && v.NitroLevel > MathF.Max(0.35f, 1f - SprintShare);
    }
}
