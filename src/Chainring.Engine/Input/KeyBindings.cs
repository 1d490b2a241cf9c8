namespace Chainring.Engine.Input;

/// <summary>What <see cref="KeyBindings.TryBind"/> did with a key.</summary>
public enum BindResult
{
    /// <summary>The action now answers to the key.</summary>
    Bound,
    /// <summary>The action already had it.</summary>
    Unchanged,
    /// <summary>Another action of the same group holds it; nothing changed (swap or give up).</summary>
    Conflict,
    /// <summary>The key is fixed (an action's second key, or one the interface keeps); nothing changed.</summary>
    Fixed,
}

/// <summary>
/// Named actions and the key each answers to, with a fixed second key where it has one (arrows beside WASD).
/// Actions of one group (say riding, or a prompt's answers) may not share a key; groups apart may. Actions tied
/// to an axis end (pedal = "Vertical" up) move that axis's key with them. Each change bumps
/// <see cref="Version"/>, so texts naming keys can rebuild only then.
/// </summary>
public sealed class KeyBindings
{
    private readonly struct Action(string id, string label, int group, KeyCode defaultKey, KeyCode fixedKey, string? axis, bool positive)
    {
        public readonly string Id = id, Label = label;
        public readonly int Group = group;
        public readonly KeyCode Default = defaultKey, Fixed = fixedKey;
        public readonly string? Axis = axis;
        public readonly bool Positive = positive;
    }

    private readonly InputState _input;
    private readonly List<Action> _actions = new();
    private KeyCode[] _keys = new KeyCode[16];
    private readonly List<(KeyCode Key, string Label)> _reserved = new();

    internal KeyBindings(InputState input) => _input = input;

    public int Count => _actions.Count;
    /// <summary>Goes up with every change of a key.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Adds an action and returns its index. <paramref name="axis"/> names the axis whose positive (or negative)
    /// key this action sets; <paramref name="fixedKey"/> is a second key it always answers to.
    /// </summary>
    public int Define(string id, string label, int group, KeyCode defaultKey, KeyCode fixedKey = KeyCode.None, string? axis = null, bool positive = true)
    {
        if (IndexOf(id) >= 0) throw new ArgumentException($"action '{id}' is defined twice", nameof(id));
        _actions.Add(new Action(id, label, group, defaultKey, fixedKey, axis, positive));
        if (_keys.Length < _actions.Count) Array.Resize(ref _keys, _keys.Length * 2);
        int i = _actions.Count - 1;
        _keys[i] = defaultKey;
        ApplyAxis(i);
        Version++;
        return i;
    }

    /// <summary>A key no action may take (interface keys such as Escape or Tab); <paramref name="label"/> says what it does.</summary>
    public void Reserve(KeyCode key, string label) => _reserved.Add((key, label));

    public string Id(int action) => _actions[action].Id;
    public string Label(int action) => _actions[action].Label;
    public int Group(int action) => _actions[action].Group;
    public KeyCode Default(int action) => _actions[action].Default;
    public KeyCode FixedKey(int action) => _actions[action].Fixed;
    /// <summary>The rebindable key of the action (None when out of range).</summary>
    public KeyCode Key(int action) => (uint)action < (uint)_actions.Count ? _keys[action] : KeyCode.None;

    public int IndexOf(string id)
    {
        for (int i = 0; i < _actions.Count; i++) if (_actions[i].Id == id) return i;
        return -1;
    }

    /// <summary>While set, no action answers (a screen is taking keys, such as the one choosing them).</summary>
    public bool Suspended { get; set; }

    /// <summary>Held this frame (either key).</summary>
    public bool Held(int action) => !Suspended && (uint)action < (uint)_actions.Count && (_input.GetKey(_keys[action]) || _input.GetKey(_actions[action].Fixed));
    /// <summary>Went down this frame (either key).</summary>
    public bool Down(int action) => !Suspended && (uint)action < (uint)_actions.Count && (_input.GetKeyDown(_keys[action]) || _input.GetKeyDown(_actions[action].Fixed));

    /// <summary>
    /// The action of <paramref name="group"/> other than <paramref name="except"/> that answers to
    /// <paramref name="key"/>, or −1; <paramref name="isFixed"/> tells whether it holds it as its fixed key.
    /// </summary>
    public int Holder(KeyCode key, int group, int except, out bool isFixed)
    {
        isFixed = false;
        if (key == KeyCode.None) return -1;
        for (int i = 0; i < _actions.Count; i++)
        {
            if (i == except || _actions[i].Group != group) continue;
            if (_actions[i].Fixed == key) { isFixed = true; return i; }
            if (_keys[i] == key) return i;
        }
        return -1;
    }

    /// <summary>What a reserved key does, or null.</summary>
    public string? ReservedFor(KeyCode key)
    {
        foreach (var (k, label) in _reserved) if (k == key) return label;
        return null;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> unless someone else has it: then nothing changes and
    /// <paramref name="holder"/> names the action holding it (−1 for a reserved key).
    /// </summary>
    public BindResult TryBind(int action, KeyCode key, out int holder)
    {
        holder = -1;
        if (key == _keys[action]) return BindResult.Unchanged;
        if (ReservedFor(key) != null || key == _actions[action].Fixed) return BindResult.Fixed;
        holder = Holder(key, _actions[action].Group, action, out bool isFixed);
        if (holder >= 0) return isFixed ? BindResult.Fixed : BindResult.Conflict;
        Set(action, key);
        return BindResult.Bound;
    }

    /// <summary>Gives <paramref name="key"/> to <paramref name="action"/> and its old key to whoever held <paramref name="key"/>.</summary>
    public void Swap(int action, KeyCode key)
    {
        var old = _keys[action];
        int holder = Holder(key, _actions[action].Group, action, out bool isFixed);
        if (isFixed || ReservedFor(key) != null) return;
        if (holder >= 0) Set(holder, old);
        Set(action, key);
    }

    /// <summary>Sets a key without checks (loading stored keys, which the loader checks itself).</summary>
    public void Set(int action, KeyCode key)
    {
        if (_keys[action] == key) return;
        _keys[action] = key;
        ApplyAxis(action);
        Version++;
    }

    public void ResetToDefaults()
    {
        for (int i = 0; i < _actions.Count; i++) Set(i, _actions[i].Default);
    }

    private void ApplyAxis(int i)
    {
        var a = _actions[i];
        if (a.Axis == null || _input.Axis(a.Axis) is not { } axis) return;
        if (a.Positive) { axis.Positive = _keys[i]; axis.AltPositive = a.Fixed; }
        else { axis.Negative = _keys[i]; axis.AltNegative = a.Fixed; }
    }
}
