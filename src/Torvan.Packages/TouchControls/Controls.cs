using System.Numerics;
using Torvan.Engine;

namespace Torvan.Packages.TouchControls;

/// <summary>
/// The game's named controls and the keys and pad buttons bound to them. A key holds its control down, and an
/// on-screen button bound to that control is pressed with it, so keyboard, pad, mouse and touch take one path.
/// One key may hold several controls (Esc is both <see cref="Pause"/> in play and <see cref="Back"/> in menus);
/// only the topmost shown button of each control is clicked.
/// </summary>
public static class Controls
{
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
    /// <summary>The car's gas pedal, its brake (and reverse) pedal and its handbrake.</summary>
    public const string Accelerate = "Accelerate";
    public const string Brake = "Brake";
    public const string Handbrake = "Handbrake";
    public const string Pause = "Pause";
    /// <summary>The main button of a menu panel (Enter).</summary>
    public const string Submit = "Submit";
    /// <summary>Closes a panel or goes one menu back (Esc).</summary>
    public const string Back = "Back";
    /// <summary>Held, skips the introduction or a cutscene (Enter); its prompt on screen reads the binding.</summary>
    public const string Skip = "Skip";
    /// <summary>Window full screen on and off; the desktop host handles it itself.</summary>
    public const string Fullscreen = "Fullscreen";

    // the host writes InputState.Look in degrees per second: X turns the camera right, Y tilts it up
    public const float StickDeadZone = 0.2f;         // of full deflection; smaller stick readings are noise
    public const float MouseLookPerPixel = 0.25f;    // degrees of camera turn per pixel of mouse drag
    public const float StickLookSpeed = 180f;        // degrees per second at full right-stick deflection

    public static IReadOnlyList<ControlBinding> Bindings { get; } =
    [
        new(MoveForward, [Key.W, Key.Up], [PadButton.DpadUp]),
        new(MoveBack, [Key.S, Key.Down], [PadButton.DpadDown]),
        new(MoveLeft, [Key.A, Key.Left], [PadButton.DpadLeft]),
        new(MoveRight, [Key.D, Key.Right], [PadButton.DpadRight]),
        new(Punch, [Key.J], [PadButton.West]),
        new(Kick, [Key.K], [PadButton.South]),
        new(HeavyPunch, [Key.U], [PadButton.North]),
        new(Smash, [Key.L], [PadButton.East]),
        new(Shoot, [Key.Space], [PadButton.RightTrigger]),
        new(Laser, [Key.E], [PadButton.LeftTrigger]),
        new(Car, [Key.C], [PadButton.RightShoulder]),
        // the car's pedals share keys with walking and shooting: only one of the two forms shows its controls
        new(Accelerate, [Key.W, Key.Up], [PadButton.RightTrigger, PadButton.DpadUp]),
        new(Brake, [Key.S, Key.Down], [PadButton.LeftTrigger, PadButton.DpadDown]),
        new(Handbrake, [Key.Space], [PadButton.South]),
        new(Pause, [Key.Escape], [PadButton.Start]),
        new(Submit, [Key.Enter], [PadButton.South]),
        new(Back, [Key.Escape, Key.Backspace], [PadButton.East]),
        new(Skip, [Key.Enter], [PadButton.South]),
        new(Fullscreen, [Key.F11], []),
    ];

    /// <summary>The first key bound to <paramref name="control"/>, as a player reads it on the keyboard ("Enter"), or null.</summary>
    public static string? KeyName(string control)
    {
        foreach (ControlBinding b in Bindings)
            if (b.Control == control && b.Keys.Count > 0) return b.Keys[0].ToString();
        return null;
    }

    /// <summary>"Hold Enter to skip": the on-screen prompt of a hold-to-press control, from its binding.</summary>
    public static string HoldPrompt(string control, string action) =>
        KeyName(control) is { } key ? $"Hold {key} to {action}" : $"Hold to {action}";

    /// <summary>
    /// The movement the player asks for without touching the screen: the host's stick axis plus the held
    /// direction controls, X right and Y forward, at most 1 long.
    /// </summary>
    public static Vector2 MoveFromInput(InputState input)
    {
        Vector2 move = input.Move;
        if (input.IsHeld(MoveForward)) move.Y += 1f;
        if (input.IsHeld(MoveBack)) move.Y -= 1f;
        move.X += SteerFromKeys(input);
        return ClampLength(move);
    }

    /// <summary>Left (−1) or right (+1) from the held direction controls, 0 for none or both.</summary>
    public static float SteerFromKeys(InputState input) =>
        (input.IsHeld(MoveRight) ? 1f : 0f) - (input.IsHeld(MoveLeft) ? 1f : 0f);

    internal static Vector2 ClampLength(Vector2 v)
    {
        float length = v.Length();
        return length > 1f ? v / length : v;
    }
}
