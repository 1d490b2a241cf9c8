using System.Numerics;
using Chainring.Content;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using static Chainring.Content.Models.RiderModel;

namespace Chainring.Content.Models;

/// <summary>
/// The rider's ragdoll: the rider's skeleton and body (no animator) driven by eleven capsule bodies — pelvis,
/// chest, head, upper arms, forearms, thighs and calves — joined by ball-and-socket joints with swing cones and
/// twist limits centred on the seated pose. The template is built inactive; a crash copies it, sets the bones'
/// rotations, activates it and launches it. Its parts sit on the "Ignore Raycast" layer so wheel and camera rays
/// pass through them, collide with the world and other racers, and are told to ignore their own bicycle when
/// launched. Neighbours never collide, nor do parts that already touch in the seated pose.
/// </summary>
public static class RagdollTemplate
{
    public const string Name = "RiderRagdoll";
    public const int PartLayer = Layers.IgnoreRaycast;

    /// <summary>One part: the bone it drives, the part it hangs from, its capsule (two points in the bone's frame
    /// and a radius), mass, and the joint's swing and twist limits in degrees.</summary>
    private readonly record struct PartSpec(string Name, int Bone, int Parent, float Radius, float Mass, float Swing, float Twist);

    // parents first; the order matches the bone list a crash copies
    private static readonly PartSpec[] Specs =
    {
        new("pelvis", Pelvis, -1, 0.12f, 11f, 0f, 0f),
        new("chest", Spine1, 0, 0.13f, 18f, 30f, 25f),
        new("head", Head, 1, 0.11f, 5f, 40f, 45f),
        new("upperarm_l", LUpperArm, 1, 0.05f, 2.2f, 85f, 60f),
        new("forearm_l", LForearm, 3, 0.045f, 1.6f, 75f, 15f),
        new("upperarm_r", RUpperArm, 1, 0.05f, 2.2f, 85f, 60f),
        new("forearm_r", RForearm, 5, 0.045f, 1.6f, 75f, 15f),
        new("thigh_l", LThigh, 0, 0.075f, 8f, 60f, 20f),
        new("calf_l", LCalf, 7, 0.055f, 4.5f, 70f, 8f),
        new("thigh_r", RThigh, 0, 0.075f, 8f, 60f, 20f),
        new("calf_r", RCalf, 9, 0.055f, 4.5f, 70f, 8f),
    };

    public static int PartCount => Specs.Length;

    public static Node Build(Scene s, RiderColors? colors = null)
    {
        var (root, bones, _, _) = BuildPuppet(s, null, colors, Name);
        root.SetActive(false);
        var physics = s.CreateNode("Parts", root);
        var mat = new PhysicMaterial("Rider", 0.8f, 0.7f, 0f);

        int n = Specs.Length;
        var parts = new RigidBody[n];
        var partBones = new Node[n];
        var segA = new Vector3[n];
        var segB = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var sp = Specs[i];
            var bone = bones[sp.Bone];
            var (a, b) = Segment(bones, sp.Bone);
            var node = s.CreateNode(sp.Name, physics);
            node.SetPositionAndRotation(bone.Position, bone.Rotation);
            node.Layer = PartLayer;

            var shape = s.CreateNode("shape", node);
            shape.Layer = PartLayer;
            var mid = (a + b) * 0.5f;
            shape.LocalPosition = mid;
            shape.LocalRotation = FromTo(Vector3.UnitY, Vector3.Normalize(b - a));
            shape.AddComponent(new CapsuleCollider { Radius = sp.Radius, Height = (b - a).Length() + 2f * sp.Radius, Material = mat });

            var rb = node.AddComponent(new RigidBody
            {
                Mass = sp.Mass,
                Drag = 0.05f,
                AngularDrag = 1.5f,
                MaxAngularVelocity = 25f,
                Interpolation = Interpolation.Interpolate,
            });
            rb.CenterOfMass = mid;
            parts[i] = rb;
            partBones[i] = bone;
            segA[i] = node.TransformPoint(a);
            segB[i] = node.TransformPoint(b);

            if (sp.Parent >= 0)
            {
                // the chest and head stand up from their joint; limbs hang down from theirs
                var axis = sp.Bone is Spine1 or Head ? Vector3.UnitY : -Vector3.UnitY;
                node.AddComponent(new BallSocketJoint
                {
                    connectedBody = parts[sp.Parent],
                    anchor = Vector3.Zero,
                    axis = axis,
                    swingLimit = sp.Swing,
                    twistMin = -sp.Twist,
                    twistMax = sp.Twist,
                });
            }
        }

        // parts that already touch in the seated pose would kick each other apart on the first step
        var pairs = new List<int>();
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                if (Specs[j].Parent == i || Specs[i].Parent == j) continue;
                float d = SegmentDistance(segA[i], segB[i], segA[j], segB[j]);
                if (d < Specs[i].Radius + Specs[j].Radius + 0.02f) { pairs.Add(i); pairs.Add(j); }
            }

        root.AddComponent(new Ragdoll { Parts = parts, Bones = partBones, NonCollidingPairs = pairs.ToArray() });
        return root;
    }

    /// <summary>The capsule's end points in the bone's frame.</summary>
    private static (Vector3 A, Vector3 B) Segment(Node[] b, int bone)
    {
        var self = b[bone];
        switch (bone)
        {
            case Pelvis: return (new Vector3(0f, -0.03f, 0f), self.InverseTransformPoint(b[Spine1].Position) * 0.75f);
            case Spine1: return (new Vector3(0f, 0.03f, 0f), self.InverseTransformPoint(b[Neck].Position) - new Vector3(0f, 0.04f, 0f));
            case Head: return (new Vector3(0f, 0.06f, 0.01f), new Vector3(0f, 0.15f, 0f));
            case LUpperArm: case RUpperArm: return (new Vector3(0f, -0.03f, 0f), new Vector3(0f, -UpperArmLength + 0.02f, 0f));
            case LForearm: case RForearm: return (new Vector3(0f, -0.03f, 0f), new Vector3(0f, -ForearmLength - 0.07f, 0f));
            case LThigh: case RThigh: return (new Vector3(0f, -0.04f, 0f), new Vector3(0f, -ThighLength + 0.03f, 0f));
            default: return (new Vector3(0f, -0.03f, 0f), new Vector3(0f, -CalfLength - 0.03f, 0f));
        }
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (axis.LengthSquared() < 1e-10f) return dot > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    /// <summary>Closest distance between two segments.</summary>
    public static float SegmentDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a < 1e-9f && e < 1e-9f) return r.Length();
        if (a < 1e-9f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e < 1e-9f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float den = a * e - b * b;
                s = den > 1e-9f ? Math.Clamp((b * f - c * e) / den, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.Distance(p1 + d1 * s, p2 + d2 * t);
    }
}
