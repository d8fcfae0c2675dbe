using System.Numerics;
using System.Text;
using Raylib_cs;
using Torvan.Engine;
using Torvan.Packages.TouchControls;
using static Raylib_cs.Raylib;

namespace Torvan.Raylib.Input;

/// <summary>
/// Keyboard, gamepad and mouse written into the runtime's controls before each frame, through the bindings of
/// <see cref="Controls"/>: a key holds its control, and the UI clicks the on-screen button bound to it.
/// </summary>
public static class DesktopInput
{
    private const int Pad = 0;
    private const float MinFrameTime = 1f / 1000f; // seconds; keeps the mouse-look rate finite on a zero-length frame

    private static readonly (string Control, KeyboardKey[] Keys, GamepadButton[] Buttons)[] Bindings = BuildBindings();
    private static readonly Dictionary<KeyboardKey, List<string>> ControlsOfKey = BuildKeyIndex();
    private static readonly StringBuilder Typed = new();
    private static readonly List<KeyboardKey> Pressed = new();
    private static readonly HashSet<KeyboardKey> Swallowed = new();
    private static bool _lookDragging;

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
        foreach (var (_, keys, _) in Bindings)
            foreach (KeyboardKey k in keys)
                if (IsKeyDown(k)) Swallowed.Add(k);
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
        bool pad = IsGamepadAvailable(Pad);
        foreach (var (control, keys, buttons) in Bindings)
        {
            bool held = false;
            foreach (KeyboardKey k in keys) held |= IsKeyDown(k) && !Swallowed.Contains(k);
            if (pad) foreach (GamepadButton b in buttons) held |= IsGamepadButtonDown(Pad, b);
            input.SetHeld(control, held);
        }
        // a key pressed and let go between two frames still counts as a press
        foreach (KeyboardKey key in Pressed)
        {
            if (IsKeyDown(key) || !ControlsOfKey.TryGetValue(key, out List<string>? controls)) continue;
            foreach (string control in controls) input.Tap(control);
        }

        input.Move = pad ? Stick(GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), GetGamepadAxisMovement(Pad, GamepadAxis.LeftY)) : Vector2.Zero;
        input.Look = Look(runtime, pad, pointerWasHeld);

        Typed.Clear();
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed()) Typed.Append(char.ConvertFromUtf32(c));
        if (Typed.Length > 0) input.TypedText = Typed.ToString();
    }

    // the camera turns with a right-button drag anywhere, a left-button drag that began off the UI, or the right stick
    private static Vector2 Look(Runtime runtime, bool pad, bool pointerWasHeld)
    {
        float dt = MathF.Max(MinFrameTime, GetFrameTime());
        bool left = IsMouseButtonDown(MouseButton.Left);
        if (!left) _lookDragging = false;
        else if (!pointerWasHeld) _lookDragging = false;
        else if (!runtime.Ui.PointerOverUi && runtime.Ui.PointerCapture is null) _lookDragging = true;
        Vector2 look = Vector2.Zero;
        if (IsMouseButtonDown(MouseButton.Right) || _lookDragging)
        {
            Vector2 delta = GetMouseDelta();
            look += new Vector2(delta.X, -delta.Y) * Controls.MouseLookPerPixel / dt;
        }
        if (pad)
        {
            Vector2 stick = Stick(GetGamepadAxisMovement(Pad, GamepadAxis.RightX), GetGamepadAxisMovement(Pad, GamepadAxis.RightY));
            look += stick * Controls.StickLookSpeed;
        }
        return look;
    }

    // pad Y grows downwards; the game's Y is forward (or up)
    private static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, -y);
        float length = v.Length();
        if (length < Controls.StickDeadZone) return Vector2.Zero;
        return length > 1f ? v / length : v;
    }

    #region Bindings

    private static (string, KeyboardKey[], GamepadButton[])[] BuildBindings()
    {
        var list = new List<(string, KeyboardKey[], GamepadButton[])>();
        foreach (ControlBinding b in Controls.Bindings)
            list.Add((b.Control, b.Keys.Select(KeyOf).ToArray(), b.PadButtons.Select(ButtonOf).ToArray()));
        return list.ToArray();
    }

    private static Dictionary<KeyboardKey, List<string>> BuildKeyIndex()
    {
        var index = new Dictionary<KeyboardKey, List<string>>();
        foreach (var (control, keys, _) in Bindings)
            foreach (KeyboardKey k in keys)
            {
                if (!index.TryGetValue(k, out List<string>? list)) index[k] = list = new List<string>();
                list.Add(control);
            }
        return index;
    }

    // our key names are raylib's
    private static KeyboardKey KeyOf(Key key) =>
        Enum.TryParse(key.ToString(), out KeyboardKey k) ? k : throw new InvalidOperationException($"No raylib key for {key}.");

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
        _ => GamepadButton.Unknown,
    };

    #endregion
}
