using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Cameras;

namespace Chainring.Game.Cameras;

/// <summary>After a podium finish, flies the main camera to one of its child shots (never its own spot).</summary>
public sealed class FinishCamera : Component, IFinishCamera
{
    [NoClone] public Camera? playercam;
    [NoClone] public PlayerCamera? camscript;
    public float duration = 3f;
    public readonly List<Node> CamPositions = new();
    public Node? currentCam;
    /// <summary>Draws the shot (0 .. count−1, exclusive upper bound); the game's seeded source by default.</summary>
    public Func<int, int, int>? pick;
    [NoClone] private Func<int, int, int>? _seededPick;

    private Vector3 _fromPos;
    private Quaternion _fromRot;
    private float _elapsed = -1f;

    protected override void OnCreate() => CollectShots();

    /// <summary>This object first, then its active descendants in hierarchy order.</summary>
    public void CollectShots()
    {
        CamPositions.Clear();
        CamPositions.Add(Node);
        AddChildren(Node);
    }

    private void AddChildren(Node n)
    {
        foreach (var c in n.Children)
        {
            if (!c.ActiveSelf) continue;
            CamPositions.Add(c);
            AddChildren(c);
        }
    }

    protected override void OnStart()
    {
        _seededPick = SeededRandom.Of(Runtime).Next;
        FindCamera();
    }

    private void FindCamera()
    {
        playercam = Camera.Main(Scene);
        camscript = playercam?.GetComponent<PlayerCamera>();
    }

    public void playFinishCameraAnim()
    {
        Log.Info("Moving Finish Cam");
        if (camscript != null) camscript.ShowRider = true;
        if (playercam == null || playercam.Node.Destroyed) FindCamera();
        if (playercam == null || CamPositions.Count < 2) return;
        currentCam = CamPositions[PickShot(CamPositions.Count, pick ?? _seededPick ?? SeededRandom.Of(Runtime).Next)];
        if (camscript != null) camscript.Enabled = false;
        _fromPos = playercam.Node.Position;
        _fromRot = playercam.Node.Rotation;
        _elapsed = 0f;
    }

    /// <summary>A shot index from 1 to count − 1: the finish camera's own object is never chosen.</summary>
    public static int PickShot(int count, Func<int, int, int> next) => count < 2 ? 0 : next(1, count);

    public bool Flying => _elapsed >= 0f;

    protected override void OnLateFrame()
    {
        if (_elapsed < 0f || currentCam == null || playercam == null) return;
        _elapsed += Time.DeltaTime;
        float t = duration <= 0f ? 1f : Tween.Apply(Ease.InOutQuad, Math.Clamp(_elapsed / duration, 0f, 1f));
        playercam.Node.Position = Vector3.Lerp(_fromPos, currentCam.Position, t);
        playercam.Node.Rotation = Quaternion.Slerp(_fromRot, currentCam.Rotation, t);
        // arrived: the camera rests on the shot, free for whatever takes it next (the replay's cameras)
        if (t >= 1f) _elapsed = -1f;
    }

    public void EndFlight() => _elapsed = -1f;
}

/// <summary>Eases the main camera's field of view toward a goal at a bounded rate.</summary>
public sealed class FovChange : Component
{
    public float speed = 10f;
    public float Z;
    public float originalZ;
    public float FOVStart = 55f;
    public bool useStartFOV;
    [NoClone] private Camera? _cam;

    protected override void OnStart()
    {
        _cam = Camera.Main(Scene);
        if (_cam != null) Z = originalZ = _cam.FieldOfView;
    }

    protected override void OnFrame()
    {
        _cam ??= Camera.Main(Scene);
        if (_cam != null) _cam.FieldOfView = Step(_cam.FieldOfView, Z, speed, Time.DeltaTime);
    }

    public static float Step(float fov, float goal, float speed, float dt) => TouchMove(fov, goal, speed * dt);

    private static float TouchMove(float c, float t, float d) => MathF.Abs(t - c) <= d ? t : c + MathF.Sign(t - c) * d;

    public void setFOV(float FOVNew) => Z = useStartFOV ? FOVStart : FOVNew;

    public void ResetFov() => Z = useStartFOV ? FOVStart : originalZ;
}

/// <summary>
/// The chase camera's rig for the field of view: the start angle during the countdown, a wider angle while
/// the followed body goes faster than 1.5 × the lower speed limit, the normal one otherwise.
/// </summary>
public sealed class FovRig : Component
{
    public FovChange? fov;
    public PlayerCamera? chase;
    public float wideAngle = 74f;
    /// <summary>Lower speed limit, metres per second.</summary>
    public float lowSpeed = 6f;

    protected override void OnLateFrame()
    {
        if (fov == null || chase == null) return;
        var race = Runtime.Services.Get<IRaceDirector>();
        fov.useStartFOV = race != null && !race.raceStarted;
        if (chase.targetBody == null || !chase.Enabled) { fov.ResetFov(); return; }
        if (Wide(chase.targetBody.Velocity.Length(), lowSpeed)) fov.setFOV(wideAngle);
        else fov.ResetFov();
    }

    public static bool Wide(float speed, float lowSpeed) => speed > 1.5f * lowSpeed;
}
