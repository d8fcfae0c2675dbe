/*
 * Opens the menu, splash or result scene, calls its link method directly with a given text and
 * compares what reached the platform with what should have.
 */
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Frontend;

/// <summary>The link controls of the menu, the splash and the result screen hand only web links to the platform.</summary>
[Collection(GameStatics.Name)]
public sealed class LinkTests
{
    public enum Screen { Menu, Splash, Result }

    [Theory]
    [InlineData(Screen.Menu, "https://example.com/torvan", true)]
    [InlineData(Screen.Splash, "http://example.com/privacy?lang=en", true)]
    [InlineData(Screen.Result, "https://example.com/rate", true)]
    [InlineData(Screen.Menu, "file:///etc/passwd", false)]
    [InlineData(Screen.Splash, "javascript:alert(1)", false)]
    [InlineData(Screen.Result, "xdg-open https://example.com", false)]
    [InlineData(Screen.Menu, "", false)]
    [InlineData(Screen.Result, "https://", false)]
    public void Link_OpensOnlyHttpAndHttpsLinks(Screen screen, string link, bool opened)
    {
        using var s = GameFixture.FrontEnd();
        // The result scene needs an outcome before it opens; 1 is the won game.
        GameManager.GameOver = 1;
        switch (screen)
        {
            case Screen.Menu: s.Open(SceneNames.MainMenu).Behaviour<TorvanMenu>("Menu").Link(link); break;
            case Screen.Splash: s.Open(SceneNames.Splash).Behaviour<Splash>("Splash").Refrence(link); break;
            case Screen.Result: s.Open(SceneNames.GameOver).Behaviour<TorvanFailure>("Result").Link(link); break;
        }

        Assert.Equal(opened ? [new Uri(link)] : [], s.Platform.OpenedUrls);
    }
}
