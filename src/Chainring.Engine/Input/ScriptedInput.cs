using System.Globalization;
using Chainring.Engine.Core;

namespace Chainring.Engine.Input;

/// <summary>What a script can wait for before its clock runs on.</summary>
public enum ScriptWait
{
    None = 0,
    /// <summary>The named scene is the one running, with no other load under way.</summary>
    Scene,
    /// <summary>An active node of that name is in the running scene.</summary>
    Node,
}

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
    /// <summary>Answers the script's waits; the runtime that takes the script sets it. Without one a wait never ends.</summary>
    public Func<ScriptWait, string, bool>? WaitOver { get; set; }
    /// <summary>The wait the script stands on now, if any (its clock is stopped meanwhile).</summary>
    public string? Waiting => _inWait && _next < _events.Count ? _events[_next].Axis : null;
    private bool _inWait;

    /// <summary>A key or axis change at a time; or, with <see cref="Wait"/> set, a stop until that wait is over
    /// (its target's name in <see cref="Axis"/>).</summary>
    public readonly record struct Event(float Time, KeyCode Key, bool Down, string? Axis, float Value, ScriptWait Wait = ScriptWait.None);

    public ScriptedInput KeyDown(float t, KeyCode k) { Insert(new Event(t, k, true, null, 0)); return this; }
    public ScriptedInput KeyUp(float t, KeyCode k) { Insert(new Event(t, k, false, null, 0)); return this; }
    public ScriptedInput Axis(float t, string axis, float v) { Insert(new Event(t, KeyCode.None, false, axis, v)); return this; }
    /// <summary>At <paramref name="t"/> the script's clock stops until the wait is over; later times count on from there.</summary>
    public ScriptedInput WaitFor(float t, ScriptWait wait, string name) { Insert(new Event(t, KeyCode.None, false, name, 0, wait)); return this; }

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
        bool waiting = false;
        while (_next < _events.Count && _events[_next].Time <= Clock + 1e-5f)
        {
            var e = _events[_next];
            if (e.Wait != ScriptWait.None)
            {
                // a loaded machine takes longer to load a scene or open a panel: the script waits for the game
                if (WaitOver == null || !WaitOver(e.Wait, e.Axis!))
                {
                    if (!_inWait)
                    {
                        _inWait = true;
                        _waitedFor = 0f;
                        Log.Info($"Input script: waiting for {WaitName(e.Wait)} {e.Axis} at {e.Time:0.##} s.");
                    }
                    waiting = true;
                    break;
                }
                if (_inWait) Log.Info($"Input script: {WaitName(e.Wait)} {e.Axis} after {_waitedFor:0.##} s of waiting.");
                _inWait = false;
                _next++;
                continue;
            }
            _next++;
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
        // (and stands still while it waits)
        if (waiting) _waitedFor += dt;
        else Clock += MathF.Min(dt, GameTime.MaxFrameDelta);
    }

    private float _waitedFor;

    private static string WaitName(ScriptWait w) => w == ScriptWait.Scene ? "scene" : "node";

    /// <summary>
    /// Parses a script: one event a line, "TIME key NAME down|up", "TIME axis NAME VALUE", or
    /// "TIME wait scene|node NAME" (from TIME the script stands still until that scene runs or that node is
    /// shown, and the times after it count on from there); '#' starts a comment. Key names are the KeyCode names (W, Alpha2, RightShift, ...). The events are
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
            throw new FormatException($"line {lineNo}: expected 'TIME key NAME down|up', 'TIME axis NAME VALUE' or 'TIME wait scene|node NAME', got '{Printable.Quote(line)}'");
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
            case "wait":
                var what = parts[2].ToLowerInvariant();
                var wait = what == "scene" ? ScriptWait.Scene : what == "node" ? ScriptWait.Node : ScriptWait.None;
                if (wait == ScriptWait.None)
                    throw new FormatException($"line {lineNo}: expected 'scene' or 'node' to wait for, got '{Printable.Quote(parts[2])}'");
                return new Event(t, KeyCode.None, false, parts[3], 0, wait);
            default:
                throw new FormatException($"line {lineNo}: expected 'key', 'axis' or 'wait', got '{Printable.Quote(parts[1])}'");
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
            if (e.Wait != ScriptWait.None) sb.Append(" wait ").Append(WaitName(e.Wait)).Append(' ').Append(e.Axis);
            else if (e.Axis != null) sb.Append(" axis ").Append(e.Axis.Replace(' ', '_')).Append(' ').Append(e.Value.ToString("R", CultureInfo.InvariantCulture));
            else sb.Append(" key ").Append(e.Key).Append(e.Down ? " down" : " up");
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
