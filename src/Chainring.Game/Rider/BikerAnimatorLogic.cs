using System.Numerics;
using Chainring.Engine.Animation;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Game.Bicycle;
using Chainring.Game.Framework;
using Chainring.Game.Kits;
using Chainring.Game.Shell;

namespace Chainring.Game.Rider;

/// <summary>
/// What every seated rider does with its animator: lean and pedal toward the bicycle's inputs and ease back when
/// they are let go, foot down when slow, walk the bicycle backwards when reversing slowly, pin hands and feet to
/// grips and pedals, and drop a ragdoll in its own pose when the game-wide crash flag goes up. The two riders
/// differ only in where they read the bicycle from and in what they do around the ragdoll.
/// </summary>
public abstract class BikerAnimatorLogic : Component
{
    public const string LeanParam = "lean", MoveAlongParam = "moveAlong", ReverseSpeedParam = "reverseSpeed";
    public const int WalkBackLayer = 2, FootDownLayer = 3;
    public const string RiderMeshName = "casual04_m_highpoly";

    /// <summary>Paths below the ragdoll copy's root of the eleven bones a crash copies, in bone-list order.</summary>
    public static readonly string[] RagdollBonePaths =
    {
        "Bip01/Bip01 Pelvis",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 Head",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 L Clavicle/Bip01 L UpperArm",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 L Clavicle/Bip01 L UpperArm/Bip01 L Forearm",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 R Clavicle/Bip01 R UpperArm",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 R Clavicle/Bip01 R UpperArm/Bip01 R Forearm",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 L Thigh",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 L Thigh/Bip01 L Calf",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 R Thigh",
        "Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 R Thigh/Bip01 R Calf",
    };

    public Animator? myAnimator;
    public int IK_rightWeight = 1;
    public int IK_leftWeight = 1;
    public float IK_rightLegWeight = 1f;
    public int IK_leftLegWeight = 1;
    public float bikerLeanAngle;
    public float bikerMoveAlong;
    public float reverseSpeed;
    public Node? lookPoint;
    public Node? camPoint;
    public Node? poi01;
    public float distanceToPoi;
    public Node? IK_rightHandTarget, IK_leftHandTarget, IK_rightLegTarget, IK_leftLegTarget;
    /// <summary>The ragdoll template copied on a crash.</summary>
    public Node? ragDoll;
    public bool ragdollLaunched;
    public float legOffValue;
    public BipedSkeleton? BipedBones;

    [NoClone] private readonly Quaternion[] _savedBones = new Quaternion[11];

    // ---- what the two riders read differently ----
    /// <summary>The rider's own object: the animator's node, whose pose the ragdoll copy takes.</summary>
    protected abstract Node RiderObject { get; }
    protected abstract float SteerInput { get; }
    protected abstract float ThrottleInput { get; }
    protected abstract bool Reversing { get; }
    /// <summary>The speed the controller reports, which sets the stride of the backward walk.</summary>
    protected abstract float ControllerSpeed { get; }
    protected abstract RigidBody BikeBody { get; }
    /// <summary>The bicycle's node, whose local tilt decides whether a foot can go down.</summary>
    protected abstract Node BikeNode { get; }

    /// <summary>False while something is taking the rider back (the ragdoll must not come straight out again).</summary>
    protected virtual bool MayLaunchRagdoll => true;
    /// <summary>The crash that drops the ragdoll: the game-wide flag unless the rider knows its own bicycle.</summary>
    protected virtual bool CrashRaised => GameFlags.Of(Runtime).sv_bcrashed;

    /// <summary>Speed in km/h to one decimal, halves to even, from the bicycle body's velocity.</summary>
    public float RoundedSpeed => MathF.Round(BikeBody.Velocity.Length() * 3.6f * 10f, MidpointRounding.ToEven) * 0.1f;

    /// <summary>Finds the helmet: below the rider first, so that with several riders each hides its own.</summary>
    protected Node? FindHelmet()
    {
        var own = FindTagged(RiderObject, Tags.Helmet);
        return own ?? Scene.FindWithTag(Tags.Helmet);
    }

