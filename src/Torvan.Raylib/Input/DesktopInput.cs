using System.Numerics;
using System.Text;
using Raylib_cs;
using Torvan.Engine;
using Torvan.Packages.TouchControls;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Input;

/// <summary>
/// Keyboard, gamepad and mouse written into the runtime's input before each frame: every key and pad button as it
/// is, which the runtime's action map turns into the controls bound to it (a key holds its control, and the UI
/// clicks the on-screen button bound to it); the sticks and the mouse drag as the move and look axes, at the player's
/// sensitivity.
/// </summary>
public static class DesktopInput
{
    private const int Pad = 0;
    private const float MinFrameTime = 1f / 1000f; // seconds; keeps the mouse-look rate finite on a zero-length frame

    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly PadButton[] Buttons = Enum.GetValues<PadButton>();
    private static readonly KeyboardKey[] KeyCodes = Array.ConvertAll(Keys, KeyOf);
    private static readonly GamepadButton[] ButtonCodes = Array.ConvertAll(Buttons, ButtonOf);
    private static readonly Dictionary<KeyboardKey, Key> KeyOfCode = BuildKeyIndex();
    private static readonly StringBuilder Typed = new();
    private static readonly List<KeyboardKey> Pressed = new();
    private static readonly HashSet<KeyboardKey> Swallowed = new();
    private static bool _lookDragging;
    // read for as long as the window is open; looked for again whenever raylib finds a pad come or go
    private static MissedPadPresses? _missedPadPresses;
    private static bool _padWasAvailable;

