using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;

namespace Chainring.Game.Framework.Progress;

/// <summary>
/// Scores drifts. A drift is on while the rear wheel is grounded, slides sideways by more than
/// <see cref="slipThreshold"/> (lateral over rolling speed) or skids braked (forward slip past
/// <see cref="skidSlip"/>) while the racer turns, and the racer goes faster than <see cref="minSpeedKmh"/>.
/// A bicycle's tyres rarely let go sideways, so the rear brake held through a hard turn is how it drifts. It earns <see cref="pointsPerSecond"/> × (km/h ÷ 20) × (1 + drift angle ÷ 15°)
/// points a second. A drift ends after <see cref="endGrace"/> s without sliding and banks its points times
/// the multiplier into the total. A drift that begins within <see cref="chainWindow"/> s of the last one's end
/// raises the multiplier by one (up to <see cref="maxMultiplier"/>); a later one starts again at 1.
/// <para>Status texts (<see cref="statusText"/>): while drifting "DRIFT +340", or "DRIFT x2 +340" once
/// chained (the points are the current drift's, before the multiplier); on banking "+680" (what went into
/// the total); on <see cref="CancelDrift"/> "DRIFT LOST"; empty otherwise. They are rebuilt only when a
/// shown number changes.</para>
/// </summary>
public sealed class DriftPointController : Component
{
    public const string LostKey = "drift.lost";

    public WheelCollider? rearWheel;
    public RigidBody? body;
    public float slipThreshold = 0.2f;
    /// <summary>Forward slip of a braked rear wheel that counts as a skid (the wheel turning slower than the ground).</summary>
    public float skidSlip = 0.3f;
    /// <summary>Turn rate (degrees a second) a skid must come with to count as a drift, not just a stop.</summary>
    public float minTurnDegreesPerSecond = 2f;
    public float minSpeedKmh = 10f;
    public float pointsPerSecond = 50f;
    public float chainWindow = 2f;
    public float endGrace = 0.3f;
    public int maxMultiplier = 5;
    public Color driftColor = new(255, 214, 64);
    public Color bankColor = new(64, 230, 96);
    public Color lostColor = new(235, 64, 52);

    /// <summary>Banked points of the race.</summary>
    public float totalDriftPoints;
    /// <summary>Points of the drift in progress (0 when none), before the multiplier.</summary>
    public float currentDriftPoints;
    public int driftMultiplier = 1;
    public bool isDrifting;
    public string statusText = "";
    public Color statusColor;

    /// <summary>Raised with the banking and losing texts, for the HUD's drift information line.</summary>
    public event Action<string, Color>? DriftInfo;

    private float _sinceSlide;
    private float _lastEnd = float.NegativeInfinity;
    private int _shownPoints = -1;
    private int _shownMultiplier = -1;
    private readonly char[] _buf = new char[48];

    /// <summary>The drift angle of the last step, degrees between heading and travel.</summary>
    public float DriftAngle { get; private set; }

    protected override void OnStart()
    {
        body ??= Node.GetComponent<RigidBody>() ?? Node.GetComponentInParent<RigidBody>();
    }

    protected override void OnPhysicsStep()
    {
        if (rearWheel == null || body == null) return;
        bool sliding = false;
        float speed = 0f;
        if (rearWheel.isGrounded && rearWheel.GetGroundHit(out var hit))
        {
            var v = body.Velocity;
            speed = v.Length();
            bool skidding = MathF.Abs(hit.forwardSlip) > skidSlip && rearWheel.brakeTorque > 0f
                && MathF.Abs(body.AngularVelocity.Y) * (180f / MathF.PI) >= minTurnDegreesPerSecond;
            sliding = (MathF.Abs(hit.sidewaysSlip) > slipThreshold || skidding) && speed * 3.6f > minSpeedKmh;
        }
        Step(sliding, speed, sliding ? AngleOf(body.Node.Forward, body.Velocity) : 0f, Time.Time, Time.DeltaTime);
    }

