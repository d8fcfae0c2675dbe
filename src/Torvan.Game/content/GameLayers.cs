namespace Torvan.Game;

/// <summary>The physics layers the game gives a meaning to (scene files write them as numbers).</summary>
public static class GameLayers
{
    /// <summary>The player's bodies (on foot and car): checkpoint markers react only to this layer.</summary>
    public const int Player = 10;
}