    /// <summary>
    /// Called by the window host at the start of each frame, before anything reads the keyboard: this frame's key
    /// presses, read once from raylib's queue (which empties as it is read), for the ad overlay and the game alike.
    /// </summary>
    public static void BeginFrame()
    {
        Pressed.Clear();
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed()) Pressed.Add((KeyboardKey)code);
    }

    /// <summary>Let go in this frame: seen released, or pressed and let go between two frames (raylib's released test misses those).</summary>
    public static bool WasReleased(KeyboardKey key) => IsKeyReleased(key) || (Pressed.Contains(key) && !IsKeyDown(key));

    /// <summary>
    /// The keys of this frame and those still held belong to the layer the host drew over the game (a full-screen ad
    /// that just closed): the game sees none of this frame's presses, and a held key only after it was let go.
    /// </summary>
    public static void TakeKeysFromTheGame()
    {
        Pressed.Clear();
        foreach (KeyboardKey k in KeyCodes)
            if (k != KeyboardKey.Null && IsKeyDown(k)) Swallowed.Add(k);
    }

    /// <summary>Called by the window host before each <see cref="Runtime.Step"/>.</summary>
    public static void Poll(Runtime runtime)
    {
        InputState input = runtime.Input;
        input.ScreenSize = new Vector2(GetScreenWidth(), GetScreenHeight());
        input.PointerPosition = GetMousePosition();
        bool pointerWasHeld = input.PointerHeld;
        input.PointerHeld = IsMouseButtonDown(MouseButton.Left);

        // a key taken from the game stays the other layer's until it is let go
        Swallowed.RemoveWhere(static k => !IsKeyDown(k));
        for (int i = 0; i < Keys.Length; i++)
        {
            Key key = Keys[i];
            if (MouseOf(key) is { } mouse)
            {
                bool down = IsMouseButtonDown(mouse);
                input.SetKeyHeld(key, down);
                if (!down && IsMouseButtonPressed(mouse)) input.TapKey(key);
            }
            else input.SetKeyHeld(key, IsKeyDown(KeyCodes[i]) && !Swallowed.Contains(KeyCodes[i]));
        }
        // a key pressed and let go between two frames still counts as a press
        foreach (KeyboardKey pressed in Pressed)
        {
            if (!IsKeyDown(pressed) && KeyOfCode.TryGetValue(pressed, out Key key)) input.TapKey(key);
        }

        bool pad = IsGamepadAvailable(Pad);
        for (int i = 0; i < Buttons.Length; i++) input.SetPadHeld(Buttons[i], pad && IsGamepadButtonDown(Pad, ButtonCodes[i]));
        // a pad button pressed and let go between two frames still counts as a press
        if (pad != _padWasAvailable)
        {
            _padWasAvailable = pad;
            _missedPadPresses?.Dispose();
            _missedPadPresses = pad ? MissedPadPresses.Open() : null;
        }
        if (_missedPadPresses is { } missed)
        {
            missed.Collect();
            for (int i = 0; i < Buttons.Length; i++)
            {
                GamepadButton code = ButtonCodes[i];
                bool seen = IsGamepadButtonDown(Pad, code) || IsGamepadButtonPressed(Pad, code) || IsGamepadButtonReleased(Pad, code);
                if (missed.Missed(Buttons[i], seen)) input.TapPad(Buttons[i]);
            }
        }
        Vector2 move = pad ? Stick(GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), GetGamepadAxisMovement(Pad, GamepadAxis.LeftY)) : Vector2.Zero;
        Vector2 lookStick = pad ? Stick(GetGamepadAxisMovement(Pad, GamepadAxis.RightX), GetGamepadAxisMovement(Pad, GamepadAxis.RightY)) : Vector2.Zero;
        if (move != Vector2.Zero || lookStick != Vector2.Zero) input.MarkUsed(InputDevice.Gamepad);
        input.Move = move;
        input.Look = Look(runtime, lookStick, pointerWasHeld);

        Typed.Clear();
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed()) Typed.Append(char.ConvertFromUtf32(c));
        if (Typed.Length > 0) input.TypedText = Typed.ToString();
    }

    // the camera turns with a right-button drag anywhere, a left-button drag that began off the UI, or the right stick
    private static Vector2 Look(Runtime runtime, Vector2 stick, bool pointerWasHeld)
    {
        float dt = MathF.Max(MinFrameTime, GetFrameTime());
        bool left = IsMouseButtonDown(MouseButton.Left);
        if (!left) _lookDragging = false;
        else if (!pointerWasHeld) _lookDragging = false;
        else if (!runtime.Ui.PointerOverUi && runtime.Ui.PointerCapture is null) _lookDragging = true;
        Vector2 drag = IsMouseButtonDown(MouseButton.Right) || _lookDragging ? GetMouseDelta() : Vector2.Zero;
        if (drag != Vector2.Zero) runtime.Input.MarkUsed(InputDevice.Keyboard);
        return Controls.Look(drag, dt, stick, runtime.Settings);
    }

    // pad Y grows downwards; the game's Y is forward (or up)
    private static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, -y);
        float length = v.Length();
        if (length < Controls.StickDeadZone) return Vector2.Zero;
        return length > 1f ? v / length : v;
    }

    #region Keys and buttons

    private static Dictionary<KeyboardKey, Key> BuildKeyIndex()
    {
        var index = new Dictionary<KeyboardKey, Key>();
        for (int i = 0; i < Keys.Length; i++)
            if (MouseOf(Keys[i]) is null) index[KeyCodes[i]] = Keys[i];
        return index;
    }

    private static MouseButton? MouseOf(Key key) => key switch
    {
        Key.MouseMiddle => MouseButton.Middle,
        Key.MouseSide => MouseButton.Side,
        Key.MouseExtra => MouseButton.Extra,
        _ => null,
    };

    // our key names are raylib's; the mouse buttons are asked for as mouse buttons
    private static KeyboardKey KeyOf(Key key) =>
        MouseOf(key) is not null ? KeyboardKey.Null
        : Enum.TryParse(key.ToString(), out KeyboardKey k) ? k : throw new InvalidOperationException($"No raylib key for {key}.");

    private static GamepadButton ButtonOf(PadButton button) => button switch
    {
        PadButton.South => GamepadButton.RightFaceDown,
        PadButton.East => GamepadButton.RightFaceRight,
        PadButton.West => GamepadButton.RightFaceLeft,
        PadButton.North => GamepadButton.RightFaceUp,
        PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
        PadButton.RightShoulder => GamepadButton.RightTrigger1,
        PadButton.LeftTrigger => GamepadButton.LeftTrigger2,
        PadButton.RightTrigger => GamepadButton.RightTrigger2,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.Select => GamepadButton.MiddleLeft,
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        PadButton.DpadDown => GamepadButton.LeftFaceDown,
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DpadRight => GamepadButton.LeftFaceRight,
        PadButton.LeftStick => GamepadButton.LeftThumb,
        PadButton.RightStick => GamepadButton.RightThumb,
        _ => GamepadButton.Unknown,
    };

    #endregion
}
