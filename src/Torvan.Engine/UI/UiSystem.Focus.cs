using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// The controls that move the keyboard and pad focus between buttons and press the focused one; a panel's first
/// focus goes to its button of the submit control, else to its button of the back control.
/// </summary>
public sealed record UiNavigation(string Up, string Down, string Left, string Right, string Submit, string Back = "");

/// <summary>
/// Keyboard and pad focus: on canvases marked <see cref="Canvas.Navigable"/> one button at a time holds the focus
/// (where a finger could reach it); the navigation controls move it to the nearest button in their direction, a
/// stick flick does too, the pointer takes it to the button it moves over, and the submit control presses it.
/// Controls held down show the press on the buttons they stand for. A panel that opens over the focus, or in its
/// place, remembers the button that opened it; when it closes, the focus goes back there, as on a console.
/// </summary>
public sealed partial class UiSystem
{
    private const float StickPress = 0.6f;     // share of full deflection at which a stick flick counts
    private const float StickRelease = 0.3f;   // the stick must come back under this before the next flick
    private const float CrossWeight = 1f;      // a step sideways counts as much as a step ahead
    private const float ConeSlope = 1.75f;     // sideways over ahead at the edge of the 60-degree cone looked along
    private const float Tie = 0.5f;            // window pixels within which two gaps count as one row
    private const float AheadShare = 0.25f;    // of the button's size: how far past its centre a neighbour must lie
    private const int MostReturns = 16;        // openers remembered, innermost panel last; the oldest go first

    private readonly List<Button> _focusable = new();
    private readonly List<Button> _heldButtons = new();
    private Vector2 _lastPointer = new(float.NaN);
    private Button? _requestedFocus;
    private bool _stickFlicked;
    // the buttons that opened the panels now open, innermost last, and the button the pointer tapped or the submit
    // control pressed since the focus last looked: the opener of what came up. A key bound to a button opens a panel
    // from wherever the player had the focus, and the focus comes back there
    private readonly List<Button> _returnFocus = new();
    private Button? _pressedSinceFocus;

    /// <summary>The controls that move and press the focus; without them no button takes the focus.</summary>
    public UiNavigation? Navigation { get; set; }

    /// <summary>The button holding the keyboard and pad focus, as of this frame's input phase; null when none can.</summary>
    public Button? Focused { get; private set; }

    /// <summary>
    /// Gives the focus to <paramref name="button"/>: at once if it can hold it now, else at the next input phase if
    /// it can then (a button shown this frame). Returns whether it holds the focus now.
    /// </summary>
    public bool Focus(Button button)
    {
        if (Navigation is null) return false;
        _requestedFocus = null;
        if (IsFocusable(button))
        {
            Focused = button;
            return true;
        }
        _requestedFocus = button;
        return false;
    }

    private void UpdateFocus(InputState input, Vector2 screen)
    {
        if (_requestedFocus is { } requested)
        {
            _requestedFocus = null;
            if (IsFocusable(requested)) Focused = requested;
        }
        Button? opener = _pressedSinceFocus;
        _pressedSinceFocus = null;
        if (Focused is not null && !IsFocusable(Focused))
        {
            Button lost = Focused;
            Focused = ReturnFocus();
            // nothing to go back to: the button pressed went with what it opened, or a panel came up over the focus;
            // a focused button that merely went (the shop's select control on a hero not owned) opened nothing
            if (Focused is null && opener is not null && !IsFocusable(opener)) RememberOpener(opener);
            else if (Focused is null && lost.IsShown && lost.Interactable && !IsReachable(lost)) RememberOpener(lost);
        }
        if (Navigation is not { } nav) return;

        // the pointer moving over a button takes the focus there; one resting on a button leaves it to the keys
        bool pointerMoved = input.PointerPosition != _lastPointer;
        _lastPointer = input.PointerPosition;
        if (pointerMoved && _hoveredButton is not null && _hoveredButton != Focused && IsFocusable(_hoveredButton)) Focused = _hoveredButton;

        Focused ??= ReturnFocus() ?? DefaultFocus(nav);
        if (Focused is null) return;

        // a direction that a button within reach is bound to (the shop's paging arrows) presses that button instead
        Vector2 direction = PressedDirection(input, nav, out string pressed);
        if (direction != Vector2.Zero && !BoundButtonTakes(pressed) && Neighbour(Focused, direction, screen) is { } next) Focused = next;

        if (nav.Submit.Length > 0 && input.WasPressed(nav.Submit))
        {
            // the focused button takes the press instead of the one bound to the submit control; a button that has
            // only just come up takes no key yet, and the press goes nowhere else
            _controlsUsed.Add(nav.Submit);
            if (Settled(Focused))
            {
                _toClick.Add(Focused);
                _pressedSinceFocus = Focused;
            }
        }
    }

