using System.Numerics;

namespace Chainring.Engine.Animation;

public enum AnimatorParameterType { Float, Bool, Trigger }

public sealed class AnimatorParameter
{
    public readonly string Name;
    public readonly AnimatorParameterType Type;
    public readonly float DefaultValue;

    public AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
    }
}

/// <summary>Samples a pose at a time. Written once at set-up (static methods or non-capturing lambdas).</summary>
public delegate void PoseSampler(float time, Animator animator, Pose pose);

/// <summary>A procedural clip: a pose over time with a length and a loop flag.</summary>
public sealed class AnimationClip
{
    public readonly string Name;
    public readonly float Length;
    public readonly bool Loop;
    public readonly PoseSampler Sampler;

    public AnimationClip(string name, float length, bool loop, PoseSampler sampler)
    {
        if (length <= 0f) throw new ArgumentOutOfRangeException(nameof(length), "a clip needs a positive length");
        Name = name;
        Length = length;
        Loop = loop;
        Sampler = sampler;
    }
}

/// <summary>What a state behaviour is told about the state it belongs to.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly AnimatorState State;
    /// <summary>Seconds since the state was entered (scaled by playback and state speed).</summary>
    public readonly float Time;
    public readonly float Length;
    public readonly bool Loop;

    public AnimatorStateInfo(AnimatorState state, float time)
    {
        State = state;
        Time = time;
        Length = state.Clip?.Length ?? 1f;
        Loop = state.Clip?.Loop ?? true;
    }

    public string Name => State.Name;
}

/// <summary>Logic attached to a state; shared by every animator using the controller, so keep it stateless.</summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

public enum ConditionMode { Trigger, If, IfNot, Greater, Less }

public sealed class AnimatorCondition
{
    public readonly ConditionMode Mode;
    public readonly string Parameter;
    public readonly float Threshold;
    internal int ParameterIndex = -1;

    public AnimatorCondition(ConditionMode mode, string parameter, float threshold = 0f)
    {
        Mode = mode;
        Parameter = parameter;
        Threshold = threshold;
    }
}

public sealed class AnimatorTransition
{
    public readonly AnimatorState Target;
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration;
    /// <summary>Normalized time of the source state at which it may fire; negative for none.</summary>
    public float ExitTime = -1f;
    public bool CanTransitionToSelf;
    public readonly List<AnimatorCondition> Conditions = new();

    public AnimatorTransition(AnimatorState target, float duration)
    {
        Target = target;
        Duration = duration;
    }

    public AnimatorTransition When(ConditionMode mode, string parameter, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public AnimatorTransition OnTrigger(string trigger) => When(ConditionMode.Trigger, trigger);
}

public sealed class AnimatorState
{
    public readonly string Name;
    public readonly AnimationClip? Clip;
    public float Speed = 1f;
    /// <summary>Float parameter multiplying the speed; null for none.</summary>
    public string? SpeedParameter;
    /// <summary>Float parameter giving the start offset in clip lengths, read after the enter callbacks.</summary>
    public string? CycleOffsetParameter;
    public float CycleOffsetScale = 1f;
    /// <summary>When a one-shot clip ends, fade back to the layer's default state over this many seconds.</summary>
    public float ReturnToDefaultFade = 0.15f;
    public readonly List<StateBehaviour> Behaviours = new();
    public readonly List<AnimatorTransition> Transitions = new();
    internal int SpeedParameterIndex = -1, CycleOffsetParameterIndex = -1;

    public AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public AnimatorTransition AddTransition(AnimatorState target, float duration = 0.15f)
    {
        var t = new AnimatorTransition(target, duration);
        Transitions.Add(t);
        return t;
    }

    public T AddBehaviour<T>(T b) where T : StateBehaviour
    {
        Behaviours.Add(b);
        return b;
    }
}

public enum LayerBlending { Override, Additive }

public sealed class AnimatorLayer
{
    public readonly string Name;
    public float DefaultWeight;
    public LayerBlending Blending;
    /// <summary>Per bone of the controller: whether this layer touches it; null for every bone.</summary>
    public bool[]? Mask;
    /// <summary>Whether the IK pass calls OnAnimatorIK for this layer.</summary>
    public bool IKPass;
    public readonly List<AnimatorState> States = new();
    public readonly List<AnimatorTransition> AnyStateTransitions = new();
    public AnimatorState? DefaultState;

    public AnimatorLayer(string name, float defaultWeight, LayerBlending blending)
    {
        Name = name;
        DefaultWeight = defaultWeight;
        Blending = blending;
    }

    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        var s = new AnimatorState(name, clip);
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return States[i];
        return null;
    }

