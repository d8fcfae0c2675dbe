namespace Torvan.Game;

/// <summary>Scenes the game loads by name; the splash opens at launch.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    public const string GamePlay = "GamePlay";
    public const string GameOver = "GameOver";
}
