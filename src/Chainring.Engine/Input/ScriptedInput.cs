using System.Globalization;

namespace Chainring.Engine.Input;

/// <summary>Timed key and axis events, for tests and headless runs.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Event> _events = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly Dictionary<string, float> _axes = new();
    private int _next;
    public float Clock { get; private set; }

    public readonly record struct Event(float Time, KeyCode Key, bool Down, string? Axis, float Value);

    public ScriptedInput KeyDown(float t, KeyCode k) { Insert(new Event(t, k, true, null, 0)); return this; }
    public ScriptedInput KeyUp(float t, KeyCode k) { Insert(new Event(t, k, false, null, 0)); return this; }
    public ScriptedInput Axis(float t, string axis, float v) { Insert(new Event(t, KeyCode.None, false, axis, v)); return this; }

    private void Insert(Event e)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
    }

    /// <summary>Holds or releases a key from now on.</summary>
    public void Hold(KeyCode k, bool held) { if (held) _held.Add(k); else _held.Remove(k); }
    public bool IsHeld(KeyCode k) => _held.Contains(k);
    public void SetAxis(string axis, float v) => _axes[axis] = v;

    public void Poll(InputState input, float dt)
    {
        while (_next < _events.Count && _events[_next].Time <= Clock + 1e-5f)
        {
            var e = _events[_next++];
            if (e.Axis != null) _axes[e.Axis] = e.Value;
            else if (e.Down) _held.Add(e.Key);
            else _held.Remove(e.Key);
        }
        foreach (var k in _held) input.FeedKey(k, true);
        foreach (var kv in _axes) input.FeedAxis(kv.Key, kv.Value);
        Clock += dt;
    }

    /// <summary>
    /// Parses a script: one event a line, "TIME key NAME down|up" or "TIME axis NAME VALUE";
    /// '#' starts a comment. Key names are the KeyCode names (W, Alpha2, RightShift, ...).
    /// </summary>
    public static ScriptedInput Parse(string text)
    {
        var s = new ScriptedInput();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 4)
                throw new FormatException($"line {lineNo}: expected 'TIME key NAME down|up' or 'TIME axis NAME VALUE', got '{line}'");
            if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || !float.IsFinite(t))
                throw new FormatException($"line {lineNo}: '{parts[0]}' is not a time in seconds");
            switch (parts[1].ToLowerInvariant())
            {
                case "key":
                    if (!Enum.TryParse<KeyCode>(parts[2], true, out var k) || k == KeyCode.None || !Enum.IsDefined(k))
                        throw new FormatException($"line {lineNo}: unknown key '{parts[2]}'");
                    var dir = parts[3].ToLowerInvariant();
                    if (dir == "down") s.KeyDown(t, k);
                    else if (dir == "up") s.KeyUp(t, k);
                    else throw new FormatException($"line {lineNo}: expected down or up, got '{parts[3]}'");
                    break;
                case "axis":
                    if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                        throw new FormatException($"line {lineNo}: '{parts[3]}' is not a number");
                    s.Axis(t, parts[2].Replace('_', ' '), Math.Clamp(v, -1f, 1f));
                    break;
                default:
                    throw new FormatException($"line {lineNo}: expected 'key' or 'axis', got '{parts[1]}'");
            }
        }
        return s;
    }
}
