using System.Numerics;
using Chainring.Engine.UI;

namespace Chainring.Game.Options;

/// <summary>
/// One of a few choices, stepped with left and right while focused (keys, d-pad), or by a click on its left or
/// right half; Enter steps forward. Its text is a child label showing "‹ choice ›".
/// </summary>
public sealed class ChoiceStepper : Selectable
{
    public readonly List<string> Choices = new();
    public readonly UiEvent<int> onValueChanged = new();
    public Label? text;
    private int _index;

    public int Index
    {
        get => _index;
        set
        {
            if (Choices.Count == 0) return;
            int v = Math.Clamp(value, 0, Choices.Count - 1);
            if (v == _index) return;
            _index = v;
            Show();
            onValueChanged.Invoke(v);
        }
    }

    public void SetIndexWithoutNotify(int i)
    {
        _index = Choices.Count == 0 ? 0 : Math.Clamp(i, 0, Choices.Count - 1);
        Show();
    }

    /// <summary>The shown choice: a key of the game's text table in its current language, any other choice as it is.</summary>
    public string Current
    {
        get
        {
            var c = _index < Choices.Count ? Choices[_index] : "";
            _texts ??= TextTable.Of(Runtime);
            return _texts != null && _texts.Has(c) ? _texts.Get(c) : c;
        }
    }

    private TextTable? _texts;
    private int _shownVersion = -1;

    public void Show()
    {
        if (text == null) return;
        _shownVersion = (_texts ??= TextTable.Of(Runtime))?.Version ?? -1;
        text.Compose().Add(_index > 0 ? "<  " : "   ").Add(Current).Add(_index < Choices.Count - 1 ? "  >" : "   ").Commit();
    }

    protected override bool OnMove(MoveDirection direction)
    {
        if (!Interactable) return false;
        if (direction == MoveDirection.Left) { Index = _index - 1; return true; }
        if (direction == MoveDirection.Right) { Index = _index + 1; return true; }
        return false;
    }

    protected override void OnSubmit()
    {
        if (Interactable && Choices.Count > 0) Index = (_index + 1) % Choices.Count;
    }

    protected override void OnPointerUp(Vector2 pointer, bool inside)
    {
        if (!inside || !Interactable) return;
        var r = Rect.ScreenRect;
        Index = pointer.X < r.X + r.Width * 0.5f ? _index - 1 : _index + 1;
    }

    // the choice follows a language switch
    protected override void OnFrame()
    {
        if (_texts != null && _texts.Version != _shownVersion) Show();
    }

    protected override void Draw(in UiDraw d) => DrawBackground(d, d.Rect);
}

/// <summary>
/// The key of one action: pressed, it waits for a key (the owner polls the input and ends the wait). While it
/// waits it keeps the arrows, Enter and Escape from moving the focus or pressing anything: Escape gives up.
/// </summary>
public sealed class KeyCaptureButton : Selectable
{
    public readonly UiEvent onClick = new();
    /// <summary>Escape (or B) while waiting.</summary>
    public readonly UiEvent onGiveUp = new();
    public Label? text;
    public int action = -1;

    public bool Waiting { get; set; }

    protected override void OnSubmit()
    {
        if (!Waiting && Interactable) onClick.Invoke();
    }

    protected override bool OnMove(MoveDirection direction) => Waiting;

    protected override bool OnCancel()
    {
        if (!Waiting) return false;
        onGiveUp.Invoke();
        return true;
    }

    protected override void OnPointerUp(Vector2 pointer, bool inside)
    {
        if (inside && !Waiting && Interactable) onClick.Invoke();
    }

    protected override void Draw(in UiDraw d) => DrawBackground(d, d.Rect);
}
