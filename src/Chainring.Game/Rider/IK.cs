/*
 * Each animator IK pass goes through OnAnimatorIK to IKTarget, which reads ikActive afresh and
 * takes one of two opposite paths. When it is on, data runs from the target nodes to the animator:
 * Weights sets how strongly each goal pulls and Drive hands over the target's pose. When it is
 * off, the weights drop to zero and Follow copies the animator's goal poses back onto the same
 * nodes. A target left null is skipped on both paths.
 */
using System.Numerics;
using Chainring.Engine.Animation;
using Chainring.Engine.Core;

namespace Chainring.Game.Rider;

/// <summary>
/// Limb IK for a character. Active: the targets drive the body, hands and feet and the head looks at its
/// target. Inactive: the goals are off and the targets are moved onto the animated pose, so switching on
/// again starts from where the limbs already are.
/// </summary>
public sealed class IK : Component
{
    public Animator? avatar;
    public bool ikActive;
    public Node? bodyObj;
    public Node? leftFootObj;
    public Node? rightFootObj;
    public Node? leftHandObj;
    public Node? rightHandObj;
    public Node? lookAtObj;
    public float leftFootWeightPosition = 1f;
    public float leftFootWeightRotation = 1f;
    public float rightFootWeightPosition = 1f;
    public float rightFootWeightRotation = 1f;
    public float leftHandWeightPosition = 1f;
    public float leftHandWeightRotation = 1f;
    public float rightHandWeightPosition = 1f;
    public float rightHandWeightRotation = 1f;
    public float lookAtWeight = 1f;

    /// <summary>
    /// Offset in the body's own frame, used only while IK is off to place the look target.
    /// </summary>
    private static readonly Vector3 LookOffset = new(0f, 0.5f, 1f);

    protected override void OnStart()
    {
        // Replaces whatever was assigned to the field beforehand; with no Animator found, IKTarget
        // returns at once and the targets stay put.
        avatar = GetComponent<Animator>();
    }

    protected override void OnAnimatorIK(int layer) => IKTarget();

    public void IKTarget()
    {
        var a = avatar;
        if (a == null) return;
        if (ikActive)
        {
            Weights(a, AvatarIKGoal.LeftFoot, leftFootWeightPosition, leftFootWeightRotation);
            Weights(a, AvatarIKGoal.RightFoot, rightFootWeightPosition, rightFootWeightRotation);
            Weights(a, AvatarIKGoal.LeftHand, leftHandWeightPosition, leftHandWeightRotation);
            Weights(a, AvatarIKGoal.RightHand, rightHandWeightPosition, rightHandWeightRotation);
            a.SetLookAtWeight(lookAtWeight, 0.3f, 0.6f, 1.0f, 0.5f);
            if (bodyObj != null)
            {
                a.bodyPosition = bodyObj.Position;
                a.bodyRotation = bodyObj.Rotation;
            }
            Drive(a, AvatarIKGoal.LeftFoot, leftFootObj);
            Drive(a, AvatarIKGoal.RightFoot, rightFootObj);
            Drive(a, AvatarIKGoal.LeftHand, leftHandObj);
            Drive(a, AvatarIKGoal.RightHand, rightHandObj);
            if (lookAtObj != null) a.SetLookAtPosition(lookAtObj.Position);
        }
        else
        {
            Weights(a, AvatarIKGoal.LeftFoot, 0f, 0f);
            Weights(a, AvatarIKGoal.RightFoot, 0f, 0f);
            Weights(a, AvatarIKGoal.LeftHand, 0f, 0f);
            Weights(a, AvatarIKGoal.RightHand, 0f, 0f);
            a.SetLookAtWeight(0f);
            // Read once before any target moves, so the body target and the look target are placed
            // from the same pose.
            var bodyPos = a.bodyPosition;
            var bodyRot = a.bodyRotation;
            bodyObj?.SetPositionAndRotation(bodyPos, bodyRot);
            Follow(a, AvatarIKGoal.LeftFoot, leftFootObj);
            Follow(a, AvatarIKGoal.RightFoot, rightFootObj);
            Follow(a, AvatarIKGoal.LeftHand, leftHandObj);
            Follow(a, AvatarIKGoal.RightHand, rightHandObj);
            // The look-at has no goal pose to copy, so its place is derived from the body: at (0,
            // 1, 0) unrotated it lands on (0, 1.5, 1), and turned 90 degrees about Y on (1, 1.5,
            // 0). It keeps its own rotation, since only its position is used when IK is on.
            lookAtObj?.SetPositionAndRotation(bodyPos + Vector3.Transform(LookOffset, bodyRot), lookAtObj.Rotation);
        }
    }

    private static void Weights(Animator a, AvatarIKGoal g, float position, float rotation)
    {
        a.SetIKPositionWeight(g, position);
        a.SetIKRotationWeight(g, rotation);
    }

    private static void Drive(Animator a, AvatarIKGoal g, Node? target)
    {
        if (target == null) return;
        a.SetIKPosition(g, target.Position);
        a.SetIKRotation(g, target.Rotation);
    }

    private static void Follow(Animator a, AvatarIKGoal g, Node? target) =>
        target?.SetPositionAndRotation(a.GetIKPosition(g), a.GetIKRotation(g));
}
