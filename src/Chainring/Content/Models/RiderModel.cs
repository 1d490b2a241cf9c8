using System.Numerics;
using Chainring.Content;
using Chainring.Engine.Animation;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework;

namespace Chainring.Content.Models;

/// <summary>Clothing colours of a rider.</summary>
public sealed record RiderColors(Color Jersey, Color Accent, Color Shorts, Color Shoes, Color Gloves, Color Skin, Color Helmet)
{
    public static RiderColors Default { get; } = new(
        Color.Hex(0xc8232c), Color.Hex(0xf2f2f2), Color.Hex(0x1b1b22), Color.Hex(0xf4f4f4),
        Color.Hex(0x202024), Color.Hex(0xe0ac86), Color.Hex(0xf6f6f6));
}

/// <summary>The built rider: its animator, skeleton, body and the IK targets the rider logic moves.</summary>
public sealed record RiderRig(
    Node Root,
    Animator Animator,
    Node Skeleton,
    Node Body,
    Node Helmet,
    Node[] Bones,
    Node LeftHandTarget,
    Node RightHandTarget,
    Node LeftFootTarget,
    Node RightFootTarget)
{
    public Node Bone(int index) => Bones[index];
    public Node Pelvis => Bones[RiderModel.Pelvis];
    public Node Spine => Bones[RiderModel.Spine];
    public Node Spine1 => Bones[RiderModel.Spine1];
    public Node Spine2 => Bones[RiderModel.Spine2];
    public Node Neck => Bones[RiderModel.Neck];
    public Node Head => Bones[RiderModel.Head];
    public Node LeftUpperArm => Bones[RiderModel.LUpperArm];
    public Node LeftForearm => Bones[RiderModel.LForearm];
    public Node LeftHand => Bones[RiderModel.LHand];
    public Node RightUpperArm => Bones[RiderModel.RUpperArm];
    public Node RightForearm => Bones[RiderModel.RForearm];
    public Node RightHand => Bones[RiderModel.RHand];
    public Node LeftThigh => Bones[RiderModel.LThigh];
    public Node LeftCalf => Bones[RiderModel.LCalf];
    public Node LeftFoot => Bones[RiderModel.LFoot];
    public Node RightThigh => Bones[RiderModel.RThigh];
    public Node RightCalf => Bones[RiderModel.RCalf];
    public Node RightFoot => Bones[RiderModel.RFoot];
}

/// <summary>
/// A procedural cyclist with a biped skeleton rooted at "Bip01". The rider's node shares the bicycle's
/// frame (+z forward, +y up, ground at y = 0): placed at the bicycle's origin it sits on a saddle at about
/// (0, 0.95, -0.25) with the hands on grips at (±0.22, 1.02, 0.42) and the feet on pedals turning about
/// (0, 0.30, 0). The body is rigid pieces that follow the bones; they live under "casual04_m_highpoly" so
/// hiding that node hides the body.
/// </summary>
public static class RiderModel
{
    public const string BodyName = "casual04_m_highpoly";

    // bone indices into BoneNames (and the controller's bone list)
    public const int Root = 0, Pelvis = 1, Spine = 2, Spine1 = 3, Spine2 = 4, Neck = 5, Head = 6;
    public const int LClavicle = 7, LUpperArm = 8, LForearm = 9, LHand = 10;
    public const int RClavicle = 11, RUpperArm = 12, RForearm = 13, RHand = 14;
    public const int LThigh = 15, LCalf = 16, LFoot = 17, LToe = 18;
    public const int RThigh = 19, RCalf = 20, RFoot = 21, RToe = 22;
    public const int LEyelid = 23, REyelid = 24;

    public static readonly string[] BoneNames =
    {
        "Bip01", "Bip01 Pelvis", "Bip01 Spine", "Bip01 Spine1", "Bip01 Spine2", "Bip01 Neck", "Bip01 Head",
        "Bip01 L Clavicle", "Bip01 L UpperArm", "Bip01 L Forearm", "Bip01 L Hand",
        "Bip01 R Clavicle", "Bip01 R UpperArm", "Bip01 R Forearm", "Bip01 R Hand",
        "Bip01 L Thigh", "Bip01 L Calf", "Bip01 L Foot", "Bip01 L Toe0",
        "Bip01 R Thigh", "Bip01 R Calf", "Bip01 R Foot", "Bip01 R Toe0",
        "Bip01 L Eyelid", "Bip01 R Eyelid",
    };

