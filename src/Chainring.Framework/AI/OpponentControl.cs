using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Vehicles;

namespace Chainring.Game.Framework.AI;

/// <summary>How hard the computer drivers race. The member names are shared with stored options.</summary>
public enum AiDifficulty { Custom = 0, Easy = 1, Meduim = 2, Hard = 3 }

/// <summary>
/// The computer driver. Every physics step it finds its progress on the circuit, aims at a point ahead on its
/// own line (a lateral offset from the centre line, plus a shift around a racer close ahead), plans its speed
/// from the curvature ahead and the distance it needs to brake, and writes steering and throttle into its
/// vehicle. When it makes no progress it backs off and tries again; if that fails it asks for a respawn.
/// </summary>
public sealed partial class OpponentControl : Component, IComputerDriver
{
    public enum DriveState { Racing, Reversing }

    public WaypointCircuit? circuit;
    public AiDifficulty difficulty = AiDifficulty.Meduim;
    /// <summary>Used when <see cref="difficulty"/> is Custom.</summary>
    public float customThrottleCap = 0.9f;
    public float customCornerFactor = 0.9f;
    public float customPaceFactor = 0.9f;

    /// <summary>This racer's line: metres right (+) or left (−) of the centre line.</summary>
    public float lateralOffset;
    /// <summary>How far off the centre line any line (own offset plus avoiding) may go.</summary>
    public float maxLateral = 3f;
    public float lookAheadBase = 3.5f;
    public float lookAheadPerMetrePerSecond = 0.55f;
    /// <summary>Lateral acceleration planned for corners at a corner factor of 1 (m/s²).</summary>
    public float cornerGrip = 5f;
    /// <summary>Deceleration planned for braking ahead of a corner (m/s²).</summary>
    public float planBrake = 2.5f;
    public float avoidRange = 7f;
    public float avoidWidth = 1.4f;
    /// <summary>A rival beside this one (up to <see cref="sideLength"/> behind) closer than this, centre to centre, is moved away from.</summary>
    public float sideGap = 1.1f;
    public float sideLength = 1.8f;
    /// <summary>How fast the line shifts while avoiding, metres per second.</summary>
    public float avoidShiftRate = 2.5f;
    public float stuckSeconds = 3f;
    // long enough to back a few metres off a wall at walking pace, so the detour has room to turn
    public float reverseSeconds = 3f;
    /// <summary>After backing off, the line moves this far sideways for <see cref="detourSeconds"/>.</summary>
    public float detourOffset = 2.5f;
    public float detourSeconds = 3f;
    /// <summary>Failed back-off attempts before a respawn is asked for.</summary>
    public int recoveriesBeforeRespawn = 1;
    /// <summary>Seconds lying on its side before a respawn is asked for.</summary>
    public float fallenSeconds = 1.5f;

    /// <summary>Asked to put this racer back on the path. When unset, the race hooks are asked, else it
    /// puts itself on the nearest path point.</summary>
    public Action<OpponentControl>? RespawnRequested;

    // ---- readable state ----
    public DriveState state;
    /// <summary>Distance along the circuit in this race (keeps growing past each lap).</summary>
    public float progress;
    public float circuitDistance;
    public float targetSpeedKmh;
    public float avoidOffset;
    public int recoveries;
    public int respawnRequests;
    public float noProgressSeconds;

    [NoClone] private IDrivenVehicle? _vehicle;
    [NoClone] private Node[] _rivals = Array.Empty<Node>();
    private bool _rivalsGiven;
    private bool _located;
    private float _best;
    private float _stateTime;
    private float _fallenTime;
    private float _recoveryStart;

