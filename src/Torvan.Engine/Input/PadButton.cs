namespace Torvan.Engine;

/// <summary>Gamepad buttons by position (South is A on an Xbox pad, Cross on a PlayStation pad); the triggers count as buttons.</summary>
public enum PadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Start, Select,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftStick, RightStick,
}
