using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Rendering;

namespace Chainring.Engine.UI;

/// <summary>
/// Runs every canvas of a scene: after the frame step it lays the widget trees out for the window (headless: for
/// <see cref="HeadlessScreenSize"/>), routes the pointer and touches to the topmost widget under them, and moves
/// the focus with the arrows, the d-pad and Tab (Shift+Tab back); Enter or A submits the focused widget, Escape
/// or B lets it back out, else goes to the topmost canvas listening for it. In the GUI pass it draws the trees in
/// canvas order. Nothing allocates per frame once the lists have grown to the widgets shown.
/// </summary>
public sealed class EventSystem : Component
{
    public Vector2 HeadlessScreenSize = new(1280f, 720f);
    /// <summary>Unscaled seconds before a held direction repeats, and between repeats.</summary>
    public float RepeatDelay = 0.4f, RepeatInterval = 0.12f;

    public Selectable? Selected { get; private set; }
    /// <summary>The player put the focus where it is (a key move, Tab, a press with the pointer), rather than the
    /// code that opened a panel; widgets with <see cref="Selectable.SubmitNeedsMovedFocus"/> take Enter only then.</summary>
    public bool FocusMoved { get; private set; }
    /// <summary>A text field has the focus: typed letters are text, not game keys (screens check this before their own key rules).</summary>
    public bool IsTyping => Selected is InputField { IsEditing: true };
    public Vector2 ScreenSize { get; private set; }
    /// <summary>Something else has the keys and the pointer (a replay being watched): the widgets take none, and
    /// the focus stays where it was for when it ends.</summary>
    public bool Suspended { get; set; }

    /// <summary>
    /// One widget to paint, with what it inherited from its ancestors already worked out. Clip has
    /// meaning only when Clipped is true, because an empty rectangle can also be a real clip.
    /// </summary>
    private readonly struct DrawEntry
    {
        public readonly Widget Widget;
        public readonly float Alpha, Scale, Rotation;
        public readonly UiRect Clip;
        public readonly bool Clipped;
        public DrawEntry(Widget w, float alpha, float scale, float rotation, UiRect clip, bool clipped)
        { Widget = w; Alpha = alpha; Scale = scale; Rotation = rotation; Clip = clip; Clipped = clipped; }
    }

    /// <summary>
    /// A widget that can stop the pointer. Non-interactable ones are listed too, so a disabled
    /// button still shields what lies beneath it.
    /// </summary>
    private readonly struct Target
    {
        public readonly Widget Widget;
        public readonly UiRect Clip;
        public readonly bool Clipped, Interactable;
        public Target(Widget w, UiRect clip, bool clipped, bool interactable) { Widget = w; Clip = clip; Clipped = clipped; Interactable = interactable; }
    }

    /// <summary>
    /// A widget that can hold the focus, with the index of its canvas in _canvases as sorted by the
    /// same Layout.
    /// </summary>
    private readonly struct Candidate
    {
        public readonly Selectable Selectable;
        public readonly int Canvas;
        public Candidate(Selectable s, int canvas) { Selectable = s; Canvas = canvas; }
    }

    private readonly List<Canvas> _canvases = new();
    private readonly List<DrawEntry> _draw = new();
    private readonly List<Target> _targets = new();
    private readonly List<Candidate> _candidates = new();
    private Selectable? _hovered, _pressed;
    private UiTextScale? _textScale;
    private ScrollView? _dragging;
    private Vector2 _lastPointer;
    private int _heldDirection = -1;
    private float _heldFor, _nextRepeat;
    // a direction already held when a panel put its focus down (the rider steering) moves nothing until let go
    private bool _ignoreHeld;
    // the focus a widget lost only for being out of reach for a while (still shown)
    private Selectable? _lost;