    /// <summary>One scoring step (also what tests drive): whether the rear slides, speed m/s, drift angle degrees.</summary>
    public void Step(bool sliding, float speed, float angleDeg, float now, float dt)
    {
        DriftAngle = angleDeg;
        if (sliding)
        {
            _sinceSlide = 0f;
            if (!isDrifting)
            {
                isDrifting = true;
                currentDriftPoints = 0f;
                driftMultiplier = now - _lastEnd <= chainWindow ? Math.Min(driftMultiplier + 1, Math.Max(1, maxMultiplier)) : 1;
            }
            currentDriftPoints += pointsPerSecond * (speed * 3.6f / 20f) * (1f + angleDeg / 15f) * dt;
            RefreshDriftText();
        }
        else if (isDrifting)
        {
            _sinceSlide += dt;
            if (_sinceSlide >= endGrace) Bank(now - _sinceSlide);
        }
    }

    /// <summary>Ends the drift in progress without scoring it (a crash or a respawn); the chain breaks too.</summary>
    public void CancelDrift()
    {
        if (!isDrifting) return;
        isDrifting = false;
        currentDriftPoints = 0f;
        driftMultiplier = 1;
        _lastEnd = float.NegativeInfinity;
        SetStatus(ShownText.Get(Runtime, LostKey), lostColor);
    }

    /// <summary>Clears everything for a new race.</summary>
    public void ResetPoints()
    {
        totalDriftPoints = 0f;
        currentDriftPoints = 0f;
        driftMultiplier = 1;
        isDrifting = false;
        _lastEnd = float.NegativeInfinity;
        statusText = "";
        _shownPoints = _shownMultiplier = -1;
    }

    private void Bank(float endedAt)
    {
        float banked = currentDriftPoints * driftMultiplier;
        totalDriftPoints += banked;
        currentDriftPoints = 0f;
        isDrifting = false;
        _lastEnd = endedAt;
        int n = 0;
        _buf[n++] = '+';
        n = WriteInt(_buf, n, (int)MathF.Round(banked));
        SetStatus(new string(_buf, 0, n), bankColor);
    }

    private void SetStatus(string text, Color c)
    {
        statusText = text;
        statusColor = c;
        _shownPoints = _shownMultiplier = -1;
        DriftInfo?.Invoke(text, c);
    }

    private void RefreshDriftText()
    {
        int pts = (int)currentDriftPoints;
        if (pts == _shownPoints && driftMultiplier == _shownMultiplier) return;
        _shownPoints = pts;
        _shownMultiplier = driftMultiplier;
        int n = 0;
        n = Write(_buf, n, ShownText.Get(Runtime, "drift.word"));
        if (driftMultiplier > 1)
        {
            _buf[n++] = 'x';
            n = WriteInt(_buf, n, driftMultiplier);
            _buf[n++] = ' ';
        }
        _buf[n++] = '+';
        n = WriteInt(_buf, n, pts);
        statusText = new string(_buf, 0, n);
        statusColor = driftColor;
    }

    private static float AngleOf(Vector3 forward, Vector3 velocity)
    {
        var f = new Vector2(forward.X, forward.Z);
        var v = new Vector2(velocity.X, velocity.Z);
        float fl = f.Length(), vl = v.Length();
        if (fl < 1e-5f || vl < 1e-3f) return 0f;
        float cos = Math.Clamp(Vector2.Dot(f, v) / (fl * vl), -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    private static int Write(char[] buf, int n, string s)
    {
        for (int i = 0; i < s.Length && n < buf.Length; i++) buf[n++] = s[i];
        return n;
    }

    private static int WriteInt(char[] buf, int n, int value)
    {
        if (value < 0) value = 0; // points never go below zero; also keeps a wild float cast printable
        int start = n;
        do { buf[n++] = (char)('0' + value % 10); value /= 10; } while (value > 0 && n < buf.Length);
        Array.Reverse(buf, start, n - start);
        return n;
    }
}
