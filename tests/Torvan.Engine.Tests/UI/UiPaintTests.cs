/*
 * Paints small UI scenes and inspects the resulting primitives, whose order is the drawing order,
 * later ones on top. The usual path is to build elements on a UiFixture, step the host, then call
 * Paint, which runs the UI through a painter and returns what it produced. Text is measured at
 * half the font size per character, so line breaks and label positions can be worked out by hand.
 * The allocation test bypasses Paint and keeps one painter for all its frames.
 */
using System.Numerics;
using Torvan.Engine.Tests.Animation;

namespace Torvan.Engine.Tests.UI;

/// <summary>What the UI hands the host to draw: which elements, in which order, and how the shared pieces lie.</summary>
public sealed class UiPaintTests
{
    /// <summary>
    /// Equal to the layout's reference frame, so reference and window pixels coincide and expected
    /// offsets need no scaling.
    /// </summary>
    private static readonly Vector2 Window = new(1280, 720);

    /// <summary>
    /// A new painter and a copied array for each call let a test keep the picture from before a
    /// change and compare it with the one after.
    /// </summary>
    private static UiPrimitive[] Paint(UiFixture ui, Vector2? screen = null)
    {
        UiPainter painter = FixedWidthText.Painter();
        ui.Runtime.Ui.Paint(painter, screen ?? Window);
        return painter.Primitives.ToArray();
    }

