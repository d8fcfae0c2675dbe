/*
 * Checks that the menu's settings panel shows the saved music, sound and quality choices, and that
 * each control applies and saves its own. Menu seeds the preferences and opens the scene, and
 * Marks turns the option marks into one string to compare. Later tests carry a choice over to the
 * result scene and close the panel by its button and by key.
 */
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Frontend;

/// <summary>The settings panel of the real "MainMenu" scene: its controls, what they save, and what is restored.</summary>
[Collection(GameStatics.Name)]
public sealed class SettingsTests
{
    private const string Card = "Settings/Window/Card";
    private const string Page = Card + "/General";

    /// <summary>
    /// A zero leaves its key unwritten, as when nothing was ever chosen. The values go in before
    /// Open because the marks are restored as the scene is created.
    /// </summary>
    private static GameFixture Menu(int music = 0, int sound = 0, int quality = 0, string? dataDirectory = null)
    {
        var s = GameFixture.FrontEnd(dataDirectory);
        if (music != 0) s.Prefs.SetInt(SaveKeys.Music, music);
        if (sound != 0) s.Prefs.SetInt(SaveKeys.Sound, sound);
        if (quality != 0) s.Prefs.SetInt(SaveKeys.Quality, quality);
        return s.Open(SceneNames.MainMenu);
    }

    /// <summary>
    /// Lists the marks in a fixed order, so the expected strings must follow it. ActiveSelf reads a
    /// mark's own state, which works while the settings window is still closed.
    /// </summary>
    private static string Marks(GameFixture s)
    {
        string[] marks = ["Music/On", "Music/Off", "Sound/On", "Sound/Off", "Quality/Low", "Quality/Medium", "Quality/High"];
        return string.Join(" ", marks.Where(m => s.Get($"{Page}/{m}/Mark").ActiveSelf));
    }

    /// <summary>
    /// Values outside the known ones count as the defaults: 7, -1 and 9 show music on, sound on and
    /// high quality.
    /// </summary>
    [Theory]
    // saved music, sound, quality → marks shown, music playing
    [InlineData(0, 0, 0, "Music/On Sound/On Quality/High", true)]
    [InlineData(2, 0, 0, "Music/Off Sound/On Quality/High", false)]
    [InlineData(1, 2, 0, "Music/On Sound/Off Quality/High", true)]
    [InlineData(0, 0, 1, "Music/On Sound/On Quality/Low", true)]
    [InlineData(0, 0, 2, "Music/On Sound/On Quality/Medium", true)]
    [InlineData(2, 2, 3, "Music/Off Sound/Off Quality/High", false)]
    [InlineData(7, -1, 9, "Music/On Sound/On Quality/High", true)]
    public void Created_RestoresTheSavedChoices_WithoutSavingAnything_OrSettingTheEngineQuality(int music, int sound, int quality, string marks, bool musicOn)
    {
        using GameFixture s = Menu(music, sound, quality);
        // A copy, so the comparison three frames later is against fixed values.
        var saved = new Dictionary<string, int>(s.Prefs.All);

        Assert.Equal(marks, Marks(s));
        Assert.Equal(musicOn, s.Active("Music"));
        // The level stays 2 even when the saved quality is 1 and the Low mark shows; only a tap on
        // a quality control changes it.
        Assert.Equal(2, s.Platform.QualityLevel);
        Assert.Equal(2, s.Runtime.Platform.QualityLevel);
        s.Step(3);
        Assert.Equal(saved.Where(kv => kv.Key is "music" or "sound" or "quality"), s.Prefs.All.Where(kv => kv.Key is "music" or "sound" or "quality"));
    }

    /// <summary>
    /// The saved quality is one above the engine's level, so Low saves 1 and sets 0. For the
    /// switches, 1 is on and 2 is off.
    /// </summary>
    [Theory]
    // control tapped → key, value saved, marks afterwards, engine quality (−1: as it was)
    [InlineData("Music/Off", "music", 2, "Music/Off Sound/On Quality/High", -1)]
    [InlineData("Music/On", "music", 1, "Music/On Sound/On Quality/High", -1)]
    [InlineData("Sound/Off", "sound", 2, "Music/On Sound/Off Quality/High", -1)]
    [InlineData("Sound/On", "sound", 1, "Music/On Sound/On Quality/High", -1)]
    [InlineData("Quality/Low", "quality", 1, "Music/On Sound/On Quality/Low", 0)]
    [InlineData("Quality/Medium", "quality", 2, "Music/On Sound/On Quality/Medium", 1)]
    [InlineData("Quality/High", "quality", 3, "Music/On Sound/On Quality/High", 2)]
    public void Control_AppliesAtOnceAndSaves(string control, string key, int value, string marks, int engineQuality)
    {
        using GameFixture s = Menu();
        s.Click("UI/TopBar/Settings");
        Assert.True(s.Active("Settings/Window"));

        s.Click($"{Page}/{control}");

        Assert.Equal(value, s.Prefs.GetInt(key));
        Assert.Equal(marks, Marks(s));
        Assert.Equal(control != "Music/Off", s.Active("Music"));
        // A negative entry expects 2, the level the engine starts with.
        Assert.Equal(engineQuality < 0 ? 2 : engineQuality, s.Platform.QualityLevel);
    }

    /// <summary>
    /// The switch reaches the other scene through the saved key, which the result screen reads as
    /// it opens.
    /// </summary>
    [Fact]
    public void SoundSwitchedOffInTheMenu_TheResultScreenIsSilent()
    {
        using GameFixture s = Menu();
        s.Click("UI/TopBar/Settings");
        s.Click($"{Page}/Sound/Off");
        GameManager.GameOver = 1;
        s.Open(SceneNames.GameOver);
        Assert.False(s.Active("Sounds"));
    }

    [Fact]
    public void Done_ClosesThePanel_AndEscClosesItToo()
    {
        using GameFixture s = Menu();
        // The home panel and the top bar each have a control that opens the same window, and both
        // are used here.
        s.Click("UI/Home/Settings");
        s.Click($"{Card}/Done");
        Assert.False(s.Active("Settings/Window"));

        s.Click("UI/TopBar/Settings");
        // a panel takes keys once it has been up for 0.2 s
        s.AdvanceSeconds(0.2f);
        s.Press(Packages.TouchControls.Controls.Back);
        Assert.False(s.Active("Settings/Window"));
        // the home panel's own Esc (the quit confirmation) was covered by the settings
        Assert.False(s.Active("Loading"));
    }
}
