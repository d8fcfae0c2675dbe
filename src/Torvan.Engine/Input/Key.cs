namespace Torvan.Engine;

/// <summary>
/// Keyboard keys (and the mouse buttons a binding may use besides the two that click and turn the camera), named as
/// the desktop's input library names them; their names are what the settings file keeps. The first ones keep the
/// order they have always had, so a seeded run that draws keys from this list draws the same ones.
/// </summary>
public enum Key
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space, Enter, Escape, Backspace, Tab, LeftShift,
    Up, Down, Left, Right,
    F11,
    Zero, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F12,
    RightShift, LeftControl, RightControl, LeftAlt, RightAlt, CapsLock,
    Insert, Delete, Home, End, PageUp, PageDown,
    Apostrophe, Comma, Minus, Period, Slash, Semicolon, Equal, LeftBracket, Backslash, RightBracket, Grave,
    Kp0, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9, KpDecimal, KpDivide, KpMultiply, KpSubtract, KpAdd, KpEnter,
    MouseMiddle, MouseSide, MouseExtra,
}