    /// <summary>A transition from whatever state the layer is in.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState target, float duration = 0.15f)
    {
        var t = new AnimatorTransition(target, duration);
        AnyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>One limb for the IK pass: three bones and the side the middle joint bends toward.</summary>
public sealed class LimbMap
{
    public readonly string Upper, Lower, End;
    /// <summary>Bend direction of the middle joint in the animator node's frame (knees forward, elbows back).</summary>
    public Vector3 BendHint;

    public LimbMap(string upper, string lower, string end, Vector3 bendHint)
    {
        Upper = upper; Lower = lower; End = end; BendHint = bendHint;
    }
}

/// <summary>Which bones play which part for body placement, look-at and limb IK.</summary>
public sealed class AvatarMap
{
    public string Body = "";
    public string Head = "";
    /// <summary>Bones that share the body part of a look-at, from the hips up.</summary>
    public string[] SpineChain = Array.Empty<string>();
    /// <summary>Looking direction of the head bone in its own frame.</summary>
    public Vector3 HeadForward = Vector3.UnitZ;
    public LimbMap? LeftFoot, RightFoot, LeftHand, RightHand;
}

/// <summary>Definition of an animator: bones its clips address, parameters, layers of states, avatar map.
/// Holds no run-time state, so one controller may drive many animators.</summary>
public sealed class AnimatorController
{
    public readonly string[] Bones;
    public readonly List<AnimatorParameter> Parameters = new();
    public readonly List<AnimatorLayer> Layers = new();
    public AvatarMap? Avatar;
    private Dictionary<string, int>? _paramIndex;
    private Dictionary<string, int>? _boneIndex;

    public AnimatorController(string[] bones) { Bones = bones; }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => Add(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => Add(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddTrigger(string name) => Add(name, AnimatorParameterType.Trigger, 0f);

    private AnimatorController Add(string name, AnimatorParameterType type, float value)
    {
        if (FindParameter(name) >= 0) throw new ArgumentException($"parameter '{name}' is declared twice");
        Parameters.Add(new AnimatorParameter(name, type, value));
        _paramIndex = null;
        return this;
    }

    public AnimatorLayer AddLayer(string name, float weight = 1f, LayerBlending blending = LayerBlending.Override, bool[]? mask = null)
    {
        var l = new AnimatorLayer(name, weight, blending) { Mask = mask, IKPass = Layers.Count == 0 };
        Layers.Add(l);
        return l;
    }

    public int FindParameter(string name)
    {
        if (_paramIndex == null)
        {
            var d = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < Parameters.Count; i++) d[Parameters[i].Name] = i;
            _paramIndex = d;
        }
        return _paramIndex.TryGetValue(name, out var idx) ? idx : -1;
    }

    public int BoneIndex(string name)
    {
        if (_boneIndex == null)
        {
            var d = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < Bones.Length; i++) d[Bones[i]] = i;
            _boneIndex = d;
        }
        return _boneIndex.TryGetValue(name, out var idx) ? idx : -1;
    }

    /// <summary>A mask touching only the named bones.</summary>
    public bool[] MaskOf(params string[] bones)
    {
        var m = new bool[Bones.Length];
        foreach (var b in bones)
        {
            int i = BoneIndex(b);
            if (i < 0) throw new ArgumentException($"bone '{b}' is not in the controller");
            m[i] = true;
        }
        return m;
    }

    /// <summary>Resolves parameter names used by states and transitions; unknown names throw here, at set-up.</summary>
    internal void Prepare()
    {
        if (Layers.Count == 0) throw new InvalidOperationException("a controller needs at least one layer");
        foreach (var layer in Layers)
        {
            if (layer.DefaultState == null) throw new InvalidOperationException($"layer '{layer.Name}' has no state");
            if (layer.Mask != null && layer.Mask.Length != Bones.Length)
                throw new InvalidOperationException($"layer '{layer.Name}' has a mask of the wrong size");
            foreach (var t in layer.AnyStateTransitions) PrepareTransition(t);
            foreach (var s in layer.States)
            {
                s.SpeedParameterIndex = s.SpeedParameter == null ? -1 : Require(s.SpeedParameter);
                s.CycleOffsetParameterIndex = s.CycleOffsetParameter == null ? -1 : Require(s.CycleOffsetParameter);
                foreach (var t in s.Transitions) PrepareTransition(t);
            }
        }
    }

    private void PrepareTransition(AnimatorTransition t)
    {
        foreach (var c in t.Conditions) c.ParameterIndex = Require(c.Parameter);
    }

    private int Require(string name)
    {
        int i = FindParameter(name);
        if (i < 0) throw new InvalidOperationException($"parameter '{name}' is used but not declared");
        return i;
    }
}

/// <summary>Local rotations and positions of the controller's bones, written by clip samplers.
/// Starts every sample at the bind pose with nothing written.</summary>
public sealed class Pose
{
    internal readonly Quaternion[] Rot;
    internal readonly Vector3[] Pos;
    internal readonly bool[] RotSet, PosSet;
    private readonly Quaternion[] _bindRot;
    private readonly Vector3[] _bindPos;

    internal Pose(Quaternion[] bindRot, Vector3[] bindPos)
    {
        _bindRot = bindRot;
        _bindPos = bindPos;
        int n = bindRot.Length;
        Rot = new Quaternion[n];
        Pos = new Vector3[n];
        RotSet = new bool[n];
        PosSet = new bool[n];
    }

    internal void Reset()
    {
        Array.Copy(_bindRot, Rot, Rot.Length);
        Array.Copy(_bindPos, Pos, Pos.Length);
        Array.Clear(RotSet);
        Array.Clear(PosSet);
    }

    public Vector3 GetPosition(int bone) => Pos[bone];

    /// <summary>Sets a bone's local rotation outright.</summary>
    public void SetRotation(int bone, Quaternion q)
    {
        if ((uint)bone >= (uint)Rot.Length) return;
        Rot[bone] = q;
        RotSet[bone] = true;
    }

    /// <summary>Sets a bone's local rotation to its bind rotation turned by an offset in the bone's own frame.</summary>
    public void RotateFromBind(int bone, Quaternion offset)
    {
        if ((uint)bone >= (uint)Rot.Length) return;
        Rot[bone] = _bindRot[bone] * offset;
        RotSet[bone] = true;
    }

    public void SetPosition(int bone, Vector3 p)
    {
        if ((uint)bone >= (uint)Pos.Length) return;
        Pos[bone] = p;
        PosSet[bone] = true;
    }

    /// <summary>Sets a bone's local position to its bind position plus an offset.</summary>
    public void OffsetFromBind(int bone, Vector3 offset)
    {
        if ((uint)bone >= (uint)Pos.Length) return;
        Pos[bone] = _bindPos[bone] + offset;
        PosSet[bone] = true;
    }
}
