/*
 * Checks the menu's opening animation: the camera is held on a target and its field of view eased
 * until five seconds have passed, when it is let go and the title and camera tweens start. Rig
 * builds a minimal scene with a known camera, target and tweens, so the first test can follow the
 * timing in numbers. The second runs the real menu scene through a SettingsRig to show that it is
 * wired the same way.
 */
using System.Numerics;
using Chainring.Engine.Animation;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Menu;
using Xunit;

namespace Chainring.Tests.Menu;

public class MenuAnimControlTests
{
    private sealed class Rig
    {
        public readonly Runtime Runtime = new Runtime(headless: true).Seeded();
        public readonly Scene Scene;
        public readonly Camera Camera;
        public readonly Node Target;
        public readonly Tweener Title, CameraTweens;
        public readonly MenuAnimControl Anim;

        public Rig()
        {
            Runtime.StrictFaults = true;
            Scene = Runtime.NewEmptyScene();
            // The view of 40 degrees is the starting point of the easing sums in the test.
            Camera = Scene.CreateNode("MainCamera").AddComponent(new Camera { FieldOfView = 40f });
            Camera.Node.Position = new Vector3(4f, 2f, -6f);
            CameraTweens = Camera.Node.AddComponent<Tweener>();
            CameraTweens.Add(new Tween { Id = "Tween", Kind = TweenKind.Scale, Duration = 1f });
            Target = Scene.CreateNode("Showroom");
            Target.Position = new Vector3(0f, 0.5f, 0f);
            var title = Scene.CreateNode("Title");
            title.AddComponent<RectTransform>();
            Title = title.AddComponent<Tweener>();
            Title.Add(new Tween { Id = "Tween", Kind = TweenKind.Scale, Duration = 1f });
            var bike = Scene.CreateNode("Bicycle");
            bike.AddComponent<Animator>();
            // Added last, when the Animator beside it, the main camera and the tweens it will
            // start already exist. CameraSpeed is in degrees a second, and the offset of 1 makes
            // it aim one unit above the target.
            Anim = bike.AddComponent(new MenuAnimControl { Title = title, CamTarget = Target, CameraSpeed = 10f, cameraUpOffset = 1f });
        }
    }

    [Fact]
    public void The_camera_follows_its_target_and_eases_its_view_until_the_title_plays_at_five_seconds()
    {
        var rig = new Rig();
        // One short frame lets the control start and take its view from the camera before a wider
        // one is asked for.
        rig.Runtime.RunFrames(1, 0.02f);
        Assert.True(rig.Anim.isMenuAnimating);
        Assert.Equal(40f, rig.Anim.Fov);
        Assert.Same(rig.Anim.GetComponent<Animator>(), rig.Anim.BicycleAnim);

        // the scene's animation asks for a wider view: at most 10 degrees a second
        rig.Anim.CamFovChange(55f);
        // 40 plus 10 degrees is 50, compared in whole degrees because the frames do not end on an
        // exact second. The next second would reach 60 but stops at the requested 55.
        rig.Runtime.RunSeconds(1f);
        Assert.Equal(50f, rig.Camera.FieldOfView, 0);
        var aim = Vector3.Normalize(rig.Target.Position + Vector3.UnitY - rig.Camera.Node.Position);
        Assert.True(Vector3.Dot(rig.Camera.Node.Forward, aim) > 0.9999f);
        rig.Target.Position = new Vector3(3f, 0f, 5f);
        rig.Runtime.RunSeconds(1f);
        Assert.Equal(55f, rig.Camera.FieldOfView, 2);
        aim = Vector3.Normalize(rig.Target.Position + Vector3.UnitY - rig.Camera.Node.Position);
        Assert.True(Vector3.Dot(rig.Camera.Node.Forward, aim) > 0.9999f);
        Assert.False(rig.Title.IsPlaying("Tween"));

        // About 5.1 s have now run in total, just past the five at which the title plays.
        rig.Runtime.RunSeconds(3.1f);
        Assert.False(rig.Anim.isMenuAnimating);
        Assert.True(rig.Title.IsPlaying("Tween"));
        Assert.True(rig.CameraTweens.IsPlaying("Tween"));
        // let go: the camera no longer turns after the target
        var forward = rig.Camera.Node.Forward;
        // The target jumps far aside, so a camera still following would turn and fail the exact
        // comparison.
        rig.Target.Position = new Vector3(-8f, 0f, 0f);
        rig.Runtime.RunSeconds(0.5f);
        Assert.Equal(forward, rig.Camera.Node.Forward);

        rig.Anim.AnimSpeedChange(0.5f);
        Assert.Equal(0.5f, rig.Anim.BicycleAnim!.speed);
    }

    [Fact]
    public void The_menu_scene_holds_its_camera_on_the_bicycle_and_pulses_the_title_after_five_seconds()
    {
        using var rig = new SettingsRig(openSettings: false);
        var anim = rig.Scene.FindFirst<MenuAnimControl>()!;
        var cam = Camera.Main(rig.Scene)!;
        var look = Vector3.Normalize(Chainring.Content.Scenes.MenuScene.TurntablePosition + Chainring.Content.Scenes.MenuScene.CameraLook - cam.Node.Position);
        Assert.True(anim.isMenuAnimating);
        // A dot product above 0.9999 allows less than one degree between the view and the aim.
        Assert.True(Vector3.Dot(cam.Node.Forward, look) > 0.9999f);
        var title = anim.Title!.GetComponent<Tweener>()!;
        rig.Runtime.RunSeconds(4.8f);
        Assert.False(title.IsPlaying(MenuAnimControl.TitleTweenId));
        rig.Runtime.RunSeconds(0.3f);
        Assert.False(anim.isMenuAnimating);
        Assert.True(title.IsPlaying(MenuAnimControl.TitleTweenId));
    }
}
