using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Frontend;

/// <summary>
/// The player's settings on the settings panel of the real menu: each row applies its change at once to what it
/// sets (the sounds, the window, the layout), the game's music and sound switches silence their group whatever its
/// volume, the full-screen key moves the window row too, and everything holds after a relaunch.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class PlayerSettingsTests
{
    private const string Card = "Settings/Window/Card";

    private static GameFixture OnPage(string tab, string? dataDirectory = null)
    {
        GameFixture s = GameFixture.FrontEnd(dataDirectory).Open(SceneNames.MainMenu);
        s.Click("UI/TopBar/Settings");
        s.Click($"{Card}/Tabs/{tab}");
        return s;
    }

    [Fact]
    public void Slider_StepsByItsButtons_SetsWhereTheBarIsPressed_AndStopsAtItsEnds()
    {
        using GameFixture s = OnPage("Audio");
        const string Row = Card + "/Audio/Master";
        s.Click($"{Row}/More");
        Assert.Equal(100, s.Runtime.Settings.MasterVolume);
        s.Click($"{Row}/Less");
        s.Click($"{Row}/Less");
        Assert.Equal(90, s.Runtime.Settings.MasterVolume);
        Assert.Equal("90 %", s.Text($"{Row}/Bar/Value"));
        Assert.Equal(0.9f, s.Get($"{Row}/Bar/Fill").GetComponent<Image>()!.FillAmount, 3);
        Assert.Equal(0.9f, s.Runtime.Audio.MasterVolume, 3);

        // a press a quarter of the way along the bar, then dragged to its far end
        UiRect bar = UiLayout.ScreenRect(s.Get($"{Row}/Bar").GetComponent<UiElement>()!, s.Runtime.Input.ScreenSize);
        s.Runtime.Input.PointerPosition = new Vector2(bar.X + bar.Width * 0.25f, bar.Center.Y);
        s.Runtime.Input.PointerHeld = true;
        s.Step();
        Assert.Equal(25, s.Runtime.Settings.MasterVolume);
        s.Runtime.Input.PointerPosition = new Vector2(bar.Right + 40f, bar.Center.Y);
        s.Step();
        s.Runtime.Input.PointerHeld = false;
        s.Step();
        Assert.Equal(100, s.Runtime.Settings.MasterVolume);
    }

    [Theory]
    // row, button, clicks → what the display becomes
    [InlineData("Mode", "More", 1, WindowMode.Borderless, 0, "Borderless")]
    [InlineData("Mode", "More", 2, WindowMode.FullScreen, 0, "Full screen")]
    [InlineData("Mode", "More", 3, WindowMode.Window, 0, "Window")]
    [InlineData("Mode", "Less", 1, WindowMode.FullScreen, 0, "Full screen")]
    [InlineData("FrameCap", "More", 2, WindowMode.Window, 60, "60 fps")]
    [InlineData("FrameCap", "More", 9, WindowMode.Window, 240, "240 fps")]
    [InlineData("FrameCap", "Less", 1, WindowMode.Window, 0, "No cap")]
    public void DisplayRow_ReachesTheWindowAtOnce(string row, string button, int clicks, WindowMode mode, int cap, string shown)
    {
        using GameFixture s = OnPage("Display");
        for (int i = 0; i < clicks; i++) s.Click($"{Card}/Display/{row}/{button}");

        Assert.Equal(mode, s.Platform.Display.Mode);
        Assert.Equal(cap, s.Platform.Display.FrameCap);
        Assert.Equal(shown, s.Text($"{Card}/Display/{row}/Choice/Value"));
    }

    [Fact]
    public void Resolution_StepsThroughTheSizes_AndVerticalSyncOff_WinsOverTheGamesAsking()
    {
        using GameFixture s = OnPage("Display");
        s.Click($"{Card}/Display/Resolution/More");
        Assert.Equal("1366 × 768", s.Text($"{Card}/Display/Resolution/Choice/Value"));
        Assert.Equal((1366, 768), (s.Platform.Display.Width, s.Platform.Display.Height));

        s.Click($"{Card}/Display/VSync/Off");
        Assert.Equal(0, s.Platform.VSync);
        Assert.True(s.Active($"{Card}/Display/VSync/Off/Mark"));
        // the play scene asks for vertical sync as it starts; the player's choice stays
        s.Runtime.Platform.VSyncCount = 1;
        Assert.Equal(0, s.Platform.VSync);
        s.Click($"{Card}/Display/VSync/On");
        Assert.Equal(1, s.Platform.VSync);
    }

    [Fact]
    public void FullScreenKey_SwitchesTheWindow_AndTheRowFollows()
    {
        using GameFixture s = OnPage("Display");
        s.PressKey(Key.F11);
        s.Step();
        Assert.Equal(WindowMode.Borderless, s.Platform.Display.Mode);
        Assert.Equal("Borderless", s.Text($"{Card}/Display/Mode/Choice/Value"));
        s.PressKey(Key.F11);
        s.Step();
        Assert.Equal(WindowMode.Window, s.Platform.Display.Mode);
        // from the settings' full screen too, the key goes back to the window
        s.Click($"{Card}/Display/Mode/Less");
        Assert.Equal(WindowMode.FullScreen, s.Platform.Display.Mode);
        s.PressKey(Key.F11);
        s.Step();
        Assert.Equal(WindowMode.Window, s.Platform.Display.Mode);
    }

    [Theory]
    // music switch, music volume clicks down (5 % each), sound switch → the menu tune's loudness (its own 0.5 × volume)
    [InlineData("On", 0, "On", 0.5f)]
    [InlineData("On", 10, "On", 0.25f)]
    [InlineData("On", 20, "On", 0f)]
    [InlineData("Off", 0, "On", 0f)]
    // the sound switch is for the other sounds: the music plays on
    [InlineData("On", 0, "Off", 0.5f)]
    public void MusicSwitch_SilencesTheMusicWhateverItsVolume_AndTheVolumeScalesItWhileOn(string music, int down, string sound, float heard)
    {
        using GameFixture s = GameFixture.FrontEnd().Open(SceneNames.MainMenu);
        s.Click("UI/TopBar/Settings");
        s.Click($"{Card}/General/Music/{music}");
        s.Click($"{Card}/General/Sound/{sound}");
        s.Click($"{Card}/Tabs/Audio");
        for (int i = 0; i < down; i++) s.Click($"{Card}/Audio/MusicVolume/Less");
        // switched off, the music object is off as well; the group is silent either way
        AudioSource tune = s.Get("Music").GetComponent<AudioSource>()!;
        Assert.Equal(heard, s.Runtime.Audio.EffectiveVolume(tune), 3);
        Assert.Equal(music == "On", s.Runtime.Audio.IsGroupOn(AudioGroup.Music));
        Assert.Equal(sound == "On", s.Runtime.Audio.IsGroupOn(AudioGroup.Effects));
    }

    [Fact]
    public void SoundSwitchedOff_SilencesEveryEffect_AtFullVolume_FromTheNextLaunchOnToo()
    {
        using var dir = new TempDir();
        using (GameFixture s = GameFixture.FrontEnd(dir.Path).Open(SceneNames.MainMenu))
        {
            s.Click("UI/TopBar/Settings");
            s.Click($"{Card}/General/Sound/Off");
            Assert.False(s.Runtime.Audio.IsGroupOn(AudioGroup.Effects));
            s.Step();
        }
        using GameFixture again = GameFixture.FrontEnd(dir.Path);
        Assert.Equal(100, again.Runtime.Settings.EffectsVolume);
        Assert.False(again.Runtime.Audio.IsGroupOn(AudioGroup.Effects));
        Assert.True(again.Runtime.Audio.IsGroupOn(AudioGroup.Music));
        // the twelve keys keep their meaning: the switch is "sound" = 2, nothing else was saved beside them
        Assert.Equal(2, again.Prefs.GetInt(SaveKeys.Sound));
        Assert.DoesNotContain(again.Prefs.All.Keys, k => k.Contains("olume", StringComparison.Ordinal));
    }

    [Fact]
    public void LookAndUiSize_ChangedOnTheirPages_ApplyAtOnce_AndHoldAfterARelaunch()
    {
        using var dir = new TempDir();
        using (GameFixture s = OnPage("Controls", dir.Path))
        {
            for (int i = 0; i < 5; i++) s.Click($"{Card}/Controls/Mouse/More");
            s.Click($"{Card}/Controls/Invert/On");
            s.Click($"{Card}/Tabs/Display");
            s.Click($"{Card}/Display/UiScale/More");
            Assert.Equal(1.05f, s.Runtime.Ui.Scale, 3);
            Assert.True(s.Active($"{Card}/Display/UiScale"));
            s.Step();
        }
        using GameFixture again = OnPage("Controls", dir.Path);
        Assert.Equal((150, true, 105), (again.Runtime.Settings.MouseSensitivity, again.Runtime.Settings.InvertLook, again.Runtime.Settings.UiScale));
        Assert.Equal("150 %", again.Text($"{Card}/Controls/Mouse/Bar/Value"));
        Assert.True(again.Active($"{Card}/Controls/Invert/On/Mark"));
        // the camera turns as fast as the player asked, and the other way up
        Vector2 look = Controls.Look(new Vector2(10f, -4f), 0.02f, Vector2.Zero, again.Runtime.Settings);
        Assert.Equal(new Vector2(187.5f, -75f), look);
    }

    [Theory]
    // window, clicks of + from 100 % → what the row says
    [InlineData(800, 600, 10, "150 %")]
    [InlineData(1280, 720, 2, "110 %")]
    [InlineData(1280, 720, 10, "150 % (116 % fits)")]
    public void UiSizeRow_SaysHowMuchTheWindowHasRoomFor(int w, int h, int clicks, string shown)
    {
        using GameFixture s = OnPage("Display");
        s.Runtime.Input.ScreenSize = new Vector2(w, h);
        for (int i = 0; i < clicks; i++) s.Click($"{Card}/Display/UiScale/More");
        s.Step();
        Assert.Equal(shown, s.Text($"{Card}/Display/UiScale/Bar/Value"));
    }

    [Theory]
    // mouse %, stick %, inverted, mouse drag (px), frame time, stick → look (degrees per second)
    [InlineData(100, 100, false, 4f, 2f, 0.02f, 0f, 0f, 50f, -25f)]
    [InlineData(200, 100, false, 4f, 2f, 0.02f, 0f, 0f, 100f, -50f)]
    [InlineData(100, 50, false, 0f, 0f, 0.02f, 1f, -0.5f, 90f, -45f)]
    [InlineData(100, 100, true, 0f, -2f, 0.01f, 0f, 0.5f, 0f, -140f)]
    public void LookAxis_IsTheDragAndTheStick_AtTheirSensitivities(int mouse, int stick, bool invert, float dx, float dy, float dt,
        float sx, float sy, float lx, float ly)
    {
        using var runtime = new Runtime();
        runtime.Settings.MouseSensitivity = mouse;
        runtime.Settings.StickSensitivity = stick;
        runtime.Settings.InvertLook = invert;
        Vector2 look = Controls.Look(new Vector2(dx, dy), dt, new Vector2(sx, sy), runtime.Settings);
        Assert.Equal(lx, look.X, 3);
        Assert.Equal(ly, look.Y, 3);
    }
}
