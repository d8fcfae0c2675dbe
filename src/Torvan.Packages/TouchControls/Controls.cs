using System.Numerics;
using Torvan.Engine;

namespace Torvan.Packages.TouchControls;

/// <summary>
/// The game's named controls, the actions of the runtime's <see cref="ActionMap"/>, with their default keys and pad
/// buttons. A key holds its control down, and an on-screen button bound to that control is pressed with it, so
/// keyboard, pad, mouse and touch take one path. One key may hold controls of different contexts (Esc is
/// <see cref="Pause"/> in play and <see cref="Back"/> in menus; W walks on foot and is the gas in the car); only the
/// topmost shown button of each control is clicked.
/// </summary>
public static class Controls
{
    // where an action is live: two of one context never share a key
    public const string OnFoot = "OnFoot";
    public const string InCar = "InCar";
    public const string Menus = "Menus";
    public const string Cutscenes = "Cutscenes";

    public const string MoveForward = "MoveForward";
    public const string MoveBack = "MoveBack";
    public const string MoveLeft = "MoveLeft";
    public const string MoveRight = "MoveRight";
    public const string Punch = "Punch";
    public const string Kick = "Kick";
    public const string HeavyPunch = "HeavyPunch";
    public const string Smash = "Smash";
    public const string Shoot = "Shoot";
    public const string Laser = "Laser";
    /// <summary>Into the car, or out of it: the one shown of the two form buttons.</summary>
    public const string Car = "Car";
    /// <summary>The car's gas pedal, its brake (and reverse) pedal, its handbrake and its steering.</summary>
    public const string Accelerate = "Accelerate";
    public const string Brake = "Brake";
    public const string Handbrake = "Handbrake";
    public const string SteerLeft = "SteerLeft";
    public const string SteerRight = "SteerRight";
    public const string Pause = "Pause";
    /// <summary>Held, skips the introduction or a cutscene.</summary>
    public const string Skip = "Skip";
    /// <summary>The menu focus one step up, down, left or right.</summary>
    public const string MenuUp = "MenuUp";
    public const string MenuDown = "MenuDown";
    public const string MenuLeft = "MenuLeft";
    public const string MenuRight = "MenuRight";
    /// <summary>The main button of a menu panel, or the focused one (Enter).</summary>
    public const string Submit = "Submit";
    /// <summary>Closes a panel or goes one menu back (Esc).</summary>
    public const string Back = "Back";
    /// <summary>The window to full screen and back, everywhere; the settings switch it.</summary>
    public const string Fullscreen = "Fullscreen";

    // the host writes InputState.Look in degrees per second: X turns the camera right, Y tilts it up
    public const float StickDeadZone = 0.2f;         // of full deflection; smaller stick readings are noise
    public const float MouseLookPerPixel = 0.25f;    // degrees of camera turn per pixel of mouse drag, at 100 %
    public const float StickLookSpeed = 180f;        // degrees per second at full right-stick deflection, at 100 %

    private static readonly string[] Play = [OnFoot, InCar];

