/*
 * Starts the game headless at its splash and checks that a player can get from there to the play
 * scene, and from the result screen onward. Launch resets the game, builds the host and steps the
 * first frame; each test then sends taps or keys and waits, within two seconds, for the current
 * scene's name to change.
 */
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.EndToEnd;

/// <summary>The game's own scene files from the launch on, driven by taps and keys as a player would.</summary>
[Collection(GameStatics.Name)]
public sealed class SceneFlowTests
{
    private static HeadlessHost Launch()
    {
        GameStatics.Reset();
        var host = new HeadlessHost(GameAssemblies.All) { FrameTime = PlaySession.Frame };
        // Saved before any scene loads, so the play scene finds its introduction already recorded
        // as shown.
        host.Runtime.Prefs.SetInt(SaveKeys.Introui, 1);
        host.LoadScene(SceneNames.Splash);
        host.Step();
        return host;
    }

    [Fact]
    public void Launch_StartThenPlay_ReachesThePlayScene()
    {
        using HeadlessHost host = Launch();

        Assert.True(host.ClickButton("UI/Start"), "the splash's start button took no tap");
        host.WaitUntil("the main menu", () => host.Runtime.Scenes.Current == SceneNames.MainMenu, 2f);
        host.Step();
        Assert.True(host.ClickButton("UI/Play"), "the menu's play button took no tap");
        host.WaitUntil("the play scene", () => host.Runtime.Scenes.Current == SceneNames.GamePlay, 2f);

        host.StepFrames(30);
        Assert.NotNull(GameManager.Instance);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void ResultScreen_EnterPlaysAgain_EscGoesToTheMenu()
    {
        using HeadlessHost host = Launch();
        host.LoadScene(SceneNames.GameOver);
        host.Step();

        host.Press(Controls.Back);
        host.WaitUntil("the main menu", () => host.Runtime.Scenes.Current == SceneNames.MainMenu, 2f);

        // Back has already left the result scene, so it is loaded afresh before Submit is tried.
        host.LoadScene(SceneNames.GameOver);
        host.Step();
        host.Press(Controls.Submit);
        host.WaitUntil("the play scene", () => host.Runtime.Scenes.Current == SceneNames.GamePlay, 2f);
    }
}
