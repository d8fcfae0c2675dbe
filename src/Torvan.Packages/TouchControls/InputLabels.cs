using System.Text;
using Torvan.Engine;

namespace Torvan.Packages.TouchControls;

/// <summary>
/// Keys and pad buttons as a player reads them on screen: a key by the letter or word on its cap ("J", "Space",
/// "Esc", "↑"), a pad button by its glyph on an Xbox-style pad ("A" on green, "LB", "D-pad ↑"), and prompt texts
/// whose {Action} tokens stand for the key or button the player has bound to that action.
/// </summary>
public static class InputLabels
{
    private const string Unbound = "—";

    // the face buttons' colours, as printed on the pad
    private static readonly Color South = new(0.24f, 0.66f, 0.29f), East = new(0.84f, 0.24f, 0.22f);
    private static readonly Color West = new(0.2f, 0.47f, 0.84f), North = new(0.9f, 0.72f, 0.16f);
    private static readonly Color PadGrey = new(0.22f, 0.24f, 0.29f);
    private static readonly Color KeyCap = new(0.92f, 0.93f, 0.95f);
    private static readonly Color Dark = new(0.08f, 0.09f, 0.12f);

    /// <summary>What the key or button is called on screen.</summary>
    public static string Label(InputBinding binding) =>
        binding.Device == InputDevice.Keyboard ? KeyLabel(binding.Key) : PadLabel(binding.Button);

    /// <summary>The label of the first key (or button) bound to the action on that device; a dash when it has none.</summary>
    public static string ActionLabel(ActionMap map, string action, InputDevice device) =>
        map.First(action, device) is { } b ? Label(b) : Unbound;

    /// <summary>
    /// The look of a badge showing the binding: the face colour, the label's colour, and whether it is round (the
    /// pad's face buttons) or a key cap.
    /// </summary>
    public static (Color Face, Color Text, bool Round) Glyph(InputBinding binding)
    {
        if (binding.Device == InputDevice.Keyboard) return (KeyCap, Dark, false);
        return binding.Button switch
        {
            PadButton.South => (South, Color.White, true),
            PadButton.East => (East, Color.White, true),
            PadButton.West => (West, Color.White, true),
            PadButton.North => (North, Dark, true),
            _ => (PadGrey, Color.White, false),
        };
    }

    /// <summary>The look of a badge that names no one button (a stick): a key cap, or the pad's grey.</summary>
    public static (Color Face, Color Text, bool Round) Plain(InputDevice device) =>
        device == InputDevice.Keyboard ? (KeyCap, Dark, false) : (PadGrey, Color.White, false);

    /// <summary>
    /// <paramref name="template"/> with every {Action} replaced by the label of that action's first binding on
    /// <paramref name="device"/> ("Hold {Skip} to skip" → "Hold Enter to skip"); an unknown action keeps its braces.
    /// </summary>
    public static string Format(string template, ActionMap map, InputDevice device)
    {
        var sb = new StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0)
            {
                sb.Append(template, i, template.Length - i);
                break;
            }
            sb.Append(template, i, open - i);
            string action = template.Substring(open + 1, close - open - 1);
            if (map.Find(action) is not null) sb.Append(ActionLabel(map, action, device));
            else sb.Append(template, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>The first {Action} of a template, else null.</summary>
    public static string? FirstAction(string template)
    {
        int open = template.IndexOf('{');
        int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
        return close < 0 ? null : template.Substring(open + 1, close - open - 1);
    }

    public static string KeyLabel(Key key) => key switch
    {
        >= Key.A and <= Key.Z => key.ToString(),
        >= Key.Zero and <= Key.Nine => ((char)('0' + (key - Key.Zero))).ToString(),
        >= Key.F1 and <= Key.F10 => "F" + (key - Key.F1 + 1),
        Key.F11 => "F11",
        Key.F12 => "F12",
        >= Key.Kp0 and <= Key.Kp9 => "Num " + (key - Key.Kp0),
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        Key.LeftShift => "Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Alt",
        Key.RightAlt => "Alt Gr",
        Key.CapsLock => "Caps Lock",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.Insert => "Ins",
        Key.Delete => "Del",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Minus => "-",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.Backslash => "\\",
        Key.RightBracket => "]",
        Key.Grave => "`",
        Key.KpDecimal => "Num .",
        Key.KpDivide => "Num /",
        Key.KpMultiply => "Num *",
        Key.KpSubtract => "Num -",
        Key.KpAdd => "Num +",
        Key.KpEnter => "Num Enter",
        Key.MouseMiddle => "Mouse 3",
        Key.MouseSide => "Mouse 4",
        Key.MouseExtra => "Mouse 5",
        _ => key.ToString(),
    };

    public static string PadLabel(PadButton button) => button switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.Start => "Menu",
        PadButton.Select => "View",
        PadButton.DpadUp => "D-pad ↑",
        PadButton.DpadDown => "D-pad ↓",
        PadButton.DpadLeft => "D-pad ←",
        PadButton.DpadRight => "D-pad →",
        PadButton.LeftStick => "LS",
        PadButton.RightStick => "RS",
        _ => button.ToString(),
    };
}
