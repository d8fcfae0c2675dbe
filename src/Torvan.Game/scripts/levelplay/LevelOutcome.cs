namespace Torvan.Game;

/// <summary>How a level visit stands; the numbers are the values of <see cref="GameManager.GameOver"/>.</summary>
public enum LevelOutcome
{
    Playing = 0,
    Won = 1,
    Lost = 2,
}