    public IDrivenVehicle? Vehicle => _vehicle;
    public float ThrottleCap => difficulty switch
    {
        AiDifficulty.Easy => 0.72f,
        AiDifficulty.Meduim => 0.8f,
        AiDifficulty.Hard => 0.81f,
        _ => Math.Clamp(customThrottleCap, 0f, 1f),
    };
    /// <summary>Share of the vehicle's top speed this driver rides at on the straights.</summary>
    public float PaceFactor => difficulty switch
    {
        AiDifficulty.Easy => 0.78f,
        AiDifficulty.Meduim => 0.852f,
        AiDifficulty.Hard => 0.853f,
        _ => Math.Clamp(customPaceFactor, 0.2f, 1.2f),
    };
    /// <summary>How much of its sprint (nitro) this driver spends on the straights: none on Easy, all on Hard.</summary>
    public float SprintShare => difficulty switch
    {
        AiDifficulty.Easy => 0f,
        AiDifficulty.Meduim => 0.4f,
        AiDifficulty.Hard => 1f,
        _ => Math.Clamp(customSprintShare, 0f, 1f),
    };
    public float customSprintShare = 0.5f;
    /// <summary>This rider's own pace on top of the difficulty's (a field is not eight equal riders).</summary>
    public float paceTrim = 1f;

    public float CornerFactor => difficulty switch
    {
        AiDifficulty.Easy => 0.58f,
        AiDifficulty.Meduim => 0.72f,
        AiDifficulty.Hard => 0.722f,
        _ => Math.Clamp(customCornerFactor, 0.1f, 1.5f),
    };

    public void SetDifficulty(AiDifficulty d) => difficulty = d;

    /// <summary>The other racers to steer around (copied once; the list may include this racer).</summary>
    public void SetRivals(IReadOnlyList<Node> racers)
    {
        int n = 0;
        for (int i = 0; i < racers.Count; i++) if (racers[i] != Node) n++;
        _rivals = new Node[n];
        _rivalBodies = new RigidBody?[n];
        n = 0;
        for (int i = 0; i < racers.Count; i++)
            if (racers[i] != Node) { _rivalBodies[n] = racers[i].GetComponent<RigidBody>(); _rivals[n++] = racers[i]; }
        _rivalsGiven = true;
    }

    protected override void OnStart()
    {
        _vehicle = Node.GetComponent<IDrivenVehicle>();
        _stats = Node.GetComponent<RacerStatistics>();
        _slip = Node.GetComponent<Slipstream>();
        circuit ??= Scene.FindFirst<WaypointCircuit>();
        DrawCharacter();
        if (!_rivalsGiven)
        {
            // every racer carries a statistics record
            var all = Scene.FindAll<RacerStatistics>();
            var nodes = new List<Node>(all.Count);
            foreach (var s in all) nodes.Add(s.Node);
            SetRivals(nodes);
        }
    }

    // ---- hand-over: the player's driver steps aside while this one drives ----
    public bool Driving => Enabled;

    public void TakeControl()
    {
        if (Node.GetComponent<PlayerControl>() is { } pc) pc.Enabled = false;
        Enabled = true;
    }

    public void ReleaseControl()
    {
        Enabled = false;
        if (Node.GetComponent<PlayerControl>() is { } pc) pc.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (_vehicle != null) { _vehicle.SteerInput = 0f; _vehicle.ThrottleInput = 0f; _vehicle.NitroInput = false; }
    }

    /// <summary>Starts progress from where the racer stands; positions behind the start line count negative.</summary>
    private void Locate()
    {
        var c = circuit!;
        circuitDistance = c.GetNearestDistance(Node.Position);
        progress = circuitDistance > c.Length * 0.5f ? circuitDistance - c.Length : circuitDistance;
        _best = progress;
        _lastPos = Node.Position;
        _located = true;
    }

