/*
 * Checks the animator on a small hand-made skeleton: parameters, state changes and fades, layer
 * blending, and the IK pass. Each test builds a Puppet, usually adding states or layers through
 * its extend callback, then sets parameters, steps whole frames and reads the node transforms or
 * the state name. EnterCounter and IKProbe are the hooks that record what the animator calls;
 * IKProbe also lets a test set goals from inside the pass. Expected values are worked out from the
 * bone offsets in Puppet and its 0.02 s frame, so changing either one changes the numbers in the
 * tests.
 */
using System.Numerics;
using Chainring.Engine.Animation;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Xunit;

namespace Chainring.Tests.Rider;

/// <summary>A two-bone arm ("Shoulder" → "Elbow" → "Wrist") with a head, under a character node.</summary>
internal sealed class Puppet
{
    public readonly Runtime Runtime = new Runtime(true).Seeded();
    public readonly Scene Scene;
    public readonly Node Root, Hips, Shoulder, Elbow, Wrist, Head;
    public readonly Animator Animator;
    public readonly AnimatorController Controller;
    public readonly AnimatorLayer Base;
    /// <summary>
    /// Clips address bones by their index in this list: 0 is Hips, 1 is Shoulder, 2 is Elbow. A new
    /// order would make the test clips move other bones.
    /// </summary>
    public static readonly string[] Bones = { "Hips", "Shoulder", "Elbow", "Wrist", "Head" };

    public Puppet(Action<AnimatorController>? extend = null)
    {
        Runtime.StrictFaults = true;
        Scene = Runtime.NewEmptyScene();
        Root = Scene.CreateNode("Character");
        Hips = Scene.CreateNode("Hips", Root);
        // Offsets are local and add up down the chain. With the root at the origin the shoulder is
        // at (0.2, 1.5, 0), the elbow at (0.2, 1.2, 0), the wrist at (0.2, 0.95, 0) and the head
        // at (0, 1.7, 0); the IK tests use these world positions.
        Hips.LocalPosition = new Vector3(0, 1, 0);
        Shoulder = Scene.CreateNode("Shoulder", Hips);
        Shoulder.LocalPosition = new Vector3(0.2f, 0.5f, 0);
        Elbow = Scene.CreateNode("Elbow", Shoulder);
        Elbow.LocalPosition = new Vector3(0, -0.3f, 0);
        Wrist = Scene.CreateNode("Wrist", Elbow);
        Wrist.LocalPosition = new Vector3(0, -0.25f, 0);
        Head = Scene.CreateNode("Head", Hips);
        Head.LocalPosition = new Vector3(0, 0.7f, 0);

        Controller = new AnimatorController(Bones);
        Controller.AddFloat("speed").AddBool("crouch").AddTrigger("jump");
        Base = Controller.AddLayer("Base");
        // The clip writes nothing, so while Idle plays the bones show their bind pose.
        Base.AddState("Idle", new AnimationClip("Idle", 1f, true, static (_, _, _) => { }));
        // The arm hangs straight down, which gives no bend direction of its own; the vector in the
        // limb map is the hint that sends the elbow toward -z.
        Controller.Avatar = new AvatarMap
        {
            Body = "Hips",
            Head = "Head",
            RightHand = new LimbMap("Shoulder", "Elbow", "Wrist", new Vector3(0, 0, -1)),
        };
        // Runs before the animator receives the controller, so added parameters, states and layers
        // are already there when it is assigned.
        extend?.Invoke(Controller);
        Animator = Root.AddComponent<Animator>();
        Animator.Controller = Controller;
    }

    public void Frames(int n) => Runtime.RunFrames(n, 0.02f);
}

/// <summary>Counts state enter and exit calls.</summary>
internal sealed class EnterCounter : StateBehaviour
{
    public int Enters, Exits;
    /// <summary>
    /// No layer has index -1, so this value means that no state was entered yet.
    /// </summary>
    public int LastLayer = -1;
    public string LastState = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Enters++;
        LastLayer = layerIndex;
        LastState = stateInfo.Name;
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Exits++;
}

/// <summary>Calls back from the IK pass.</summary>
internal sealed class IKProbe : Component
{
    public readonly List<int> Layers = new();
    public Action<Animator>? OnIK;

    /// <summary>
    /// Called once for each layer with an IK pass, so with only the base layer OnIK runs once a
    /// frame. The probe has to sit on the animator's own node, because it looks the Animator up
    /// there.
    /// </summary>
    protected internal override void OnAnimatorIK(int layer)
    {
        Layers.Add(layer);
        OnIK?.Invoke(GetComponent<Animator>()!);
    }
}

