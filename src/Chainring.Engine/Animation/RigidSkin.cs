using System.Numerics;
using Chainring.Engine.Core;

namespace Chainring.Engine.Animation;

/// <summary>
/// A body made of rigid pieces that lives on its own node (so hiding that node hides the whole body) while
/// each piece follows one bone. After the animator and IK have run, every piece takes its bone's world pose.
/// </summary>
public sealed class RigidSkin : Component
{
    /// <summary>Pieces (children of this node) and the bones they follow, pairwise.</summary>
    public Node[] Pieces = Array.Empty<Node>();
    public Node[] Bones = Array.Empty<Node>();

    public void Bind(Node[] pieces, Node[] bones)
    {
        if (pieces.Length != bones.Length) throw new ArgumentException("pieces and bones must pair up");
        Pieces = pieces;
        Bones = bones;
        Sync();
    }

    protected internal override void OnLateFrame() => Sync();

    /// <summary>Moves every piece onto its bone now.</summary>
    public void Sync()
    {
        var self = Node;
        Matrix4x4.Invert(self.WorldMatrix, out var inv);
        var invRot = Quaternion.Inverse(self.Rotation);
        int n = Math.Min(Pieces.Length, Bones.Length);
        for (int i = 0; i < n; i++)
        {
            var p = Pieces[i];
            var b = Bones[i];
            if (p == null || b == null) continue;
            p.LocalRotation = invRot * b.Rotation;
            p.LocalPosition = Vector3.Transform(b.Position, inv);
        }
    }
}
