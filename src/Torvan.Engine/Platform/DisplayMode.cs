namespace Torvan.Engine;

/// <summary>
/// What the player chose for the window: its mode, its size (the window's in <see cref="WindowMode.Window"/>, the
/// screen's video mode in <see cref="WindowMode.FullScreen"/>; 0 × 0 for the game's default) and the most frames
/// drawn per second (0: no cap).
/// </summary>
public readonly record struct DisplayMode(WindowMode Mode, int Width, int Height, int FrameCap)
{
    public static DisplayMode Default => new(WindowMode.Window, 0, 0, 0);
}
