using System.Diagnostics.CodeAnalysis;

namespace Torvan.Engine;

/// <summary>One key or mouse button of the keyboard, or one button of the pad: what a slot of an action is bound to.</summary>
public readonly record struct InputBinding
{
    private InputBinding(InputDevice device, int code)
    {
        Device = device;
        Code = code;
    }

    public InputDevice Device { get; }

    /// <summary>The <see cref="Engine.Key"/> or <see cref="PadButton"/> as a number.</summary>
    public int Code { get; }

    public static InputBinding Of(Key key) => new(InputDevice.Keyboard, (int)key);

    public static InputBinding Of(PadButton button) => new(InputDevice.Gamepad, (int)button);

    public Key Key => Device == InputDevice.Keyboard ? (Key)Code : throw new InvalidOperationException($"{this} is not a key.");

    public PadButton Button => Device == InputDevice.Gamepad ? (PadButton)Code : throw new InvalidOperationException($"{this} is not a pad button.");

    /// <summary>The name a settings file keeps: the key's or the button's enum name.</summary>
    public string Name => Device == InputDevice.Keyboard ? ((Key)Code).ToString() : ((PadButton)Code).ToString();

    /// <summary>Reads a key name (keyboard) or a pad button name (gamepad), exactly as <see cref="Name"/> writes it.</summary>
    public static bool TryParse(InputDevice device, string name, [NotNullWhen(true)] out InputBinding? binding)
    {
        binding = null;
        // names only: "3" would parse as a number and name whatever member has that value
        if (name.Length == 0 || !char.IsAsciiLetter(name[0])) return false;
        if (device == InputDevice.Keyboard && Enum.TryParse(name, ignoreCase: false, out Key key) && Enum.IsDefined(key)) binding = Of(key);
        else if (device == InputDevice.Gamepad && Enum.TryParse(name, ignoreCase: false, out PadButton b) && Enum.IsDefined(b)) binding = Of(b);
        return binding is not null;
    }

    public override string ToString() => $"{Device} {Name}";
}
