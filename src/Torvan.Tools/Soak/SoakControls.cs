using System.Numerics;
using Torvan.Engine;

namespace Torvan.Tools.Soak;

/// <summary>
/// The on-screen controls a player could use at this moment: buttons, touch buttons, sticks and wheels that are
/// shown and interactable, whose centre lies inside the window and that nothing on top of them catches first.
/// Worked out from the UI as it stands now rather than as the last input phase saw it, so a panel switched during
/// the frame counts already. Nothing of the game is reachable while a full-screen ad covers it.
/// </summary>
public sealed class SoakControls
{
    private readonly List<UiElement> _elements = new();
    private readonly List<UiElement> _handlers = new();
    private readonly List<UiElement> _reachable = new();

    /// <summary>The controls found by the last <see cref="Update"/>, topmost last.</summary>
    public IReadOnlyList<UiElement> Reachable => _reachable;

    public void Update(Runtime runtime)
    {
        _reachable.Clear();
        if (runtime.Clock.Held) return;
        Vector2 screen = runtime.Input.ScreenSize;
        runtime.Ui.CollectElements(_elements);
        // only an element that takes the pointer itself can be a control: a label inside a button is the button's
        _handlers.Clear();
        foreach (UiElement e in _elements)
            if (e.IsActiveAndEnabled && UiSystem.HandlerOf(e) == e) _handlers.Add(e);
        foreach (UiElement e in _handlers)
        {
            Vector2 centre = UiLayout.ScreenRect(e, screen).Center;
            if (centre.X < 0f || centre.Y < 0f || centre.X >= screen.X || centre.Y >= screen.Y) continue;
            if (UiSystem.HandlerOf(TopmostAt(centre, screen)) == e) _reachable.Add(e);
        }
    }

    /// <summary>Where a tap on <paramref name="control"/> lands, in window pixels.</summary>
    public static Vector2 Centre(Runtime runtime, UiElement control) =>
        UiLayout.ScreenRect(control, runtime.Input.ScreenSize).Center;

    // the same test the UI makes in its input phase, on the elements as they are now
    private UiElement? TopmostAt(Vector2 point, Vector2 screen)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            UiElement e = _elements[i];
            if (!e.RaycastTarget || !e.IsActiveAndEnabled) continue;
            if (UiLayout.ScreenRect(e, screen).Contains(point)) return e;
        }
        return null;
    }
}
