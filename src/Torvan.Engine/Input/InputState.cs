using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// The controls of this frame. Hosts (keyboard, gamepad, mouse, touch, tests) write the keys and pad buttons held
/// and tapped, axes and the pointer; the runtime's <see cref="ActionMap"/> turns keys and buttons into named
/// controls at the top of each frame, and behaviours read those. A host may also hold a named control itself (an
/// on-screen test driver, a replay). A control is "pressed" in the frame in which it went down, so a key and the
/// on-screen button it stands for are one and the same control.
/// </summary>
public sealed class InputState
{
    private const float PointerMoveToSwitch = 4f;     // window pixels the mouse must move to count as picking it up

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int ButtonCount = Enum.GetValues<PadButton>().Length;

    // named controls: those the host held or tapped itself, and those the action map held or tapped for it
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _taps = new(StringComparer.Ordinal);
    private readonly HashSet<string> _mappedHeld = new(StringComparer.Ordinal);
    private readonly HashSet<string> _mappedTaps = new(StringComparer.Ordinal);
    private readonly HashSet<string> _heldLastFrame = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pressed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _released = new(StringComparer.Ordinal);

    // the devices, by key and button number: held now, held in the last frame, pressed and let go since then, and
    // taken by another layer until let go
    private readonly bool[] _keyHeld = new bool[KeyCount], _keyBefore = new bool[KeyCount], _keyTapped = new bool[KeyCount], _keyTaken = new bool[KeyCount];
    private readonly bool[] _padHeld = new bool[ButtonCount], _padBefore = new bool[ButtonCount], _padTapped = new bool[ButtonCount], _padTaken = new bool[ButtonCount];
    private readonly List<InputBinding> _devicePresses = new();
    private readonly bool[] _usedByHost = new bool[2];
    private bool _replayedFrame;
    private Vector2 _pointerLastFrame = new(float.NaN);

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

    /// <summary>
    /// The device the player touched last: a key, a mouse click or a mouse move of a few pixels makes it the
    /// keyboard, a pad button or a pushed stick the gamepad. On-screen prompts show that device's keys or buttons.
    /// As of the top of this frame.
    /// </summary>
    public InputDevice LastDevice { get; private set; }

    #region Named controls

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

    public bool IsHeld(string control) => _held.Contains(control) || _mappedHeld.Contains(control);

    /// <summary>True only in the frame in which the control went down.</summary>
    public bool WasPressed(string control) => _pressed.Contains(control);

    public bool WasReleased(string control) => _released.Contains(control);

    #endregion

    #region Keys and pad buttons

    public void SetKeyHeld(Key key, bool held) => _keyHeld[(int)key] = held;

    /// <summary>A key pressed and let go between two frames: counts as pressed in the next one.</summary>
    public void TapKey(Key key) => _keyTapped[(int)key] = true;

    public void SetPadHeld(PadButton button, bool held) => _padHeld[(int)button] = held;

    public void TapPad(PadButton button) => _padTapped[(int)button] = true;

    /// <summary>The host saw the player use <paramref name="device"/> in a way that is no key or button (a stick pushed, the mouse turning the camera).</summary>
    public void MarkUsed(InputDevice device) => _usedByHost[(int)device] = true;

    /// <summary>Held as the host last wrote it.</summary>
    public bool IsDeviceHeld(InputBinding binding) =>
        binding.Device == InputDevice.Keyboard ? _keyHeld[binding.Code] : _padHeld[binding.Code];

    /// <summary>The keys and buttons that went down since the last frame, as of the top of this frame (a page waiting for a new binding reads them).</summary>
    public IReadOnlyList<InputBinding> DevicePresses => _devicePresses;

    /// <summary>Keys and buttons held now belong to another layer until they are let go: the action map turns them into no control.</summary>
    public void TakeHeldKeysAndButtons()
    {
        for (int i = 0; i < KeyCount; i++) _keyTaken[i] |= _keyHeld[i];
        for (int i = 0; i < ButtonCount; i++) _padTaken[i] |= _padHeld[i];
    }

    // held and not taken by another layer: what the action map reads
    internal bool HoldsForMap(InputBinding b) =>
        b.Device == InputDevice.Keyboard ? _keyHeld[b.Code] && !_keyTaken[b.Code] : _padHeld[b.Code] && !_padTaken[b.Code];

    internal bool TappedForMap(InputBinding b) =>
        b.Device == InputDevice.Keyboard ? _keyTapped[b.Code] && !_keyTaken[b.Code] : _padTapped[b.Code] && !_padTaken[b.Code];

    internal void MapHeld(string control) => _mappedHeld.Add(control);

    internal void MapTap(string control) => _mappedTaps.Add(control);

    #endregion

    #region The frame

