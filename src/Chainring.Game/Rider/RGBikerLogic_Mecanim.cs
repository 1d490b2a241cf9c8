using System.Numerics;
using Chainring.Engine.Animation;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Game.Kits;
using Chainring.Game.Shell;

namespace Chainring.Game.Rider;

/// <summary>
/// Animates a rider seated on a motorbike-controlled bicycle (the opponents'): follows a physics joint's pitch
/// and yaw, blends lean and pedalling toward the controller's inputs, pins hands and feet, and drops a ragdoll
/// once when the crash flag is raised. The ragdoll copy stays in the scene; nothing here brings the rider back.
/// </summary>
public sealed class RGBikerLogic_Mecanim : BikerAnimatorLogic
{
    /// <summary>A physics joint whose local pitch and yaw the rider copies; without it the rider is not animated.</summary>
    public Node? fakeCharPhysJoint;
    /// <summary>The ridden bicycle, carrying the motorbike controller.</summary>
    public Node? bikeRideOn;
    public IRiddenBike? bikeStatusCrashed;
    public Node? riderhelmet;

    [NoClone] private Node? _body;

    protected override Node RiderObject => Node;
    protected override float SteerInput => bikeStatusCrashed!.SteerInput;
    protected override float ThrottleInput => bikeStatusCrashed!.ThrottleInput;
    protected override bool Reversing => bikeStatusCrashed!.IsReversing;
    protected override float ControllerSpeed => bikeStatusCrashed!.CurrentSpeed;
    protected override RigidBody BikeBody => bikeStatusCrashed!.RigidBody;
    protected override Node BikeNode => bikeRideOn!;

    protected override void OnStart()
    {
        riderhelmet = FindHelmet();
        BipedBones = GetComponent<BipedSkeleton>();
        myAnimator = GetComponent<Animator>();
        lookPoint = camPoint;
        bikeStatusCrashed = bikeRideOn?.GetComponent<IRiddenBike>();
        _body = Node.Find(RiderMeshName);
        myAnimator?.SetLayerWeight(WalkBackLayer, 0f);
    }

    protected override void OnFrame()
    {
        var joint = fakeCharPhysJoint;
        if (joint == null) return;
        var je = joint.LocalEulerAngles;
        Node.LocalEulerAngles = new Vector3(je.X, je.Y, Node.LocalEulerAngles.Z);
        AnimateFrame(Time.DeltaTime);
    }

    protected override void OnAnimatorIK(int layer) => PinLimbs();

    public override void createRagDoll()
    {
        if (DropRagdoll(_body ?? Node.Find(RiderMeshName), riderhelmet) == null) return;
        var flags = GameFlags.Of(Runtime);
        if (!flags.sv_bcrashed)
        {
            // launched from outside the frame step: the crash is this rider's own
            flags.sv_bcrashed = true;
            BikeBody.CenterOfMass = new Vector3(0f, -0.2f, 0f);
        }
    }
}
