using System.Diagnostics;
using System.Numerics;
using Chainring.Content;
using Chainring.Content.Models;
using Chainring.Engine.Core;
using Chainring.Game.Rider;

namespace Chainring.Bench;

/// <summary>Times the rider animators: clips, layer blend and the IK pass, with pedals turning under the feet.</summary>
public static class AnimatorBench
{
    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="riders"/> riders after a warm-up;
    /// returns wall milliseconds and bytes allocated on this thread, each per frame.</summary>
    public static (double msPerFrame, long bytesPerFrame) Run(int riders, int frames)
    {
        var rt = new Runtime(true);
        SeededRandom.Install(rt, SeededRandom.DefaultSeed);
        var s = rt.NewEmptyScene("AnimatorBench");
        for (int i = 0; i < riders; i++)
        {
            var bike = s.CreateNode("bike" + i);
            bike.LocalPosition = new Vector3(i * 2f, 0f, 0f);
            var rig = RiderModel.Build(s, bike);
            var crank = s.CreateNode("crank", bike);
            crank.LocalPosition = RiderModel.CrankCentre;
            rig.LeftFootTarget.SetParent(crank, keepWorldPose: true);
            rig.RightFootTarget.SetParent(crank, keepWorldPose: true);
            var look = s.CreateNode("look", bike);
            look.LocalPosition = new Vector3(0f, 1.5f, 10f);
            var ik = rig.Root.AddComponent<IK>();
            ik.ikActive = true;
            ik.leftHandObj = rig.LeftHandTarget;
            ik.rightHandObj = rig.RightHandTarget;
            ik.leftFootObj = rig.LeftFootTarget;
            ik.rightFootObj = rig.RightFootTarget;
            ik.lookAtObj = look;
            var d = rig.Root.AddComponent<RideDriver>();
            d.Crank = crank;
            d.Phase = i * 0.7f;
        }
        const float dt = 1f / 60f;
        rt.RunFrames(30, dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        rt.RunFrames(frames, dt);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalMilliseconds / frames, bytes / frames);
    }

    /// <summary>Steers, pedals and turns the crank the way the rider logic would.</summary>
    private sealed class RideDriver : Component
    {
        public Node? Crank;
        public float Phase;
        private Engine.Animation.Animator? _animator;

        protected internal override void OnStart() => _animator = GetComponent<Engine.Animation.Animator>();

        protected internal override void OnFrame()
        {
            float t = Time.Time + Phase;
            _animator?.SetFloat(RiderClips.Lean, MathF.Sin(t * 0.7f));
            _animator?.SetFloat(RiderClips.MoveAlong, 0.5f + 0.5f * MathF.Sin(t * 0.3f));
            Crank?.RotateLocal(Vector3.UnitX, 360f * Time.DeltaTime);
            if (Crank != null)
            {
                // pedals stay level while the crank turns
                for (int i = 0; i < Crank.ChildCount; i++)
                    Crank.GetChild(i).Rotation = Crank.Parent!.Rotation;
            }
        }
    }
}