    // parent of each bone (-1 for the skeleton root); thighs hang from the spine and clavicles from the neck
    private static readonly int[] Parents =
    {
        -1, Root, Pelvis, Spine, Spine1, Spine2, Neck,
        Neck, LClavicle, LUpperArm, LForearm,
        Neck, RClavicle, RUpperArm, RForearm,
        Spine, LThigh, LCalf, LFoot,
        Spine, RThigh, RCalf, RFoot,
        Head, Head,
    };

    // standing rest pose: every bone unrotated, so each bone's frame is the rider's (+z forward)
    public const float ThighLength = 0.44f, CalfLength = 0.43f, UpperArmLength = 0.29f, ForearmLength = 0.26f;
    private static readonly Vector3[] RestOffsets =
    {
        new(0f, 1.02f, -0.27f), Vector3.Zero, new(0f, 0.07f, -0.01f), new(0f, 0.12f, 0f), new(0f, 0.14f, 0f),
        new(0f, 0.17f, 0f), new(0f, 0.08f, 0.01f),
        new(-0.03f, -0.03f, 0f), new(-0.16f, 0f, 0f), new(0f, -UpperArmLength, 0f), new(0f, -ForearmLength, 0f),
        new(0.03f, -0.03f, 0f), new(0.16f, 0f, 0f), new(0f, -UpperArmLength, 0f), new(0f, -ForearmLength, 0f),
        new(-0.09f, -0.09f, 0.01f), new(0f, -ThighLength, 0f), new(0f, -CalfLength, 0f), new(0f, -0.06f, 0.13f),
        new(0.09f, -0.09f, 0.01f), new(0f, -ThighLength, 0f), new(0f, -CalfLength, 0f), new(0f, -0.06f, 0.13f),
        new(-0.034f, 0.125f, 0.088f), new(0.034f, 0.125f, 0.088f),
    };

    // where the seated pose puts the hands and feet, in the bicycle frame
    public static readonly Vector3 LeftGrip = new(-0.22f, 1.02f, 0.42f), RightGrip = new(0.22f, 1.02f, 0.42f);
    public static readonly Vector3 CrankCentre = new(0f, 0.30f, 0f);
    public const float CrankLength = 0.17f, PedalHalfTrack = 0.11f;
    /// <summary>Wrist relative to the grip centre, and ankle relative to the pedal spindle.</summary>
    public static readonly Vector3 WristFromGrip = new(0f, 0.045f, -0.06f), AnkleFromPedal = new(0f, 0.07f, -0.09f);
    /// <summary>Bend hints in the rider's frame: knees forward, elbows out, down and back.</summary>
    public static readonly Vector3 LeftKneeHint = new(-0.1f, 0f, 1f), RightKneeHint = new(0.1f, 0f, 1f);
    public static readonly Vector3 LeftElbowHint = new(-0.7f, -0.2f, -1f), RightElbowHint = new(0.7f, -0.2f, -1f);

    /// <summary>Hand world rotation on a grip: fingers forward and down round the bar, palm down.</summary>
    public static Quaternion GripRotation(bool left)
    {
        var fingers = Vector3.Normalize(new Vector3(0f, -0.5f, 0.866f));
        var palm = Vector3.Normalize(new Vector3(0f, -0.866f, -0.5f));
        // rest hand: fingers along -y, palm toward the body (+x on the left hand, -x on the right)
        var x = left ? palm : -palm;
        var y = -fingers;
        return Rot.LookRotation(Vector3.Cross(x, y), y);
    }

    /// <summary>Pedal spindle position at a crank angle (0 = right pedal forward and level).</summary>
    public static Vector3 PedalPosition(bool left, float crankDegrees)
    {
        float a = (crankDegrees + (left ? 180f : 0f)) * Rot.Deg2Rad;
        return new Vector3(left ? -PedalHalfTrack : PedalHalfTrack,
            CrankCentre.Y - MathF.Sin(a) * CrankLength, CrankCentre.Z + MathF.Cos(a) * CrankLength);
    }

    public static RiderRig Build(Scene s, Node parent, RiderColors? c = null, string name = "Rider")
    {
        var (root, bones, body, helmet, lht, rht, lft, rft) = BuildSeated(s, parent, c, name);
        var animator = root.AddComponent<Animator>();
        animator.Controller = RiderClips.CreateController();
        animator.Rebind();
        return new RiderRig(root, animator, bones[Root], body, helmet, bones, lht, rht, lft, rft);
    }

