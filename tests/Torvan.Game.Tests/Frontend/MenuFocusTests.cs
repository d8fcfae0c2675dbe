using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Frontend;

/// <summary>
/// The menus and panels by the arrow keys, as on a console: each press goes to the nearest control that way,
/// every control of a panel is reached, controls for the pointer only are never landed on, and the focus ring is
/// never mistaken for a chosen option.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class MenuFocusTests
{
    private static readonly string[] Directions = [Controls.MenuUp, Controls.MenuDown, Controls.MenuLeft, Controls.MenuRight];

    private static string PathOf(Button? b) => b?.SceneObject.Transform.Path ?? "(none)";

    private static bool TakesFocus(Runtime runtime, Button b) =>
        b.Focusable && b.IsShown && b.Interactable && UiSystem.CanvasOf(b) is { Navigable: true } && runtime.Ui.IsReachable(b);

    /// <summary>Where the focus goes from <paramref name="from"/> with one press of <paramref name="direction"/>.</summary>
    private static Button? Move(GameFixture game, Button from, string direction)
    {
        Assert.True(game.Runtime.Ui.Focus(from), $"{PathOf(from)} takes no focus");
        game.Step();
        game.Press(direction);
        return game.Runtime.Ui.Focused;
    }

    /// <summary>
    /// From the panel's first focus, every control that takes the focus is reached by the arrows; the arrows a
    /// control of the panel is bound to (the shop's paging) are left out, as they page instead of moving.
    /// </summary>
    private static void AllReachedByTheArrows(GameFixture game, string panel)
    {
        Runtime runtime = game.Runtime;
        game.Step();
        var all = runtime.Ui.Elements.OfType<Button>().Where(b => TakesFocus(runtime, b)).ToHashSet();
        Button start = runtime.Ui.Focused ?? throw new InvalidOperationException($"{panel}: nothing holds the focus");
        string[] moving = Directions.Where(d => !runtime.Ui.Elements.OfType<Button>().Any(b => b.Control == d && b.IsShown && runtime.Ui.IsReachable(b))).ToArray();
        var reached = new HashSet<Button> { start };
        var next = new Queue<Button>([start]);
        while (next.Count > 0)
        {
            Button from = next.Dequeue();
            foreach (string d in moving)
                if (Move(game, from, d) is { } to && reached.Add(to)) next.Enqueue(to);
        }
        Assert.True(all.SetEquals(reached),
            $"{panel}: from {PathOf(start)} the arrows never reach [{string.Join(", ", all.Except(reached).Select(PathOf))}]");
    }

    [Fact]
    public void LevelSelect_DownFromAnyCardGoesToFreeMode_ThenToBack()
    {
        using var s = GameFixture.FrontEnd();
        s.Prefs.SetInt(SaveKeys.TorvanUnlockedLv, 2);
        s.Open(SceneNames.MainMenu);
        s.Click("UI/Home/Play");
        s.Click("UI/HeroSelection/Continue");
        s.AdvanceSeconds(3.05f);

        for (int level = 1; level <= 5; level++)
            Assert.Equal("UI/ModeSelection/FreeMode", PathOf(Move(s, s.Button($"UI/ModeSelection/Levels/Level{level}"), Controls.MenuDown)));
        Assert.Equal("UI/ModeSelection/Back", PathOf(Move(s, s.Button("UI/ModeSelection/FreeMode"), Controls.MenuDown)));
        Assert.Equal("UI/ModeSelection/Levels/Level3", PathOf(Move(s, s.Button("UI/ModeSelection/FreeMode"), Controls.MenuUp)));
        AllReachedByTheArrows(s, "the level select");
    }

    [Fact]
    public void MenuPanels_EveryControlReachedByTheArrows()
    {
        using GameFixture s = GameFixture.FrontEnd().Open(SceneNames.MainMenu);
        AllReachedByTheArrows(s, "the home panel");
        s.Click("UI/TopBar/Settings");
        AllReachedByTheArrows(s, "the settings");
        foreach (string page in new[] { "Audio", "Display", "Controls" })
        {
            s.Click($"Settings/Window/Card/Tabs/{page}");
            AllReachedByTheArrows(s, $"the settings' {page} page");
        }
        s.Click("Settings/Window/Card/Controls/Bindings");
        AllReachedByTheArrows(s, "the controls page");
        s.Click("Settings/ControlsPanel/Window/Card/Gamepad");
        s.Click("Settings/ControlsPanel/Window/Card/Groups/Menus");
        AllReachedByTheArrows(s, "the controls page on the pad's menu buttons");
        s.Click("Settings/ControlsPanel/Window/Card/Done");
        s.Click("Settings/Window/Card/Done");
        s.Click("UI/Home/Play");
        AllReachedByTheArrows(s, "the shop on its first hero");
        s.Click("UI/HeroSelection/SelectionPanel/Next");
        AllReachedByTheArrows(s, "the shop on a hero for sale");
        s.Click("UI/HeroSelection/Back");
        s.AdvanceSeconds(3.05f);
        s.Click("UI/Home/Quit");
        s.AdvanceSeconds(3.05f);
        AllReachedByTheArrows(s, "the quit confirmation");
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(1, 1)]
    public void ResultPanels_EveryControlReachedByTheArrows(int outcome, int level)
    {
        using var s = GameFixture.FrontEnd();
        s.Prefs.SetInt(SaveKeys.HeroLevel, level);
        GameManager.GameOver = outcome;
        s.Open(SceneNames.GameOver);
        if (outcome == 2)
        {
            AllReachedByTheArrows(s, "the failure panel");
            return;
        }
        AllReachedByTheArrows(s, "the double-reward offer with the rate-us prompt");
        s.Click("UI/DoubleReward/Card/Skip");
        AllReachedByTheArrows(s, "the completion panel with the rate-us prompt");
    }

    [Fact]
    public void PausePanel_ArrowsGoRoundItsOwnControls_NeverToTheTestBannerControls()
    {
        using var play = GameFixture.AfterTheMenu(freeMode: true).Open(SceneNames.GamePlay);
        play.Click("UI/PauseButton");
        play.Step();
        Assert.Equal("UI/ResumePanel/Resume", PathOf(play.Runtime.Ui.Focused));
        foreach (string name in new[] { "Resume", "Restart", "Home", "Settings", "MoreGames" })
            foreach (string d in Directions)
                Assert.DoesNotContain("Banner", PathOf(Move(play, play.Get("UI/ResumePanel/" + name).GetComponent<Button>()!, d)));
        AllReachedByTheArrows(play, "the pause panel");

        // the test controls still work for the pointer
        play.Click("UI/ResumePanel/HideBanner");
        Assert.False(play.AdService.BannerVisible);
    }

    [Fact]
    public void Settings_TheChosenOptionsMark_IsNoRingLikeTheFocus()
    {
        using GameFixture s = GameFixture.FrontEnd().Open(SceneNames.MainMenu);
        s.Click("UI/TopBar/Settings");
        s.Step();
        // the focus ring is an outline round the button; a chosen option wears a tint, a bar and a tick inside it
        foreach (Image part in s.Get("Settings").GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (!part.SceneObject.Transform.Path.Contains("/Mark", StringComparison.Ordinal)) continue;
            Assert.Equal(0f, part.Outline);
        }
        Assert.True(s.Get("Settings/Window/Card/General/Quality/High/Mark/Tick").ActiveInHierarchy);
    }
}
