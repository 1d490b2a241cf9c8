using Chainring.Engine.Input;
using Chainring.Engine.Rendering;

namespace Chainring.Engine.UI;

/// <summary>
/// A line of typed text. While focused it takes what is typed; Backspace deletes, Enter ends the edit, and so
/// does moving the focus away (the pointer or the arrows). Text beyond <see cref="CharacterLimit"/> is not
/// taken: <see cref="onLimitReached"/> says so, and <see cref="OverLimit"/> stays set until the text is shorter
/// again, so a screen can tell the player why the typing stopped.
/// </summary>
public sealed class InputField : Selectable
{
    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();
    /// <summary>Text that did not fit was cut off (the argument is the limit).</summary>
    public readonly UiEvent<int> onLimitReached = new();
    /// <summary>Characters (a surrogate pair counts as two, like the string); 0 for no limit.</summary>
    public int CharacterLimit = 64;
    public string Placeholder = "";
    /// <summary>A key of the game's <see cref="TextTable"/> the placeholder shows instead (it follows the language).</summary>
    public string? PlaceholderKey;
    private TextTable? _table;
    public float FontSize = 22f;
    public Color TextColor = Color.White;
    public Color PlaceholderColor = new(170, 175, 190);
    private string _text = "";

    /// <summary>The last text given was longer than the limit and was cut; cleared once the text is shorter than the limit.</summary>
    public bool OverLimit { get; private set; }
    public bool IsEditing => IsFocused && Interactable;

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) return;
            _text = v;
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Shows a text without calling the listeners (a stored value put back); true when it had to be cut.</summary>
    public bool SetTextWithoutNotify(string? value)
    {
        _text = Limit(value ?? "");
        return OverLimit;
    }

    private string Limit(string s)
    {
        if (CharacterLimit <= 0 || s.Length <= CharacterLimit)
        {
            if (CharacterLimit <= 0 || s.Length < CharacterLimit) OverLimit = false;
            return s;
        }
        int cut = CharacterLimit;
        // never keep half of a surrogate pair
        if (char.IsHighSurrogate(s[cut - 1])) cut--;
        OverLimit = true;
        onLimitReached.Invoke(CharacterLimit);
        return s[..cut];
    }

    /// <summary>Called by the event system each frame while focused.</summary>
    internal void TakeTyping(InputState input)
    {
        if (!Interactable) return;
        if (input.GetKeyDown(KeyCode.Backspace) && _text.Length > 0)
        {
            // a surrogate pair goes as one character
            int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) ? 2 : 1;
            Text = _text[..^cut];
        }
        var typed = input.TypedText;
        if (!string.IsNullOrEmpty(typed))
        {
            Span<char> keep = stackalloc char[typed.Length];
            int n = 0;
            foreach (var ch in typed) if (!char.IsControl(ch)) keep[n++] = ch;
            if (n > 0) Text = string.Concat(_text.AsSpan(), keep[..n]);
        }
    }

    protected internal override void OnSubmit() => onEndEdit.Invoke(_text);
    // leaving the field ends the edit as Enter does: a pointer player never presses Enter
    protected internal override void OnDeselect() => onEndEdit.Invoke(_text);

    protected internal override void Draw(in UiDraw d)
    {
        var r = d.Rect;
        DrawBackground(d, r);
        float pad = 10f * d.Scale;
        var inner = new UiRect(r.X + pad, r.Y, r.Width - 2f * pad, r.Height);
        float px = d.TextPixels(FontSize);
        bool empty = _text.Length == 0;
        if (PlaceholderKey != null && (_table ??= TextTable.Of(Runtime)) is { } table) Placeholder = table.Get(PlaceholderKey);
        if (empty) Label.DrawText(d.Painter, Placeholder, inner, px, TextAlign.Left, d.Fade(PlaceholderColor), TextEffect.None, default, 0f);
        else Label.DrawText(d.Painter, _text, inner, px, TextAlign.Left, d.Fade(TextColor), TextEffect.None, default, 0f);
        if (IsFocused && ((int)(d.UnscaledTime * 2f) & 1) == 0)
        {
            float w = empty ? 0f : MathF.Min(inner.Width, d.Painter.MeasureText(_text, px).X);
            d.Painter.FillRect(inner.X + w + 1f, r.Y + r.Height * 0.2f, MathF.Max(1f, 2f * d.Scale), r.Height * 0.6f, d.Fade(TextColor));
        }
    }
}