    // the innermost remembered opener that can hold the focus again (its panel closed); the openers of the panels
    // inside it are forgotten with it
    private Button? ReturnFocus()
    {
        for (int i = _returnFocus.Count - 1; i >= 0; i--)
        {
            Button b = _returnFocus[i];
            if (b.IsDestroyed)
            {
                _returnFocus.RemoveAt(i);
                continue;
            }
            if (!IsFocusable(b)) continue;
            _returnFocus.RemoveRange(i, _returnFocus.Count - i);
            return b;
        }
        return null;
    }

    private void RememberOpener(Button opener)
    {
        if (opener.IsDestroyed || !opener.Focusable) return;
        _returnFocus.Remove(opener);
        if (_returnFocus.Count == MostReturns) _returnFocus.RemoveAt(0);
        _returnFocus.Add(opener);
    }

    private bool BoundButtonTakes(string control)
    {
        if (control.Length == 0) return false;
        for (int i = _elements.Count - 1; i >= 0; i--)
            if (_elements[i] is Button b && b.Control == control && b.IsShown && b.Interactable && IsReachable(b)) return true;
        return false;
    }

    /// <summary>Focusable, shown, interactable, on a navigable canvas and not covered where a finger would press it.</summary>
    private bool IsFocusable(Button button) =>
        button.Focusable && !button.IsDestroyed && button.IsShown && button.Interactable && CanvasOf(button) is { Navigable: true } && IsReachable(button);

    // the button bound to the submit control if one can take the focus, else the one bound to the back control (a
    // panel's way out), else the first of the topmost canvas in reading order
    private Button? DefaultFocus(UiNavigation nav)
    {
        CollectFocusable();
        Button? best = null, back = null;
        Canvas? top = null;
        foreach (Button b in _focusable)
        {
            if (nav.Submit.Length > 0 && b.Control == nav.Submit) return b;
            if (nav.Back.Length > 0 && b.Control == nav.Back) back ??= b;
            Canvas canvas = CanvasOf(b)!;
            UiRect r = UiLayout.ScreenRect(b, ScreenSize);
            if (best is null || Before(top!, canvas))
            {
                best = b;
                top = canvas;
                continue;
            }
            if (canvas != top) continue;
            UiRect br = UiLayout.ScreenRect(best, ScreenSize);
            if (r.Y < br.Y - 0.5f || (MathF.Abs(r.Y - br.Y) <= 0.5f && r.X < br.X)) best = b;
        }
        return back ?? best;
    }