    /// <summary>The skeleton and body in the seated pose with no animator and no IK targets (a ragdoll's look).</summary>
    public static (Node Root, Node[] Bones, Node Body, Node Helmet) BuildPuppet(Scene s, Node? parent, RiderColors? c = null, string name = "Rider")
    {
        var scratch = s.CreateNode("seat");
        if (parent != null) scratch.SetParent(parent);
        var (root, bones, body, helmet, _, _, _, _) = BuildSeated(s, scratch, c, name);
        root.SetParent(parent);
        s.DestroyImmediate(scratch);
        return (root, bones, body, helmet);
    }

    private static (Node, Node[], Node, Node, Node, Node, Node, Node) BuildSeated(Scene s, Node parent, RiderColors? c, string name)
    {
        c ??= RiderColors.Default;
        var root = s.CreateNode(name, parent);
        var bones = new Node[BoneNames.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i] = s.CreateNode(BoneNames[i], Parents[i] < 0 ? root : bones[Parents[i]]);
            bones[i].LocalPosition = RestOffsets[i];
        }

        // targets sit in the parent's frame (the bicycle); the lead moves them onto grips and pedals
        var lht = s.CreateNode("IK_LeftHandTarget", parent);
        var rht = s.CreateNode("IK_RightHandTarget", parent);
        var lft = s.CreateNode("IK_LeftFootTarget", parent);
        var rft = s.CreateNode("IK_RightFootTarget", parent);
        lht.LocalPosition = LeftGrip + WristFromGrip;
        rht.LocalPosition = RightGrip + WristFromGrip;
        lht.LocalRotation = GripRotation(true);
        rht.LocalRotation = GripRotation(false);
        lft.LocalPosition = PedalPosition(true, 0f) + AnkleFromPedal;
        rft.LocalPosition = PedalPosition(false, 0f) + AnkleFromPedal;

        SeatOnBicycle(root, bones, lht, rht, lft, rft);

