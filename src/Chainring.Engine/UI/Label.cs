using System.Globalization;
using System.Numerics;
using Chainring.Engine.Rendering;

namespace Chainring.Engine.UI;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>How a label stands out from a busy 3D picture behind it.</summary>
public enum TextEffect { None, Shadow, Outline }

/// <summary>
/// A line of text. The text lives in the label's own buffer: <see cref="Compose"/> … <see cref="Commit"/>
/// builds it from parts and numbers without allocating, and drawing never allocates. Text that would not fit
/// its rectangle is drawn smaller (down to <see cref="MinFontSize"/>) instead of running out of it.
/// </summary>
public sealed class Label : Widget
{
    /// <summary>In canvas units; drawn at this size times the canvas scale, rasterised at that pixel size.</summary>
    public float FontSize = 24f;
    public float MinFontSize = 8f;
    public bool ShrinkToFit = true;
    public TextAlign Align = TextAlign.Left;
    public TextEffect Effect = TextEffect.Shadow;
    public Color EffectColor = new(0, 0, 0, 200);
    /// <summary>Shadow offset or outline width, in canvas units.</summary>
    public float EffectSize = 1.5f;

    private char[] _chars = new char[32];
    private int _length;
    private char[] _scratch = new char[32];
    private int _scratchLength;
    private string? _string = "";
    private int _version;
    private int _measuredVersion = -1;
    private float _measuredSize;
    private Vector2 _measured;

    private string? _key;
    private TextTable? _table;
    private int _keyVersion = -1;

    public int Version { get { SyncKey(); return _version; } }
    public int Length { get { SyncKey(); return _length; } }
    public ReadOnlySpan<char> Chars { get { SyncKey(); return _chars.AsSpan(0, _length); } }
    public bool IsEmpty { get { SyncKey(); return _length == 0; } }

    /// <summary>The text (made into a string only when read after a change).</summary>
    public string Text
    {
        get { SyncKey(); return _string ??= new string(_chars, 0, _length); }
        set => SetText(value.AsSpan());
    }

    /// <summary>
    /// The key of the game's <see cref="TextTable"/> this label shows; it reads the text again after every
    /// language switch. Setting a text of its own (or composing one) unbinds the label.
    /// </summary>
    public string? Key
    {
        get => _key;
        set
        {
            if (_key == value && value != null) { SyncKey(); return; }
            _key = value;
            _keyVersion = -1;
            SyncKey();
        }
    }

    private void SyncKey()
    {
        if (_key == null) return;
        _table ??= Node != null ? TextTable.Of(Node.Scene.Runtime) : null;
        if (_table == null || _table.Version == _keyVersion) return;
        _keyVersion = _table.Version;
        Store(_table.Get(_key));
    }

    /// <summary>Binds the label to <paramref name="textOrKey"/> when the game's table has that key, else shows it as given.</summary>
    public void SetTextOrKey(string textOrKey)
    {
        var table = Node != null ? TextTable.Of(Node.Scene.Runtime) : null;
        if (table != null && table.Has(textOrKey)) Key = textOrKey;
        else SetText(textOrKey.AsSpan());
    }

    public void SetText(ReadOnlySpan<char> text)
    {
        _key = null;
        Store(text);
    }

