using System.Numerics;
using Chainring.Content;
using Chainring.Engine.Animation;
using Chainring.Engine.Maths;
using Chainring.Game.Rider;
using static Chainring.Content.Models.RiderModel;

namespace Chainring.Content.Models;

/// <summary>
/// The rider's animator controller. Layer 0 rides (blend of "lean" and "moveAlong") and plays the four
/// trick moves on their triggers; layer 1 blinks ("BlinkMode", and on its own after a "Delay");
/// layer 2 walks the bicycle backwards ("reverseSpeed" sets the stride); layer 3 puts the right foot down.
/// Clips are poses relative to the seated bind pose unless they say otherwise.
/// </summary>
public static class RiderClips
{
    public const string Lean = "lean", MoveAlong = "moveAlong", ReverseSpeed = "reverseSpeed", Delay = "Delay";
    public const string BunnyHop = "bunnyHop", Manual = "manual", Backflip360 = "backflip360", Rightflip180 = "rightflip180";
    public const string BlinkMode = "BlinkMode";
    public const int BaseLayer = 0, FaceLayer = 1, WalkBackLayer = 2, FootDownLayer = 3;

    public static AnimatorController CreateController()
    {
        var c = new AnimatorController(BoneNames);
        c.AddFloat(Lean).AddFloat(MoveAlong).AddFloat(ReverseSpeed).AddFloat(Delay);
        c.AddTrigger(BunnyHop).AddTrigger(Manual).AddTrigger(Backflip360).AddTrigger(Rightflip180).AddTrigger(BlinkMode);

        var baseLayer = c.AddLayer("Base", 1f);
        baseLayer.IKPass = true;
        var ride = baseLayer.AddState("Ride", new AnimationClip("Ride", 1f, true, SampleRide));
        AddTrick(baseLayer, BunnyHop, new AnimationClip("BunnyHop", 0.8f, false, SampleBunnyHop));
        AddTrick(baseLayer, Manual, new AnimationClip("Manual", 1.4f, false, SampleManual));
        AddTrick(baseLayer, Backflip360, new AnimationClip("Backflip360", 1.7f, false, SampleBackflip));
        AddTrick(baseLayer, Rightflip180, new AnimationClip("Rightflip180", 1.2f, false, SampleTurn180));
        baseLayer.DefaultState = ride;

        var face = c.AddLayer("Face", 1f, LayerBlending.Override, c.MaskOf(BoneNames[LEyelid], BoneNames[REyelid]));
        var open = face.AddState("EyesOpen", new AnimationClip("EyesOpen", 4f, false, static (_, _, _) => { }));
        open.AddBehaviour(new RandomDelay());
        // the random delay starts the open phase part-way in: the next blink comes 1.6 to 4 s later
        open.CycleOffsetParameter = Delay;
        open.CycleOffsetScale = 0.6f;
        var blink = face.AddState("Blink", new AnimationClip("Blink", 0.18f, false, SampleBlink));
        blink.ReturnToDefaultFade = 0f;
        open.AddTransition(blink, 0f).ExitTime = 1f;
        face.AddAnyStateTransition(blink, 0f).OnTrigger(BlinkMode);
        face.DefaultState = open;

        var walkMask = c.MaskOf(BoneNames[Root], BoneNames[Pelvis], BoneNames[Spine], BoneNames[LThigh], BoneNames[LCalf],
            BoneNames[LFoot], BoneNames[RThigh], BoneNames[RCalf], BoneNames[RFoot]);
        var walk = c.AddLayer("WalkBack", 0f, LayerBlending.Override, walkMask);
        walk.AddState("WalkBackwards", new AnimationClip("WalkBackwards", 1.2f, true, SampleWalkBack));

        var footMask = c.MaskOf(BoneNames[Root], BoneNames[RThigh], BoneNames[RCalf], BoneNames[RFoot]);
        var foot = c.AddLayer("FootDown", 0f, LayerBlending.Override, footMask);
        foot.AddState("RightFootDown", new AnimationClip("RightFootDown", 2f, true, SampleFootDown));

        c.Avatar = new AvatarMap
        {
            Body = BoneNames[Pelvis],
            Head = BoneNames[Head],
            SpineChain = new[] { BoneNames[Spine1], BoneNames[Spine2] },
            HeadForward = Vector3.UnitZ,
            LeftFoot = new LimbMap(BoneNames[LThigh], BoneNames[LCalf], BoneNames[LFoot], LeftKneeHint),
            RightFoot = new LimbMap(BoneNames[RThigh], BoneNames[RCalf], BoneNames[RFoot], RightKneeHint),
            LeftHand = new LimbMap(BoneNames[LUpperArm], BoneNames[LForearm], BoneNames[LHand], LeftElbowHint),
            RightHand = new LimbMap(BoneNames[RUpperArm], BoneNames[RForearm], BoneNames[RHand], RightElbowHint),
        };
        return c;
    }

