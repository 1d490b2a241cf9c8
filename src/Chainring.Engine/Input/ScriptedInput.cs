using System.Globalization;
using Chainring.Engine.Core;

namespace Chainring.Engine.Input;

/// <summary>Timed key and axis events, for tests and headless runs.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Event> _events = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly Dictionary<string, float> _axes = new();
    private readonly HashSet<KeyCode> _downThisPoll = new();
    private readonly List<KeyCode> _tapped = new();
    private int _next;
    public float Clock { get; private set; }
    public int EventCount => _events.Count;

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
        _downThisPoll.Clear();
        _tapped.Clear();
        while (_next < _events.Count && _events[_next].Time <= Clock + 1e-5f)
        {
            var e = _events[_next++];
            if (e.Axis != null) _axes[e.Axis] = e.Value;
            else if (e.Down) { _held.Add(e.Key); _downThisPoll.Add(e.Key); }
            else
            {
                _held.Remove(e.Key);
                // pressed and let go within one slow frame: still a press the game must see
                if (_downThisPoll.Contains(e.Key)) _tapped.Add(e.Key);
            }
        }
        foreach (var k in _held) input.FeedKey(k, true);
        for (int i = 0; i < _tapped.Count; i++) input.FeedKey(_tapped[i], true);
        foreach (var kv in _axes) input.FeedAxis(kv.Key, kv.Value);
        // the script runs on the game's clock: a frame longer than the game's cap counts as the cap
        Clock += MathF.Min(dt, GameTime.MaxFrameDelta);
    }

    /// <summary>
    /// Parses a script: one event a line, "TIME key NAME down|up" or "TIME axis NAME VALUE";
    /// '#' starts a comment. Key names are the KeyCode names (W, Alpha2, RightShift, ...). The events are
    /// sorted once at the end (lines need not be in time order; equal times keep their line order).
    /// A bad line is named by number and quoted short, with control bytes escaped.
    /// </summary>
    public static ScriptedInput Parse(string text)
    {
        var s = new ScriptedInput();
        var events = new List<(Event E, int Line)>();
        int lineNo = 0;
        foreach (var rawRange in text.AsSpan().Split('\n'))
        {
            lineNo++;
            var line = text.AsSpan(rawRange);
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            events.Add((ParseLine(line.ToString(), lineNo), lineNo));
        }
        events.Sort(static (a, b) => a.E.Time != b.E.Time ? a.E.Time.CompareTo(b.E.Time) : a.Line.CompareTo(b.Line));
        s._events.Capacity = events.Count;
        foreach (var e in events) s._events.Add(e.E);
        return s;
    }

    private static Event ParseLine(string line, int lineNo)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4)
            throw new FormatException($"line {lineNo}: expected 'TIME key NAME down|up' or 'TIME axis NAME VALUE', got '{Printable.Quote(line)}'");
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || !float.IsFinite(t))
            throw new FormatException($"line {lineNo}: '{Printable.Quote(parts[0])}' is not a time in seconds");
        switch (parts[1].ToLowerInvariant())
        {
            case "key":
                if (!Enum.TryParse<KeyCode>(parts[2], true, out var k) || k == KeyCode.None || !Enum.IsDefined(k) || !IsKeyName(parts[2]))
                    throw new FormatException($"line {lineNo}: unknown key '{Printable.Quote(parts[2])}'");
                var dir = parts[3].ToLowerInvariant();
                if (dir == "down") return new Event(t, k, true, null, 0);
                if (dir == "up") return new Event(t, k, false, null, 0);
                throw new FormatException($"line {lineNo}: expected down or up, got '{Printable.Quote(parts[3])}'");
            case "axis":
                if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    throw new FormatException($"line {lineNo}: '{Printable.Quote(parts[3])}' is not a number");
                return new Event(t, KeyCode.None, false, parts[2].Replace('_', ' '), Math.Clamp(v, -1f, 1f));
            default:
                throw new FormatException($"line {lineNo}: expected 'key' or 'axis', got '{Printable.Quote(parts[1])}'");
        }
    }

    // a name, not a number or a list of flags ("65", "W,A")
    private static bool IsKeyName(string s)
    {
        if (!char.IsLetter(s[0])) return false;
        foreach (char c in s) if (!char.IsLetterOrDigit(c)) return false;
        return true;
    }

    /// <summary>The events as a script <see cref="Parse"/> reads back to the same events (times round-trip exactly).</summary>
    public string ToScript()
    {
        var sb = new System.Text.StringBuilder(_events.Count * 24);
        foreach (var e in _events)
        {
            sb.Append(e.Time.ToString("R", CultureInfo.InvariantCulture));
            if (e.Axis != null) sb.Append(" axis ").Append(e.Axis.Replace(' ', '_')).Append(' ').Append(e.Value.ToString("R", CultureInfo.InvariantCulture));
            else sb.Append(" key ").Append(e.Key).Append(e.Down ? " down" : " up");
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
