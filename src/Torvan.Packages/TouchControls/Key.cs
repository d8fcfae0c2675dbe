namespace Torvan.Packages.TouchControls;

/// <summary>Keyboard keys the game binds, named as on the keyboard; the desktop maps them to its input library.</summary>
public enum Key
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space, Enter, Escape, Backspace, Tab, LeftShift,
    Up, Down, Left, Right,
    F11,
}