    private static void AddTrick(AnimatorLayer layer, string trigger, AnimationClip clip)
    {
        var s = layer.AddState(clip.Name, clip);
        s.ReturnToDefaultFade = 0.2f;
        layer.AddAnyStateTransition(s, 0.1f).OnTrigger(trigger);
    }

    // ---- base layer ----
    private static void SampleRide(float t, Animator a, Pose p)
    {
        float lean = a.GetFloat(Lean);
        float move = a.GetFloat(MoveAlong);
        float phase = t * MathF.Tau;
        float effort = MathF.Abs(move);
        // hips drift into the turn and bob with the strokes when pushing hard
        p.OffsetFromBind(Root, new Vector3(lean * 0.03f, MathF.Sin(phase * 2f) * 0.006f * effort, 0f));
        // pedalling leans the back down, braking sits up; the torso rolls into the turn (right = negative roll)
        p.RotateFromBind(Spine1, Rot.Euler(move * 6f, MathF.Sin(phase) * 1.5f * effort, -lean * 7f));
        p.RotateFromBind(Spine2, Rot.Euler(move * 4f + MathF.Sin(phase * 2f) * 0.8f, 0f, -lean * 6f));
        // keep the eyes on the road
        p.RotateFromBind(Neck, Rot.Euler(-move * 5f, 0f, lean * 6f));
        p.RotateFromBind(Head, Rot.Euler(-move * 4f, lean * 4f, lean * 5f));
    }

    private static readonly Curve HopHeight = new(new CurveKey(0f, 0f), new CurveKey(0.18f, -0.08f),
        new CurveKey(0.36f, 0.09f), new CurveKey(0.55f, 0.02f), new CurveKey(0.8f, 0f));
    private static readonly Curve HopPitch = new(new CurveKey(0f, 0f), new CurveKey(0.18f, 12f),
        new CurveKey(0.36f, -8f), new CurveKey(0.8f, 0f));

    private static void SampleBunnyHop(float t, Animator a, Pose p)
    {
        p.OffsetFromBind(Root, new Vector3(0f, HopHeight.Evaluate(t), 0f));
        float pitch = HopPitch.Evaluate(t);
        p.RotateFromBind(Spine1, Rot.Euler(pitch, 0f, 0f));
        p.RotateFromBind(Spine2, Rot.Euler(pitch * 0.5f, 0f, 0f));
        p.RotateFromBind(Head, Rot.Euler(-pitch, 0f, 0f));
    }

    private static readonly Curve ManualBack = new(new CurveKey(0f, 0f), new CurveKey(0.3f, 1f),
        new CurveKey(1.0f, 1f), new CurveKey(1.4f, 0f));

    private static void SampleManual(float t, Animator a, Pose p)
    {
        float k = ManualBack.Evaluate(t);
        p.OffsetFromBind(Root, new Vector3(0f, 0.03f * k, -0.12f * k));
        p.RotateFromBind(Spine1, Rot.Euler(-18f * k, 0f, 0f));
        p.RotateFromBind(Spine2, Rot.Euler(-10f * k, 0f, 0f));
        p.RotateFromBind(Head, Rot.Euler(18f * k, 0f, 0f));
    }

