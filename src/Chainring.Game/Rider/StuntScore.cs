using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Bicycle;
using Chainring.Game.Framework.Audio;
using Chainring.Game.Shell;

namespace Chainring.Game.Rider;

/// <summary>
/// Names and scores a landed trick from what the bicycle actually did: the pitch and yaw it turned and the time
/// both wheels were off the ground, between take-off (or a stunt key) and a clean landing. A crash before the
/// landing settles scores nothing. Shows a short pop ("BACKFLIP +500") with a sound.
/// </summary>
public sealed class StuntScore : Component
{
    public Bicycle_Code? bike;
    public PedalStuntController? stunts;
    /// <summary>Both wheels down and no stunt running for this long ends the trick.</summary>
    public float settleSeconds = 0.5f;
    public float flipDegrees = 300f, turnDegrees = 150f, hopAirSeconds = 0.3f, bigAirSeconds = 0.9f;
    public int flipPoints = 500, turnPoints = 300, hopPoints = 100, bigAirPoints = 250;
    public float popSeconds = 1.4f;

    private RigidBody? _body;
    // a trick needs a take-off from the ground: a bicycle dropped into place (the grid, a reset, a respawn)
    // is not doing one until it has stood on both wheels for a moment
    private bool _armed;
    private float _groundedFor;
    private Vector3 _lastPos;
    private bool _open, _crashedDuring;
    private float _pitch, _yaw, _air, _settled;
    private float _popLeft;
    private int _pointsTotal;

    /// <summary>The last trick's text, e.g. "BACKFLIP +500"; empty before the first.</summary>
    public string LastTrick { get; private set; } = "";
    public int LastPoints { get; private set; }
    public int TotalPoints => _pointsTotal;

    // the pops, made once: a trick must not build strings in the ride
    private string _flipText = "", _turnText = "", _hopText = "", _bigAirText = "";

    protected override void OnStart()
    {
        bike ??= GetComponent<Bicycle_Code>() ?? Node.GetComponentInParent<Bicycle_Code>();
        stunts ??= bike?.Node.GetComponentInChildren<PedalStuntController>();
        _body = bike?.GetComponent<RigidBody>();
        MakeTexts();
    }

    private int _textsVersion = -1;

    // again after a language switch only
    private void MakeTexts()
    {
        var t = GameTexts.For(Runtime);
        if (t.Version == _textsVersion) return;
        _textsVersion = t.Version;
        _flipText = t.Template("stunt.backflip").Format(flipPoints.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _turnText = t.Template("stunt.turn").Format(turnPoints.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _hopText = t.Template("stunt.hop").Format(hopPoints.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _bigAirText = t.Template("stunt.bigair").Format(bigAirPoints.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void OnPhysicsStep()
    {
        if (bike == null || _body == null) return;
        float dt = Time.DeltaTime;
        bool airborne = !bike.coll_frontWheel.isGrounded && !bike.coll_rearWheel.isGrounded;
        bool bothDown = bike.coll_frontWheel.isGrounded && bike.coll_rearWheel.isGrounded;
        bool stuntOn = stunts != null && stunts.inStunt;
        var pos = bike.Node.Position;
        // a jump of metres in one step is a reset or a respawn, not a ride
        bool placed = Vector3.DistanceSquared(pos, _lastPos) > 4f;
        _lastPos = pos;
        if (placed || (bike.crashed && !_open))
        {
            _armed = false;
            _groundedFor = 0f;
            _open = false;
            return;
        }
        if (!_armed)
        {
            _groundedFor = bothDown ? _groundedFor + dt : 0f;
            if (_groundedFor >= settleSeconds) _armed = true;
            return;
        }
        if (!_open)
        {
            if (!airborne && !stuntOn) return;
            _open = true;
            _crashedDuring = bike.crashed;
            _pitch = _yaw = _air = _settled = 0f;
        }
        // turn rates in the bicycle's own frame: x is the pitch axis, y the yaw axis
        var local = Vector3.Transform(_body.AngularVelocity, Quaternion.Conjugate(bike.Node.Rotation));
        _pitch += local.X * dt * (180f / MathF.PI);
        _yaw += local.Y * dt * (180f / MathF.PI);
        if (airborne) _air += dt;
        if (bike.crashed) _crashedDuring = true;
        if (airborne || stuntOn) { _settled = 0f; return; }
        _settled += dt;
        if (_settled < settleSeconds) return;
        _open = false;
        if (!_crashedDuring) Award();
    }

    private void Award()
    {
        string text;
        int points;
        MakeTexts();
        if (MathF.Abs(_pitch) >= flipDegrees) { text = _flipText; points = flipPoints; }
        else if (MathF.Abs(_yaw) >= turnDegrees) { text = _turnText; points = turnPoints; }
        else if (_air >= bigAirSeconds) { text = _bigAirText; points = bigAirPoints; }
        else if (_air >= hopAirSeconds) { text = _hopText; points = hopPoints; }
        else return;
        LastTrick = text;
        LastPoints = points;
        _pointsTotal += points;
        _popLeft = popSeconds;
        Runtime.Services.Get<SoundManager>()?.PlaySound(SoundManager.Stunt, flat: true);
    }

    protected override void OnFrame() => _popLeft = MathF.Max(0f, _popLeft - Time.UnscaledDeltaTime);

    protected override void OnGui()
    {
        if (_popLeft <= 0f) return;
        var painter = Runtime.Services.Get<IGuiPainter>();
        if (painter == null) return;
        var screen = painter.ScreenSize;
        float age = popSeconds - _popLeft;
        // a quick punch in, then a fade out over the last third
        float punch = age < 0.15f ? 0.6f + age / 0.15f * 0.55f : age < 0.3f ? 1.15f - (age - 0.15f) / 0.15f * 0.15f : 1f;
        float alpha = MathF.Min(1f, _popLeft / (popSeconds / 3f));
        float size = MathF.Max(24f, screen.Y * 0.06f) * punch;
        var m = painter.MeasureText(LastTrick, size);
        float x = (screen.X - m.X) * 0.5f, y = screen.Y * 0.32f;
        painter.DrawText(LastTrick, x + 2f, y + 2f, size, new Color(0, 0, 0, (byte)(170 * alpha)));
        painter.DrawText(LastTrick, x, y, size, new Color(255, 214, 64, (byte)(255 * alpha)));
    }
}
