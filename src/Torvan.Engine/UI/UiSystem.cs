using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// The UI of a runtime: the shown canvases in drawing order, pointer clicks and control presses turned into
/// button clicks, and hover/pressed state for drawing. Runs once per frame in the input phase, right after the
/// controls of the frame are known and the objects that arrived since the last frame have started, and before
/// fixed steps and updates: a click's operation runs before any behaviour's <c>Update</c> of that frame and never
/// reaches a behaviour whose <c>Start</c> has not run.
/// </summary>
public sealed partial class UiSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiElement> _elements = new();
    private readonly List<string> _controlsUsed = new();
    private readonly List<Button> _toClick = new();
    private readonly List<UiElement> _painted = new();
    private readonly List<UiElement> _walked = new();
    private readonly List<int> _segmentStarts = new();
    private long _shownSequence;
    private long _clickedInFrame = -1;
    private Button? _hoveredButton;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Shown canvases, lowest <see cref="Canvas.SortOrder"/> first (as of this frame's input phase).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Elements of the shown canvases in drawing order, as of this frame's input phase (topmost last).</summary>
    public IReadOnlyList<UiElement> Elements => _elements;

    /// <summary>The element (button or on-screen control) that took the pointer press still held, else null.</summary>
    public UiElement? PointerCapture { get; private set; }

    /// <summary>The element that took a pointer press in this frame, else null.</summary>
    public UiElement? PointerDownTarget { get; private set; }

    /// <summary>True when the current pointer press landed on the UI (even on a panel that takes no clicks).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The last button whose bound operation a click reached.</summary>
    public Button? LastClicked { get; private set; }

    public Vector2 ScreenSize => _runtime.Input.ScreenSize;

    /// <summary>The player's UI and text scale, 1 for 100 %; the layout grows by it as far as the window has room (<see cref="UiLayout.Factor"/>).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Window pixels per reference pixel in the window as it is now, the player's scale included.</summary>
    public float PixelScale => UiLayout.Scale(ScreenSize, Scale);

    /// <summary>The icons elements may show, by name; the game registers them before the first scene loads.</summary>
    public UiIconRegistry Icons { get; } = new();

    #region Canvases

    internal void AddCanvas(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.ShownSequence = ++_shownSequence;
        _canvases.Add(canvas);
        SortCanvases();
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    // insertion sort: stable, no allocation, and the list is almost always sorted already
    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.ShownSequence < b.ShownSequence);

    /// <summary>The canvas an element belongs to: the nearest on its object or an ancestor.</summary>
    public static Canvas? CanvasOf(Component element)
    {
        for (Transform? t = element.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the elements of the shown canvases in drawing order (canvases by sort
    /// order, each in hierarchy order), from the topmost <see cref="Canvas.Modal"/> canvas that shows anything up:
    /// the canvases below it are hidden. The renderer calls this at draw time; the list is reused, not reallocated.
    /// </summary>
    public void CollectElements(List<UiElement> into)
    {
        into.Clear();
        SortCanvases();
        // walked from the top down, so the first modal canvas that shows something ends the walk
        _walked.Clear();
        _segmentStarts.Clear();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            Canvas canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            int start = _walked.Count;
            Walk(canvas.SceneObject, _walked, isCanvasRoot: true);
            if (_walked.Count == start) continue;
            _segmentStarts.Add(start);
            if (canvas.Modal) break;
        }
        // and drawn from the bottom up: the canvases' runs in reverse, each in its own hierarchy order
        for (int k = _segmentStarts.Count - 1; k >= 0; k--)
        {
            int end = k + 1 < _segmentStarts.Count ? _segmentStarts[k + 1] : _walked.Count;
            for (int j = _segmentStarts[k]; j < end; j++) into.Add(_walked[j]);
        }
        _walked.Clear();
    }

    /// <summary>
    /// Paints the shown canvases for a screen of <paramref name="screenSize"/> into <paramref name="painter"/>: each
    /// element in drawing order puts its look in. The host calls this at draw time, after the frame.
    /// </summary>
    public void Paint(UiPainter painter, Vector2 screenSize)
    {
        painter.Begin(screenSize, Icons, Scale);
        CollectElements(_painted);
        for (int i = 0; i < _painted.Count; i++)
        {
            UiElement e = _painted[i];
            e.Draw(painter, UiLayout.ScreenRect(e, screenSize));
        }
    }

    private static void Walk(SceneObject obj, List<UiElement> into, bool isCanvasRoot)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        // a nested canvas is a layer of its own and is drawn in its own turn
        if (!isCanvasRoot && obj.GetComponent<Canvas>() is not null) return;
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiElement e && e.Enabled && !e.IsDestroyed) into.Add(e);
        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, into, isCanvasRoot: false);
    }

    #endregion

    #region The input phase

    internal void Update()
    {
        CollectElements(_elements);
        long frame = _runtime.Clock.FrameCount;
        InputState input = _runtime.Input;
        Vector2 screen = input.ScreenSize;
        NoteShown(frame);

        // pointer: press and release on the same button clicks it
        UiElement? hit = HitTest(input.PointerPosition, screen);
        UiElement? handler = HandlerOf(hit);
        SetHovered(handler);
        PointerDownTarget = null;
        if (input.PointerPressed)
        {
            PointerCapture = handler;
            PointerDownTarget = handler;
            PointerOverUi = hit is not null;
        }
        if (PointerCapture is not null && (!PointerCapture.IsActiveAndEnabled || PointerCapture.IsDestroyed)) PointerCapture = null;
        if (PointerCapture is Button pressed) pressed.Pressed = input.PointerHeld && handler == pressed;
        if (input.PointerReleased)
        {
            if (PointerCapture is Button b && handler == b)
            {
                _pressedSinceFocus = b;
                ClickInFrame(b, frame);
            }
            if (PointerCapture is Button p) p.Pressed = false;
            PointerCapture = null;
            if (!input.PointerHeld) PointerOverUi = false;
        }

        // a click may have switched panels: the focus and the controls look at what is shown now
        if (_clickedInFrame == frame)
        {
            CollectElements(_elements);
            NoteShown(frame);
        }

        // held controls of hold-to-press buttons, then the keyboard and pad focus: moved by the navigation
        // controls, and its submit presses the focused button
        _controlsUsed.Clear();
        _toClick.Clear();
        UpdateHolds(input);
        UpdateFocus(input, screen);

        // controls: a press clicks the topmost shown button bound to that control, once, and only where a
        // finger could reach it (a panel over it swallows the key as it would swallow the touch)
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            if (_elements[i] is not Button button || button.Control.Length == 0 || button.HoldSeconds > 0f) continue;
            if (!input.WasPressed(button.Control) || _controlsUsed.Contains(button.Control)) continue;
            if (!button.IsShown || !button.Interactable || !IsReachable(button)) continue;
            // the topmost button of the control takes the press even while it is too new for a key: the press
            // was aimed at what was there before, and must not fall through to a button below
            _controlsUsed.Add(button.Control);
            if (Settled(button)) _toClick.Add(button);
        }
        // all chosen before any runs: one key that stands for two controls (Esc: resume and pause) must not
        // reach a button that the first click uncovered
        for (int i = 0; i < _toClick.Count; i++) ClickInFrame(_toClick[i], frame);
        _toClick.Clear();
        ShowHeldControls(input);

        for (int i = 0; i < _elements.Count; i++)
        {
            UiElement e = _elements[i];
            if (!e.IsActiveAndEnabled) continue;
            // an on-screen control may call a game operation here: its fault is the game's, not the frame's end
            try { e.OnUiInput(this); }
            catch (Exception ex) when (ex is not BehaviourException) { _runtime.ReportException(ex, e, "Input of UI element"); }
        }
    }

    private void ClickInFrame(Button button, long frame)
    {
        if (button.LastClickFrame == frame || !button.IsShown || !button.Interactable) return;
        button.LastClickFrame = frame;
        _clickedInFrame = frame;
        LastClicked = button;
        button.Invoke();
    }

    private void SetHovered(UiElement? handler)
    {
        Button? button = handler as Button;
        if (_hoveredButton is not null && _hoveredButton != button) _hoveredButton.Hovered = false;
        _hoveredButton = button;
        if (button is not null) button.Hovered = true;
    }

    #endregion

    #region Hit testing and clicks for hosts and tests

    /// <summary>The topmost element of a shown canvas under <paramref name="point"/> that catches the pointer, else null.</summary>
    public UiElement? HitTest(Vector2 point, Vector2 screenSize)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            UiElement e = _elements[i];
            if (!e.RaycastTarget || !e.IsActiveAndEnabled) continue;
            if (UiLayout.ScreenRect(e, screenSize).Contains(point)) return e;
        }
        return null;
    }

    /// <summary>The nearest element, from <paramref name="hit"/> up, that handles the pointer; null for a button that is not interactable.</summary>
    public static UiElement? HandlerOf(UiElement? hit)
    {
        for (Transform? t = hit?.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is UiElement { HandlesPointer: true } e && e.IsActiveAndEnabled)
                    return e is Button { Interactable: false } ? null : e;
            if (t.SceneObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    /// <summary>Whether a tap on the centre of <paramref name="element"/> would reach it (nothing on top catches it first).</summary>
    public bool IsReachable(UiElement element) =>
        HandlerOf(HitTest(UiLayout.ScreenRect(element, ScreenSize).Center, ScreenSize)) == element;

    /// <summary>
    /// Clicks a button at once, as a player's click would: only if it is shown and interactable. Returns whether
    /// the click reached the button. For tests and tools; players click through the pointer or a control.
    /// </summary>
    public bool Click(Button button)
    {
        if (!button.IsShown || !button.Interactable) return false;
        LastClicked = button;
        button.Invoke();
        return true;
    }

    #endregion
}