    private void Store(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(_chars.AsSpan(0, _length))) return;
        Ensure(ref _chars, text.Length);
        text.CopyTo(_chars);
        _length = text.Length;
        _string = null;
        _version++;
    }

    public void Clear() => SetText(ReadOnlySpan<char>.Empty);

    // a copy made from a template must not write its text into the template's buffers
    protected internal override void OnCloned(Core.Component original)
    {
        _chars = (char[])_chars.Clone();
        _scratch = (char[])_scratch.Clone();
        _string = null;
    }

    // ---- building a text from parts ----
    public Label Compose() { _scratchLength = 0; return this; }

    public Label Add(string? s) => Add(s.AsSpan());

    public Label Add(ReadOnlySpan<char> s)
    {
        Ensure(ref _scratch, _scratchLength + s.Length);
        s.CopyTo(_scratch.AsSpan(_scratchLength));
        _scratchLength += s.Length;
        return this;
    }

    public Label Add(int value)
    {
        Ensure(ref _scratch, _scratchLength + 12);
        value.TryFormat(_scratch.AsSpan(_scratchLength), out int n, default, CultureInfo.InvariantCulture);
        _scratchLength += n;
        return this;
    }

    /// <summary>Appends a number in a .NET format ("N0", "0.00") of the given culture (the current one when null).</summary>
    public Label Add(double value, string format, IFormatProvider? culture = null)
    {
        Ensure(ref _scratch, _scratchLength + 40);
        if (!value.TryFormat(_scratch.AsSpan(_scratchLength), out int n, format, culture ?? CultureInfo.CurrentCulture)) n = 0;
        _scratchLength += n;
        return this;
    }

    /// <summary>
    /// Appends a template's parts with its slots filled from <paramref name="a0"/>..<paramref name="a2"/>
    /// (in the order the template's language wants them).
    /// </summary>
    public Label Add(TextTemplate t, ReadOnlySpan<char> a0, ReadOnlySpan<char> a1 = default, ReadOnlySpan<char> a2 = default)
    {
        for (int i = 0; i < t.Parts.Length; i++)
        {
            Add(t.Parts[i]);
            if (i >= t.Slots.Length) continue;
            Add(t.Slots[i] switch { 0 => a0, 1 => a1, 2 => a2, _ => default });
        }
        return this;
    }

    public Label Add(TextTemplate t, int a0)
    {
        Span<char> b0 = stackalloc char[12];
        a0.TryFormat(b0, out int n0, default, CultureInfo.InvariantCulture);
        return Add(t, b0[..n0]);
    }

    public Label Add(TextTemplate t, int a0, int a1)
    {
        Span<char> b0 = stackalloc char[12];
        Span<char> b1 = stackalloc char[12];
        a0.TryFormat(b0, out int n0, default, CultureInfo.InvariantCulture);
        a1.TryFormat(b1, out int n1, default, CultureInfo.InvariantCulture);
        return Add(t, b0[..n0], b1[..n1]);
    }

    /// <summary>Makes the composed text the label's text (nothing changes when it is the same).</summary>
    public void Commit() => SetText(_scratch.AsSpan(0, _scratchLength));

    private static void Ensure(ref char[] buffer, int size)
    {
        if (size > buffer.Length) Array.Resize(ref buffer, Math.Max(size, buffer.Length * 2));
    }

    // ---- drawing ----
    /// <summary>The pixel size the text is drawn at in <paramref name="d"/>'s rectangle (smaller when it would not fit).</summary>
    public float FittedPixelSize(IGuiPainter painter, UiRect rect, float scale, float textScale = 1f)
    {
        SyncKey();
        float px = FontSize * scale * textScale;
        if (!ShrinkToFit || _length == 0) return px;
        var m = Measure(painter, px);
        float f = 1f;
        if (m.X > rect.Width && m.X > 0f) f = rect.Width / m.X;
        if (m.Y * f > rect.Height && m.Y > 0f) f = rect.Height / m.Y;
        return MathF.Max(MinFontSize * scale, px * f);
    }

    private Vector2 Measure(IGuiPainter painter, float px)
    {
        if (_measuredVersion == _version && _measuredSize == px) return _measured;
        _measured = painter.MeasureText(Chars, px);
        _measuredVersion = _version;
        _measuredSize = px;
        return _measured;
    }

    protected internal override void Draw(in UiDraw d)
    {
        SyncKey();
        if (_length == 0 || Color.A == 0) return;
        float px = FittedPixelSize(d.Painter, d.Rect, d.Scale, d.TextScale);
        DrawText(d.Painter, Chars, d.Rect, px, Align, d.Fade(Color), Effect, d.Fade(EffectColor), EffectSize * d.Scale, Measure(d.Painter, px));
    }

    /// <summary>Draws text aligned in a rectangle with its shadow or outline (shared by the widgets that show text).</summary>
    internal static void DrawText(IGuiPainter p, ReadOnlySpan<char> text, UiRect r, float px, TextAlign align, Color color,
        TextEffect effect, Color effectColor, float effectPx, Vector2? measured = null)
    {
        if (text.IsEmpty) return;
        var m = measured ?? p.MeasureText(text, px);
        int col = (int)align % 3, row = (int)align / 3;
        float x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - m.X) * 0.5f : r.Right - m.X;
        float y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - m.Y) * 0.5f : r.Bottom - m.Y;
        if (effect != TextEffect.None && effectColor.A > 0)
        {
            float e = MathF.Max(1f, MathF.Round(effectPx));
            if (effect == TextEffect.Shadow) p.DrawText(text, x + e, y + e, px, effectColor);
            else
                for (int i = 0; i < 8; i++)
                    p.DrawText(text, x + OutlineX[i] * e, y + OutlineY[i] * e, px, effectColor);
        }
        p.DrawText(text, x, y, px, color);
    }

    private static readonly float[] OutlineX = { -1, 0, 1, -1, 1, -1, 0, 1 };
    private static readonly float[] OutlineY = { -1, -1, -1, 0, 0, 1, 1, 1 };
}
