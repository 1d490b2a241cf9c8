/*
 * Bends the freshly animated skeleton towards goals that components set from OnAnimatorIK. RunIK
 * resets the goals to the current pose, calls the components for each layer with an IK pass, then
 * applies the body, the look-at and the limbs in that order. The setters store values in arrays
 * and flags which the solving steps read afterwards. The bones must already hold this frame's
 * blended pose when RunIK starts, because both the goals and the solvers read them.
 */
using System.Numerics;
using Chainring.Engine.Core;

namespace Chainring.Engine.Animation;

/// <summary>
/// The IK pass: goals start at the animated pose, the components' OnAnimatorIK set them, then the body, the
/// look-at and the four two-bone limbs are solved.
/// </summary>
public sealed partial class Animator
{
    /// <summary>
    /// Goal g owns slots g * 3 to g * 3 + 2, so RightHand (3) uses 9, 10 and 11. BindLimb fills all
    /// three or none, which is why testing the end slot is enough before using the others.
    /// </summary>
    [NoClone] private Node?[] _limbs = null!; // upper, lower, end per goal
    /// <summary>
    /// Bend directions in the space of the animator's node; ApplyLimb turns them into world
    /// directions.
    /// </summary>
    [NoClone] private Vector3[] _hints = null!;
    [NoClone] private Vector3[] _goalPos = null!;
    [NoClone] private Quaternion[] _goalRot = null!;
    [NoClone] private float[] _goalPosW = null!, _goalRotW = null!;
    [NoClone] private Node? _body, _head;
    [NoClone] private Node?[] _spine = null!;
    [NoClone] private Vector3 _headForward;
    [NoClone] private Vector3 _bodyPos;
    [NoClone] private Quaternion _bodyRot;
    [NoClone] private bool _bodyPosSet, _bodyRotSet, _lookSet, _inIK;
    [NoClone] private Vector3 _lookPos;
    [NoClone] private float _lookW, _lookBodyW, _lookHeadW, _lookEyesW, _lookClampW;

