using Chainring.Engine.Animation;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Game.Bicycle;
using Chainring.Game.Rider;
using Chainring.Game.Shell;

namespace Chainring.Game.Kits;

/// <summary>
/// The rider of a bicycle. Animates the seated rider from the control hub and the bicycle (lean from
/// steering, pedalling from throttle, foot down when slow, walking back in reverse), pins hands to the grips and
/// feet to the pedals through the rider's limb IK, turns stunt names into animator triggers, drops a ragdoll
/// when the crash flag goes up and takes it back on <see cref="ResetRider"/>.
/// </summary>
public sealed class RiderRagdoll : BikerAnimatorLogic
{
    /// <summary>The rider's body mesh ("casual04_m_highpoly"), hidden while the ragdoll is out.</summary>
    public Node? riderBody;
    public Node? helmet;
    /// <summary>The rider's own object: carries the animator, the limb IK and the bone list.</summary>
    public Node? riderRoot;
    public IK? limbIK;
    public Bicycle_Code? bike;
    public controlHub? controls;

    [NoClone] private Node? _ragdollCopy;
    [NoClone] private RigidBody? _bikeBody;

    /// <summary>The ragdoll copy of the last crash, while it is out.</summary>
    public Node? RagdollCopy => _ragdollCopy;

    protected override Node RiderObject => riderRoot ?? Node;
    protected override float SteerInput => controls!.Horizontal;
    // the hub's brake reaches −1.112; the animator's pedalling range is −1 to 1
    protected override float ThrottleInput => Math.Clamp(controls!.Vertical, -1f, 1f);
    protected override bool Reversing => bike!.isReverseOn;
    protected override float ControllerSpeed => bike!.bikeSpeed;
    protected override RigidBody BikeBody => _bikeBody ??= bike!.GetComponent<RigidBody>()!;
    protected override Node BikeNode => bike!.Node;
    // while a restart is asked for the rider is reset every frame; dropping a fresh ragdoll each frame would churn
    protected override bool MayLaunchRagdoll => controls == null || !controls.restartBike;
    // the crash of the bicycle this rider sits on, not someone else's
    protected override bool CrashRaised => bike?.IsCrashed ?? GameFlags.Of(Runtime).sv_bcrashed;

    protected override void OnStart()
    {
        var root = RiderObject;
        myAnimator ??= root.GetComponent<Animator>();
        limbIK ??= root.GetComponent<IK>();
        BipedBones ??= root.GetComponent<BipedSkeleton>();
        bike ??= Node.GetComponentInParent<Bicycle_Code>() ?? Scene.FindFirst<Bicycle_Code>();
        controls ??= bike?.GetComponent<controlHub>() ?? Scene.FindFirst<controlHub>();
        riderBody ??= root.Find(RiderMeshName);
        helmet ??= FindHelmet();
        lookPoint = camPoint;
        myAnimator?.SetLayerWeight(WalkBackLayer, 0f);
        if (limbIK != null)
        {
            limbIK.ikActive = true;
            limbIK.rightHandObj = IK_rightHandTarget;
            limbIK.leftHandObj = IK_leftHandTarget;
            limbIK.rightFootObj = IK_rightLegTarget;
            limbIK.leftFootObj = IK_leftLegTarget;
        }
    }

    protected override void OnFrame()
    {
        if (controls != null && controls.restartBike) ResetRider();
        if (myAnimator == null || controls == null || bike == null)
        {
            // a rider without a body to animate still drops out of sight on a crash
            if (CrashRaised && !ragdollLaunched && MayLaunchRagdoll) createRagDoll();
            return;
        }
        AnimateFrame(Time.DeltaTime);
        PassGoalsToIK();
    }

    /// <summary>The limb IK pins what the frame step decided; the head looks at the look point.</summary>
    private void PassGoalsToIK()
    {
        var ik = limbIK;
        if (ik == null) return;
        ik.rightHandWeightPosition = ik.rightHandWeightRotation = IK_rightWeight;
        ik.leftHandWeightPosition = ik.leftHandWeightRotation = IK_leftWeight;
        ik.rightFootWeightPosition = ik.rightFootWeightRotation = IK_rightLegWeight;
        ik.leftFootWeightPosition = ik.leftFootWeightRotation = IK_leftLegWeight;
        ik.lookAtObj = lookPoint;
        ik.lookAtWeight = lookPoint != null ? 0.35f : 0f;
    }

    public override void createRagDoll()
    {
        if (ragdollLaunched) return;
        if (ragDoll == null || BipedBones == null || bike == null)
        {
            // nothing to copy: hide the rider all the same
            riderBody?.SetActive(false);
            helmet?.SetActive(false);
            ragdollLaunched = true;
        }
        else
        {
            _ragdollCopy = DropRagdoll(riderBody, helmet);
        }
        // launched from outside the frame step: the crash is the bicycle's
        if (bike != null && !bike.IsCrashed) bike.CrashBike();
    }

    /// <summary>Takes the ragdoll away and shows the rider and helmet again.</summary>
    public void ResetRider()
    {
        var copy = _ragdollCopy;
        if (copy != null && !copy.Destroyed)
        {
            // out of the physics world now, gone at the end of the frame
            copy.SetActive(false);
            Scene.Destroy(copy);
        }
        _ragdollCopy = null;
        ragdollLaunched = false;
        riderBody?.SetActive(true);
        helmet?.SetActive(true);
    }
}