public class AnimatorParameterTests
{
    [Fact]
    public void DeclaredParametersKeepTheirValuesAndDefaults()
    {
        var p = new Puppet(c => c.AddFloat("lean", 0.25f));
        Assert.Equal(0.25f, p.Animator.GetFloat("lean"));
        p.Animator.SetFloat("speed", 3.5f);
        p.Animator.SetBool("crouch", true);
        Assert.Equal(3.5f, p.Animator.GetFloat("speed"));
        Assert.True(p.Animator.GetBool("crouch"));
        p.Animator.SetBool("crouch", false);
        Assert.False(p.Animator.GetBool("crouch"));
    }

    [Theory]
    [InlineData("nothing")]   // unknown
    [InlineData("crouch")]    // a bool, not a float
    [InlineData("jump")]      // a trigger, not a float
    [InlineData("")]
    public void FloatsOfUnknownNameOrOtherKindAreIgnored(string name)
    {
        var p = new Puppet();
        // The same name is written and read back as a float: neither may throw, the read gives 0,
        // and the write must not leak into the bool or trigger of that name.
        p.Animator.SetFloat(name, 7f);
        Assert.Equal(0f, p.Animator.GetFloat(name));
        Assert.False(p.Animator.GetBool("crouch"));
        Assert.False(p.Animator.IsTriggerSet("jump"));
    }

    [Fact]
    public void UnknownTriggersAndBoolsAreIgnoredWithoutException()
    {
        var p = new Puppet();
        p.Animator.SetTrigger("bunnyHop");
        p.Animator.ResetTrigger("bunnyHop");
        // "speed" is a float, so this write is dropped; the read below would show 1 or similar if
        // it were converted.
        p.Animator.SetBool("speed", true);
        Assert.False(p.Animator.GetBool("nothing"));
        Assert.Equal(0f, p.Animator.GetFloat("speed"));
        p.Frames(2);
        Assert.Equal("Idle", p.Animator.CurrentStateName(0));
    }

    [Fact]
    public void AnimatorWithoutControllerIgnoresEverything()
    {
        // Without a controller there are no parameters or layers, so writes are dropped, reads
        // give 0, and running frames must still work.
        var rt = new Runtime(true).Seeded();
        var a = rt.NewEmptyScene().CreateNode("x").AddComponent<Animator>();
        a.SetFloat("lean", 1f);
        a.SetTrigger("jump");
        a.SetLayerWeight(2, 1f);
        Assert.Equal(0f, a.GetFloat("lean"));
        Assert.Equal(0f, a.GetLayerWeight(2));
        rt.RunFrames(2);
    }
}

public class AnimatorStateTests
{
    /// <summary>
    /// Adds to the base layer a one-shot Jump, reached from any state by the trigger, and a Crouch
    /// that follows its bool in both directions. All fades are 0, so a state change is complete in
    /// the frame it happens and the tests can count frames exactly. The counters watch Jump and the
    /// default state.
    /// </summary>
    private static (Puppet P, EnterCounter Jump, EnterCounter Idle) WithJump(float jumpLength = 0.5f)
    {
        EnterCounter jump = new(), idle = new();
        var p = new Puppet(c =>
        {
            var l = c.Layers[0];
            l.DefaultState!.AddBehaviour(idle);
            var s = l.AddState("Jump", new AnimationClip("Jump", jumpLength, false,
                static (_, _, pose) => pose.SetPosition(0, new Vector3(0, 2, 0))));
            s.ReturnToDefaultFade = 0f;
            s.AddBehaviour(jump);
            l.AddAnyStateTransition(s, 0f).OnTrigger("jump");
            var crouch = l.AddState("Crouch", null);
            l.DefaultState!.AddTransition(crouch, 0f).When(ConditionMode.If, "crouch");
            crouch.AddTransition(l.DefaultState!, 0f).When(ConditionMode.IfNot, "crouch");
        });
        return (p, jump, idle);
    }

