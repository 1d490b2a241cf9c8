using System.Text;

namespace Chainring.Engine.Core;

/// <summary>Outside text made safe to echo to a terminal: control bytes escaped, long text cut short.</summary>
public static class Printable
{
    public const int MaxEcho = 80;

    /// <summary>At most <paramref name="max"/> characters of <paramref name="text"/> ("…" marks a cut), with control characters as \n, \t, \xNN.</summary>
    public static string Quote(string text, int max = MaxEcho)
    {
        bool cut = text.Length > max;
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        for (int i = 0; i < text.Length && i < max; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c)) sb.Append("\\x").Append(((int)c).ToString("x2"));
                    else sb.Append(c);
                    break;
            }
        }
        if (cut) sb.Append('…');
        return sb.ToString();
    }
}