    protected override void OnPhysicsStep()
    {
        var v = _vehicle;
        var c = circuit;
        if (v == null || c == null || c.Length <= 0f) return;
        if (!v.Controllable)
        {
            // held on the grid or stopped after the race: wait, and start from wherever it is let go
            v.SteerInput = 0f; v.ThrottleInput = 0f; v.NitroInput = false;
            return;
        }
        if (!_located) Locate();
        float dt = Time.DeltaTime;

        // ---- progress ----
        var pos = Node.Position;
        if (Vector3.DistanceSquared(pos, _lastPos) > JumpMetres * JumpMetres) Resync();
        _lastPos = pos;
        progress += RacingLine.Advance(c, ref circuitDistance, pos);
        float d = circuitDistance;
        if (progress > _best + 0.5f)
        {
            _best = progress;
            noProgressSeconds = 0f;
            if (recoveries > 0 && progress > _recoveryStart + 15f) recoveries = 0;
        }
        else if (v.Controllable) noProgressSeconds += dt;

        // ---- a path node passed wide of it: the lap would never count; back at it now, not a lap later ----
        if (_stats is { IsRacing: true, aimsAtNode: true } st && st.circuit == c && st.targetNodeIndex < c.NodeCount)
        {
            float past = d - c.distances[st.targetNodeIndex];
            float half = c.Length * 0.5f;
            if (past > half) past -= c.Length;
            else if (past < -half) past += c.Length;
            if (past > MissedNodeMetres)
            {
                respawnRequests++;
                StartAfresh();
                recoveries = 0;
                st.RespawnAhead();
                return;
            }
        }

        // ---- fallen over ----
        if (Node.Up.Y < 0.5f) _fallenTime += dt; else _fallenTime = 0f;
        if (_fallenTime > fallenSeconds) { AskRespawn(); return; }

        // facing back along the course (spun round by a knock): turn round at walking pace, not back up
        var nose = Node.Forward;
        // a nose pointing up a wall or into the ground has no heading worth reading
        float headingError = MathF.Abs(nose.Y) < 0.6f ? RacingLine.HeadingError(c, d, nose) : _lastHeadingError;
        _lastHeadingError = headingError;
        // until it points well along the course again: half way round it must not start backing up
        if (headingError > TurnedRoundDegrees) _turningRound = true;
        else if (headingError < TurnedBackDegrees && _turningRound)
        {
            // round again: a fresh start, and if it gets stuck now a respawn rather than a back-up
            _turningRound = false;
            noProgressSeconds = 0f;
            recoveries = Math.Max(recoveries, recoveriesBeforeRespawn);
            _recoveryStart = progress;
        }
        bool turnedRound = _turningRound;

        // ---- stuck ----
        if (state == DriveState.Racing && noProgressSeconds >= stuckSeconds)
        {
            // backing up helps off a wall, never out of a spin; a second failure asks for a respawn
            if (recoveries >= recoveriesBeforeRespawn || (turnedRound && noProgressSeconds >= 2f * stuckSeconds)) { AskRespawn(); return; }
        }
        if (state == DriveState.Racing && noProgressSeconds >= stuckSeconds && !turnedRound)
        {
            recoveries++;
            _recoveryStart = progress;
            state = DriveState.Reversing;
            _stateTime = 0f;
            _underWay = false;
            // go round whatever is in the way: on alternate sides for repeated attempts
            _detourSide = recoveries % 2 == 1 ? 1f : -1f;
        }

        var fwd = Node.Forward;
        var fwdFlat = RacingLine.Flat(fwd);
        var rightFlat = Vector3.Cross(Vector3.UnitY, fwdFlat);
        float speed = MathF.Max(v.SpeedKmh / 3.6f, 0f);

        // ---- the line ----
        StepMistakes(dt);
        UpdateAvoidance(pos, fwdFlat, rightFlat, speed, dt);
        if (_detourTime > 0f)
        {
            _detourTime -= dt;
            if (_detourTime <= 0f) _detour = 0f;
        }
        float lateral = Math.Clamp(lateralOffset + LineWander() + avoidOffset + _detour + MistakeWide, -maxLateral, maxLateral);
        float look = lookAheadBase + lookAheadPerMetrePerSecond * speed;
        float steer = RacingLine.Steer(c, d, look, lateral, pos, fwd, v.Wheelbase, v.CurrentMaxSteerAngle);

        if (state == DriveState.Reversing)
        {
            _stateTime += dt;
            // backing up turns the nose the other way round: steer away from the detour side
            v.SteerInput = -_detourSide;
            v.ThrottleInput = -1f;
            v.NitroInput = false;
            if (_stateTime >= reverseSeconds)
            {
                state = DriveState.Racing;
                noProgressSeconds = 0f;
                _detour = _detourSide * detourOffset;
                _detourTime = detourSeconds;
            }
            return;
        }

        // ---- speed plan ----
        // the difficulty's easy legs are for the open road: at a walking pace that still gets somewhere (a muddy
        // climb, a restart) any rider stands on the pedals, or a weak one crawls to a stop and waits for a respawn.
        // Not from a standstill (a grid of riders side by side), and against a wall only for a moment: once no
        // progress has been made the legs ease again and the back-up follows.
        if (speed > CrawlSpeed + 1f) _underWay = true;
        float cap = _underWay && speed < CrawlSpeed && noProgressSeconds < DigInSeconds ? 1f : ThrottleCap;
        float want = RacingLine.CornerSpeed(c, d, speed, cornerGrip * CornerFactor * cornerSkill, planBrake) * MistakeSlow;
        // a racer right in front and too close to pass: ease off
        if (_blocked) want = MathF.Min(want, speed * 0.8f);
        float pace = v.TopSpeedKmh / 3.6f * PaceFactor * paceTrim * paceSkill;
        // a straight: nothing ahead asks for less than the pace; sprint while this difficulty's share lasts,
        // and to finish a pass begun from a slipstream
        bool straight = want >= pace && !_blocked;
        bool sprint = straight && SprintShare > 0f && (v.NitroLevel > 1f - SprintShare || (_attacking && v.NitroLevel > 0.05f));
        if (sprint) pace *= 1f + v.NitroBoost;
        want = MathF.Min(want, pace);
        want = MathF.Max(want, 2.5f);
        if (turnedRound && headingError > TurnedBackDegrees + 20f) { want = TurnRoundSpeed; sprint = false; }
        targetSpeedKmh = want * 3.6f;

        float throttle = RacingLine.Throttle(want, speed, cap * MistakeLift);
        v.SteerInput = steer;
        v.ThrottleInput = throttle;
        v.NitroInput = sprint;
    }

