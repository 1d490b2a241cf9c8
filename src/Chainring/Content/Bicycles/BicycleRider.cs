using System.Numerics;
using Chainring.Content;
using Chainring.Content.Models;
using Chainring.Engine.Core;
using Chainring.Game.Kits;
using Chainring.Game.Rider;

namespace Chainring.Content.Bicycles;

/// <summary>Seats the rider model on a built bicycle and wires its rider component, limb IK and ragdoll.</summary>
public static class BicycleRider
{
    /// <summary>Where the rider model's origin sits in the bicycle's frame: its hips on the saddle, its hands on
    /// the grips (the model's ground is y = 0; the bicycle's origin is at axle height).</summary>
    public static readonly Vector3 SeatOffset = new(0f, -0.28f, 0.05f);
    public const string ModelName = "Biker";
    public const float PedalHalfTrack = 0.11f, CrankLength = 0.17f;
    public static readonly Vector3 BottomBracket = new(0f, 0f, -0.05f);

    public static RiderRig Mount(Scene scene, Node bikeRoot, Node riderNode, RiderRagdoll rider, Node steeringWheel, Vector3 gripCentre, RiderColors? colors = null)
    {
        var rig = RiderModel.Build(scene, riderNode, colors, ModelName);
        rig.Root.LocalPosition = SeatOffset;

        // hands on the grips: the targets turn with the handlebar
        Place(rig.LeftHandTarget, steeringWheel, new Vector3(-gripCentre.X, gripCentre.Y, gripCentre.Z) + RiderModel.WristFromGrip, RiderModel.GripRotation(true));
        Place(rig.RightHandTarget, steeringWheel, gripCentre + RiderModel.WristFromGrip, RiderModel.GripRotation(false));

        // feet on the pedals: the crank's own pedal nodes when the bicycle has them, else fixed ones where the
        // frame model draws its pedals (right down, left up)
        var pedalL = bikeRoot.FindDeep("PedalLeft") ?? MakePedal(scene, bikeRoot, "PedalLeft", BottomBracket + new Vector3(-PedalHalfTrack, CrankLength, 0f));
        var pedalR = bikeRoot.FindDeep("PedalRight") ?? MakePedal(scene, bikeRoot, "PedalRight", BottomBracket + new Vector3(PedalHalfTrack, -CrankLength, 0f));
        // the right pedal node is turned half round (it counter-rotates on the crank): place the feet in the
        // bicycle's frame and let them ride on the pedals from there
        PlaceOnPedal(rig.LeftFootTarget, pedalL, bikeRoot);
        PlaceOnPedal(rig.RightFootTarget, pedalR, bikeRoot);

        var look = scene.CreateNode("camPoint", bikeRoot);
        look.LocalPosition = new Vector3(0f, 1.2f, 10f);

        var bones = rig.Root.AddComponent(new BipedSkeleton
        {
            pelvis = rig.Pelvis,
            spine = new[] { rig.Spine, rig.Spine1, rig.Spine2 },
            head = rig.Head,
            leftUpperArm = rig.LeftUpperArm,
            leftForearm = rig.LeftForearm,
            rightUpperArm = rig.RightUpperArm,
            rightForearm = rig.RightForearm,
            leftThigh = rig.LeftThigh,
            leftCalf = rig.LeftCalf,
            rightThigh = rig.RightThigh,
            rightCalf = rig.RightCalf,
        });
        var ik = rig.Root.AddComponent(new IK { ikActive = true, lookAtWeight = 0.35f });

        rider.riderRoot = rig.Root;
        rider.riderBody = rig.Body;
        rider.helmet = rig.Helmet;
        rider.myAnimator = rig.Animator;
        rider.limbIK = ik;
        rider.BipedBones = bones;
        rider.IK_leftHandTarget = rig.LeftHandTarget;
        rider.IK_rightHandTarget = rig.RightHandTarget;
        rider.IK_leftLegTarget = rig.LeftFootTarget;
        rider.IK_rightLegTarget = rig.RightFootTarget;
        rider.camPoint = look;
        rider.ragDoll = RagdollTemplate.Build(scene, colors);
        return rig;
    }

    private static Node MakePedal(Scene scene, Node bikeRoot, string name, Vector3 local)
    {
        var n = scene.CreateNode(name, bikeRoot);
        n.LocalPosition = local;
        return n;
    }

    private static void PlaceOnPedal(Node target, Node pedal, Node bikeRoot)
    {
        target.SetParent(pedal);
        target.Rotation = bikeRoot.Rotation;
        target.Position = pedal.Position + bikeRoot.TransformDirection(RiderModel.AnkleFromPedal);
    }

    private static void Place(Node target, Node parent, Vector3 local, Quaternion rotation)
    {
        target.SetParent(parent);
        target.LocalPosition = local;
        target.LocalRotation = rotation;
    }
}