    [Fact]
    public void TriggerEntersItsStateOnceCallsEnterAndIsUsedUp()
    {
        var (p, jump, idle) = WithJump();
        p.Frames(1);
        Assert.Equal(1, idle.Enters); // the default state is entered at bind
        p.Animator.SetTrigger("jump");
        p.Frames(1);
        Assert.Equal("Jump", p.Animator.CurrentStateName(0));
        Assert.Equal(1, jump.Enters);
        Assert.Equal(0, jump.LastLayer);
        Assert.Equal("Jump", jump.LastState);
        Assert.Equal(1, idle.Exits);
        Assert.False(p.Animator.IsTriggerSet("jump"));
        Assert.Equal(2f, p.Hips.LocalPosition.Y, 4);
        // An any-state transition could enter Jump again from Jump itself; the count stays at 1
        // because the trigger was used up.
        p.Frames(5);
        Assert.Equal(1, jump.Enters);
    }

    [Fact]
    public void OneShotClipReturnsToTheDefaultStateWhenItEnds()
    {
        var (p, jump, idle) = WithJump(0.5f);
        p.Frames(1);
        p.Animator.SetTrigger("jump");
        p.Frames(1);
        p.Frames(20); // 0.4 s into a 0.5 s clip
        Assert.Equal("Jump", p.Animator.CurrentStateName(0));
        // Six more frames bring the clip to 0.52 s, past its 0.5 s end.
        p.Frames(6);
        Assert.Equal("Idle", p.Animator.CurrentStateName(0));
        // One entry at bind and one on the return from Jump.
        Assert.Equal(2, idle.Enters);
        Assert.Equal(1f, p.Hips.LocalPosition.Y, 4); // back on the bind pose
    }

    [Fact]
    public void ResetTriggerCancelsAPendingTrigger()
    {
        var (p, jump, _) = WithJump();
        // Set and reset come before any frame runs, so no transition has had a chance to see the
        // trigger.
        p.Animator.SetTrigger("jump");
        p.Animator.ResetTrigger("jump");
        p.Frames(3);
        Assert.Equal(0, jump.Enters);
    }

    [Fact]
    public void BoolConditionsMoveBetweenStatesBothWays()
    {
        var (p, _, _) = WithJump();
        p.Animator.SetBool("crouch", true);
        p.Frames(1);
        Assert.Equal("Crouch", p.Animator.CurrentStateName(0));
        // Unlike a trigger, a bool is not used up: the state holds until the value changes.
        p.Frames(3);
        Assert.Equal("Crouch", p.Animator.CurrentStateName(0));
        p.Animator.SetBool("crouch", false);
        p.Frames(1);
        Assert.Equal("Idle", p.Animator.CurrentStateName(0));
    }

    [Theory]
    [InlineData(1f, 0.4f)]
    [InlineData(2f, 0.8f)]
    [InlineData(0f, 0f)]
    public void PlaybackSpeedScalesStateTime(float speed, float expected)
    {
        // A 5 s clip cannot end within the test. The entering frame adds no time, so speed 2 gives
        // 20 × 0.02 × 2 = 0.8 s.
        var (p, _, _) = WithJump(5f);
        p.Frames(1);
        p.Animator.speed = speed;
        p.Animator.SetTrigger("jump");
        p.Frames(21); // entered on the first, then 20 frames of 0.02 s
        Assert.Equal(expected, p.Animator.GetCurrentAnimatorStateInfo(0).Time, 3);
    }

    [Fact]
    public void CrossFadeBlendsFromTheOldPoseToTheNew()
    {
        var p = new Puppet(c =>
        {
            var l = c.Layers[0];
            var up = l.AddState("Up", new AnimationClip("Up", 1f, true,
                static (_, _, pose) => pose.SetPosition(0, new Vector3(0, 3, 0))));
            l.AddAnyStateTransition(up, 0.2f).OnTrigger("jump");
        });
        p.Frames(1);
        p.Animator.SetTrigger("jump");
        p.Frames(1);
        Assert.True(p.Animator.IsInTransition(0));
        p.Frames(5); // 0.1 s of a 0.2 s fade
        // The hips go from height 1 to 3, so half way is 2. One frame is a tenth of the fade, or
        // 0.2 of height when linear, which is the margin on each side.
        Assert.InRange(p.Hips.LocalPosition.Y, 1.8f, 2.2f);
        p.Frames(10);
        Assert.False(p.Animator.IsInTransition(0));
        Assert.Equal(3f, p.Hips.LocalPosition.Y, 4);
    }
}

public class AnimatorLayerTests
{
    private static readonly Quaternion Bent = Rot.Euler(90, 0, 0);