    /// <summary>Below this speed (m/s) the driver pedals with all it has, whatever the difficulty.</summary>
    public const float CrawlSpeed = 3f;
    /// <summary>Seconds without progress after which the slow rider stops standing on the pedals.</summary>
    public const float DigInSeconds = 1f;
    // has been faster than a crawl since the last fresh start
    private bool _underWay;
    /// <summary>Heading away from the course beyond which the driver turns round (degrees).</summary>
    public const float TurnedRoundDegrees = 110f;
    /// <summary>Heading away from the course below which a turn round is over (degrees).</summary>
    public const float TurnedBackDegrees = 50f;
    private bool _turningRound;
    [NoClone] private RacerStatistics? _stats;
    /// <summary>How far past the node it aims at a racer may get before it counts as missed (metres).</summary>
    public const float MissedNodeMetres = 20f;
    private float _lastHeadingError;
    /// <summary>Speed of a turn on the spot (m/s): slow enough for full lock.</summary>
    public const float TurnRoundSpeed = 2.5f;

    private bool _blocked;
    private float _detourSide = 1f, _detour, _detourTime;

    private void UpdateAvoidance(Vector3 pos, Vector3 fwdFlat, Vector3 rightFlat, float speed, float dt)
    {
        float ownLine = lateralOffset + avoidOffset;
        if (_attackTime > 0f) _attackTime -= dt;
        _attacking = _attackTime > 0f;
        float wanted = 0f;
        _blocked = false;
        float nearest = float.MaxValue;
        float alongside = float.MaxValue, apart = 0f;
        var rivals = _rivals;
        for (int i = 0; i < rivals.Length; i++)
        {
            var r = rivals[i];
            if (!r.ActiveInHierarchy) continue;
            var rel = r.Position - pos;
            float z = Vector3.Dot(rel, fwdFlat);
            if (z <= 0.3f)
            {
                // wheel to wheel: move off its line, or the two ride locked together, bars and riders through each other
                if (z < -sideLength) continue;
                float sx = Vector3.Dot(rel, rightFlat);
                if (MathF.Abs(sx) >= sideGap || MathF.Abs(sx) >= alongside) continue;
                alongside = MathF.Abs(sx);
                float away = MathF.Abs(sx) > 0.1f ? -MathF.Sign(sx) : (lateralOffset + avoidOffset > 0f ? -1f : 1f);
                apart = away * (sideGap - MathF.Abs(sx) + 0.25f) + avoidOffset;
                continue;
            }
            if (z > avoidRange) continue;
            float x = Vector3.Dot(rel, rightFlat);
            if (MathF.Abs(x) >= avoidWidth) continue;
            if (z >= nearest) continue;
            nearest = z;
            float closing = speed - RivalSpeed(i, fwdFlat);
            if (!_attacking && z > TuckGap && closing < 1.5f)
            {
                // no faster than the rival: sit in its wake and save the legs; pull out once the sprint is there
                wanted = avoidOffset + x;
                if (!WantsToAttack()) continue;
                _attackTime = AttackSeconds;
                _attacking = true;
            }
            // pass on the side with more room: the rival's line against the edges of this one's lane
            float rivalLine = ownLine + x;
            float side = maxLateral - rivalLine >= maxLateral + rivalLine ? 1f : -1f;
            if (!_attacking && MathF.Abs(x) > 0.15f) side = -MathF.Sign(x);
            wanted = rivalLine + side * (avoidWidth + 0.3f) - lateralOffset;
            if (z < 2.2f && MathF.Abs(x) < 0.7f && !_attacking) _blocked = true;
        }
        bool avoiding = nearest < float.MaxValue;
        if (!avoiding && alongside < float.MaxValue) { wanted = apart; avoiding = true; }
        wanted = Math.Clamp(wanted, -maxLateral - lateralOffset, maxLateral - lateralOffset);
        avoidOffset = Mathx.MoveTowards(avoidOffset, avoiding ? wanted : 0f, avoidShiftRate * dt);
    }