    private static Node? FindTagged(Node n, string tag)
    {
        foreach (var c in n.Children)
        {
            if (c.Tag == tag) return c;
            var d = FindTagged(c, tag);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Steps 3 to 11 of a frame: lean, pedalling, easing back, ragdoll, look target and the speed branches.</summary>
    protected void AnimateFrame(float dt)
    {
        var a = myAnimator!;
        float steer = SteerInput;
        float throttle = ThrottleInput;

        if (steer < 0f && bikerLeanAngle > -1f)
        {
            bikerLeanAngle -= 8f * dt;
            if (bikerLeanAngle < steer) bikerLeanAngle = steer;
            a.SetFloat(LeanParam, bikerLeanAngle);
        }
        if (steer > 0f && bikerLeanAngle < 1f)
        {
            bikerLeanAngle += 8f * dt;
            if (bikerLeanAngle > steer) bikerLeanAngle = steer;
            a.SetFloat(LeanParam, bikerLeanAngle);
        }
        if (throttle > 0f && bikerMoveAlong < 1f)
        {
            bikerMoveAlong += 3f * dt;
            if (bikerMoveAlong > throttle) bikerMoveAlong = throttle;
            a.SetFloat(MoveAlongParam, bikerMoveAlong);
        }
        if (throttle < 0f && bikerMoveAlong > -1f)
        {
            bikerMoveAlong -= 3f * dt;
            if (bikerMoveAlong < throttle) bikerMoveAlong = throttle;
            a.SetFloat(MoveAlongParam, bikerMoveAlong);
        }

        bikerComeback();

        if (CrashRaised && !ragdollLaunched && MayLaunchRagdoll) createRagDoll();

        if (poi01 != null && poi01.ActiveInHierarchy && distanceToPoi > Vector3.Distance(RiderObject.Position, poi01.Position))
            lookPoint = poi01;
        else
            lookPoint = camPoint;

        float v = RoundedSpeed;
        if (v <= 5f && !Reversing)
        {
            reverseSpeed = 0f;
            a.SetFloat(ReverseSpeedParam, 0f);
            var e = BikeNode.LocalEulerAngles;
            if ((e.Z <= 15f || e.Z >= 345f) && (e.X <= 10f || e.X >= 350f))
            {
                legOffValue = (5f - v) / 5f;
                a.SetLayerWeight(FootDownLayer, legOffValue);
                IK_rightLegWeight = 0f;
            }
        }
        else if (v <= 5f)
        {
            a.SetLayerWeight(FootDownLayer, legOffValue);
            a.SetLayerWeight(WalkBackLayer, 1f);
            IK_rightLegWeight = 0f;
            IK_leftLegWeight = 0;
            reverseSpeed = ControllerSpeed / 3f;
            a.SetFloat(ReverseSpeedParam, reverseSpeed);
            if (reverseSpeed > 1f) reverseSpeed = 1f;
            a.speed = reverseSpeed;
        }
        else
        {
            reverseSpeed = 0f;
            a.SetFloat(ReverseSpeedParam, 0f);
            a.SetLayerWeight(FootDownLayer, legOffValue);
            a.SetLayerWeight(WalkBackLayer, 0f);
            a.speed = 1f;
            IK_rightLegWeight = 1f;
            IK_leftLegWeight = 1;
        }
    }

    /// <summary>Eases lean and pedalling back to neutral while the inputs are released.</summary>
    public void bikerComeback()
    {
        var a = myAnimator!;
        float dt = Time.DeltaTime;
        if (SteerInput == 0f)
        {
            bikerLeanAngle += (0f - bikerLeanAngle) * MathF.Min(10f * dt, 1f);
            a.SetFloat(LeanParam, bikerLeanAngle);
        }
        if (ThrottleInput != 0f) return;
        if (bikerMoveAlong > 0f)
        {
            bikerMoveAlong -= 2f * dt;
            a.SetFloat(MoveAlongParam, bikerMoveAlong);
        }
        if (bikerMoveAlong < 0f)
        {
            bikerMoveAlong += 2f * dt;
            a.SetFloat(MoveAlongParam, bikerMoveAlong);
        }
    }

    /// <summary>Hands and feet onto their targets (in this order: right hand, left hand, right foot, left foot),
    /// then the head toward the look target.</summary>
    protected void PinLimbs()
    {
        var a = myAnimator!;
        Goal(a, AvatarIKGoal.RightHand, IK_rightHandTarget, IK_rightWeight);
        Goal(a, AvatarIKGoal.LeftHand, IK_leftHandTarget, IK_leftWeight);
        Goal(a, AvatarIKGoal.RightFoot, IK_rightLegTarget, IK_rightLegWeight);
        Goal(a, AvatarIKGoal.LeftFoot, IK_leftLegTarget, IK_leftLegWeight);
        a.SetLookAtPosition(lookPoint!.Position);
        a.SetLookAtWeight(0.35f);
    }

    private static void Goal(Animator a, AvatarIKGoal g, Node? target, float weight)
    {
        if (target == null) return;
        a.SetIKPositionWeight(g, weight);
        a.SetIKRotationWeight(g, weight);
        a.SetIKPosition(g, target.Position);
        a.SetIKRotation(g, target.Rotation);
    }

    /// <summary>Turns a stunt name into its animator trigger; other names set nothing.</summary>
    public void PlayA(string stunt)
    {
        var trigger = TriggerFor(stunt);
        if (trigger != null) myAnimator!.SetTrigger(trigger);
    }

    /// <summary>The trigger a stunt name sets, or null.</summary>
    public static string? TriggerFor(string stunt) => stunt switch
    {
        "bannyhope" => "bunnyHop",
        "manual" => "manual",
        "backflip360" => "backflip360",
        "rightflip180" => "rightflip180",
        _ => null,
    };

    private static void CopyPose(Node from, Node to)
    {
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        foreach (var c in from.Children)
        {
            var match = to.Find(c.Name);
            if (match != null) CopyPose(c, match);
        }
    }

    /// <summary>Launches the ragdoll, at most once until the rider is reset.</summary>
    public abstract void createRagDoll();

    /// <summary>
    /// Hides the rider and helmet and puts a copy of the ragdoll template in their place, in the rider's pose,
    /// moving with the bicycle. Returns the copy, or null when the ragdoll is already out.
    /// </summary>
    protected Node? DropRagdoll(Node? body, Node? helmet)
    {
        if (ragdollLaunched) return null;
        var bones = BipedBones!;
        if (bones.spine.Length < 2) throw new InvalidOperationException("the biped bone list needs at least two spine bones");
        var s = _savedBones;
        s[0] = bones.pelvis!.LocalRotation;
        s[1] = bones.spine[1].LocalRotation;
        s[2] = bones.head!.LocalRotation;
        s[3] = bones.leftUpperArm!.LocalRotation;
        s[4] = bones.leftForearm!.LocalRotation;
        s[5] = bones.rightUpperArm!.LocalRotation;
        s[6] = bones.rightForearm!.LocalRotation;
        s[7] = bones.leftThigh!.LocalRotation;
        s[8] = bones.leftCalf!.LocalRotation;
        s[9] = bones.rightThigh!.LocalRotation;
        s[10] = bones.rightCalf!.LocalRotation;
        // the hips' own offset too, so the copy starts exactly where the rider was
        var hipsRoot = bones.pelvis.Parent;

        var rider = RiderObject;
        var pos = rider.Position;
        var rot = rider.Rotation;
        body!.SetActive(false);
        helmet?.SetActive(false);

        var copy = Scene.Instantiate(ragDoll!);
        copy.SetPositionAndRotation(pos, rot);
        for (int i = 0; i < RagdollBonePaths.Length; i++)
        {
            var b = copy.Find(RagdollBonePaths[i]) ?? throw new InvalidOperationException("ragdoll template lacks " + RagdollBonePaths[i]);
            b.LocalRotation = s[i];
        }
        // the bones between the eleven (lower back, neck, collarbones, hands, feet) take the rider's pose as well,
        // so every part starts exactly where the rider's limb was
        var copyRoot = copy.Find("Bip01");
        if (copyRoot != null && hipsRoot != null) CopyPose(hipsRoot, copyRoot);
        copy.SetActive(true);

        var rd = copy.GetComponent<Ragdoll>();
        if (rd != null)
        {
            var bike = BikeBody;
            // a wall hit has already stopped the bicycle: the rider flies on with the speed it hit at
            var launch = BikeNode.GetComponent<ImpactCrash>()?.TakeLaunchVelocity(bike.Velocity) ?? bike.Velocity;
            rd.Launch(launch, bike.AngularVelocity, bike.WorldCenterOfMass);
            rd.IgnoreCollisionsWith(bike);
        }
        ragdollLaunched = true;
        return copy;
    }
}