    /// <summary>Every action of the game with its default keys and pad buttons, in the order the controls page lists them.</summary>
    public static IReadOnlyList<InputAction> Actions { get; } =
    [
        new(MoveForward, "Forward", [OnFoot], [Key.W, Key.Up], [PadButton.DpadUp]),
        new(MoveBack, "Back", [OnFoot], [Key.S, Key.Down], [PadButton.DpadDown]),
        new(MoveLeft, "Left", [OnFoot], [Key.A, Key.Left], [PadButton.DpadLeft]),
        new(MoveRight, "Right", [OnFoot], [Key.D, Key.Right], [PadButton.DpadRight]),
        new(Car, "Car and back", Play, [Key.C], [PadButton.RightShoulder]),
        new(Pause, "Pause", Play, [Key.Escape], [PadButton.Start]) { Required = true },
        new(Punch, "Punch", [OnFoot], [Key.J], [PadButton.West]),
        new(Kick, "Kick", [OnFoot], [Key.K], [PadButton.South]),
        new(HeavyPunch, "Heavy punch", [OnFoot], [Key.U], [PadButton.North]),
        new(Smash, "Smash", [OnFoot], [Key.L], [PadButton.East]),
        new(Shoot, "Shoot", [OnFoot], [Key.Space], [PadButton.RightTrigger]),
        new(Laser, "Laser", [OnFoot], [Key.E], [PadButton.LeftTrigger]),
        // the car's pedals share keys with walking and shooting: only one of the two forms shows its controls
        new(Accelerate, "Gas", [InCar], [Key.W, Key.Up], [PadButton.RightTrigger, PadButton.DpadUp]),
        new(Brake, "Brake and reverse", [InCar], [Key.S, Key.Down], [PadButton.LeftTrigger, PadButton.DpadDown]),
        new(SteerLeft, "Steer left", [InCar], [Key.A, Key.Left], [PadButton.DpadLeft]),
        new(SteerRight, "Steer right", [InCar], [Key.D, Key.Right], [PadButton.DpadRight]),
        new(Handbrake, "Handbrake", [InCar], [Key.Space], [PadButton.South]),
        new(MenuUp, "Up", [Menus], [Key.Up, Key.W], [PadButton.DpadUp]) { Required = true },
        new(MenuDown, "Down", [Menus], [Key.Down, Key.S], [PadButton.DpadDown]) { Required = true },
        new(MenuLeft, "Left", [Menus], [Key.Left, Key.A], [PadButton.DpadLeft]) { Required = true },
        new(MenuRight, "Right", [Menus], [Key.Right, Key.D], [PadButton.DpadRight]) { Required = true },
        new(Submit, "Confirm", [Menus], [Key.Enter], [PadButton.South]) { Required = true },
        new(Back, "Back", [Menus], [Key.Escape, Key.Backspace], [PadButton.East]) { Required = true },
        new(Skip, "Skip (hold)", [Cutscenes], [Key.Enter], [PadButton.South]) { Required = true },
        new(Fullscreen, "Full screen", [], [Key.F11], []),
    ];

    /// <summary>Registers every action in a runtime's map, before the settings file's bindings are read back.</summary>
    public static void Register(ActionMap map)
    {
        foreach (InputAction action in Actions) map.Register(action);
    }

    /// <summary>
    /// The movement the player asks for without touching the screen: the host's stick axis plus the held
    /// direction controls, X right and Y forward, at most 1 long.
    /// </summary>
    public static Vector2 MoveFromInput(InputState input)
    {
        Vector2 move = input.Move;
        if (input.IsHeld(MoveForward)) move.Y += 1f;
        if (input.IsHeld(MoveBack)) move.Y -= 1f;
        move.X += (input.IsHeld(MoveRight) ? 1f : 0f) - (input.IsHeld(MoveLeft) ? 1f : 0f);
        return ClampLength(move);
    }

    /// <summary>Left (−1) or right (+1) from the held steering controls, 0 for none or both.</summary>
    public static float SteerFromKeys(InputState input) =>
        (input.IsHeld(SteerRight) ? 1f : 0f) - (input.IsHeld(SteerLeft) ? 1f : 0f);

    /// <summary>
    /// The look axis from the devices, as the host writes it: a mouse drag of <paramref name="mouseDelta"/> pixels
    /// over <paramref name="frameTime"/> seconds and the right stick, each at the player's sensitivity, up inverted
    /// when the player asks for it.
    /// </summary>
    public static Vector2 Look(Vector2 mouseDelta, float frameTime, Vector2 stick, UserSettings settings)
    {
        // screen Y grows downwards: a drag up tilts the camera up
        Vector2 mouse = new Vector2(mouseDelta.X, -mouseDelta.Y) * (MouseLookPerPixel * settings.MouseSensitivity / 100f / frameTime);
        Vector2 pad = stick * (StickLookSpeed * settings.StickSensitivity / 100f);
        Vector2 look = mouse + pad;
        if (settings.InvertLook) look.Y = -look.Y;
        return look;
    }

    internal static Vector2 ClampLength(Vector2 v)
    {
        float length = v.Length();
        return length > 1f ? v / length : v;
    }
}
