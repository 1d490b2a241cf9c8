using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;

namespace Chainring.Game.Framework.Progress;

/// <summary>
/// Scores drifts. A drift is on while the rear wheel is grounded, the racer goes faster than
/// <see cref="minSpeedKmh"/> and either the rear slides sideways by more than <see cref="slipThreshold"/>
/// (lateral over rolling speed) or the rear brake is held while the racer turns at least
/// <see cref="minTurnDegreesPerSecond"/>. A bicycle's tyres rarely let go sideways, so the rear brake held
/// through a hard turn is how it drifts (the braked wheel skids whether or not the brake has locked it yet).
/// It earns <see cref="pointsPerDegreeKmh"/> × drift angle (degrees, up to <see cref="maxScoredAngle"/>) × km/h
/// points a second: a skid in a straight line scores nothing, a deep one at speed the most. A drift ends after
/// <see cref="endGrace"/> s without sliding and banks its points times the multiplier into the total. A drift
/// that begins within <see cref="chainWindow"/> s of the last one's end raises the multiplier by one (up to
/// <see cref="maxMultiplier"/>); a later one starts again at 1. A crash or a respawn loses the drift in progress
/// (<see cref="CancelDrift"/>).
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
    /// <summary>Turn rate (degrees a second) a braked rear must come with to count as a drift, not just a stop.
    /// Full lock at race speed turns 40-55 degrees a second; a lane change far less.</summary>
    public float minTurnDegreesPerSecond = 20f;
    public float minSpeedKmh = 10f;
    /// <summary>Points a second for each degree of drift angle at each km/h (36 km/h at 15 degrees: 810 a second).
    /// The braked rear sheds race speed in under a second, so one drifted turn at pedalling pace scores about
    /// 60-100 and a lap drifted through most turns about bronze; silver and gold need chains and laps of them.</summary>
    public float pointsPerDegreeKmh = 1.5f;
    /// <summary>Deeper angles score as this one: a bicycle slewed across its line is a stop, not a better drift.</summary>
    public float maxScoredAngle = 30f;
    /// <summary>Metres moved in one step that can only be a respawn, which loses the drift.</summary>
    public float teleportDistance = 4f;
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
    private Vector3 _lastPosition;
    private bool _hasLastPosition;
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
        var position = body.Position;
        bool jumped = _hasLastPosition && Vector3.DistanceSquared(position, _lastPosition) > teleportDistance * teleportDistance;
        _lastPosition = position;
        _hasLastPosition = true;
        if (jumped) CancelDrift();
        bool sliding = false;
        float speed = 0f;
        if (rearWheel.isGrounded && rearWheel.GetGroundHit(out var hit))
        {
            var v = body.Velocity;
            speed = v.Length();
            bool skidding = rearWheel.brakeTorque > 0f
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
            currentDriftPoints += pointsPerDegreeKmh * MathF.Min(angleDeg, maxScoredAngle) * speed * 3.6f * dt;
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
        _hasLastPosition = false;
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