    /// <summary>
    /// Builds a base that turns only the shoulder by 40 degrees about z, and an overlay that turns
    /// shoulder and elbow by 90 about x. The mask, when asked for, limits the overlay to the elbow.
    /// Tests set the weight of layer 1 before the frame they check.
    /// </summary>
    private static Puppet WithOverlay(LayerBlending blending, bool maskElbowOnly)
    {
        return new Puppet(c =>
        {
            var l0 = c.Layers[0];
            l0.States[0] = new AnimatorState("Idle", new AnimationClip("Base", 1f, true,
                static (_, _, pose) => pose.SetRotation(1, Rot.Euler(0, 0, 40))));
            // Replacing the entry in States is not enough: DefaultState would still point to the
            // puppet's empty Idle.
            l0.DefaultState = l0.States[0];
            var mask = maskElbowOnly ? c.MaskOf("Elbow") : null;
            var l1 = c.AddLayer("Overlay", 0f, blending, mask);
            l1.AddState("Bend", new AnimationClip("Bend", 1f, true, static (_, _, pose) =>
            {
                pose.SetRotation(1, Rot.Euler(90, 0, 0));
                pose.SetRotation(2, Rot.Euler(90, 0, 0));
            }));
        });
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(4f, 1f)]
    public void LayerWeightIsClampedToZeroOne(float set, float expected)
    {
        var p = WithOverlay(LayerBlending.Override, false);
        p.Animator.SetLayerWeight(1, set);
        Assert.Equal(expected, p.Animator.GetLayerWeight(1));
        p.Animator.SetLayerWeight(9, 1f); // no such layer: ignored
        Assert.Equal(0f, p.Animator.GetLayerWeight(9));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void OverrideLayerBlendsByItsWeight(float w)
    {
        var p = WithOverlay(LayerBlending.Override, false);
        p.Animator.SetLayerWeight(1, w);
        p.Frames(1);
        // Weight 0 must give the base rotation alone and weight 1 the overlay alone, with a
        // spherical blend between them.
        var expected = Quaternion.Slerp(Rot.Euler(0, 0, 40), Bent, w);
        Assert.True(AngleBetween(expected, p.Shoulder.LocalRotation) < 0.1f);
    }

    [Fact]
    public void MaskKeepsTheLayerOffOtherBones()
    {
        var p = WithOverlay(LayerBlending.Override, true);
        p.Animator.SetLayerWeight(1, 1f);
        p.Frames(1);
        // The overlay clip writes the shoulder too, so the unchanged 40 degrees shows the mask at
        // work.
        Assert.True(AngleBetween(Rot.Euler(0, 0, 40), p.Shoulder.LocalRotation) < 0.1f);
        Assert.True(AngleBetween(Bent, p.Elbow.LocalRotation) < 0.1f);
    }

    [Fact]
    public void AdditiveLayerAddsOnTopOfTheBase()
    {
        var p = WithOverlay(LayerBlending.Additive, false);
        p.Animator.SetLayerWeight(1, 1f);
        p.Frames(1);
        // The order matters, since rotations do not commute: the overlay is multiplied on the
        // right of the base.
        Assert.True(AngleBetween(Rot.Euler(0, 0, 40) * Bent, p.Shoulder.LocalRotation) < 0.1f);
    }

    /// <summary>
    /// Angle in degrees between two rotations. Abs is needed because q and -q are the same
    /// rotation, and Min keeps rounding above 1 from making Acos return NaN. Rotations 90 degrees
    /// apart have a dot of about 0.707, whose arc cosine is 45 degrees, doubled to 90.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(MathF.Min(1f, d)) * Rot.Rad2Deg;
    }
}

public class AnimatorIKTests
{
    [Fact]
    public void IKPassCallsComponentsForEveryLayerWithAnIKPass()
    {
        var p = new Puppet(c =>
        {
            var upper = c.AddLayer("Upper");
            upper.AddState("Empty", null);
            upper.IKPass = true;
            c.AddLayer("NoIK").AddState("Empty", null);
        });
        var probe = p.Root.AddComponent<IKProbe>();
        p.Frames(3);
        // Three frames, each calling layer 0 and then layer 1; layer 2 has no IK pass and must not
        // appear.
        Assert.Equal(new[] { 0, 1, 0, 1, 0, 1 }, probe.Layers);
    }

