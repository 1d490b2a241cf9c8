/*
 * Holds one chosen index into a list of option texts, with an overlay for changing it. EventSystem
 * sends keys, clicks and draws here, and it handles the overlay only for the focused widget.
 * Opening copies the chosen index into a highlight that up and down move; submitting or clicking a
 * row writes through Value, which notifies listeners, while other ways of closing keep the old
 * choice. Option texts are filled in directly or rebuilt from keys when the text table's version
 * changes.
 */
using System.Numerics;
using Chainring.Engine.Input;
using Chainring.Engine.Rendering;

namespace Chainring.Engine.UI;

/// <summary>
/// One option of a list. Enter, A or a click opens the list below it; up and down move through the options,
/// Enter, A or a click picks one, Escape or B closes the list unchanged.
/// </summary>
public sealed class Dropdown : Selectable
{
    public readonly List<string> Options = new();
    public readonly UiEvent<int> onValueChanged = new();
    public float FontSize = 22f;
    public Color TextColor = Color.White;
    // opaque: light text below a list shows through even a nearly opaque one
    public Color ListColor = new(20, 24, 32, 255);
    public Color RowHighlightColor = new(70, 90, 130, 255);
    /// <summary>While closed, left and right step to the previous and next option (as a slider's do) instead of moving the focus.</summary>
    public bool SideSteps;
    private int _value;
    private int _highlight;
    private string[]? _optionKeys;
    private TextTable? _table;
    private int _optionsVersion = -1;

    /// <summary>Keys of the game's <see cref="TextTable"/> the options show; they follow the language.</summary>
    public string[]? OptionKeys
    {
        get => _optionKeys;
        // Resetting the version forces a rebuild even when the table itself has not changed.
        set { _optionKeys = value; _optionsVersion = -1; SyncOptions(); }
    }

    private void SyncOptions()
    {
        if (_optionKeys == null) return;
        // Node can still be null before the component is attached; a later read of SelectedText or
        // Draw then tries again.
        _table ??= Node != null ? TextTable.Of(Node.Scene.Runtime) : null;
        if (_table == null || _table.Version == _optionsVersion) return;
        _optionsVersion = _table.Version;
        Options.Clear();
        foreach (var k in _optionKeys) Options.Add(_table.Get(k));
    }

    public bool IsOpen { get; private set; }
    public int Highlighted => _highlight;

    public int Value
    {
        get => _value;
        set
        {
            // The empty case is separate because Math.Clamp throws when its maximum is below its
            // minimum.
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            // Compared after clamping, so a step past the end is silent: with 3 options at index
            // 2, 3 clamps back to 2 and no event fires.
            if (v == _value) return;
            _value = v;
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>
    /// Clamps against the options present now, so fill them first: 3 set on an empty list is stored
    /// as 0.
    /// </summary>
    public void SetValueWithoutNotify(int v) => _value = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
    /// <summary>
    /// The sync runs first as the left operand; the range check covers a list that shrank after the
    /// index was set.
    /// </summary>
    public string SelectedText => SyncedOptions() && _value >= 0 && _value < Options.Count ? Options[_value] : "";

    private bool SyncedOptions() { SyncOptions(); return true; }

    public void Open()
    {
        if (!Interactable || Options.Count == 0) return;
        IsOpen = true;
        _highlight = _value;
    }

    public void Close() => IsOpen = false;

    protected internal override void OnSubmit()
    {
        if (!IsOpen) { Open(); return; }
        Value = _highlight;
        Close();
    }

    protected internal override bool OnMove(MoveDirection direction)
    {
        if (!IsOpen)
        {
            // False hands the direction back to EventSystem, which moves the focus to a neighbour.
            if (!SideSteps || !Interactable || direction is MoveDirection.Up or MoveDirection.Down) return false;
            Value = _value + (direction == MoveDirection.Right ? 1 : -1);
            return true;
        }
        if (direction == MoveDirection.Up) _highlight = Math.Max(0, _highlight - 1);
        else if (direction == MoveDirection.Down) _highlight = Math.Min(Options.Count - 1, _highlight + 1);
        // An open list consumes left and right too, so the focus cannot leave it by arrows.
        return true;
    }

    protected internal override bool OnCancel()
    {
        // False lets the cancel go on to the topmost canvas listening for it.
        if (!IsOpen) return false;
        Close();
        return true;
    }

    /// <summary>
    /// Without the focus an open list would be neither drawn nor clickable.
    /// </summary>
    protected internal override void OnDeselect() => Close();

    protected internal override void OnPointerUp(Vector2 pointer, bool inside)
    {
        if (!inside) return;
        if (IsOpen) Close();
        else Open();
    }

    protected internal override UiRect OverlayRect
    {
        get
        {
            // EventSystem takes zero width to mean that there is no overlay.
            if (!IsOpen) return default;
            var r = Rect.ScreenRect;
            return new UiRect(r.X, r.Bottom, r.Width, r.Height * Options.Count);
        }
    }

    protected internal override void OnOverlayClick(Vector2 pointer)
    {
        var o = OverlayRect;
        // Height is also zero if Options was emptied while open, which keeps the division below
        // from dividing by zero.
        if (o.Height <= 0f) return;
        // With the list's top at 100, height 160 and 4 options, a row is 40 high, so a pointer at
        // 190 gives 2.25, row 2.
        int i = (int)((pointer.Y - o.Y) / (o.Height / Options.Count));
        if (i < 0 || i >= Options.Count) return;
        Value = i;
        Close();
    }

    protected internal override void Draw(in UiDraw d)
    {
        SyncOptions();
        var r = d.Rect;
        DrawBackground(d, r);
        float pad = 10f * d.Scale;
        var text = new UiRect(r.X + pad, r.Y, r.Width - pad * 3f - r.Height * 0.3f, r.Height);
        Label.DrawText(d.Painter, SelectedText, text, d.TextPixels(FontSize), TextAlign.Left, d.Fade(TextColor), TextEffect.None, default, 0f);
        // the marker that says "a list opens here"
        float m = r.Height * 0.22f;
        d.Painter.FillRotatedRect(r.Right - pad - m, r.Y + r.Height * 0.5f, m, m, 45f, d.Fade(TextColor));
    }

    /// <summary>
    /// Called after the widget pass with its clip popped, so the list covers later widgets and no
    /// enclosing mask cuts it.
    /// </summary>
    protected internal override void DrawOverlay(in UiDraw d)
    {
        var o = OverlayRect;
        if (o.Height <= 0f) return;
        var p = d.Painter;
        float row = o.Height / Options.Count, pad = 10f * d.Scale;
        p.FillRoundedRect(o.X, o.Y, o.Width, o.Height, 4f * d.Scale, d.Fade(ListColor));
        for (int i = 0; i < Options.Count; i++)
        {
            var rr = new UiRect(o.X, o.Y + row * i, o.Width, row);
            if (i == _highlight) p.FillRect(rr.X, rr.Y, rr.Width, rr.Height, d.Fade(RowHighlightColor));
            Label.DrawText(p, Options[i], new UiRect(rr.X + pad, rr.Y, rr.Width - 2f * pad, rr.Height), d.TextPixels(FontSize),
                TextAlign.Left, d.Fade(TextColor), TextEffect.None, default, 0f);
        }
    }
}