        var body = s.CreateNode(BodyName, root);
        var helmet = BuildBody(s, body, bones, c);
        return (root, bones, body, helmet, lht, rht, lft, rft);
    }

    /// <summary>Forward lean of the lower back in the seated pose; the thighs hang from this bone.</summary>
    public const float SpineLean = 16f;

    /// <summary>Turns the rest skeleton into the seated riding pose that the clips start from.</summary>
    private static void SeatOnBicycle(Node root, Node[] b, Node lht, Node rht, Node lft, Node rft)
    {
        b[Spine].LocalRotation = Rot.Euler(SpineLean, 0f, 0f);
        b[Spine1].LocalRotation = Rot.Euler(26f, 0f, 0f);
        b[Spine2].LocalRotation = Rot.Euler(24f, 0f, 0f);
        b[Neck].LocalRotation = Rot.Euler(-30f, 0f, 0f);
        b[Head].LocalRotation = Rot.Euler(-32f, 0f, 0f);
        b[LClavicle].LocalRotation = Rot.Euler(0f, 15f, 0f);
        b[RClavicle].LocalRotation = Rot.Euler(0f, -15f, 0f);
        TwoBoneIK.Solve(b[LThigh], b[LCalf], b[LFoot], lft.Position, root.TransformDirection(LeftKneeHint));
        TwoBoneIK.Solve(b[RThigh], b[RCalf], b[RFoot], rft.Position, root.TransformDirection(RightKneeHint));
        b[LFoot].Rotation = lft.Rotation;
        b[RFoot].Rotation = rft.Rotation;
        TwoBoneIK.Solve(b[LUpperArm], b[LForearm], b[LHand], lht.Position, root.TransformDirection(LeftElbowHint));
        TwoBoneIK.Solve(b[RUpperArm], b[RForearm], b[RHand], rht.Position, root.TransformDirection(RightElbowHint));
        b[LHand].Rotation = lht.Rotation;
        b[RHand].Rotation = rht.Rotation;
    }

    private static Node BuildBody(Scene s, Node body, Node[] b, RiderColors c)
    {
        var mat = new Material(Color.White, 0.15f);
        var pieces = new List<Node>();
        var follow = new List<Node>();
        var mb = new MeshBuilder();

        // the body is built twice: coarse pieces first (what the shadow maps draw, and the view from afar), then the
        // pieces themselves with those as their coarser level
        var coarse = new List<Mesh>();
        bool coarsePass = true;
        void Piece(int bone, string pieceName)
        {
            if (coarsePass)
            {
                coarse.Add(mb.Build(pieceName + " lod1"));
                mb.Clear();
                return;
            }
            var n = s.CreateNode(pieceName, body);
            var r = n.AddComponent<MeshRenderer>();
            r.Mesh = mb.Build(pieceName);
            r.Material = mat;
            r.Lod = new LodChain((coarse[pieces.Count], BodyLodFrom));
            pieces.Add(n);
            follow.Add(b[bone]);
            mb.Clear();
        }

        void Pieces()
        {
            // shorts and torso
            mb.CurrentColor = c.Shorts;
            mb.Ellipsoid(new Vector3(0f, -0.02f, 0f), new Vector3(0.165f, 0.11f, 0.12f));
            Piece(Pelvis, "pelvis");
            mb.CurrentColor = c.Jersey;
            mb.Ellipsoid(new Vector3(0f, 0.05f, 0f), new Vector3(0.15f, 0.1f, 0.1f));
            Piece(Spine, "waist");
            mb.Ellipsoid(new Vector3(0f, 0.07f, 0f), new Vector3(0.16f, 0.11f, 0.105f));
            mb.CurrentColor = c.Accent;
            mb.Ellipsoid(new Vector3(0f, 0.07f, 0f), new Vector3(0.163f, 0.03f, 0.108f));
            Piece(Spine1, "belly");
            mb.CurrentColor = c.Jersey;
            mb.Ellipsoid(new Vector3(0f, 0.09f, 0f), new Vector3(0.18f, 0.13f, 0.11f));
            mb.CurrentColor = c.Accent;
            mb.Box(new Vector3(0f, 0.09f, -0.105f), new Vector3(0.14f, 0.1f, 0.012f));
            Piece(Spine2, "chest");
            mb.CurrentColor = c.Skin;
            mb.Capsule(new Vector3(0f, -0.01f, 0f), new Vector3(0f, 0.08f, 0.005f), 0.045f);
            Piece(Neck, "neck");

            // head with eyes; the lids are separate so they can blink
            mb.CurrentColor = c.Skin;
            mb.Ellipsoid(new Vector3(0f, 0.1f, 0.01f), new Vector3(0.082f, 0.105f, 0.095f), 10, 14);
            mb.Ellipsoid(new Vector3(0f, 0.085f, 0.1f), new Vector3(0.015f, 0.022f, 0.02f));
            mb.CurrentColor = Color.Hex(0x1a1a1a);
            mb.Sphere(new Vector3(-0.034f, 0.11f, 0.088f), 0.012f, 6, 8);
            mb.Sphere(new Vector3(0.034f, 0.11f, 0.088f), 0.012f, 6, 8);
            Piece(Head, "head");
            for (int side = 0; side < 2; side++)
            {
                mb.CurrentColor = c.Skin;
                mb.Ellipsoid(Vector3.Zero, new Vector3(0.017f, 0.007f, 0.012f), 4, 8);
                Piece(side == 0 ? LEyelid : REyelid, side == 0 ? "lid_l" : "lid_r");
            }

            // arms: short sleeves, bare forearms, gloves
            for (int side = 0; side < 2; side++)
            {
                bool left = side == 0;
                float sx = left ? -1f : 1f;
                mb.CurrentColor = c.Jersey;
                mb.Capsule(Vector3.Zero, new Vector3(0.15f * sx, 0f, 0f), 0.055f);
                Piece(left ? LClavicle : RClavicle, left ? "shoulder_l" : "shoulder_r");
                mb.CurrentColor = c.Jersey;
                TaperedCapsule(mb, Vector3.Zero, new Vector3(0f, -0.13f, 0f), 0.056f, 0.05f);
                mb.CurrentColor = c.Accent;
                mb.Cylinder(new Vector3(0f, -0.12f, 0f), new Vector3(0f, -0.14f, 0f), 0.052f, 0.051f, 10, false);
                mb.CurrentColor = c.Skin;
                TaperedCapsule(mb, new Vector3(0f, -0.12f, 0f), new Vector3(0f, -UpperArmLength, 0f), 0.045f, 0.038f);
                Piece(left ? LUpperArm : RUpperArm, left ? "upperarm_l" : "upperarm_r");
                mb.CurrentColor = c.Skin;
                TaperedCapsule(mb, Vector3.Zero, new Vector3(0f, -ForearmLength + 0.02f, 0f), 0.04f, 0.028f);
                mb.CurrentColor = c.Gloves;
                mb.Cylinder(new Vector3(0f, -ForearmLength + 0.04f, 0f), new Vector3(0f, -ForearmLength, 0f), 0.031f, 0.03f, 10);
                Piece(left ? LForearm : RForearm, left ? "forearm_l" : "forearm_r");
                mb.CurrentColor = c.Gloves;
                mb.Ellipsoid(new Vector3(0f, -0.06f, 0.005f), new Vector3(0.024f, 0.065f, 0.045f));
                mb.Capsule(new Vector3(sx * -0.01f, -0.03f, 0.04f), new Vector3(sx * -0.012f, -0.07f, 0.055f), 0.012f, 6);
                Piece(left ? LHand : RHand, left ? "hand_l" : "hand_r");
            }

            // legs: shorts to above the knee, socks and shoes
            for (int side = 0; side < 2; side++)
            {
                bool left = side == 0;
                mb.CurrentColor = c.Shorts;
                TaperedCapsule(mb, new Vector3(0f, 0.01f, 0f), new Vector3(0f, -0.27f, 0.005f), 0.082f, 0.062f);
                mb.CurrentColor = c.Skin;
                TaperedCapsule(mb, new Vector3(0f, -0.25f, 0.005f), new Vector3(0f, -ThighLength, 0f), 0.058f, 0.05f);
                Piece(left ? LThigh : RThigh, left ? "thigh_l" : "thigh_r");
                mb.CurrentColor = c.Skin;
                TaperedCapsule(mb, new Vector3(0f, -0.01f, 0f), new Vector3(0f, -0.3f, -0.005f), 0.052f, 0.04f);
                mb.CurrentColor = c.Accent;
                mb.Cylinder(new Vector3(0f, -0.3f, -0.005f), new Vector3(0f, -CalfLength + 0.02f, 0f), 0.041f, 0.036f, 10);
                Piece(left ? LCalf : RCalf, left ? "calf_l" : "calf_r");
                mb.CurrentColor = c.Shoes;
                mb.Ellipsoid(new Vector3(0f, -0.035f, 0.05f), new Vector3(0.045f, 0.042f, 0.125f));
                mb.CurrentColor = Color.Hex(0x2a2a2a);
                mb.Box(new Vector3(0f, -0.072f, 0.05f), new Vector3(0.07f, 0.012f, 0.22f));
                Piece(left ? LFoot : RFoot, left ? "foot_l" : "foot_r");
            }

        }

        mb.Detail = BodyCoarseDetail;
        Pieces();
        mb.Detail = 1f;
        coarsePass = false;
        Pieces();

        body.AddComponent<RigidSkin>().Bind(pieces.ToArray(), follow.ToArray());

        // the helmet follows the head bone itself; the rider logic hides it separately
        var helmet = s.CreateNode("helmet", b[Head]);
        helmet.Tag = Tags.Helmet;
        mb.CurrentColor = c.Helmet;
        mb.Ellipsoid(new Vector3(0f, 0.17f, -0.01f), new Vector3(0.1f, 0.075f, 0.13f), 8, 14);
        mb.CurrentColor = c.Jersey;
        mb.Box(new Vector3(0f, 0.235f, -0.015f), new Vector3(0.03f, 0.03f, 0.2f));
        mb.CurrentColor = Color.Hex(0x15151a);
        mb.Box(new Vector3(0f, 0.14f, 0.1f), new Vector3(0.15f, 0.012f, 0.05f));
        var hr = helmet.AddComponent<MeshRenderer>();
        hr.Mesh = mb.Build("helmet");
        hr.Material = mat;
        return helmet;
    }

    /// <summary>The body pieces' coarser level: its share of the segments, and where it takes over (metres from the
    /// camera). The fine shadow map draws it even near (its texels are near two centimetres), so the player's rider
    /// casts half the triangles.</summary>
    private const float BodyCoarseDetail = 0.6f, BodyLodFrom = 16f;

    private static void TaperedCapsule(MeshBuilder mb, Vector3 a, Vector3 b, float ra, float rb) => mb.Capsule(a, b, ra, rb, 12, 6);
}
