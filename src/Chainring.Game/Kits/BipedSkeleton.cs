using Chainring.Engine.Core;

namespace Chainring.Game.Kits;

/// <summary>
/// The bone list of a biped, as the full-body IK of a rider keeps it: pelvis, the spine bones from the hips up,
/// head, and the upper and lower bones of both arms and legs. The rider logic reads it to copy a pose.
/// </summary>
public sealed class BipedSkeleton : Component
{
    public Node? pelvis;
    public Node[] spine = Array.Empty<Node>();
    public Node? head;
    public Node? leftUpperArm, leftForearm, rightUpperArm, rightForearm;
    public Node? leftThigh, leftCalf, rightThigh, rightCalf;
}