    /// <summary>The scene's event system, made on first use.</summary>
    public static EventSystem For(Scene s) => s.FindFirst<EventSystem>() ?? s.CreateNode("EventSystem").AddComponent<EventSystem>();

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Focuses <paramref name="s"/> for the code (a panel's default focus): not a move of the player's, and
    /// an arrow or d-pad direction held at the time moves nothing until it is pressed afresh.</summary>
    public void SetSelected(Selectable? s)
    {
        FocusMoved = false;
        _ignoreHeld = true;
        Focus(s);
    }

    /// <summary>The player moved the focus.</summary>
    private void MoveTo(Selectable? s)
    {
        Focus(s);
        FocusMoved = true;
    }

    private void Focus(Selectable? s)
    {
        if (s != null) _lost = null;
        if (Selected == s) return;
        var old = Selected;
        Selected = s;
        if (old != null) { old.IsFocused = false; old.OnDeselect(); }
        if (s == null) return;
        s.IsFocused = true;
        for (var n = s.Node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<ScrollView>() is { } sv) { sv.Reveal(s.Rect.ScreenRect); break; }
    }

    /// <summary>Lays out now (tests and code that needs rectangles before the frame ends).</summary>
    public void Layout()
    {
        var painter = Runtime.Services.Get<IGuiPainter>();
        ScreenSize = painter != null ? painter.ScreenSize : HeadlessScreenSize;
        _draw.Clear();
        _targets.Clear();
        _candidates.Clear();
        SortCanvases();
        for (int ci = 0; ci < _canvases.Count; ci++)
        {
            var canvas = _canvases[ci];
            if (!canvas.IsActiveAndEnabled) continue;
            float scale = canvas.ComputeScale(ScreenSize);
            canvas.ScaleFactor = scale;
            canvas.Size = ScreenSize / scale;
            var root = new UiSpace(new UiRect(0f, 0f, canvas.Size.X, canvas.Size.Y), Vector2.Zero, new Vector2(scale));
            Visit(canvas.Node, root, true, 1f, true, true, default, false, ci);
        }
        // the focused widget went away (panel closed, made non-interactable); one still shown gets the focus back
        // once it takes input again (a panel under a reward card), unless something else took it meanwhile
        if (Suspended) return;
        if (Selected != null && IndexOf(Selected) < 0)
        {
            var gone = Selected;
            SetSelected(null);
            if (gone.Node.ActiveInHierarchy) _lost = gone;
        }
        else if (Selected == null && _lost != null)
        {
            if (!_lost.Node.ActiveInHierarchy) _lost = null;
            else if (IndexOf(_lost) >= 0)
            {
                var back = _lost;
                _lost = null;
                SetSelected(back);
            }
        }
    }

    /// <summary>
    /// Insertion sort, ascending by SortOrder. The strict comparison keeps canvases of equal order
    /// in their present sequence, which List.Sort wouldn't promise, and an already sorted list
    /// costs a single pass.
    /// </summary>
    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var x = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > x.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = x;
        }
    }

    /// <summary>
    /// Places one node, records its widgets, then recurses into the active children. Alpha, the
    /// flags and the clip are passed by value, so what a node changes reaches its descendants but
    /// not its siblings.
    /// </summary>
    private void Visit(Node node, in UiSpace parent, bool isRoot, float alpha, bool interactable, bool blocks, UiRect clip, bool clipped, int canvas)
    {
        var comps = node.Components;
        RectTransform? rt = null;
        ScrollView? scroll = null;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r when rt == null: rt = r; break;
                case CanvasGroup g when g.Enabled:
                    // Groups combine down the tree: 0.5 inside 0.5 draws at 0.25. The flags can
                    // only be switched off, so an inner group can't re-enable what an outer one
                    // disabled.
                    alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                    interactable &= g.Interactable;
                    blocks &= g.BlocksRaycasts;
                    break;
                case Mask m when m.Enabled: mask = true; break;
                case ScrollView sv when sv.IsActiveAndEnabled: scroll = sv; break;
            }
        }
        // The canvas node fills the whole canvas even if it has a RectTransform; a node without
        // one passes its parent's space on.
        var space = !isRoot && rt != null ? RectTransform.Place(parent, rt, out _) : parent;
        var screen = space.Screen;
        if (rt != null)
        {
            rt.ScreenRect = screen;
            rt.PixelScale = space.Scale;
        }
        if (alpha > 0f)
        {
            float rotation = rt?.Rotation ?? 0f;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Widget w || !w.IsActiveAndEnabled) continue;
                // Recorded with the clip inherited from above, so a mask's own widgets aren't cut
                // by its own rectangle; its children are.
                _draw.Add(new DrawEntry(w, alpha, space.Scale.Y, rotation, clip, clipped));
                var sel = w as Selectable;
                bool usable = interactable && (sel == null || sel.Interactable);
                if (w.RaycastTarget && blocks) _targets.Add(new Target(w, clip, clipped, usable));
                if (sel != null && usable && blocks && sel.Navigable) _candidates.Add(new Candidate(sel, canvas));
            }
        }
        // Must come after this node's size is known and before the children are placed.
        if (scroll != null) scroll.ApplyOffset(new Vector2(space.Local.Width, space.Local.Height));
        if (mask || scroll != null)
        {
            clip = clipped ? clip.Intersect(screen) : screen;
            clipped = true;
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.ActiveSelf) Visit(child, space, false, alpha, interactable, blocks, clip, clipped, canvas);
        }
    }

    private int IndexOf(Selectable s)
    {
        for (int i = 0; i < _candidates.Count; i++) if (_candidates[i].Selectable == s) return i;
        return -1;
    }

    protected internal override void OnLateFrame()
    {
        Layout();
        if (Suspended) { ReleasePointer(); _heldDirection = -1; _ignoreHeld = true; return; }
        Pointer(Input);
        Keys(Input);
    }

    // ---------------------------------------------------------------- pointer

    /// <summary>
    /// True when the pointer's press is a widget's: one is held pressed, or the pointer lies over one that takes
    /// clicks (the layout of the last frame, so a physics step before this frame's pointer pass can ask too).
    /// </summary>
    public bool PointerOnWidget(Vector2 p)
    {
        if (_pressed != null) return true;
        return HitTest(p, out bool usable) is Selectable && usable;
    }

    /// <summary>The topmost widget taking the pointer at a window pixel, or null.</summary>
    public Widget? HitTest(Vector2 p, out bool interactable)
    {
        // Starts at the end, where the topmost targets are. A widget that isn't interactable is
        // still returned, with the flag false, so it blocks those beneath.
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (t.Clipped && !t.Clip.Contains(p)) continue;
            if (!t.Widget.Rect.ScreenRect.Contains(p)) continue;
            interactable = t.Interactable;
            return t.Widget;
        }
        interactable = false;
        return null;
    }

    private void ReleasePointer()
    {
        if (_hovered != null) { _hovered.IsHovered = false; _hovered = null; }
        if (_pressed != null) { _pressed.IsPressed = false; _pressed = null; }
        _dragging = null;
    }

    private void Pointer(InputState input)
    {
        var p = input.PointerPosition;
        bool down = input.GetMouseButtonDown(0), held = input.GetMouseButton(0), up = input.GetMouseButtonUp(0);
        if (input.TouchCount > 0)
        {
            var t = input.Touches[0];
            p = t.Position;
            down = t.Phase == TouchPhase.Began;
            up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            held = !up;
        }
        var last = _lastPointer;
        _lastPointer = p;

        var open = Selected != null && Selected.OverlayRect.Width > 0f ? Selected : null;
        bool overOverlay = open != null && open.OverlayRect.Contains(p);
        bool usable = false;
        var hit = overOverlay ? null : HitTest(p, out usable);
        var hovered = hit is Selectable s && usable ? s : null;
        if (hovered != _hovered)
        {
            if (_hovered != null) _hovered.IsHovered = false;
            if (hovered != null) hovered.IsHovered = true;
            _hovered = hovered;
        }

        if (down)
        {
            if (overOverlay) { open!.OnOverlayClick(p); return; }
            // a click elsewhere closes an open list
            if (open != null && hovered != open) open.OnCancel();
            _pressed = hovered;
            if (_pressed != null)
            {
                MoveTo(_pressed);
                _pressed.IsPressed = true;
                _pressed.OnPointerDown(p);
            }
            else _dragging = hit as ScrollView;
        }
        else if (held)
        {
            if (_pressed != null && p != last) _pressed.OnPointerDrag(p);
            if (_dragging != null && p != last)
                _dragging.ScrollBy(-(p - last) / Vector2.Max(_dragging.Rect.PixelScale, new Vector2(1e-4f)));
        }
        if (up || (!held && _pressed != null))
        {
            if (_pressed != null)
            {
                var pr = _pressed;
                _pressed = null;
                pr.IsPressed = false;
                pr.OnPointerUp(p, hovered == pr);
            }
            _dragging = null;
        }

        if (input.ScrollDelta != 0f)
            for (int i = _targets.Count - 1; i >= 0; i--)
            {
                if (_targets[i].Widget is not ScrollView sv) continue;
                var t = _targets[i];
                if ((t.Clipped && !t.Clip.Contains(p)) || !sv.Rect.ScreenRect.Contains(p)) continue;
                sv.ScrollBy(new Vector2(0f, -input.ScrollDelta * sv.WheelStep));
                break;
            }
    }

    // ---------------------------------------------------------------- keys and gamepad

    private static readonly Vector2[] Directions = { new(0, -1), new(0, 1), new(-1, 0), new(1, 0) };

    /// <summary>
    /// The numbers index Directions and are cast to MoveDirection: 0 up, 1 down, 2 left, 3 right.
    /// All of them must keep the same order.
    /// </summary>
    private static bool Held(InputState i, int dir) => dir switch
    {
        0 => i.GetKey(KeyCode.UpArrow) || i.GetKey(KeyCode.DpadUp),
        1 => i.GetKey(KeyCode.DownArrow) || i.GetKey(KeyCode.DpadDown),
        2 => i.GetKey(KeyCode.LeftArrow) || i.GetKey(KeyCode.DpadLeft),
        _ => i.GetKey(KeyCode.RightArrow) || i.GetKey(KeyCode.DpadRight),
    };

    private static bool PressedNow(InputState i, int dir) => dir switch
    {
        0 => i.GetKeyDown(KeyCode.UpArrow) || i.GetKeyDown(KeyCode.DpadUp),
        1 => i.GetKeyDown(KeyCode.DownArrow) || i.GetKeyDown(KeyCode.DpadDown),
        2 => i.GetKeyDown(KeyCode.LeftArrow) || i.GetKeyDown(KeyCode.DpadLeft),
        _ => i.GetKeyDown(KeyCode.RightArrow) || i.GetKeyDown(KeyCode.DpadRight),
    };

    private void Keys(InputState input)
    {
        if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.JoystickButton1)) Cancel();
        if (_candidates.Count == 0) { _heldDirection = -1; return; }
        if (Selected is InputField field) field.TakeTyping(input);

        int fire = DirectionToFire(input);
        if (fire >= 0)
        {
            if (Selected == null) SelectFirst();
            else if (!Selected.OnMove((MoveDirection)fire))
            {
                var next = Neighbour(Selected, (MoveDirection)fire);
                if (next != null) MoveTo(next);
            }
            else FocusMoved = true;
        }
        if (input.GetKeyDown(KeyCode.Tab))
        {
            bool back = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
            if (Selected == null) SelectFirst();
            else MoveTo(TabNeighbour(Selected, back));
        }
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.JoystickButton0))
        {
            if (Selected == null) SelectFirst();
            // Enter is also a riding key (respawn): on a button that costs something it counts only once the
            // player has put the focus there
            else if (!Selected.SubmitNeedsMovedFocus || FocusMoved) Selected.OnSubmit();
        }
    }

    /// <summary>The direction to move this frame: on the press, then repeating while held (unscaled time).</summary>
    private int DirectionToFire(InputState input)
    {
        int held = -1;
        for (int d = 0; d < 4; d++) if (Held(input, d)) { held = d; break; }
        if (held < 0) { _heldDirection = -1; _ignoreHeld = false; return -1; }
        if (_ignoreHeld && !PressedNow(input, held))
        {
            _heldDirection = held;
            return -1;
        }
        _ignoreHeld = false;
        if (held != _heldDirection)
        {
            _heldDirection = held;
            _heldFor = 0f;
            _nextRepeat = RepeatDelay;
            return held;
        }
        _heldFor += Time.UnscaledDeltaTime;
        if (_heldFor < _nextRepeat) return -1;
        _nextRepeat += RepeatInterval;
        return held;
    }

    private void Cancel()
    {
        // The focused widget has first call; a closed Dropdown returns false and the key goes on.
        // Canvases without listeners are passed over, and the first one found with any takes it
        // alone.
        if (Selected != null && Selected.OnCancel()) return;
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || c.onCancel.ConfiguredCount + c.onCancel.RuntimeCount == 0) continue;
            c.onCancel.Invoke();
            return;
        }
    }

    /// <summary>Focuses the topmost canvas's first widget (its <see cref="Canvas.FirstSelected"/> when usable).</summary>
    public void SelectFirst()
    {
        if (_candidates.Count == 0) return;
        int top = _candidates[^1].Canvas;
        var first = _canvases[top].FirstSelected;
        if (first != null && IndexOf(first) >= 0) { Focus(first); FocusMoved = false; return; }
        for (int i = 0; i < _candidates.Count; i++)
            if (_candidates[i].Canvas == top) { Focus(_candidates[i].Selectable); FocusMoved = false; return; }
    }

    /// <summary>The widget the focus moves to from <paramref name="from"/>: its explicit neighbour, else the nearest one that way.</summary>
    public Selectable? Neighbour(Selectable from, MoveDirection direction)
    {
        var explicitNext = direction switch
        {
            MoveDirection.Up => from.NavUp,
            MoveDirection.Down => from.NavDown,
            MoveDirection.Left => from.NavLeft,
            _ => from.NavRight,
        };
        if (explicitNext != null && IndexOf(explicitNext) >= 0) return explicitNext;
        int at = IndexOf(from);
        int canvas = at >= 0 ? _candidates[at].Canvas : -1;
        var dir = Directions[(int)direction];
        var a = from.Rect.ScreenRect;
        bool vertical = dir.Y != 0f;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c.Selectable == from || (canvas >= 0 && c.Canvas != canvas)) continue;
            var b = c.Selectable.Rect.ScreenRect;
            if (Vector2.Dot(b.Center - a.Center, dir) <= 0f) continue;
            // a widget of the same row is no neighbour up or down (nor one of the same column left or right):
            // a magnified carousel's buttons sit a little higher or lower than each other
            float overlap = vertical ? MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) : MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X);
            if (overlap > 0.5f * (vertical ? MathF.Min(a.Height, b.Height) : MathF.Min(a.Width, b.Width))) continue;
            // the gap that way, and how far off to the side: sideways counts double, so a widget straight
            // ahead beats a nearer one off to the side
            float along = vertical ? (dir.Y > 0f ? b.Y - a.Bottom : a.Y - b.Bottom) : (dir.X > 0f ? b.X - a.Right : a.X - b.Right);
            float side = vertical ? MathF.Max(0f, MathF.Max(b.X - a.Right, a.X - b.Right)) : MathF.Max(0f, MathF.Max(b.Y - a.Bottom, a.Y - b.Bottom));
            float offCentre = vertical ? MathF.Abs(b.Center.X - a.Center.X) : MathF.Abs(b.Center.Y - a.Center.Y);
            float score = MathF.Max(0f, along) + 2f * side + 0.01f * offCentre;
            if (score < bestScore) { bestScore = score; best = c.Selectable; }
        }
        return best;
    }

    /// <summary>The next (or previous) widget of the same canvas in tree order, wrapping round.</summary>
    public Selectable TabNeighbour(Selectable from, bool backwards)
    {
        int at = IndexOf(from);
        if (at < 0) return from;
        int canvas = _candidates[at].Canvas, n = _candidates.Count;
        for (int k = 1; k < n; k++)
        {
            // The extra + n is needed because % keeps the sign in C#: with n = 5, at = 1 and two
            // steps back, -1 % 5 is -1, then + 5 gives index 4.
            int i = ((backwards ? at - k : at + k) % n + n) % n;
            if (_candidates[i].Canvas == canvas) return _candidates[i].Selectable;
        }
        return from;
    }

    // ---------------------------------------------------------------- drawing

    protected internal override void OnGui()
    {
        var painter = Runtime.Services.Get<IGuiPainter>();
        if (painter == null) return;
        bool clipped = false;
        UiRect current = default;
        float now = Time.UnscaledTime;
        float text = (_textScale ??= UiTextScale.For(Runtime)).Scale;
        for (int i = 0; i < _draw.Count; i++)
        {
            var e = _draw[i];
            if (!e.Widget.IsActiveAndEnabled) continue;
            if (e.Clipped != clipped || (clipped && e.Clip != current))
            {
                if (clipped) painter.PopClip();
                if (e.Clipped) painter.PushClip(e.Clip.X, e.Clip.Y, e.Clip.Width, e.Clip.Height);
                clipped = e.Clipped;
                current = e.Clip;
            }
            e.Widget.Draw(new UiDraw(painter, e.Widget.Rect.ScreenRect, e.Scale, e.Alpha, e.Rotation, now, text));
        }
        if (clipped) painter.PopClip();
        var open = Selected;
        if (open != null && open.OverlayRect.Width > 0f)
            open.DrawOverlay(new UiDraw(painter, open.Rect.ScreenRect, open.Rect.PixelScale.Y, 1f, 0f, now, text));
    }
}