    /// <summary>
    /// Frame start, before anything is recorded: the keys and buttons that went down, the device used last, and
    /// the action map's controls (or, in a replayed frame, the recorded ones as they are).
    /// </summary>
    internal void PrepareFrame(ActionMap map)
    {
        _mappedHeld.Clear();
        _mappedTaps.Clear();
        if (_replayedFrame)
        {
            // the recording holds the presses, the device and the controls as they were: only a page waiting for a key reads them
            _replayedFrame = false;
            map.Capture(this);
            return;
        }
        _devicePresses.Clear();
        for (int i = 0; i < KeyCount; i++)
        {
            if ((_keyHeld[i] && !_keyBefore[i]) || _keyTapped[i]) _devicePresses.Add(InputBinding.Of((Key)i));
            if (_keyTaken[i] && !_keyHeld[i]) _keyTaken[i] = false;
        }
        for (int i = 0; i < ButtonCount; i++)
        {
            if ((_padHeld[i] && !_padBefore[i]) || _padTapped[i]) _devicePresses.Add(InputBinding.Of((PadButton)i));
            if (_padTaken[i] && !_padHeld[i]) _padTaken[i] = false;
        }
        UpdateLastDevice();
        if (!map.Capture(this)) map.Map(this);
    }

    private void UpdateLastDevice()
    {
        bool keyboard = _usedByHost[(int)InputDevice.Keyboard] || _pointerTap || (PointerHeld && !_pointerHeldLastFrame)
            || (!float.IsNaN(_pointerLastFrame.X) && Vector2.Distance(PointerPosition, _pointerLastFrame) >= PointerMoveToSwitch);
        bool pad = _usedByHost[(int)InputDevice.Gamepad];
        foreach (InputBinding b in _devicePresses)
        {
            if (b.Device == InputDevice.Gamepad) pad = true;
            else keyboard = true;
        }
        // both in one frame: the pad, which is the one the player would have had to pick up
        if (pad) LastDevice = InputDevice.Gamepad;
        else if (keyboard) LastDevice = InputDevice.Keyboard;
    }

    /// <summary>Turns what the host and the action map wrote since the last frame into this frame's edges.</summary>
    internal void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        foreach (string c in _held)
            if (!_heldLastFrame.Contains(c)) _pressed.Add(c);
        foreach (string c in _mappedHeld)
            if (!_heldLastFrame.Contains(c)) _pressed.Add(c);
        foreach (string c in _heldLastFrame)
            if (!IsHeld(c)) _released.Add(c);
        foreach (string c in _taps) Tapped(c);
        foreach (string c in _mappedTaps) Tapped(c);
        PointerPressed = (PointerHeld && !_pointerHeldLastFrame) || _pointerTap;
        PointerReleased = (!PointerHeld && _pointerHeldLastFrame) || (_pointerTap && !PointerHeld);
    }

    private void Tapped(string control)
    {
        _pressed.Add(control);
        if (!IsHeld(control)) _released.Add(control);
    }

    internal void EndFrame()
    {
        _heldLastFrame.Clear();
        // not UnionWith: through its IEnumerable parameter the set's enumerator is boxed, every frame
        foreach (string c in _held) _heldLastFrame.Add(c);
        foreach (string c in _mappedHeld) _heldLastFrame.Add(c);
        _taps.Clear();
        _pointerHeldLastFrame = PointerHeld;
        _pointerLastFrame = PointerPosition;
        _pointerTap = false;
        TypedText = "";
        Array.Copy(_keyHeld, _keyBefore, KeyCount);
        Array.Copy(_padHeld, _padBefore, ButtonCount);
        Array.Clear(_keyTapped);
        Array.Clear(_padTapped);
        Array.Clear(_usedByHost);
    }

    #endregion

    #region Recording and replay

    /// <summary>The controls held this frame, the host's and the action map's.</summary>
    internal IEnumerable<string> HeldControls => _held.Concat(_mappedHeld).Distinct(StringComparer.Ordinal);

    internal IEnumerable<string> PendingTaps => _taps.Concat(_mappedTaps).Distinct(StringComparer.Ordinal);

    internal bool PointerTapPending => _pointerTap;

    /// <summary>
    /// Replaces everything a host writes with <paramref name="frame"/> (a replay standing in for the host): its
    /// controls are taken as they were recorded, past the action map, so a replay plays the same whatever keys the
    /// player has bound since.
    /// </summary>
    internal void SetHostState(InputFrame frame)
    {
        _held.Clear();
        foreach (string c in frame.Held) _held.Add(c);
        _taps.Clear();
        foreach (string c in frame.Taps) _taps.Add(c);
        _devicePresses.Clear();
        _devicePresses.AddRange(frame.DevicePresses);
        LastDevice = frame.LastDevice;
        Array.Clear(_keyHeld);
        Array.Clear(_padHeld);
        _replayedFrame = true;
        _pointerTap = frame.PointerTapped;
        PointerPosition = frame.PointerPosition;
        PointerHeld = frame.PointerHeld;
        Move = frame.Move;
        Look = frame.Look;
        ScreenSize = frame.ScreenSize;
        TypedText = frame.Text;
    }

    #endregion
}