    private void AskRespawn()
    {
        respawnRequests++;
        recoveries = 0;
        noProgressSeconds = 0f;
        _fallenTime = 0f;
        state = DriveState.Racing;
        if (RespawnRequested != null) RespawnRequested(this);
        else if (Runtime.Services.Get<IRaceControlHooks>() is { } hooks) hooks.RespawnRacerAhead(Node);
        else if (circuit != null) PlaceOnCircuit(circuit.GetNearestDistance(Node.Position, circuitDistance));
    }

    /// <summary>Puts the racer on the path at a distance, a little above it, facing along it, at rest.</summary>
    public void PlaceOnCircuit(float distance, float height = 1f)
    {
        var c = circuit;
        if (c == null) return;
        var p = c.GetPosition(distance) + new Vector3(0f, height, 0f);
        var rot = Rot.LookRotation(RacingLine.Flat(c.GetDirection(distance)));
        var rb = _vehicle?.Body ?? Node.GetComponent<RigidBody>();
        if (rb != null && rb.Simulated)
        {
            rb.Rotation = rot;
            rb.Position = p;
        }
        else Node.SetPositionAndRotation(p, rot);
        _vehicle?.ResetMotion();
        if (_located)
        {
            // keep the race progress continuous across the jump
            float delta = c.GetNearestDistance(p, distance) - circuitDistance;
            float half = c.Length * 0.5f;
            if (delta > half) delta -= c.Length;
            else if (delta < -half) delta += c.Length;
            progress += delta;
            circuitDistance += delta;
            if (circuitDistance < 0f) circuitDistance += c.Length;
            else if (circuitDistance >= c.Length) circuitDistance -= c.Length;
            // placed back behind its best: the progress watch starts afresh from here
            _best = progress;
        }
        _lastPos = p;
        StartAfresh();
    }

    /// <summary>
    /// After a jump (a respawn by whoever did it): the progress watch and the recovery start afresh from here.
    /// Metres a racer can never ride in one step mark such a jump.
    /// </summary>
    private const float JumpMetres = 5f;
    private Vector3 _lastPos;

    private void Resync()
    {
        if (circuit != null)
        {
            // one search over the whole circuit: the jump may go anywhere
            float d = circuit.GetNearestDistance(Node.Position);
            float delta = d - circuitDistance;
            float half = circuit.Length * 0.5f;
            if (delta > half) delta -= circuit.Length;
            else if (delta < -half) delta += circuit.Length;
            progress += delta;
            circuitDistance = d;
            _best = progress;
        }
        StartAfresh();
    }

    private void StartAfresh()
    {
        _turningRound = false;
        _underWay = false;
        avoidOffset = 0f;
        _detour = _detourTime = 0f;
        noProgressSeconds = 0f;
        _fallenTime = 0f;
        state = DriveState.Racing;
    }
}