    [Fact]
    public void GoalsStartAtTheAnimatedPoseAndReachASetTarget()
    {
        var p = new Puppet();
        var probe = p.Root.AddComponent<IKProbe>();
        Vector3 animated = default;
        // The target lies about 0.41 from the shoulder, within the arm's 0.3 + 0.25 = 0.55, so the
        // wrist can reach it with a bent elbow.
        var target = new Vector3(0.5f, 1.3f, 0.2f);
        probe.OnIK = a =>
        {
            // Read before the goal is set, so it holds the animated wrist position, height 1 + 0.5
            // - 0.3 - 0.25 = 0.95.
            animated = a.GetIKPosition(AvatarIKGoal.RightHand);
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
            a.SetIKPosition(AvatarIKGoal.RightHand, target);
        };
        p.Frames(1);
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.95f, 0f), animated) < 1e-4f);
        Assert.True(Vector3.Distance(target, p.Wrist.Position) < 1e-3f);
        // the elbow bends toward the hint (back, -z)
        Assert.True(p.Elbow.Position.Z < 0f);
        // next frame starts from the animation again, so the goal reads the animated pose once more
        p.Frames(1);
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.95f, 0f), animated) < 1e-4f);
    }

    [Fact]
    public void RotationGoalSetsTheEndBoneWorldRotation()
    {
        var p = new Puppet();
        var probe = p.Root.AddComponent<IKProbe>();
        var goal = Rot.Euler(10, 70, 20);
        probe.OnIK = a =>
        {
            a.SetIKRotationWeight(AvatarIKGoal.RightHand, 1f);
            a.SetIKRotation(AvatarIKGoal.RightHand, goal);
        };
        p.Frames(1);
        // Abs accepts either sign of the same rotation; 0.9999 allows an error of about 1.6
        // degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(goal, p.Wrist.Rotation)) > 0.9999f);
    }

    [Fact]
    public void BodyPositionSetInThePassMovesTheBody()
    {
        var p = new Puppet();
        var probe = p.Root.AddComponent<IKProbe>();
        Vector3 before = default;
        probe.OnIK = a =>
        {
            // Reading first shows that the body starts at the animated hips, height 1, before the
            // pass moves it.
            before = a.bodyPosition;
            a.bodyPosition = new Vector3(0, 0.8f, 0.1f);
            a.bodyRotation = Rot.Euler(0, 30, 0);
        };
        p.Frames(1);
        Assert.Equal(1f, before.Y, 4);
        Assert.True(Vector3.Distance(new Vector3(0, 0.8f, 0.1f), p.Hips.Position) < 1e-5f);
        Assert.Equal(30f, p.Hips.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(1f, 0f, 45f)]      // straight at a target 45 degrees to the side
    [InlineData(0.5f, 0f, 22.5f)]  // half weight: half way
    [InlineData(0f, 0f, 0f)]       // no weight: no turn
    [InlineData(1f, 0.75f, 45f)]   // clamp 0.75 allows 45 degrees
    [InlineData(1f, 0.9f, 18f)]    // clamp 0.9 allows 18
    public void LookAtTurnsTheHeadByWeightWithinTheClamp(float weight, float clamp, float expectedYaw)
    {
        // The target is one unit to the side and one ahead of the head, a yaw of 45 degrees. The
        // clamp rows match a limit of (1 - clamp) × 180 degrees: 0.75 leaves 45, which just lets
        // the full turn through, and 0.9 leaves 18.
        var p = new Puppet();
        var probe = p.Root.AddComponent<IKProbe>();
        var head = new Vector3(0, 1.7f, 0);
        probe.OnIK = a =>
        {
            a.SetLookAtWeight(weight, 0f, 1f, 0f, clamp);
            a.SetLookAtPosition(head + new Vector3(1, 0, 1));
        };
        p.Frames(1);
        Assert.Equal(expectedYaw, Rot.Signed(p.Head.EulerAngles.Y), 1);
    }

    [Fact]
    public void LookAtPositionMustBeSetEachPass()
    {
        var p = new Puppet();
        var probe = p.Root.AddComponent<IKProbe>();
        bool set = true;
        probe.OnIK = a =>
        {
            a.SetLookAtWeight(1f);
            // The weight is set in both frames and the position only in the first, so the head's
            // return to 0 shows that an old target is not kept.
            if (set) a.SetLookAtPosition(new Vector3(1, 1.7f, 1));
        };
        p.Frames(1);
        Assert.NotEqual(0f, Rot.Signed(p.Head.EulerAngles.Y), 1);
        set = false;
        p.Frames(1);
        Assert.Equal(0f, Rot.Signed(p.Head.EulerAngles.Y), 2);
    }
}
