using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;

namespace Chainring.Engine.UI;

/// <summary>
/// A small yes-or-no question over everything else, on its own canvas: a shade that takes every click, a box with
/// the question, a detail line and two buttons. It opens with NO focused, so Enter pressed out of habit (or
/// twice) never says yes; Escape or B is no. Closing gives the focus back to what had it. It closes itself (as
/// no) when the panel it was asked from goes away. Build one per scene and reuse it for every question.
/// </summary>
public sealed class ConfirmDialog : Component
{
    public Label? question, detail;
    public Button? yes, no;
    public Node? box;
    public Color YesColor = new(40, 110, 60, 240);

    private Action? _onYes, _onNo;
    private Node? _owner;
    private Selectable? _returnFocus;

    public bool IsOpen => Node.ActiveSelf;

    /// <summary>The dialog on a canvas of its own at <paramref name="sortOrder"/> (above the panels it asks for), closed.</summary>
    public static ConfirmDialog Build(Scene s, string name = "ConfirmDialog", int sortOrder = 50)
    {
        var canvas = Ui.Canvas(s, name, sortOrder);
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var root = canvas.Node;
        var shade = Ui.Image(root, "Shade", new Color(0, 0, 0, 160));
        shade.RaycastTarget = true; // nothing below answers the pointer while it asks
        var box = Ui.Group(root, "Box").At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 250));
        Ui.Image(box.Node, "Back", new Color(16, 19, 28, 252), 14f);
        var q = Ui.Label(box.Node, "Question", "", 34f, TextAlign.Center);
        q.Rect.At(Vector2.Zero, new Vector2(20, 20), new Vector2(520, 50));
        var d = Ui.Label(box.Node, "Detail", "", 22f, TextAlign.Center);
        d.Rect.At(Vector2.Zero, new Vector2(20, 78), new Vector2(520, 64));
        d.Color = new Color(175, 182, 196);
        var y = Ui.Button(box.Node, "Yes", "", 26f);
        y.Rect.At(Vector2.Zero, new Vector2(40, 162), new Vector2(220, 64));
        var n = Ui.Button(box.Node, "No", "", 26f);
        n.Rect.At(Vector2.Zero, new Vector2(300, 162), new Vector2(220, 64));
        var dialog = root.AddComponent(new ConfirmDialog { question = q, detail = d, yes = y, no = n, box = box.Node });
        canvas.FirstSelected = n;
        y.onClick.AddConfiguredListener(() => dialog.Answer(true));
        n.onClick.AddConfiguredListener(() => dialog.Answer(false));
        canvas.onCancel.AddConfiguredListener(() => dialog.Answer(false));
        root.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Asks <paramref name="text"/>. <paramref name="onYes"/> runs on yes, <paramref name="onNo"/> on no, Escape, or
    /// when <paramref name="owner"/> (the panel it was asked from) is no longer shown. The focus goes to no, and
    /// back to <paramref name="returnFocus"/> (else to what had it) once answered.
    /// </summary>
    public void Open(string text, string detailText, string yesText, string noText, Action onYes, Action? onNo = null,
        Node? owner = null, Selectable? returnFocus = null, Color? yesColor = null)
    {
        _onYes = onYes;
        _onNo = onNo;
        _owner = owner;
        var events = EventSystem.For(Scene);
        // asked again while open: the focus still goes back to what had it before the first question
        _returnFocus = returnFocus ?? (IsOpen ? _returnFocus : events.Selected);
        question?.SetTextOrKey(text);
        detail?.SetTextOrKey(detailText);
        SetText(yes, yesText);
        SetText(no, noText);
        if (yes != null) yes.NormalColor = yesColor ?? YesColor;
        Node.SetActive(true);
        events.Layout();
        if (no != null) events.SetSelected(no);
    }

    private static void SetText(Button? b, string text)
    {
        var l = b?.Node.Find("Text")?.GetComponent<Label>();
        l?.SetTextOrKey(text);
    }

    /// <summary>Closes the dialog and runs the answer's action.</summary>
    public void Answer(bool yesAnswer)
    {
        if (!IsOpen) return;
        var act = yesAnswer ? _onYes : _onNo;
        Close();
        act?.Invoke();
    }

    /// <summary>Closes without an answer (nothing runs).</summary>
    public void Close()
    {
        _onYes = _onNo = null;
        _owner = null;
        Node.SetActive(false);
        var back = _returnFocus;
        _returnFocus = null;
        if (back != null && back.Node.ActiveInHierarchy) EventSystem.For(Scene).SetSelected(back);
    }

    protected internal override void OnFrame()
    {
        // the panel it asked for went away (the race resumed, a scene change is under way): the question is moot
        if (_owner != null && !_owner.ActiveInHierarchy) Answer(false);
    }
}
