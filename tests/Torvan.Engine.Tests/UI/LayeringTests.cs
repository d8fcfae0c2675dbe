using System.Numerics;

namespace Torvan.Engine.Tests.UI;

/// <summary>
/// One input to one layer: a modal canvas hides the layers below it from drawing, pointer and keys; a menu button
/// takes a key only once it has been on screen for 0.2 s, so a press meant for what was there before never lands on
/// what just came up.
/// </summary>
public sealed class LayeringTests
{
    private const string Pause = "Pause", Back = "Back", Submit = "Submit";

    private static UiFixture Fixture()
    {
        var ui = new UiFixture();
        ui.Runtime.Ui.Navigation = new UiNavigation("Up", "Down", "Left", "Right", Submit, Back);
        return ui;
    }

    private static Button Named(UiFixture ui, string name, Vector2 position, string control = "", Canvas? canvas = null)
    {
        Button b = ui.AddButton(name, "Choose", position: position, canvas: canvas, control: control);
        b.Argument = ButtonArgument.String;
        b.StringArgument = name;
        return b;
    }

    // a pause panel: a dim over the whole window and one button in the middle, clear of the HUD's corner button
    private static Canvas Panel(UiFixture ui, bool modal, int sortOrder = 30, bool navigable = true)
    {
        Canvas panel = ui.AddCanvas("Panel", sortOrder);
        panel.Modal = modal;
        panel.Navigable = navigable;
        var dim = ui.Runtime.CreateObject("Dim", panel.Transform).AddComponent<Image>();
        dim.Size = Vector2.Zero;
        dim.RaycastTarget = false;
        return panel;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ModalCanvas_HidesTheLayersBelow_FromTheDrawingThePointerAndTheKeys(bool modal, bool hudStillUsable)
    {
        using UiFixture ui = Fixture();
        Button hud = Named(ui, "Hud", new Vector2(500, -300), control: Pause);
        Canvas panel = Panel(ui, modal);
        Named(ui, "Resume", Vector2.Zero, canvas: panel);
        ui.Host.AdvanceSeconds(0.25f);

        Assert.Equal(hudStillUsable, ui.Runtime.Ui.Elements.Contains(hud));
        Assert.Equal(hudStillUsable, ClickAt(ui, hud));
        ui.Host.Press(Pause);
        Assert.Equal(hudStillUsable ? ["Choose(Hud)", "Choose(Hud)"] : [], ui.Controller.Calls);

        panel.SceneObject.SetActive(false);
        ui.Host.Step();
        Assert.Contains(hud, ui.Runtime.Ui.Elements);
    }

    private static bool ClickAt(UiFixture ui, Button b)
    {
        int before = b.ClickCount;
        ui.Host.Tap(UiLayout.ScreenRect(b, ui.Runtime.Input.ScreenSize).Center);
        return b.ClickCount > before;
    }

    [Fact]
    public void ModalCanvasShowingNothing_HidesNothing_ACanvasAboveItStaysOnTop()
    {
        using UiFixture ui = Fixture();
        Button hud = Named(ui, "Hud", new Vector2(500, -300), control: Pause);
        Canvas settings = ui.AddCanvas("Settings", 35);
        settings.Modal = true;
        SceneObject window = ui.Runtime.CreateObject("Window", settings.Transform);
        window.AddComponent<Image>().Size = Vector2.Zero;
        window.SetActive(false);
        Canvas loading = ui.AddCanvas("Loading", 40);
        var bar = ui.Runtime.CreateObject("Bar", loading.Transform).AddComponent<Image>();
        bar.Size = new Vector2(400, 20);
        ui.Host.Step();
        Assert.Equal([hud, bar], ui.Runtime.Ui.Elements);

        window.SetActive(true);
        ui.Host.Step();
        Image dim = window.GetComponent<Image>()!;
        // drawn from the bottom up: the modal window, then the loading bar above it; the HUD is gone
        Assert.Equal([dim, bar], ui.Runtime.Ui.Elements);
    }

    [Theory]
    // frame of 1/60 s in which the key is pressed, counting the frame the menu button came up in as the first →
    // whether the press reaches it (0.2 s have passed from the 13th on)
    [InlineData(1, false)]
    [InlineData(6, false)]
    [InlineData(12, false)]
    [InlineData(13, true)]
    [InlineData(30, true)]
    public void MenuButtonJustShown_TakesAKeyOnlyAfter0Point2Seconds(int frames, bool reached)
    {
        using UiFixture ui = Fixture();
        ui.Canvas.Navigable = true;
        Button accept = Named(ui, "Accept", Vector2.Zero, control: Submit);
        accept.SceneObject.SetActive(false);
        ui.Host.Step();

        accept.SceneObject.SetActive(true);
        ui.Host.StepFrames(frames - 1);
        ui.Host.Press(Submit);

        Assert.Equal(reached ? ["Choose(Accept)"] : [], ui.Controller.Calls);
    }

    [Fact]
    public void KeyPressedAsAPanelComesUp_GoesNowhere_NotToTheButtonBelowIt()
    {
        using UiFixture ui = Fixture();
        ui.Canvas.Navigable = true;
        Named(ui, "Quit", new Vector2(0, 200), control: Back);
        ui.Host.AdvanceSeconds(0.5f);
        // a panel with a way back of its own, clear of the quit button below it
        Canvas panel = Panel(ui, modal: false, sortOrder: 5);
        ui.Runtime.CreateObject("Card", panel.Transform).AddComponent<Image>().Size = new Vector2(400, 200);
        Named(ui, "Stay", Vector2.Zero, control: Back, canvas: panel);

        ui.Host.Step();
        ui.Host.Press(Back);
        Assert.Empty(ui.Controller.Calls);

        ui.Host.AdvanceSeconds(0.2f);
        ui.Host.Press(Back);
        Assert.Equal(["Choose(Stay)"], ui.Controller.Calls);
    }

    [Fact]
    public void PointerTap_ReachesAButtonTheFrameAfterItCameUp()
    {
        using UiFixture ui = Fixture();
        ui.Canvas.Navigable = true;
        Button accept = Named(ui, "Accept", Vector2.Zero, control: Submit);
        accept.SceneObject.SetActive(false);
        ui.Host.Step();
        accept.SceneObject.SetActive(true);
        ui.Host.Step();

        Assert.True(ClickAt(ui, accept));
    }

    [Fact]
    public void MenuButtonOutFromUnderALoadingPanel_IsNewAgain_AnEscRightAfterGoesNowhere()
    {
        // Esc tapped as the loading panel goes: the home panel's quit button must not take it
        using UiFixture ui = Fixture();
        ui.Canvas.Navigable = true;
        Named(ui, "Quit", new Vector2(0, 200), control: Back);
        ui.Host.AdvanceSeconds(1f);
        Canvas loading = Panel(ui, modal: true, sortOrder: 40, navigable: false);
        ui.Host.AdvanceSeconds(3f);

        loading.SceneObject.SetActive(false);
        ui.Host.Step();
        ui.Host.Press(Back);
        Assert.Empty(ui.Controller.Calls);
        ui.Host.AdvanceSeconds(0.2f);
        ui.Host.Press(Back);
        Assert.Equal(["Choose(Quit)"], ui.Controller.Calls);
    }

    [Fact]
    public void FramesUnderAHostCover_DoNotCountAsShown()
    {
        // a full-screen ad drawn by the host over the consent panel: when it goes, the panel is new to the player
        using UiFixture ui = Fixture();
        ui.Canvas.Navigable = true;
        Named(ui, "Accept", Vector2.Zero, control: Submit);
        ui.Host.Step();
        ui.Runtime.Clock.Held = true;
        ui.Host.AdvanceSeconds(2f);
        ui.Runtime.Clock.Held = false;

        ui.Host.Step();
        ui.Host.Press(Submit);
        Assert.Empty(ui.Controller.Calls);
        ui.Host.AdvanceSeconds(0.2f);
        ui.Host.Press(Submit);
        Assert.Equal(["Choose(Accept)"], ui.Controller.Calls);
    }

    [Fact]
    public void HudButtonOnACanvasNotNavigable_TakesItsKeyAtOnce()
    {
        using UiFixture ui = Fixture();
        Button pause = Named(ui, "Pause", new Vector2(500, -300), control: Pause);
        pause.SceneObject.SetActive(false);
        ui.Host.Step();
        pause.SceneObject.SetActive(true);

        ui.Host.Press(Pause);

        Assert.Equal(["Choose(Pause)"], ui.Controller.Calls);
    }
}
