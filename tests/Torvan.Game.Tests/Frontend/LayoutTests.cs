/*
 * Walks the front end and the play scene at several window sizes and checks the geometry of each
 * screen it stops at. Both tests set the window size first, drive a session to a screen by taps
 * and waits, then hand its runtime to Check, which measures whatever is showing at that moment.
 * The flags passed with each call name the banner places that must be free of buttons there. The
 * play scene test also measures four HUD controls against the window's corners.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Ads;

namespace Torvan.Game.Tests.Frontend;

/// <summary>
/// Every screen of the real scenes laid out for windows from 3:2 to 21:9: all that is shown stays inside the
/// window, no two buttons a player can reach overlap, the banners' places stay clear where the screen puts a
/// banner up, and the HUD hangs in its corners.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class LayoutTests
{
    private const float Slack = 0.5f;   // window pixels of rounding

    /// <summary>
    /// The values are bits, so a screen can ask for both places at once; None skips the banner
    /// check altogether.
    /// </summary>
    [Flags]
    private enum AdAreas { None = 0, BottomBanner = 1, Rectangle = 2 }

    /// <summary>
    /// Works on the current frame only, so the caller must have the screen fully open. The name and
    /// window size go into each geometry failure message, since one test checks many screens.
    /// </summary>
    private static void Check(Runtime runtime, string screenName, AdAreas clear)
    {
        Vector2 screen = runtime.Input.ScreenSize;
        UiSystem ui = runtime.Ui;
        string at = $"{screenName} at {screen.X}x{screen.Y}";
        var buttons = new List<(Button Button, UiRect Rect)>();
        foreach (UiElement e in ui.Elements)
        {
            if (!e.IsActiveAndEnabled) continue;
            UiRect r = UiLayout.ScreenRect(e, screen);
            // An element with no area shows nothing, so its position is not held against the
            // window.
            if (r.Width <= 0f || r.Height <= 0f) continue;
            Assert.True(r.X >= -Slack && r.Y >= -Slack && r.Right <= screen.X + Slack && r.Bottom <= screen.Y + Slack,
                $"{at}: {e.SceneObject.Transform.Path} ({e.GetType().Name}) at {r} leaves the window");
            // Hidden, disabled or unreachable buttons may lie under others; they still had to pass
            // the window check above.
            if (e is Button { IsShown: true, Interactable: true } b && ui.IsReachable(b)) buttons.Add((b, r));
        }
        // Without a button the loops below would compare nothing and pass, so an empty screen has
        // to fail here.
        Assert.NotEmpty(buttons);
        // Starting j after i compares each pair once and no button with itself: four buttons give
        // six comparisons.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                Assert.False(Overlap(buttons[i].Rect, buttons[j].Rect),
                    $"{at}: {buttons[i].Button.SceneObject.Transform.Path} and {buttons[j].Button.SceneObject.Transform.Path} overlap");

        var areas = new List<(string Name, UiRect Rect)>();
        if (clear.HasFlag(AdAreas.BottomBanner)) areas.Add(("the standard banner", AdLayout.BannerRect(AdSize.Standard, AdPosition.Bottom, screen)));
        if (clear.HasFlag(AdAreas.Rectangle)) areas.Add(("the rectangle banner", AdLayout.BannerRect(AdSize.MediumRectangle, AdPosition.TopLeft, screen)));
        foreach ((string name, UiRect area) in areas)
            foreach ((Button b, UiRect r) in buttons)
                Assert.False(Overlap(area, r), $"{at}: {b.SceneObject.Transform.Path} lies under {name}");
    }

    /// <summary>
    /// Rectangles overlap only when they share more than one pixel on both axes. Spans 0 to 100 and
    /// 99 to 200 share exactly 1, so those two count as touching, not overlapping.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > 1f && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > 1f;

    private static void Sized(FrontEndSession s, int width, int height) => s.Runtime.Input.ScreenSize = new Vector2(width, height);

    /// <summary>
    /// At 4:3, 1024x768 is the narrowest shape here and 2560x1080 the widest.
    /// </summary>
    [Theory]
    [InlineData(900, 600)]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    public void FrontEndScreens_FitTheWindow(int width, int height)
    {
        using var s = new FrontEndSession(withAdService: false);
        Sized(s, width, height);
        // A scene with a single object answers to the main menu's name in this session; the real
        // menu is laid out in the next one.
        s.Runtime.Scenes.Register(SceneNames.MainMenu, () => new SceneDefinition(SceneNames.MainMenu, [new SceneObject("MenuStandIn")], []));
        s.Open(SceneNames.Splash);
        s.Seconds(3.1f);
        Check(s.Runtime, "the consent panel", AdAreas.None);

        using var menu = new FrontEndSession();
        Sized(menu, width, height);
        // Saved before the menu opens. With earnings at 0, the Buy tap further down is followed by
        // the store panel.
        menu.Prefs.SetInt(SaveKeys.TorvanEarning, 0);
        menu.Prefs.SetInt(SaveKeys.IsFirst, 1);
        menu.Open(SceneNames.MainMenu);
        Check(menu.Runtime, "the home panel", AdAreas.BottomBanner);
        menu.Click("UI/TopBar/Settings");
        Check(menu.Runtime, "the settings", AdAreas.BottomBanner);
        menu.Click("Settings/Window/Card/Done");
        menu.Click("UI/Home/Play");
        Check(menu.Runtime, "the shop on its first hero", AdAreas.BottomBanner);
        menu.Click("UI/HeroSelection/SelectionPanel/Next");
        Check(menu.Runtime, "the shop on a hero for sale", AdAreas.BottomBanner);
        menu.Click("UI/HeroSelection/SelectionPanel/Purchase/Buy");
        Check(menu.Runtime, "the store panel", AdAreas.BottomBanner);
        menu.Click("UI/HeroSelection/StorePanel/Card/Back");
        menu.Click("UI/HeroSelection/Continue");
        // Moves between the menu's main panels need just over three seconds before the next check
        // or tap; the settings, the hero arrows and the store panel are used at once.
        menu.Seconds(3.05f);
        Check(menu.Runtime, "the level select", AdAreas.BottomBanner);
        menu.Click("UI/ModeSelection/Back");
        menu.Seconds(3.05f);
        menu.Click("UI/HeroSelection/Back");
        menu.Seconds(3.05f);
        menu.Click("UI/Home/Quit");
        menu.Seconds(3.05f);
        Check(menu.Runtime, "the quit confirmation", AdAreas.BottomBanner);

        // The outcome is set before the scene opens. Outcome 2 has one screen to check, the
        // failure panel; outcome 1 goes on through the offer, its collect control 3.1 seconds
        // later and the completion panel.
        foreach ((int outcome, int level) in new[] { (2, 0), (1, 1) })
        {
            using var result = new FrontEndSession();
            Sized(result, width, height);
            result.Prefs.SetInt(SaveKeys.HeroLevel, level);
            result.Prefs.SetInt(SaveKeys.TorvanUnlockedLv, 5);
            GameManager.GameOver = outcome;
            result.Open(SceneNames.GameOver);
            if (outcome == 2)
            {
                Check(result.Runtime, "the failure panel", AdAreas.BottomBanner | AdAreas.Rectangle);
                continue;
            }
            Check(result.Runtime, "the double-reward offer with the rate-us prompt", AdAreas.BottomBanner | AdAreas.Rectangle);
            result.Seconds(3.1f);
            Check(result.Runtime, "the offer's collect control", AdAreas.BottomBanner | AdAreas.Rectangle);
            result.Click("UI/DoubleReward/Card/Collect");
            Check(result.Runtime, "the completion panel", AdAreas.BottomBanner | AdAreas.Rectangle);
        }
    }

    [Theory]
    [InlineData(900, 600)]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(2560, 1080)]
    public void PlayScene_HudInItsCorners_PausePanelAndSettingsFit(int width, int height)
    {
        using var play = new PlaySession(heroLevel: 0, introShown: true);
        // Set between construction and Start, so the scene runs at this size from its start.
        play.Runtime.Input.ScreenSize = new Vector2(width, height);
        play.Start();
        // Even with the introduction marked as shown, the opening runs before the controls appear,
        // hence the long limit.
        play.Host.WaitUntil("the controls after the opening", () => play.Active("UI/HeroCanvas"), 17f);
        Check(play.Runtime, "the HUD", AdAreas.BottomBanner);

        var screen = new Vector2(width, height);
        // The allowance grows with the UI scale. At a scale of 1 in a 1280x720 window, the pause
        // button's right edge must be at 1140 or beyond and its top at 140 or above.
        float corner = 140f * UiLayout.Scale(screen);   // window pixels: how near its corner a corner control hangs
        UiRect Rect(string path) => UiLayout.ScreenRect(play.Get(path).GetComponent<UiElement>()!, screen);
        UiRect health = Rect("UI/Panel/HealthBack"), pause = Rect("UI/PauseButton"), stick = Rect("UI/HeroCanvas/JoyStick"), punch = Rect("UI/HeroCanvas/Punch");
        Assert.True(health.X <= corner && health.Y <= corner, $"the health bar at {health} is not in the top-left corner");
        Assert.True(pause.Right >= width - corner && pause.Y <= corner, $"the pause button at {pause} is not in the top-right corner");
        Assert.True(stick.X <= corner && stick.Bottom >= height - corner, $"the joystick at {stick} is not in the bottom-left corner");
        Assert.True(punch.Right >= width - corner && punch.Bottom >= height - corner, $"the punch button at {punch} is not in the bottom-right corner");

        play.Click("UI/PauseButton");
        Check(play.Runtime, "the pause panel", AdAreas.BottomBanner | AdAreas.Rectangle);
        play.Click("UI/ResumePanel/Settings");
        // The settings need to clear only the bottom banner, while the pause panel must keep its
        // buttons off the top-left rectangle too.
        Check(play.Runtime, "the pause panel's settings", AdAreas.BottomBanner);
    }
}