    // the nearest focusable button ahead in that direction: its centre clearly past this one's and within 60 degrees
    // of the direction. Nearest by the gap to cross ahead, edge to edge, plus the step sideways: the next row comes
    // before anything beyond it, however well in line, and within a row the button most in line wins
    private Button? Neighbour(Button from, Vector2 direction, Vector2 screen)
    {
        CollectFocusable();
        UiRect source = UiLayout.ScreenRect(from, screen);
        bool horizontal = direction.Y == 0f;
        float clear = (horizontal ? source.Width : source.Height) * AheadShare;
        Button? best = null;
        float bestScore = float.MaxValue, bestOffCentre = float.MaxValue;
        foreach (Button b in _focusable)
        {
            if (b == from) continue;
            UiRect r = UiLayout.ScreenRect(b, screen);
            float ahead = Vector2.Dot(r.Center - source.Center, direction);
            if (ahead <= clear) continue;
            float across = horizontal ? Gap(source.Y, source.Bottom, r.Y, r.Bottom) : Gap(source.X, source.Right, r.X, r.Right);
            if (across > ahead * ConeSlope) continue;
            float toCross = horizontal
                ? (direction.X > 0f ? r.X - source.Right : source.X - r.Right)
                : (direction.Y > 0f ? r.Y - source.Bottom : source.Y - r.Bottom);
            float score = MathF.Max(0f, toCross) + CrossWeight * across;
            float offCentre = MathF.Abs(horizontal ? r.Center.Y - source.Center.Y : r.Center.X - source.Center.X);
            if (score < bestScore - Tie || (score <= bestScore + Tie && offCentre < bestOffCentre))
            {
                bestScore = MathF.Min(score, bestScore);
                bestOffCentre = offCentre;
                best = b;
            }
        }
        return best;
    }

    // distance between two spans on one axis, 0 where they overlap
    private static float Gap(float startA, float endA, float startB, float endB) =>
        MathF.Max(0f, MathF.Max(startB - endA, startA - endB));

    private void CollectFocusable()
    {
        _focusable.Clear();
        for (int i = 0; i < _elements.Count; i++)
            if (_elements[i] is Button b && IsFocusable(b)) _focusable.Add(b);
    }

    // screen directions, +Y down; the host's stick (X right, Y up) counts once per flick. Names the control pressed
    // (none for the stick)
    private Vector2 PressedDirection(InputState input, UiNavigation nav, out string control)
    {
        control = "";
        if (Pressed(input, nav.Up, ref control)) return new Vector2(0f, -1f);
        if (Pressed(input, nav.Down, ref control)) return new Vector2(0f, 1f);
        if (Pressed(input, nav.Left, ref control)) return new Vector2(-1f, 0f);
        if (Pressed(input, nav.Right, ref control)) return new Vector2(1f, 0f);
        Vector2 stick = input.Move;
        float length = stick.Length();
        if (length < StickRelease) _stickFlicked = false;
        if (_stickFlicked || length < StickPress) return Vector2.Zero;
        _stickFlicked = true;
        return MathF.Abs(stick.X) >= MathF.Abs(stick.Y)
            ? new Vector2(MathF.Sign(stick.X), 0f)
            : new Vector2(0f, -MathF.Sign(stick.Y));
    }

    private static bool Pressed(InputState input, string control, ref string pressed)
    {
        if (control.Length == 0 || !input.WasPressed(control)) return false;
        pressed = control;
        return true;
    }

    // a held control shows the press on the topmost button it would click; the submit control on the focused one
    private void ShowHeldControls(InputState input)
    {
        foreach (Button b in _heldButtons) b.HeldByControl = false;
        _heldButtons.Clear();
        _controlsUsed.Clear();
        if (Navigation is { Submit.Length: > 0 } nav && Focused is not null && input.IsHeld(nav.Submit))
        {
            _controlsUsed.Add(nav.Submit);
            Hold(Focused);
        }
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            if (_elements[i] is not Button button || button.Control.Length == 0) continue;
            if (!input.IsHeld(button.Control) || _controlsUsed.Contains(button.Control)) continue;
            if (!button.IsShown || !button.Interactable || !IsReachable(button)) continue;
            _controlsUsed.Add(button.Control);
            Hold(button);
        }
    }

    private void Hold(Button button)
    {
        button.HeldByControl = true;
        _heldButtons.Add(button);
    }
}