    // ---- IK goals ----
    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) { if (EnsureBound()) _goalPos[(int)goal] = position; }
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) { if (EnsureBound()) _goalRot[(int)goal] = rotation; }
    public void SetIKPositionWeight(AvatarIKGoal goal, float w) { if (EnsureBound()) _goalPosW[(int)goal] = Math.Clamp(w, 0f, 1f); }
    public void SetIKRotationWeight(AvatarIKGoal goal, float w) { if (EnsureBound()) _goalRotW[(int)goal] = Math.Clamp(w, 0f, 1f); }
    public Vector3 GetIKPosition(AvatarIKGoal goal) => EnsureBound() ? _goalPos[(int)goal] : Vector3.Zero;
    public Quaternion GetIKRotation(AvatarIKGoal goal) => EnsureBound() ? _goalRot[(int)goal] : Quaternion.Identity;
    public float GetIKPositionWeight(AvatarIKGoal goal) => EnsureBound() ? _goalPosW[(int)goal] : 0f;
    public float GetIKRotationWeight(AvatarIKGoal goal) => EnsureBound() ? _goalRotW[(int)goal] : 0f;

    public void SetLookAtPosition(Vector3 position)
    {
        if (!EnsureBound()) return;
        _lookPos = position;
        _lookSet = true;
    }

    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        if (!EnsureBound()) return;
        _lookW = Math.Clamp(weight, 0f, 1f);
        _lookBodyW = Math.Clamp(bodyWeight, 0f, 1f);
        _lookHeadW = Math.Clamp(headWeight, 0f, 1f);
        _lookEyesW = Math.Clamp(eyesWeight, 0f, 1f);
        _lookClampW = Math.Clamp(clampWeight, 0f, 1f);
    }

    public float LookAtWeight => _bound ? _lookW : 0f;
    /// <summary>
    /// Reads without binding; the fallback values match the ones EnsureBound sets.
    /// </summary>
    public (float Body, float Head, float Eyes, float Clamp) LookAtPartWeights =>
        _bound ? (_lookBodyW, _lookHeadW, _lookEyesW, _lookClampW) : (0f, 1f, 0f, 0.5f);

    /// <summary>World position of the body bone; a value set in the IK pass moves the body there.</summary>
    public Vector3 bodyPosition
    {
        get => _bodyPosSet ? _bodyPos : (EnsureBound() && _body != null ? _body.Position : Vector3.Zero);
        // Stores the value without touching the bone. RunIK clears the flag before its callbacks,
        // so a value set earlier is dropped.
        set { _bodyPos = value; _bodyPosSet = true; }
    }

    public Quaternion bodyRotation
    {
        get => _bodyRotSet ? _bodyRot : (EnsureBound() && _body != null ? _body.Rotation : Quaternion.Identity);
        set { _bodyRot = value; _bodyRotSet = true; }
    }

    // ---- IK ----
    private void RunIK()
    {
        var layers = _controller!.Layers;
        bool any = false;
        for (int i = 0; i < layers.Count; i++) any |= layers[i].IKPass;
        if (!any) return;

        for (int g = 0; g < 4; g++)
        {
            // Goals take the animated world pose before anything moves. A foot with position
            // weight 1 and an untouched goal is therefore pulled back to its animated spot after
            // the body has been shifted.
            var end = _limbs[g * 3 + 2];
            if (end == null) continue;
            _goalPos[g] = end.Position;
            _goalRot[g] = end.Rotation;
        }
        _bodyPosSet = _bodyRotSet = _lookSet = false;

        _inIK = true;
        try
        {
            for (int li = 0; li < layers.Count; li++)
                if (layers[li].IKPass) DispatchIK(li);
        }
        finally { _inIK = false; }

        if (_body != null)
        {
            if (_bodyRotSet) _body.Rotation = _bodyRot;
            if (_bodyPosSet) _body.Position = _bodyPos;
        }
        // With the flags cleared, bodyPosition and bodyRotation read the live bone again once the
        // pass is over.
        _bodyPosSet = _bodyRotSet = false;
        if (_lookSet) ApplyLookAt();
        // Limbs come last: turning the body or spine after solving would carry any hand or foot
        // below them off its goal.
        for (int g = 0; g < 4; g++) ApplyLimb(g);
    }

    private void DispatchIK(int layer)
    {
        var comps = Node.ComponentList;
        int n = comps.Count;
        // The count is taken once and checked again on each turn, so components appended by a
        // callback wait for the next pass and removals can't push the index past the end.
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || !c.Started) continue;
            // A throwing component is reported and the loop goes on, so the others still get their
            // call and the solvers still run.
            try { c.OnAnimatorIK(layer); }
            catch (Exception e) { Scene.ReportException(c, "OnAnimatorIK", e); }
        }
    }

    private void ApplyLimb(int g)
    {
        var end = _limbs[g * 3 + 2];
        if (end == null) return;
        float pw = _goalPosW[g], rw = _goalRotW[g];
        if (pw > 0f)
        {
            // Weight blends the target, not the solved joints: at 0.5 the limb reaches for the
            // point halfway between its present end and the goal.
            var target = Vector3.Lerp(end.Position, _goalPos[g], pw);
            var hint = Node.TransformDirection(_hints[g]);
            TwoBoneIK.Solve(_limbs[g * 3]!, _limbs[g * 3 + 1]!, end, target, hint);
        }
        // Runs after the position solve, which turns the bones above the end and would otherwise
        // disturb this rotation.
        if (rw > 0f) end.Rotation = rw >= 1f ? _goalRot[g] : Quaternion.Slerp(end.Rotation, _goalRot[g], rw);
    }

    private void ApplyLookAt()
    {
        if (_lookW <= 0f || _head == null) return;
        // Clamp weight 0 allows a half turn, 0.5 allows 90 degrees and 1 allows no turn at all.
        float limit = (1f - _lookClampW) * MathF.PI;
        float bw = _lookW * _lookBodyW;
        int chain = 0;
        for (int i = 0; i < _spine.Length; i++) if (_spine[i] != null) chain++;
        if (bw > 0f && chain > 0 && LookTurn(limit, out var axis, out var angle))
        {
            // The body's share is split evenly over the spine bones that were found. A 60 degree
            // turn at body weight 0.5 over three bones gives 10 degrees each, and the turns add up
            // along a parent-child chain.
            var step = Quaternion.CreateFromAxisAngle(axis, angle * bw / chain);
            for (int i = 0; i < _spine.Length; i++)
            {
                var s = _spine[i];
                if (s != null) s.Rotation = step * s.Rotation;
            }
        }
        float hw = _lookW * _lookHeadW;
        // Measured again after the spine has turned, so the head makes up what is left and doesn't
        // repeat the spine's share.
        if (hw > 0f && LookTurn(limit, out var haxis, out var hangle))
            _head.Rotation = Quaternion.CreateFromAxisAngle(haxis, hangle * hw) * _head.Rotation;
    }

    /// <summary>World turn that would point the head at the look target, limited to the clamp angle.</summary>
    private bool LookTurn(float limit, out Vector3 axis, out float angle)
    {
        axis = Vector3.UnitY;
        angle = 0f;
        var head = _head!;
        var f = Vector3.Transform(_headForward, head.Rotation);
        var d = _lookPos - head.Position;
        float dl = d.Length();
        // No direction can be formed when the target sits on the head or the forward vector is
        // zero.
        if (dl < 1e-5f || f.LengthSquared() < 1e-10f) return false;
        d /= dl;
        f = Vector3.Normalize(f);
        var cross = Vector3.Cross(f, d);
        float s = cross.Length();
        float cos = Math.Clamp(Vector3.Dot(f, d), -1f, 1f);
        // A near-zero cross product means the directions are parallel and gives no axis. Facing
        // the target needs no turn; facing away takes an axis square to the head's own up
        // direction, and gives up if forward lies along that too.
        if (s < 1e-6f)
        {
            if (cos > 0f) return false;
            cross = Vector3.Cross(f, Vector3.Transform(Vector3.UnitY, head.Rotation));
            s = cross.Length();
            if (s < 1e-6f) return false;
        }
        axis = cross / s;
        // With a limit of 90 degrees, a target 120 degrees off yields a 90 degree turn; a limit of
        // zero makes the method return false.
        angle = MathF.Min(MathF.Acos(cos), limit);
        return angle > 0f;
    }
}
