/*
 * Checks where UI elements land in a window, how far the player's UI scale may enlarge them, and
 * where a tap hits. Build places one element on a fixture's canvas, and the tests compare the
 * answers of UiLayout with rectangles worked out by hand. The expected numbers follow from a 1280
 * × 720 reference frame scaled by the smaller of width / 1280 and height / 720, with Y growing
 * downwards. The last test stands apart and checks the limits of Image.FillAmount without a scene.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.UI;

public sealed class UiLayoutTests
{
    /// <summary>
    /// A new member needs its own case in Build: the switch has no default, so a forgotten one
    /// would silently return an element with its component defaults.
    /// </summary>
    public enum Shape { Centred, TopLeft, BottomRight, Stretched, ChildOfPanel, BottomBar }

    // one element of each placement, on a canvas; the child hangs from a centred 400×200 panel
    private static Image Build(UiFixture ui, Shape shape)
    {
        // The panel exists for every shape, so the element is either its sibling or its child.
        // Only the size is set, and the centring defaults put it at (440, 260) in the reference
        // frame.
        var panel = ui.Runtime.CreateObject("Panel", ui.Canvas.Transform).AddComponent<Image>();
        panel.Size = new Vector2(400, 200);
        Transform parent = shape == Shape.ChildOfPanel ? panel.Transform : ui.Canvas.Transform;
        var e = ui.Runtime.CreateObject("E", parent).AddComponent<Image>();
        switch (shape)
        {
            case Shape.Centred: e.Size = new Vector2(200, 100); break;
            case Shape.TopLeft: e.Anchor = e.Pivot = Vector2.Zero; e.Position = new Vector2(20, 30); e.Size = new Vector2(100, 50); break;
            case Shape.BottomRight: e.Anchor = e.Pivot = Vector2.One; e.Position = new Vector2(-10, -10); e.Size = new Vector2(100, 50); break;
            // A size of zero or less is added to the parent's size on that axis, so zero fills the
            // canvas.
            case Shape.Stretched: e.Size = Vector2.Zero; break;
            case Shape.ChildOfPanel: e.Anchor = e.Pivot = Vector2.Zero; e.Position = new Vector2(10, 10); e.Size = new Vector2(50, 20); break;
            // The axes resolve differently: the negative width gives 1280 - 40 = 1240 starting at
            // x = 20, while the positive height stays 60 with its top at 720 - 20 - 60 = 640.
            case Shape.BottomBar: e.Anchor = e.Pivot = new Vector2(0.5f, 1f); e.Position = new Vector2(0, -20); e.Size = new Vector2(-40, 60); break;
        }
        return e;
    }

    /// <summary>
    /// At 800 × 600 the factor is min(0.625, 0.833) = 0.625, so 200 × 100 becomes 125 × 62.5,
    /// centred at (337.5, 268.75). Anchors refer to the whole window and not to a letterboxed 16:9
    /// part of it, which is why the stretched element still covers 800 × 600.
    /// </summary>
    [Theory]
    [InlineData(Shape.Centred, 1280, 720, 540, 310, 200, 100)]
    [InlineData(Shape.Centred, 1920, 1080, 810, 465, 300, 150)]
    [InlineData(Shape.Centred, 800, 600, 337.5, 268.75, 125, 62.5)]
    [InlineData(Shape.TopLeft, 1280, 720, 20, 30, 100, 50)]
    [InlineData(Shape.TopLeft, 1920, 1080, 30, 45, 150, 75)]
    [InlineData(Shape.TopLeft, 800, 600, 12.5, 18.75, 62.5, 31.25)]
    [InlineData(Shape.BottomRight, 1280, 720, 1170, 660, 100, 50)]
    [InlineData(Shape.BottomRight, 1920, 1080, 1755, 990, 150, 75)]
    [InlineData(Shape.BottomRight, 800, 600, 731.25, 562.5, 62.5, 31.25)]
    [InlineData(Shape.Stretched, 1280, 720, 0, 0, 1280, 720)]
    [InlineData(Shape.Stretched, 1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(Shape.Stretched, 800, 600, 0, 0, 800, 600)]
    [InlineData(Shape.ChildOfPanel, 1280, 720, 450, 270, 50, 20)]
    [InlineData(Shape.ChildOfPanel, 1920, 1080, 675, 405, 75, 30)]
    [InlineData(Shape.ChildOfPanel, 800, 600, 281.25, 243.75, 31.25, 12.5)]
    [InlineData(Shape.BottomBar, 1280, 720, 20, 640, 1240, 60)]
    [InlineData(Shape.BottomBar, 1920, 1080, 30, 960, 1860, 90)]
    [InlineData(Shape.BottomBar, 800, 600, 12.5, 550, 775, 37.5)]
    public void ScreenRect_ScalesTheReferenceFrameToTheWindow(Shape shape, float w, float h, float x, float y, float rw, float rh)
    {
        using var ui = new UiFixture();
        Image e = Build(ui, shape);

        UiRect r = UiLayout.ScreenRect(e, new Vector2(w, h));

        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(rw, r.Width, 3);
        Assert.Equal(rh, r.Height, 3);
    }

    [Theory]
    // window, the player's UI scale → the share the layout grows by: below 100 % as asked, above as far as the window
    // keeps 840 × 620 reference pixels (a 16:9 window fits 720/620 = 1.16 of it, 4:3 the whole 1.5, 3:2 853/620)
    [InlineData(800, 600, 1.5f, 1.5f)]
    [InlineData(900, 600, 1.5f, 1.3763f)]
    [InlineData(1280, 720, 1.5f, 1.1613f)]
    [InlineData(2560, 1440, 1.5f, 1.1613f)]
    [InlineData(800, 600, 1.2f, 1.2f)]
    [InlineData(1280, 720, 1.1f, 1.1f)]
    [InlineData(1280, 720, 0.75f, 0.75f)]
    [InlineData(800, 600, 0.75f, 0.75f)]
    public void UiScale_GrowsTheLayout_AsFarAsTheWindowHasRoom(float w, float h, float uiScale, float factor)
    {
        var screen = new Vector2(w, h);
        Assert.Equal(factor, UiLayout.Factor(screen, uiScale), 3);
        UiRect root = UiLayout.RootRect(screen, uiScale);
        // The minimum limits enlargement only, so scales below 1 are exempt. The tolerance matters
        // where the limit is just reached: at 900 × 600 the root is 853.33 reference pixels high
        // before scaling, and 853.33 / 1.3763 is about 620.
        Assert.True(uiScale < 1f || (root.Width >= UiLayout.MinLayoutWidth - 0.01f && root.Height >= UiLayout.MinLayoutHeight - 0.01f), $"the window holds {root}");
    }

    // a 100 × 50 element 10 px in from the bottom-right corner: size and margin grow alike
    [Theory]
    [InlineData(1f, 1170, 660, 100, 50)]
    [InlineData(1.1f, 1159, 654, 110, 55)]
    [InlineData(0.75f, 1197.5, 675, 75, 37.5)]
    public void UiScale_OfTheRuntime_EnlargesEveryElement_AndCornersStayInTheirCorners(float uiScale, float x, float y, float rw, float rh)
    {
        using var ui = new UiFixture();
        Image e = Build(ui, Shape.BottomRight);
        // The setting is a whole percentage. Rounding before the cast keeps a float product
        // slightly below its target from being cut to one percent less.
        ui.Runtime.Settings.UiScale = (int)MathF.Round(uiScale * 100f);

        // At 1.1 the margin is 11, so x = 1280 - 11 - 110 = 1159 and y = 720 - 11 - 55 = 654.
        UiRect r = UiLayout.ScreenRect(e, new Vector2(1280, 720));

        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(rw, r.Width, 3);
        Assert.Equal(rh, r.Height, 3);
    }

    [Fact]
    public void Tap_HitsTheRectangleAsLaidOutInTheWindow()
    {
        using var ui = new UiFixture();
        Button corner = ui.AddButton("Corner");
        corner.Anchor = corner.Pivot = Vector2.One;
        corner.Position = new Vector2(-10, -10);
        corner.Size = new Vector2(100, 50);
        // The hit test has to follow this size: laid out for 1280 × 720 the button would start at
        // (1170, 660), and the second tap would miss it.
        ui.Runtime.Input.ScreenSize = new Vector2(800, 600);
        ui.Host.Step();

        // just outside the corner button (731.25, 562.5, 62.5 × 31.25), then inside
        ui.Host.Tap(new Vector2(730, 570));
        // The first tap is 1.25 pixels left of the button but within its height, so the left edge
        // alone decides.
        Assert.Equal(0, corner.ClickCount);
        ui.Host.Tap(new Vector2(762, 578));
        Assert.Equal(1, corner.ClickCount);
    }

    /// <summary>
    /// NaN needs its own case because comparisons with it are false, and a plain Math.Clamp would
    /// hand it back unchanged.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmount_IsClampedToZeroToOne(float set, float expected)
    {
        var image = new Image { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }
}
