using Chainring.Engine.Core;

namespace Chainring.Game.Bicycle;

/// <summary>
/// Feeds the drive model every physics step: one axis is both throttle (up) and brake (down). The rider's keys
/// come from the virtual input layer; on a bicycle of the race the race still has its say, as it has over the
/// pedalling bicycles: the computer rider's control record while it rides (after the finish, a time trial's
/// run-up, the autopilot), the brake zone's brake, nothing while held on the grid or lying crashed.
/// </summary>
public sealed class BikeUserControl : Component
{
    /// <summary>The brake axis of the control record runs to −1.112; the drive model takes −1.</summary>
    private const float RecordBrakeScale = 1.112f;
    /// <summary>How far above its own speed cap a boost may carry the bicycle: the motor's cap held it to its
    /// cruising speed, so a boost at full speed only emptied the tank.</summary>
    public float boostTopSpeedShare = 0.3f;

    [NoClone] private BikeController? m_Bike;
    [NoClone] private Bicycle_Code? _bicycle;
    [NoClone] private keyboardControls? _feeder;
    [NoClone] private controlHub? _record;
    [NoClone] private CarBoost? _boost;
    private float _topSpeed = float.NaN;

    protected override void OnCreate() => m_Bike = GetComponent<BikeController>();

    protected override void OnStart()
    {
        _bicycle = GetComponent<Bicycle_Code>();
        _feeder = GetComponent<keyboardControls>();
        _record = _feeder?.outsideControls ?? GetComponent<controlHub>();
        _boost = GetComponent<CarBoost>();
    }

    protected override void OnPhysicsStep()
    {
        m_Bike ??= GetComponent<BikeController>();
        if (float.IsNaN(_topSpeed)) _topSpeed = m_Bike!.m_Topspeed;
        m_Bike!.m_Topspeed = _boost is { boosting: true } ? _topSpeed * (1f + boostTopSpeedShare) : _topSpeed;
        var bicycle = _bicycle;
        if (bicycle != null && (!bicycle.isControllable || bicycle.IsCrashed))
        {
            // held or down: no drive; standing still, the rear brake keeps it where it is
            m_Bike!.Move(0f, 0f, 0f, m_Bike.CurrentSpeed < 1f ? 1f : 0f);
            return;
        }
        float h, v;
        if (_record != null && _feeder is { computerDriving: true } or { brakezone: true })
        {
            h = _record.Horizontal;
            v = _record.Vertical < 0f ? _record.Vertical / RecordBrakeScale : _record.Vertical * RecordBrakeScale;
        }
        else
        {
            h = Input.GetAxis("Horizontal");
            v = Input.GetAxis("Vertical");
        }
        m_Bike!.Move(h, v, v, 0f);
    }
}
