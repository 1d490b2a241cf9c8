using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.UI;
using Chainring.Game.Input;

namespace Chainring.Game.Bicycle;

/// <summary>
/// A boost tank: "Fire1" starts a boost that runs until the tank is nearly empty, pushing the vehicle forward
/// through every grounded wheel; otherwise the tank refills. The player's tank is the HUD's "Nitro Slider".
/// It runs every physics step, so the push does not depend on the frame rate.
/// </summary>
public sealed class CarBoost : Component
{
    public const string SliderName = "Nitro Slider";
    private const float Empty = 0.025f;

    public float boostPower = 50f;
    public Node? flames;
    public Slider? bar;
    public bool boosting;
    public float consumptionRate = 0.5f;
    public float regenerationRate = 0.2f;
    public Node? audioObj;
    [NoClone] public readonly List<WheelCollider> wcs = new();
    public bool isAI;
    public float barfillamount;

    [NoClone] private RigidBody? _body;
    [NoClone] private WidgetPress? _widgets;

    protected override void OnCreate()
    {
        if (!isAI) bar ??= FindBar();
    }

    // the HUD keeps the tank hidden until a boosting bicycle claims it, so look among hidden widgets too
    private Slider? FindBar()
    {
        var sliders = new List<Slider>();
        foreach (var root in Scene.Roots)
        {
            sliders.Clear();
            root.GetComponentsInChildren(sliders, includeInactive: true);
            foreach (var s in sliders) if (s.Node.Name == SliderName) return s;
        }
        return null;
    }

    protected override void OnStart()
    {
        // the HUD may be built after the bicycle
        if (!isAI) bar ??= FindBar();
        wcs.Clear();
        Node.GetComponentsInChildren(wcs);
        _body = GetComponent<RigidBody>() ?? Node.GetComponentInParent<RigidBody>();
        audioObj?.SetActive(false);
        if (isAI) barfillamount = 1f;
        else if (bar != null)
        {
            bar.Value = bar.MaxValue;
            if (bar.Node.Parent is { ActiveSelf: false } panel) panel.SetActive(true);
        }
        flames?.SetActive(false);
    }

    // the tank and its push work per physics step: a push per rendered frame made the boost as strong as the frame rate was high
    protected override void OnPhysicsStep()
    {
        float dt = Time.DeltaTime;
        if (!isAI && bar != null) barfillamount = bar.MaxValue != 0f ? bar.Value / bar.MaxValue : 0f;
        // a click on an on-screen button is the button's, not a boost
        var state = Input;
        bool fire = (_widgets ??= new WidgetPress(Scene)).Claims(state) ? state.GetButtonWithoutMouse("Fire1") : state.GetButton("Fire1");
        if (fire && barfillamount > Empty && !isAI) boosting = true;
        if (barfillamount < Empty)
        {
            audioObj?.SetActive(false);
            boosting = false;
        }
        else if (boosting)
        {
            if (isAI) barfillamount -= consumptionRate * dt;
            else if (bar != null) bar.Value -= consumptionRate * dt * bar.MaxValue;
            if (_body != null)
                for (int i = 0; i < wcs.Count; i++)
                    if (wcs[i].isGrounded) _body.AddForce(Node.Forward * boostPower, ForceMode.Acceleration);
            audioObj?.SetActive(true);
            flames?.SetActive(true);
            return;
        }
        audioObj?.SetActive(false);
        if (isAI) barfillamount += regenerationRate * dt;
        else if (bar != null) bar.Value += regenerationRate * dt * bar.MaxValue;
        flames?.SetActive(false);
    }
}
