using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// The controls of this frame. Hosts (keyboard, gamepad, mouse, touch, tests) write named controls, axes and the
/// pointer; behaviours read them. A control is "pressed" in the frame in which it went down, so a key and the
/// on-screen button it stands for are one and the same control.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _heldLastFrame = new(StringComparer.Ordinal);
    private readonly HashSet<string> _taps = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pressed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _released = new(StringComparer.Ordinal);
    private bool _pointerHeldLastFrame;
    private bool _pointerTap;

    /// <summary>Movement axis, each component in [−1, 1]: X right, Y forward.</summary>
    public Vector2 Move { get; set; }

    /// <summary>Camera axis for this frame (mouse drag or right stick), in degrees-per-second-like units.</summary>
    public Vector2 Look { get; set; }

    /// <summary>Pointer (mouse or touch) in window pixels.</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Window size in pixels, written by the host; UI layout scales its reference frame to it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Text typed this frame (menus).</summary>
    public string TypedText { get; set; } = "";

    public void SetHeld(string control, bool held)
    {
        if (held) _held.Add(control);
        else _held.Remove(control);
    }

    /// <summary>A press and release that both happened since the last frame: counts as pressed this frame.</summary>
    public void Tap(string control) => _taps.Add(control);

    public void TapPointer(Vector2 position)
    {
        PointerPosition = position;
        _pointerTap = true;
    }

    public bool IsHeld(string control) => _held.Contains(control);

    /// <summary>True only in the frame in which the control went down.</summary>
    public bool WasPressed(string control) => _pressed.Contains(control);

    public bool WasReleased(string control) => _released.Contains(control);

    /// <summary>Frame start: turns what the host wrote since the last frame into this frame's edges.</summary>
    internal void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        foreach (string c in _held)
            if (!_heldLastFrame.Contains(c)) _pressed.Add(c);
        foreach (string c in _heldLastFrame)
            if (!_held.Contains(c)) _released.Add(c);
        foreach (string c in _taps)
        {
            _pressed.Add(c);
            if (!_held.Contains(c)) _released.Add(c);
        }
        PointerPressed = (PointerHeld && !_pointerHeldLastFrame) || _pointerTap;
        PointerReleased = (!PointerHeld && _pointerHeldLastFrame) || (_pointerTap && !PointerHeld);
    }

    internal void EndFrame()
    {
        _heldLastFrame.Clear();
        // not UnionWith: through its IEnumerable parameter the set's enumerator is boxed, every frame
        foreach (string c in _held) _heldLastFrame.Add(c);
        _taps.Clear();
        _pointerHeldLastFrame = PointerHeld;
        _pointerTap = false;
        TypedText = "";
    }

    internal IReadOnlyCollection<string> HeldControls => _held;
    internal IReadOnlyCollection<string> PendingTaps => _taps;
    internal bool PointerTapPending => _pointerTap;

    /// <summary>Replaces everything a host writes with <paramref name="frame"/> (a replay standing in for the host).</summary>
    internal void SetHostState(InputFrame frame)
    {
        _held.Clear();
        foreach (string c in frame.Held) _held.Add(c);
        _taps.Clear();
        foreach (string c in frame.Taps) _taps.Add(c);
        _pointerTap = frame.PointerTapped;
        PointerPosition = frame.PointerPosition;
        PointerHeld = frame.PointerHeld;
        Move = frame.Move;
        Look = frame.Look;
        ScreenSize = frame.ScreenSize;
        TypedText = frame.Text;
    }
}
