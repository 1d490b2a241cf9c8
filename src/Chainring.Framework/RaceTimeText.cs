
namespace Chainring.Game.Framework;

/// <summary>
/// The "00:00:00" race time text of a clock, kept so that reading it every frame allocates only when the
/// shown hundredths change, and never when nobody reads it (<see cref="Write"/> fills a caller's buffer).
/// </summary>
public sealed class RaceTimeText
{
    private readonly char[] _buffer = new char[8];
    private int _minutes = int.MinValue, _seconds, _hundredths;
    private string _text = "00:00:00";
    private bool _valid;

    public RaceTimeText() { }

    /// <summary>The text of <paramref name="time"/> seconds; the same string instance while the shown value stays.</summary>
    public string Get(float time)
    {
        Split(time, out int m, out int s, out int h);
        if (_valid && m == _minutes && s == _seconds && h == _hundredths) return _text;
        _minutes = m; _seconds = s; _hundredths = h; _valid = true;
        if (m < 0 || s < 0 || h < 0 || m > 99) _text = BestLap.FormatTime(time); // odd values: the general formatter
        else
        {
            Fill(_buffer, m, s, h);
            _text = new string(_buffer);
        }
        return _text;
    }

    /// <summary>Writes the text into <paramref name="into"/> (8 chars for normal values) without allocating; returns the length.</summary>
    public static int Write(float time, Span<char> into)
    {
        Split(time, out int m, out int s, out int h);
        if (m < 0 || s < 0 || h < 0 || m > 99 || into.Length < 8)
        {
            var t = BestLap.FormatTime(time);
            int n = Math.Min(t.Length, into.Length);
            t.AsSpan(0, n).CopyTo(into);
            return n;
        }
        Fill(into, m, s, h);
        return 8;
    }

    // the same parts as the race time text: whole minutes, seconds of the minute, hundredths of the second
    private static void Split(float t, out int m, out int s, out int h)
    {
        m = (int)MathF.Floor(t / 60f);
        s = (int)t % 60;
        h = (int)(t * 100f) % 100;
    }

    private static void Fill(Span<char> b, int m, int s, int h)
    {
        b[0] = (char)('0' + m / 10); b[1] = (char)('0' + m % 10); b[2] = ':';
        b[3] = (char)('0' + s / 10); b[4] = (char)('0' + s % 10); b[5] = ':';
        b[6] = (char)('0' + h / 10); b[7] = (char)('0' + h % 10);
    }
}