    private static Image AddImage(UiFixture ui, string name, Transform parent, Color color)
    {
        var image = ui.Runtime.CreateObject(name, parent).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Each image has its own colour, so the sequence of colours gives the drawing order. Panel (5)
    /// is created before Backdrop (-1), so creation order alone could not give the expected result;
    /// the fixture's own canvas has to fall between them.
    /// </summary>
    [Fact]
    public void Paint_LayersCanvasesBySortOrder_ParentsUnderTheirChildren_HiddenOnesLeftOut()
    {
        using var ui = new UiFixture();
        Canvas panel = ui.AddCanvas("Panel", 5);
        Canvas backdrop = ui.AddCanvas("Backdrop", -1);
        Canvas hidden = ui.AddCanvas("Hidden", 9);
        Color back = new(1f, 0f, 0f), frame = new(0f, 1f, 0f), inner = new(0f, 0f, 1f), sheet = new(1f, 1f, 0f);
        AddImage(ui, "Sheet", panel.Transform, sheet);
        Image hudFrame = AddImage(ui, "Frame", ui.Canvas.Transform, frame);
        AddImage(ui, "Inner", hudFrame.Transform, inner);
        AddImage(ui, "Off", ui.Canvas.Transform, new Color(0.5f, 0.5f, 0.5f)).SceneObject.SetActive(false);
        AddImage(ui, "Back", backdrop.Transform, back);
        AddImage(ui, "Ghost", hidden.Transform, new Color(0f, 1f, 1f));
        // With sort order 9 this canvas would be painted last, so a cyan entry at the end would
        // show that disabling it had no effect.
        hidden.Enabled = false;
        ui.Host.Step();

        Color[] drawn = Paint(ui).Select(p => p.Color).ToArray();

        Assert.Equal([back, frame, inner, sheet], drawn);
    }

    /// <summary>
    /// The sink is measured in reference pixels, so the factor of 2 at 2560 × 1440 turns 3 into 6.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 3f)]
    [InlineData(2560, 1440, 6f)]
    public void ButtonHeldByItsControl_SinksThreeReferencePixels_AndDarkens(int width, int height, float sink)
    {
        using var ui = new UiFixture();
        Button button = ui.AddButton("Go", control: "Go");
        var screen = new Vector2(width, height);
        ui.Host.Step();
        UiRect r = button.ScreenRect(screen);
        // Later primitives lie on top, so the last rounded rectangle is the button's face and not
        // something beneath it.
        UiPrimitive up = Paint(ui, screen).Last(p => p.Kind == UiPrimitiveKind.RoundedRect);

        ui.Runtime.Input.SetHeld("Go", true);
        ui.Host.Step();
        UiPrimitive down = Paint(ui, screen).Last(p => p.Kind == UiPrimitiveKind.RoundedRect);

        Assert.Equal(r.Y, up.Rect.Y, 3);
        Assert.Equal(r.Y + sink, down.Rect.Y, 3);
        // The top moves down while the bottom stays on the button's edge, so the pressed face
        // becomes shorter and does not leave its rectangle.
        Assert.Equal(r.Bottom, down.Rect.Bottom, 3);
        Assert.True(down.Color.B < up.Color.B, "a pressed face is darker");
    }

    [Fact]
    public void FocusedButton_AloneHasARingFivePixelsClearOfIt_LyingOverItsFace()
    {
        using var ui = new UiFixture();
        ui.Canvas.Navigable = true;
        ui.Runtime.Ui.Navigation = new UiNavigation("Up", "Down", "Left", "Right", "Submit", "Back");
        // A second, unfocused button is needed: with two on the canvas, a single outline proves
        // that the ring follows the focus.
        ui.AddButton("A", position: new Vector2(-200, 0));
        Button b = ui.AddButton("B", position: new Vector2(200, 0));
        ui.Host.Step();
        ui.Runtime.Ui.Focus(b);
        ui.Host.Step();

        UiPrimitive[] painted = Paint(ui);

        int ring = Array.FindIndex(painted, p => p.Kind == UiPrimitiveKind.RoundedRectOutline);
        Assert.Single(painted, p => p.Kind == UiPrimitiveKind.RoundedRectOutline);
        // The ring adds 5 pixels on the left, right and top. Its height grows by 14 and not 10,
        // which leaves 5 + 4 = 9 pixels at the bottom.
        UiRect r = b.ScreenRect(Window);
        // clear of the button's darker lower edge too
        Assert.Equal(new UiRect(r.X - 5f, r.Y - 5f, r.Width + 10f, r.Height + 14f), painted[ring].Rect);
        int face = Array.FindLastIndex(painted, p => p.Kind == UiPrimitiveKind.RoundedRect && p.Rect == r);
        Assert.True(ring > face, "the ring is drawn over the face");
    }

    /// <summary>
    /// At half a font size per character, "Go" is one font size wide and leaves room for the icon
    /// in 300 pixels, while "Continue" is four font sizes wide and does not in 80.
    /// </summary>
    [Theory]
    [InlineData(300f, "Go", true)]
    [InlineData(80f, "Continue", false)]
    public void ButtonIcon_SitsLeftOfItsLabel_OrAboveItWhereTheyDoNotFitSideBySide(float width, string label, bool besideIt)
    {
        using var ui = new UiFixture();
        Button button = ui.AddButton("B", size: new Vector2(width, 80));
        button.Label = label;
        button.Icon = TestContent.Dot;
        ui.Host.Step();

        UiPrimitive[] painted = Paint(ui);

        UiPrimitive icon = Assert.Single(painted, p => p.Kind == UiPrimitiveKind.Circle);
        // Taking the last text skips a shadow, which is painted before the text it belongs to.
        UiPrimitive text = painted.Last(p => p.Kind == UiPrimitiveKind.Text);
        Assert.Equal(label, text.Text);
        UiRect r = button.ScreenRect(Window);
        if (besideIt)
        {
            // A is the centre of a circle but the top left corner of a text, so the radius is
            // added on the icon's side only.
            Assert.True(icon.A.X + icon.Radius <= text.A.X, "icon left of the label");
            Assert.Equal(r.Center.Y, icon.A.Y, 1);
        }
        else
        {
            Assert.True(icon.A.Y + icon.Radius <= text.A.Y + 1f, "icon above the label");
            Assert.Equal(r.Center.X, icon.A.X, 1);
        }
    }

    [Fact]
    public void IconNotRegistered_SetFromCode_LeavesTheLabelAloneCentred()
    {
        using var ui = new UiFixture();
        Button button = ui.AddButton("B", size: new Vector2(300, 80));
        button.Label = "Go";
        button.Icon = "no-such-icon";
        ui.Host.Step();

        UiPrimitive[] painted = Paint(ui);

        Assert.DoesNotContain(painted, p => p.Kind == UiPrimitiveKind.Circle);
        UiPrimitive text = painted.Last(p => p.Kind == UiPrimitiveKind.Text);
        // Two characters of half a font size each. A label centred on the whole button shows that
        // no room was kept for the missing icon.
        float width = 2 * text.FontSize * 0.5f;
        Assert.Equal(button.ScreenRect(Window).Center.X, text.A.X + width / 2f, 0);
    }

    /// <summary>
    /// At font size 20 a character is 10 wide, so 20 fit into 200. "one two three four" has 18, and
    /// " five" would make 23, so the line breaks there. The newline then forces "seven" onto its
    /// own line although it would fit after "five six".
    /// </summary>
    [Fact]
    public void WrappedText_BreaksAtSpacesToStayInsideItsWidth_LinesAFontSizeAndAQuarterApart()
    {
        using var ui = new UiFixture();
        var text = ui.Runtime.CreateObject("Note", ui.Canvas.Transform).AddComponent<Text>();
        text.Size = new Vector2(200, 200);
        text.FontSize = 20f;
        text.Wrap = true;
        // A shadow would add text primitives of its own, and the list would no longer hold one
        // entry per line.
        text.Shadow = false;
        text.Value = "one two three four five six\nseven";
        ui.Host.Step();

        UiPrimitive[] lines = Paint(ui).Where(p => p.Kind == UiPrimitiveKind.Text).ToArray();

        Assert.Equal(["one two three four", "five six", "seven"], lines.Select(p => p.Text!).ToArray());
        Assert.All(lines, p => Assert.True(p.Text!.Length * 10f <= 200f, $"'{p.Text}' is wider than the text"));
        Assert.Equal(25f, lines[1].A.Y - lines[0].A.Y, 3);
        Assert.Equal(25f, lines[2].A.Y - lines[1].A.Y, 3);
        // the block is centred in the rectangle
        UiRect r = text.ScreenRect(Window);
        // A.Y is the top of a line, so the block runs from the first line's A.Y to the last line's
        // A.Y plus the font size of 20.
        Assert.Equal(r.Center.Y, (lines[0].A.Y + lines[2].A.Y + 20f) / 2f, 0);
    }

    [Fact]
    public void TextShadow_FollowsItsText_AndFaintTextCastsNone()
    {
        using var ui = new UiFixture();
        var text = ui.Runtime.CreateObject("Note", ui.Canvas.Transform).AddComponent<Text>();
        text.Value = "Hi";
        ui.Host.Step();
        UiPrimitive[] solid = Paint(ui);

        // No step follows this change, so the second picture depends on the painter reading the
        // colour when it paints.
        text.Color = Color.White.WithAlpha(0.2f);
        UiPrimitive[] faint = Paint(ui);

        Assert.Equal(2, solid.Length);
        // The shadow comes first so that the text covers it, and it lies 2 pixels to the right and
        // below.
        Assert.Equal(solid[1].A + new Vector2(2f), solid[0].A);
        Assert.Equal(0f, solid[0].Color.R);
        Assert.Single(faint);
    }

    [Fact]
    public void PaintingASteadyUi_AllocatesNothing()
    {
        using var ui = new UiFixture();
        for (int i = 0; i < 8; i++)
        {
            Button b = ui.AddButton($"B{i}", position: new Vector2(-500 + i * 130, -200), size: new Vector2(120, 80));
            b.Label = $"Button {i}";
            b.Icon = TestContent.Dot;
            Image ring = AddImage(ui, $"Ring{i}", ui.Canvas.Transform, Color.White);
            ring.Position = new Vector2(-500 + i * 130, 0);
            ring.FillMethod = FillMethod.Radial;
            // Fill amounts run from 0 to 0.875, so an empty ring and partly filled ones are both
            // painted.
            ring.FillAmount = i / 8f;
            ring.Outline = 2f;
            ring.Icon = TestContent.Dot;
        }
        var note = ui.Runtime.CreateObject("Note", ui.Canvas.Transform).AddComponent<Text>();
        note.Size = new Vector2(300, 200);
        note.Wrap = true;
        note.Value = "A paragraph of several words that wraps onto more than one line";
        ui.Host.Step();
        // Created once, outside the measured rounds. The Paint helper would not do here, because
        // its new painter and array would count as allocations.
        UiPainter painter = FixedWidthText.Painter();

        long allocated = Allocations.PerRound(() =>
        {
            for (int f = 0; f < 100; f++) ui.Runtime.Ui.Paint(painter, Window);
        });

        Assert.Equal(0, allocated);
        // Keeps the test from passing because little was drawn: the 17 elements must give more
        // than 60 primitives.
        Assert.True(painter.Primitives.Length > 60);
    }
}
