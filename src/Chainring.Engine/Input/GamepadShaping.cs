namespace Chainring.Engine.Input;

/// <summary>
/// How a stick's travel becomes an axis value: inside the dead zone it reads 0, the travel past it is spread
/// over 0..1, and steering then goes through a response curve (value^(1/sensitivity)): above 1 it answers more
/// near the centre, below 1 less, and full lock stays at the stick's end either way.
/// </summary>
public sealed class GamepadShaping
{
    public const float DefaultDeadZone = 0.15f, MinDeadZone = 0f, MaxDeadZone = 0.5f;
    public const float DefaultSensitivity = 1f, MinSensitivity = 0.5f, MaxSensitivity = 2f;

    private float _deadZone = DefaultDeadZone, _sensitivity = DefaultSensitivity;

    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = float.IsFinite(value) ? Math.Clamp(value, MinDeadZone, MaxDeadZone) : DefaultDeadZone;
    }

    public float SteeringSensitivity
    {
        get => _sensitivity;
        set => _sensitivity = float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : DefaultSensitivity;
    }

    /// <summary>A stick or trigger value with this dead zone applied.</summary>
    public float Axis(float raw) => ApplyDeadZone(raw, _deadZone);

    /// <summary>The steering stick's value: dead zone, then the response curve.</summary>
    public float Steering(float raw) => Steer(raw, _deadZone, _sensitivity);

    public static float ApplyDeadZone(float v, float deadZone)
    {
        if (float.IsNaN(v)) return 0f;
        float a = MathF.Abs(v);
        if (a <= deadZone) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (a - deadZone) / (1f - deadZone));
    }

    public static float Steer(float raw, float deadZone, float sensitivity)
    {
        float d = ApplyDeadZone(raw, deadZone);
        if (d == 0f || sensitivity == 1f) return d;
        return MathF.Sign(d) * MathF.Pow(MathF.Abs(d), 1f / sensitivity);
    }
}
