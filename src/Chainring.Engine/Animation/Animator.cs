/*
 * Plays an AnimatorController on a node's skeleton. EnsureBound resolves bones, captures the bind
 * pose and allocates the run-time arrays, which run parallel by parameter, layer, bone or IK goal;
 * the public calls that need them bind on demand. Each evaluation moves every layer's state
 * machine on through UpdateLayer, blends the sampled poses over the bind pose in BlendAndWrite,
 * and only then runs the IK pass on the written bones. State changes all go through EnterState,
 * which runs the behaviours' callbacks and sets up the fade.
 */
using System.Numerics;
using Chainring.Engine.Core;

namespace Chainring.Engine.Animation;

/// <summary>
/// The values index the goal arrays and, times three, the limb joints, so they must stay 0 to 3.
/// </summary>
public enum AvatarIKGoal { LeftFoot = 0, RightFoot = 1, LeftHand = 2, RightHand = 3 }

/// <summary>
/// Plays a controller on the skeleton below its node. Each frame, after timed sequences: advances the state
/// machines, samples and blends the layers into the bones' local poses, then runs the IK pass (OnAnimatorIK
/// on the components of its node for every layer with an IK pass, then body, look-at and limb goals).
/// Goal positions and rotations start every IK pass at the animated pose; weights keep their last values;
/// body position/rotation and the look-at position must be set inside the pass to take effect.
/// </summary>
public sealed partial class Animator : Component
{
    private AnimatorController? _controller;
    /// <summary>Playback speed of every layer.</summary>
    public float speed = 1f;

    [NoClone] private bool _bound;
    [NoClone] private Node?[] _bones = null!;
    [NoClone] private Quaternion[] _bindRot = null!;
    [NoClone] private Vector3[] _bindPos = null!;
    [NoClone] private Quaternion[] _outRot = null!;
    [NoClone] private Vector3[] _outPos = null!;
    /// <summary>
    /// Scratch poses shared by all layers: A takes the current state's sample, B that of the state
    /// fading out.
    /// </summary>
    [NoClone] private Pose _poseA = null!, _poseB = null!;
    /// <summary>
    /// Every parameter kind is stored as a float; bools and triggers use 1 and 0.
    /// </summary>
    [NoClone] private float[] _params = null!;
    [NoClone] private float[] _layerWeights = null!;
    /// <summary>
    /// A non-null entry in _prev means that layer is still fading out of that state.
    /// </summary>
    [NoClone] private AnimatorState?[] _cur = null!, _prev = null!;
    [NoClone] private float[] _curTime = null!, _prevTime = null!, _fadeTime = null!, _fadeDuration = null!;

    public AnimatorController? Controller
    {
        get => _controller;
        // Any assignment, even of the same controller, drops the binding, so the next use resets
        // parameters, weights and states to their defaults.
        set { _controller = value; _bound = false; }
    }

    public bool IsBound => _bound;
    /// <summary>True while OnAnimatorIK calls are being made.</summary>
    public bool InIKPass => _inIK;

