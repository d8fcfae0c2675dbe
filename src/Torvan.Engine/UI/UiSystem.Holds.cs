namespace Torvan.Engine;

/// <summary>
/// When a key may press a button: a button of a menu or panel takes a key or pad press only once it has been on
/// screen for a moment, so a press aimed at the panel that was there before never lands on the one that just
/// replaced it; and a hold-to-press button (<see cref="Button.HoldSeconds"/>) only once its control has been held
/// that long since a press it saw.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>Real seconds a button of a navigable canvas must have been shown before a key or pad press reaches it.</summary>
    public const float KeySettleTime = 0.2f;

    private const float TimeSlack = 1e-6f; // seconds of rounding in sums of frame times

    private readonly List<Button> _holding = new();

    /// <summary>
    /// Starts the time on screen of the buttons that were not listed in the previous frame. Frames in which the
    /// host covers the game (a full-screen ad) do not count as shown: what comes out from under the cover is new.
    /// </summary>
    private void NoteShown(long frame)
    {
        if (_runtime.Clock.Held) return;
        double now = _runtime.Clock.UnscaledTime;
        for (int i = 0; i < _elements.Count; i++)
        {
            if (_elements[i] is not Button b) continue;
            if (b.ListedFrame < frame - 1) b.ShownSince = now;
            b.ListedFrame = frame;
        }
    }

    /// <summary>Whether a key or pad press may reach the button now; the pointer never waits.</summary>
    private bool Settled(Button button) =>
        CanvasOf(button) is not { Navigable: true } || _runtime.Clock.UnscaledTime - button.ShownSince >= KeySettleTime - TimeSlack;

    /// <summary>
    /// Hold-to-press buttons: a press of the control on the topmost one within reach starts its hold, which runs on
    /// while the control stays down and the button stays shown and within reach; a hold that reaches the button's
    /// time queues its click, once. Such a button's control is its own while it is on top: no button below sees it.
    /// </summary>
    private void UpdateHolds(InputState input)
    {
        for (int i = _holding.Count - 1; i >= 0; i--)
        {
            Button b = _holding[i];
            if (!b.IsDestroyed && input.IsHeld(b.Control) && b.IsShown && b.Interactable && IsReachable(b)) continue;
            EndHold(b);
            _holding.RemoveAt(i);
        }

        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            if (_elements[i] is not Button { HoldSeconds: > 0f } b || b.Control.Length == 0 || _controlsUsed.Contains(b.Control)) continue;
            if (b.HoldElapsed >= 0f)
            {
                _controlsUsed.Add(b.Control);
                continue;
            }
            if (!input.WasPressed(b.Control) || !b.IsShown || !b.Interactable || !IsReachable(b)) continue;
            _controlsUsed.Add(b.Control);
            if (!Settled(b)) continue;
            b.HoldElapsed = 0f;
            _holding.Add(b);
        }

        float dt = _runtime.Clock.UnscaledDeltaTime;
        for (int i = _holding.Count - 1; i >= 0; i--)
        {
            Button b = _holding[i];
            b.HoldElapsed += dt;
            b.HoldProgress = MathF.Min(1f, b.HoldElapsed / b.HoldSeconds);
            if (b.HoldElapsed + TimeSlack < b.HoldSeconds) continue;
            // done: a second hold needs the control let go and pressed again
            _toClick.Add(b);
            EndHold(b);
            _holding.RemoveAt(i);
        }
    }

    private static void EndHold(Button button)
    {
        button.HoldElapsed = -1f;
        button.HoldProgress = 0f;
    }
}
