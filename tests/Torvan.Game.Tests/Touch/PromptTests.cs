using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Touch;

/// <summary>
/// Prompts that match the player, in the real play scene: the introduction's lines, the skip prompt and the badges
/// of the on-screen controls name the bound keys, switch to the pad's buttons the moment the pad is touched and back
/// the moment the keyboard or mouse is, and follow a rebinding at once.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class PromptTests
{
    private const string Intro = "UI/IntroUI";

    private static string Shown(GameFixture play, string path) => play.Get(path).GetComponent<Text>()!.Value;

    private static string IntroLines(GameFixture play) =>
        string.Join(" | ", new[] { "Move", "Fight", "Car", "Skip/Prompt" }.Select(l => Shown(play, $"{Intro}/{l}")));

    [Fact]
    public void IntroductionAndSkip_NameTheKeys_ThenThePadsButtons_AsSoonAsThePadIsTouched_AndBack()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 0, introShown: false).Open(SceneNames.GamePlay);
        Assert.True(play.Active(Intro));
        Assert.Equal("Move with W A S D, or drag the joystick. | Punch J, kick K, heavy punch U, smash L, shoot Space, laser E."
            + " | Press C to turn into your car and back. | Hold Enter to skip", IntroLines(play));

        // a pad button pressed: the same frame's prompts are the pad's
        play.Runtime.Input.SetPadHeld(PadButton.DpadDown, true);
        play.Step();
        Assert.Equal("Move with the left stick, turn the camera with the right stick. | Punch X, kick A, heavy punch Y, smash B, shoot RT,"
            + " laser LT. | Press RB to turn into your car and back. | Hold A to skip", IntroLines(play));
        play.Runtime.Input.SetPadHeld(PadButton.DpadDown, false);
        play.Step(30);
        Assert.Contains("Hold A to skip", IntroLines(play));

        // the mouse picked up again
        play.Runtime.Input.PointerPosition += new System.Numerics.Vector2(30f, 0f);
        play.Step();
        Assert.Contains("Hold Enter to skip", IntroLines(play));
    }

    [Fact]
    public void HudBadges_ShowTheKeyCaps_ThePadsGlyphsInTheirColours_AndARebindingAtOnce()
    {
        using var play = GameFixture.AfterTheMenu(freeMode: true).Open(SceneNames.GamePlay);
        play.WaitUntil("the hero's controls", () => play.Active("UI/HeroCanvas"), 5f);
        string Badge(string control) => Shown(play, $"UI/HeroCanvas/{control}/Key/Label");
        Image Cap(string control) => play.Get($"UI/HeroCanvas/{control}/Key").GetComponent<Image>()!;

        Assert.Equal(("J", "K", "Space", "W A S D"), (Badge("Punch"), Badge("Kick"), Badge("Shoot"), Badge("JoyStick")));
        Assert.Equal(Cap("Punch").Color, Cap("Kick").Color);
        Assert.True(Cap("Shoot").Size.X > Cap("Punch").Size.X, "a longer key name needs a wider cap");

        play.PressPad(PadButton.RightShoulder);
        Assert.Equal(("X", "A", "RT", "LS"), (Badge("Punch"), Badge("Kick"), Badge("Shoot"), Badge("JoyStick")));
        // the face buttons are round and in their own colours; the triggers grey caps
        Assert.NotEqual(Cap("Punch").Color, Cap("Kick").Color);
        Assert.Equal(Cap("Punch").Size.X / 2f, Cap("Punch").CornerRadius, 3);
        Assert.True(Cap("Shoot").CornerRadius < Cap("Shoot").Size.Y / 2f);

        play.Runtime.Actions.Bind(Controls.Punch, InputDevice.Gamepad, 0, InputBinding.Of(PadButton.LeftShoulder));
        play.Step();
        Assert.Equal("LB", Badge("Punch"));
        play.PressKey(Key.Q);
        Assert.Equal("J", Badge("Punch"));
    }

    [Fact]
    public void SteadyPrompts_WriteNothing_FromFrameToFrame()
    {
        using var play = GameFixture.AfterTheMenu(freeMode: true).Open(SceneNames.GamePlay);
        play.WaitUntil("the hero's controls", () => play.Active("UI/HeroCanvas"), 5f);
        Text punch = play.Get("UI/HeroCanvas/Punch/Key/Label").GetComponent<Text>()!;
        string before = punch.Value;
        play.Step(5);
        Assert.Same(before, punch.Value);
    }
}
