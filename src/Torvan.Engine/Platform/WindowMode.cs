namespace Torvan.Engine;

/// <summary>How the game's window sits on the screen.</summary>
public enum WindowMode
{
    /// <summary>A window of the chosen size, with its frame.</summary>
    Window,

    /// <summary>A window without a frame, covering the whole screen at the screen's own resolution.</summary>
    Borderless,

    /// <summary>The screen switched to the chosen resolution, the game alone on it.</summary>
    FullScreen,
}
