namespace Chainring.Engine.UI;

/// <summary>
/// A widget event with two kinds of listeners: configured ones (set up with the scene, they stay) and
/// run-time ones (added by code, which may remove or replace them). Configured listeners run first.
/// Invoking allocates nothing.
/// </summary>
public sealed class UiEvent : Core.ICopiedWithClone
{
    private readonly List<Action> _configured = new();
    private readonly List<Action> _runtime = new();

    public int ConfiguredCount => _configured.Count;
    public int RuntimeCount => _runtime.Count;

    public void AddConfiguredListener(Action a) => _configured.Add(a);
    public void AddListener(Action a) => _runtime.Add(a);
    public void RemoveListener(Action a) => _runtime.Remove(a);
    /// <summary>Removes the run-time listeners; configured ones stay.</summary>
    public void RemoveAllListeners() => _runtime.Clear();

    /// <summary>Replaces every run-time listener by one.</summary>
    public void SetListener(Action a)
    {
        _runtime.Clear();
        _runtime.Add(a);
    }

    /// <summary>A copied widget keeps the listeners its scene configured; run-time ones are its code's to add.</summary>
    object Core.ICopiedWithClone.CopyForClone()
    {
        var e = new UiEvent();
        e._configured.AddRange(_configured);
        return e;
    }

    public void Invoke()
    {
        // a listener may change the lists; walk fixed counts so that is safe
        int n = _configured.Count;
        for (int i = 0; i < n && i < _configured.Count; i++) _configured[i]();
        n = _runtime.Count;
        for (int i = 0; i < n && i < _runtime.Count; i++) _runtime[i]();
    }
}

/// <summary>As <see cref="UiEvent"/>, with a value (a toggle's state, a slider's value, a picked option).</summary>
public sealed class UiEvent<T> : Core.ICopiedWithClone
{
    private readonly List<Action<T>> _configured = new();
    private readonly List<Action<T>> _runtime = new();

    public int ConfiguredCount => _configured.Count;
    public int RuntimeCount => _runtime.Count;

    public void AddConfiguredListener(Action<T> a) => _configured.Add(a);
    public void AddListener(Action<T> a) => _runtime.Add(a);
    public void RemoveListener(Action<T> a) => _runtime.Remove(a);
    public void RemoveAllListeners() => _runtime.Clear();

    public void SetListener(Action<T> a)
    {
        _runtime.Clear();
        _runtime.Add(a);
    }

    object Core.ICopiedWithClone.CopyForClone()
    {
        var e = new UiEvent<T>();
        e._configured.AddRange(_configured);
        return e;
    }

    public void Invoke(T value)
    {
        int n = _configured.Count;
        for (int i = 0; i < n && i < _configured.Count; i++) _configured[i](value);
        n = _runtime.Count;
        for (int i = 0; i < n && i < _runtime.Count; i++) _runtime[i](value);
    }
}