    // ---- parameters ----
    public void SetFloat(string name, float value)
    {
        int i = Param(name, AnimatorParameterType.Float);
        if (i >= 0) _params[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Param(name, AnimatorParameterType.Float);
        return i >= 0 ? _params[i] : 0f;
    }

    public void SetBool(string name, bool value)
    {
        int i = Param(name, AnimatorParameterType.Bool);
        if (i >= 0) _params[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name)
    {
        int i = Param(name, AnimatorParameterType.Bool);
        return i >= 0 && _params[i] != 0f;
    }

    /// <summary>
    /// The trigger has no timeout: it stays set until a transition uses it or ResetTrigger clears
    /// it.
    /// </summary>
    public void SetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) _params[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) _params[i] = 0f;
    }

    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        return i >= 0 && _params[i] != 0f;
    }

    /// <summary>Index of a declared parameter of that kind; -1 (ignored) for unknown names or another kind.</summary>
    private int Param(string name, AnimatorParameterType type)
    {
        // Binding here lets callers set parameters before the first evaluated frame.
        if (!EnsureBound()) return -1;
        int i = _controller!.FindParameter(name);
        if (i < 0 || _controller.Parameters[i].Type != type) return -1;
        return i;
    }

    // ---- layers and states ----
    public void SetLayerWeight(int layer, float weight)
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if (!EnsureBound() || (uint)layer >= (uint)_layerWeights.Length) return;
        // A weight for layer 0 is stored and can be read back, but blending uses 1 for that layer.
        _layerWeights[layer] = Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer)
    {
        if (!EnsureBound() || (uint)layer >= (uint)_layerWeights.Length) return 0f;
        return _layerWeights[layer];
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        // There is no neutral state info to return, so this throws where the other layer accessors
        // fall back to a default.
        if (!EnsureBound() || (uint)layer >= (uint)_cur.Length) throw new ArgumentOutOfRangeException(nameof(layer));
        return new AnimatorStateInfo(_cur[layer]!, _curTime[layer]);
    }

    public string CurrentStateName(int layer) =>
        EnsureBound() && (uint)layer < (uint)_cur.Length ? _cur[layer]!.Name : "";

    public bool IsInTransition(int layer) =>
        EnsureBound() && (uint)layer < (uint)_prev.Length && _prev[layer] != null;

    /// <summary>Enters a state by name at once, without a fade. Unknown names are ignored.</summary>
    public void Play(string state, int layer = 0)
    {
        if (!EnsureBound() || (uint)layer >= (uint)_cur.Length) return;
        var s = _controller!.Layers[layer].FindState(state);
        // Playing the state that is already current restarts it from zero and runs both its exit
        // and enter callbacks.
        if (s != null) EnterState(layer, s, 0f);
    }

    /// <summary>The bone node of that name, as bound (null when the skeleton lacks it).</summary>
    public Node? GetBone(string name)
    {
        if (!EnsureBound()) return null;
        int i = _controller!.BoneIndex(name);
        return i >= 0 ? _bones[i] : null;
    }

    // ---- binding ----
    /// <summary>Recaptures bones and the bind pose from the skeleton as it stands now.</summary>
    public void Rebind()
    {
        // Besides the bones, this resets parameters, weights and states. Called while a clip is
        // playing, it takes the posed skeleton as the new bind pose.
        _bound = false;
        EnsureBound();
    }

    private bool EnsureBound()
    {
        if (_bound) return true;
        var c = _controller;
        if (c == null || Node == null) return false;
        // Validation comes before any array is replaced. It also fills in the parameter indices
        // that transitions and states read during play.
        c.Prepare();
        int n = c.Bones.Length;
        _bones = new Node?[n];
        _bindRot = new Quaternion[n];
        _bindPos = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var b = FindBone(c.Bones[i]);
            // A missing bone keeps its slot as null with a neutral bind pose, so array positions
            // still match the controller's bone indices.
            _bones[i] = b;
            _bindRot[i] = b?.LocalRotation ?? Quaternion.Identity;
            _bindPos[i] = b?.LocalPosition ?? Vector3.Zero;
        }
        _outRot = new Quaternion[n];
        _outPos = new Vector3[n];
        // Both poses hold references to these bind arrays and copy from them on each reset.
        _poseA = new Pose(_bindRot, _bindPos);
        _poseB = new Pose(_bindRot, _bindPos);

        _params = new float[c.Parameters.Count];
        for (int i = 0; i < _params.Length; i++) _params[i] = c.Parameters[i].DefaultValue;
        int layers = c.Layers.Count;
        _layerWeights = new float[layers];
        for (int i = 0; i < layers; i++) _layerWeights[i] = c.Layers[i].DefaultWeight;
        _cur = new AnimatorState?[layers];
        _prev = new AnimatorState?[layers];
        _curTime = new float[layers];
        _prevTime = new float[layers];
        _fadeTime = new float[layers];
        _fadeDuration = new float[layers];

        // Three joints for each of four goals.
        _limbs = new Node?[12];
        _hints = new Vector3[4];
        _goalPos = new Vector3[4];
        _goalRot = new Quaternion[4];
        _goalPosW = new float[4];
        _goalRotW = new float[4];
        for (int g = 0; g < 4; g++) _goalRot[g] = Quaternion.Identity;
        _lookW = 0f; _lookBodyW = 0f; _lookHeadW = 1f; _lookEyesW = 0f; _lookClampW = 0.5f;
        var av = c.Avatar;
        _spine = Array.Empty<Node?>();
        _body = _head = null;
        _headForward = Vector3.UnitZ;
        if (av != null)
        {
            _body = FindBone(av.Body);
            _head = FindBone(av.Head);
            _headForward = av.HeadForward;
            _spine = new Node?[av.SpineChain.Length];
            for (int i = 0; i < _spine.Length; i++) _spine[i] = FindBone(av.SpineChain[i]);
            BindLimb(AvatarIKGoal.LeftFoot, av.LeftFoot);
            BindLimb(AvatarIKGoal.RightFoot, av.RightFoot);
            BindLimb(AvatarIKGoal.LeftHand, av.LeftHand);
            BindLimb(AvatarIKGoal.RightHand, av.RightHand);
        }
        // Set before the default states are entered, because their enter callbacks may call back
        // into this animator; with the flag still false, each such call would start binding again.
        _bound = true;
        for (int i = 0; i < layers; i++) EnterState(i, c.Layers[i].DefaultState!, 0f);
        return true;
    }

    private void BindLimb(AvatarIKGoal goal, LimbMap? limb)
    {
        if (limb == null) return;
        int g = (int)goal;
        var u = FindBone(limb.Upper);
        var l = FindBone(limb.Lower);
        var e = FindBone(limb.End);
        // A limb is bound whole or not at all; one missing joint leaves its three slots null.
        if (u == null || l == null || e == null) return;
        // Joints lie upper, lower, end: RightHand is 3, so it fills slots 9, 10 and 11.
        _limbs[g * 3] = u;
        _limbs[g * 3 + 1] = l;
        _limbs[g * 3 + 2] = e;
        _hints[g] = limb.BendHint;
        _goalPos[g] = e.Position;
        _goalRot[g] = e.Rotation;
    }

    private Node? FindBone(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return Node.Name == name ? Node : Node.FindDeep(name);
    }

    // ---- the frame ----
    protected internal override void OnAnimatorEvaluate()
    {
        if (!EnsureBound()) return;
        float dt = Time.DeltaTime * speed;
        var c = _controller!;
        // Layers advance in order, so a trigger used by a lower layer is already cleared when a
        // higher one looks at it.
        for (int i = 0; i < c.Layers.Count; i++) UpdateLayer(i, dt);
        BlendAndWrite();
        RunIK();
    }

    private float StateSpeed(AnimatorState s)
    {
        float v = s.Speed;
        if (s.SpeedParameterIndex >= 0) v *= _params[s.SpeedParameterIndex];
        return v;
    }

    private void UpdateLayer(int li, float dt)
    {
        var layer = _controller!.Layers[li];
        var cur = _cur[li]!;
        _curTime[li] += dt * StateSpeed(cur);
        if (_prev[li] is { } prev)
        {
            _prevTime[li] += dt * StateSpeed(prev);
            // The absolute value lets a fade finish even when playback runs backwards.
            _fadeTime[li] += MathF.Abs(dt);
            if (_fadeTime[li] >= _fadeDuration[li]) _prev[li] = null;
        }

        // Any-state transitions take precedence over the state's own. When either fires, the
        // method returns and no update callback runs for this layer in this frame.
        if (TryTransitions(li, layer.AnyStateTransitions, true)) return;
        if (TryTransitions(li, cur.Transitions, false)) return;

        var clip = cur.Clip;
        // A finished one-shot goes back to the default state. If it is itself the default it
        // stays, and the clamp in ClipTime holds its last pose.
        if (clip != null && !clip.Loop && _curTime[li] >= clip.Length && cur != layer.DefaultState)
        {
            EnterState(li, layer.DefaultState!, cur.ReturnToDefaultFade);
            return;
        }
        var bs = cur.Behaviours;
        if (bs.Count > 0)
        {
            var info = new AnimatorStateInfo(cur, _curTime[li]);
            for (int i = 0; i < bs.Count; i++) bs[i].OnStateUpdate(this, info, li);
        }
    }

    private bool TryTransitions(int li, List<AnimatorTransition> list, bool anyState)
    {
        var cur = _cur[li]!;
        float length = cur.Clip?.Length ?? 1f;
        // Not wrapped for loops: a 2 s clip after 5 s gives 2.5, so an exit time of 0.9 is met
        // from 1.8 s onward, not just near the end of each loop. A state without a clip counts as
        // one second long.
        float norm = _curTime[li] / length;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (anyState && t.Target == cur && !t.CanTransitionToSelf) continue;
            if (!Passes(t, norm)) continue;
            // Only the triggers this transition tested are used up; bools and floats keep their
            // values. The first passing transition in list order wins.
            var conds = t.Conditions;
            for (int k = 0; k < conds.Count; k++)
                if (_controller!.Parameters[conds[k].ParameterIndex].Type == AnimatorParameterType.Trigger)
                    _params[conds[k].ParameterIndex] = 0f;
            EnterState(li, t.Target, t.Duration);
            return true;
        }
        return false;
    }

    private bool Passes(AnimatorTransition t, float normalizedTime)
    {
        var conds = t.Conditions;
        // With neither an exit time nor a condition, a transition would fire at once, so it is
        // treated as never passing.
        if (t.ExitTime < 0f && conds.Count == 0) return false;
        if (t.ExitTime >= 0f && normalizedTime < t.ExitTime) return false;
        for (int k = 0; k < conds.Count; k++)
        {
            var c = conds[k];
            float v = _params[c.ParameterIndex];
            // Greater and Less are strict; a value equal to the threshold passes neither.
            bool ok = c.Mode switch
            {
                ConditionMode.Trigger or ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void EnterState(int li, AnimatorState state, float fade)
    {
        // Exit callbacks run while the old state is still current, so queries made from them see
        // the state being left.
        var old = _cur[li];
        if (old != null)
        {
            var ob = old.Behaviours;
            if (ob.Count > 0)
            {
                var info = new AnimatorStateInfo(old, _curTime[li]);
                for (int i = 0; i < ob.Count; i++) ob[i].OnStateExit(this, info, li);
            }
        }
        if (fade > 0f && old != null)
        {
            // Only one outgoing state is kept. Entering a third state in mid-fade drops the first,
            // and the new fade starts from the second state's own pose.
            _prev[li] = old;
            _prevTime[li] = _curTime[li];
            _fadeTime[li] = 0f;
            _fadeDuration[li] = fade;
        }
        else _prev[li] = null;
        _cur[li] = state;
        _curTime[li] = 0f;
        var bs = state.Behaviours;
        if (bs.Count > 0)
        {
            var info = new AnimatorStateInfo(state, 0f);
            for (int i = 0; i < bs.Count; i++) bs[i].OnStateEnter(this, info, li);
        }
        // Reading the offset after the enter callbacks lets them set it. The check covers a
        // callback that has already moved the layer to another state, whose time must not be
        // overwritten. A parameter of 0.25 with scale 1 on a 2 s clip starts at 0.5 s.
        if (state.CycleOffsetParameterIndex >= 0 && _cur[li] == state)
            _curTime[li] = _params[state.CycleOffsetParameterIndex] * state.CycleOffsetScale * (state.Clip?.Length ?? 1f);
    }

    private static float ClipTime(AnimationClip clip, float t)
    {
        if (clip.Loop)
        {
            // The remainder keeps the sign of t, so backward play needs the correction: -0.5 on a
            // 2 s clip becomes 1.5.
            t %= clip.Length;
            if (t < 0f) t += clip.Length;
            return t;
        }
        return Math.Clamp(t, 0f, clip.Length);
    }

    private void BlendAndWrite()
    {
        var c = _controller!;
        int n = _bones.Length;
        // Starting from the bind pose every frame returns unanimated bones to it and stops
        // additive layers from piling up over time.
        Array.Copy(_bindRot, _outRot, n);
        Array.Copy(_bindPos, _outPos, n);
        for (int li = 0; li < c.Layers.Count; li++)
        {
            float w = li == 0 ? 1f : _layerWeights[li];
            if (w <= 0f) continue;
            var layer = c.Layers[li];
            var cur = _cur[li]!;
            var prev = _prev[li];
            // Share of the incoming state: 0.05 s into a 0.2 s fade gives 0.25, and without a fade
            // it is 1.
            float f = prev != null && _fadeDuration[li] > 0f ? Math.Clamp(_fadeTime[li] / _fadeDuration[li], 0f, 1f) : 1f;
            bool hasA = cur.Clip != null, hasB = prev?.Clip != null;
            if (!hasA && !hasB) continue;
            if (hasA)
            {
                _poseA.Reset();
                cur.Clip!.Sampler(ClipTime(cur.Clip, _curTime[li]), this, _poseA);
            }
            if (hasB)
            {
                _poseB.Reset();
                prev!.Clip!.Sampler(ClipTime(prev.Clip, _prevTime[li]), this, _poseB);
            }
            var mask = layer.Mask;
            bool additive = layer.Blending == LayerBlending.Additive;
            for (int b = 0; b < n; b++)
            {
                if (mask != null && !mask[b]) continue;
                // A bone written by just one of the two clips is weighted by that clip's share, so
                // it fades against the layers below instead of against an unwritten pose.
                bool ra = hasA && _poseA.RotSet[b], rb = hasB && _poseB.RotSet[b];
                if (ra || rb)
                {
                    Quaternion v;
                    float cw;
                    if (ra && rb) { v = Quaternion.Slerp(_poseB.Rot[b], _poseA.Rot[b], f); cw = 1f; }
                    else if (ra) { v = _poseA.Rot[b]; cw = f; }
                    else { v = _poseB.Rot[b]; cw = 1f - f; }
                    // Layer weight times fade share: 0.5 and 0.25 move the bone an eighth of the
                    // way. At 1 or more an override layer replaces the result outright.
                    float k = w * cw;
                    if (additive)
                    {
                        // The additive part is the turn away from the bind rotation, scaled by k
                        // and applied in the bone's own frame on top of the lower layers.
                        var delta = Quaternion.Inverse(_bindRot[b]) * v;
                        _outRot[b] = _outRot[b] * Quaternion.Slerp(Quaternion.Identity, delta, k);
                    }
                    else _outRot[b] = k >= 1f ? v : Quaternion.Slerp(_outRot[b], v, k);
                }
                bool pa = hasA && _poseA.PosSet[b], pb = hasB && _poseB.PosSet[b];
                if (pa || pb)
                {
                    Vector3 v;
                    float cw;
                    if (pa && pb) { v = Vector3.Lerp(_poseB.Pos[b], _poseA.Pos[b], f); cw = 1f; }
                    else if (pa) { v = _poseA.Pos[b]; cw = f; }
                    else { v = _poseB.Pos[b]; cw = 1f - f; }
                    float k = w * cw;
                    // Likewise only the offset from the bind position is added, so a clip that
                    // stays at bind changes nothing.
                    if (additive) _outPos[b] += (v - _bindPos[b]) * k;
                    else _outPos[b] = k >= 1f ? v : Vector3.Lerp(_outPos[b], v, k);
                }
            }
        }
        // Nodes are written once, after all layers are combined, so samplers run before any bone
        // has moved in this pass.
        for (int b = 0; b < n; b++)
        {
            var node = _bones[b];
            if (node == null) continue;
            node.LocalRotation = _outRot[b];
            node.LocalPosition = _outPos[b];
        }
    }
}