    private static readonly Curve FlipTuck = new(new CurveKey(0f, 0f), new CurveKey(0.25f, 1f),
        new CurveKey(1.3f, 1f), new CurveKey(1.7f, 0f));

    private static void SampleBackflip(float t, Animator a, Pose p)
    {
        float k = FlipTuck.Evaluate(t);
        p.OffsetFromBind(Root, new Vector3(0f, -0.06f * k, 0.03f * k));
        p.RotateFromBind(Spine1, Rot.Euler(16f * k, 0f, 0f));
        p.RotateFromBind(Spine2, Rot.Euler(14f * k, 0f, 0f));
        p.RotateFromBind(Neck, Rot.Euler(-10f * k, 0f, 0f));
        p.RotateFromBind(Head, Rot.Euler(-14f * k, 0f, 0f));
    }

    private static readonly Curve TurnTwist = new(new CurveKey(0f, 0f), new CurveKey(0.3f, 1f),
        new CurveKey(0.8f, 1f), new CurveKey(1.2f, 0f));

    private static void SampleTurn180(float t, Animator a, Pose p)
    {
        float k = TurnTwist.Evaluate(t);
        p.OffsetFromBind(Root, new Vector3(0f, -0.03f * k, 0f));
        p.RotateFromBind(Spine1, Rot.Euler(6f * k, 14f * k, 0f));
        p.RotateFromBind(Spine2, Rot.Euler(0f, 14f * k, 0f));
        p.RotateFromBind(Head, Rot.Euler(0f, 30f * k, 0f));
    }

    // ---- face ----
    private static void SampleBlink(float t, Animator a, Pose p)
    {
        // lids down and back up
        float k = MathF.Sin(Math.Clamp(t / 0.18f, 0f, 1f) * MathF.PI);
        var d = new Vector3(0f, -0.015f * k, 0.004f * k);
        p.OffsetFromBind(LEyelid, d);
        p.OffsetFromBind(REyelid, d);
    }

    // ---- walking the bicycle backwards: standing astride, stepping ----
    private const float StandingHipHeight = 0.95f;

    private static void SampleWalkBack(float t, Animator a, Pose p)
    {
        float amp = Math.Clamp(a.GetFloat(ReverseSpeed), 0f, 1f);
        float phase = t / 1.2f * MathF.Tau;
        p.SetPosition(Root, new Vector3(0f, StandingHipHeight + 0.012f * MathF.Cos(phase * 2f) * amp, -0.12f));
        p.SetRotation(Pelvis, Quaternion.Identity);
        p.SetRotation(Spine, Rot.Euler(4f, 0f, 0f));
        Step(p, LThigh, LCalf, LFoot, MathF.Sin(phase), amp, -6f);
        Step(p, RThigh, RCalf, RFoot, -MathF.Sin(phase), amp, 6f);
    }

    /// <summary>One leg of the backward walk; swing +1 is the leg reaching back.</summary>
    private static void Step(Pose p, int thigh, int calf, int foot, float swing, float amp, float spread)
    {
        float hip = swing * 22f * amp;
        // the knee lifts the foot while it travels back through the air
        float knee = MathF.Max(0f, swing) * 28f * amp;
        p.SetRotation(thigh, Rot.Euler(hip - knee * 0.5f, 0f, spread));
        p.SetRotation(calf, Rot.Euler(knee, 0f, 0f));
        p.SetRotation(foot, Rot.Euler(-(hip - knee * 0.5f) - knee, 0f, -spread));
    }

    // ---- right foot on the ground at a standstill ----
    private static void SampleFootDown(float t, Animator a, Pose p)
    {
        p.OffsetFromBind(Root, new Vector3(0.06f, -0.04f, 0f));
        // the thigh hangs from the leaning lower back: undo that lean to point the leg at the ground
        p.SetRotation(RThigh, Rot.Euler(-SpineLean, 0f, 0f) * Rot.Euler(-6f, 0f, 10f));
        p.SetRotation(RCalf, Rot.Euler(3f, 0f, 0f));
        p.SetRotation(RFoot, Rot.Euler(35f, 0f, -10f));
    }
}
