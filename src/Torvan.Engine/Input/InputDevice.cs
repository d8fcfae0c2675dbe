namespace Torvan.Engine;

/// <summary>The two kinds of hands-on input a binding names: the keyboard with the mouse, and a gamepad.</summary>
public enum InputDevice { Keyboard, Gamepad }
