using System.Numerics;
using Chainring.Engine.Animation;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;

namespace Chainring.Game.Menu;

/// <summary>
/// The main menu's opening shot: the main camera keeps looking at <see cref="CamTarget"/> (raised by
/// <see cref="cameraUpOffset"/>) and eases its field of view toward <see cref="Fov"/>; five seconds in, the title
/// animation plays and the camera is let go to its own tween. The scene's animation may change the target field
/// of view and the shown bicycle's animation speed on the way.
/// </summary>
public sealed class MenuAnimControl : Component
{
    public const float TitleDelay = 5f;
    public const string TitleTweenId = "Tween";

    public Node? Title;
    public Node? CamTarget;
    /// <summary>Field-of-view change per second, in degrees.</summary>
    public float CameraSpeed = 10f;
    public float cameraUpOffset = 1f;
    public bool isMenuAnimating;
    public Animator? BicycleAnim;
    /// <summary>The field of view the camera eases toward.</summary>
    public float Fov;
    /// <summary>The tween id played on the main camera's own tweener, if it has one.</summary>
    public string cameraTweenId = TitleTweenId;

    protected override void OnStart()
    {
        var cam = Camera.Main(Scene);
        if (cam != null) Fov = cam.FieldOfView;
        isMenuAnimating = true;
        BicycleAnim = GetComponent<Animator>();
        Invoke(PlayTitleAnim, TitleDelay);
    }

    protected override void OnFrame()
    {
        if (!isMenuAnimating) return;
        var cam = Camera.Main(Scene);
        if (cam == null) return;
        if (CamTarget != null)
        {
            var look = CamTarget.Position + Vector3.UnitY * cameraUpOffset - cam.Node.Position;
            if (look.LengthSquared() > 1e-8f) cam.Node.Rotation = Rot.LookRotation(Vector3.Normalize(look));
        }
        float step = CameraSpeed * Time.DeltaTime;
        float d = Fov - cam.FieldOfView;
        cam.FieldOfView += Math.Clamp(d, -step, step);
    }

    public void CamFovChange(float v) => Fov = v;

    public void AnimSpeedChange(float s)
    {
        if (BicycleAnim != null) BicycleAnim.speed = s;
    }

    public void PlayTitleAnim()
    {
        isMenuAnimating = false;
        Camera.Main(Scene)?.Node.GetComponent<Tweener>()?.Play(cameraTweenId);
        Title?.GetComponent<Tweener>()?.Play(TitleTweenId);
    }
}
