using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Shell;

namespace Chainring.Game.Input;

/// <summary>
/// The race scene's switch between the three on-screen layouts: one-touch (one-finger steering), basic and
/// wheel. One layout is active after a switch; the choice is stored under "MobileControlType". A player on a
/// bicycle has no car controller: the layouts still switch (their buttons feed the bicycle's axes), only the
/// car controller's one-touch flag is skipped.
/// </summary>
public sealed class CarControlHandler : Component
{
    public const string OneTouch = "OneTouch", Basic = "Basic", Wheel = "Wheel";
    /// <summary>The schemes in the order the cycle key steps through them.</summary>
    public static readonly string[] Schemes = { OneTouch, Basic, Wheel };

    public Node? OneTouchControl;
    public Node? SteeringControl;
    public Node? BasicControl;
    [NoClone] public CarController? mCarControl;

    public static CarControlHandler? instance => CurrentGame.Get<CarControlHandler>();

    /// <summary>The scheme last chosen here ("" until one is).</summary>
    public string Current { get; private set; } = "";
    public bool Initialized { get; private set; }

    protected override void OnCreate() => Runtime.Services.Set(this);

    protected override void OnDestroy()
    {
        Runtime.Services.Remove(this);
    }

    protected override void OnStart() => Invoke(Initialize, 1f);

    public void Initialize()
    {
        mCarControl = Scene.FindWithTag(Tags.Player)?.GetComponent<CarController>();
        Initialized = true;
        ResetControls();
    }

    public void ResetControls()
    {
        if (mCarControl != null) mCarControl.OneTouchInput = false;
        OneTouchControl?.SetActive(false);
        SteeringControl?.SetActive(false);
        BasicControl?.SetActive(false);
    }

    public void SetControlType(string? ControlName)
    {
        switch (ControlName)
        {
            case OneTouch: SetOneTouchControlType(); break;
            case Wheel: SetSteeringControlType(); break;
            default: SetBasicControlType(); break;
        }
    }

    /// <summary>Steps to the next scheme (the cycle key, and the pause panel's control button).</summary>
    public string CycleControlType()
    {
        int i = Array.IndexOf(Schemes, Current);
        SetControlType(Schemes[(i + 1) % Schemes.Length]);
        return Current;
    }

    public void SetOneTouchControlType()
    {
        ResetControls();
        OneTouchControl?.SetActive(true);
        var race = Runtime.Services.Get<IRaceDirector>();
        if (mCarControl != null && race != null && (race.raceStarted || race.raceState == RaceState.Tutorial))
            mCarControl.OneTouchInput = true;
        Store(OneTouch, save: true);
    }

    public void SetBasicControlType()
    {
        ResetControls();
        BasicControl?.SetActive(true);
        Store(Basic, save: true);
    }

    public void SetSteeringControlType()
    {
        ResetControls();
        Store(Wheel, save: false);
        SteeringControl?.SetActive(true);
    }

    private void Store(string scheme, bool save)
    {
        Current = scheme;
        GameStore.For(Runtime).SetString(PrefKeys.MobileControlType, scheme);
        if (save) GameStore.SaveNow(GameStore.For(Runtime));
    }

    /// <summary>The stored scheme as this handler reads it: the three layouts, anything else basic.</summary>
    public static string StoredScheme(PreferenceStore store)
    {
        var s = store.GetString(PrefKeys.MobileControlType, Basic);
        return s is OneTouch or Wheel ? s : Basic;
    }
}
