using System.Numerics;
using Raylib_cs;
using Torvan.Engine;
using Torvan.Packages.Minimap;
using Torvan.Packages.TouchControls;
using Torvan.Raylib.Rendering;
using static Raylib_cs.Raylib;
using EngineColor = Torvan.Engine.Color;
using Image = Torvan.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace Torvan.Raylib.UI;

/// <summary>
/// Draws the shown canvases over the 3D view, lowest sort order first, each in hierarchy order: panels and
/// images (rounded, partly filled), text, buttons in their normal, hover, pressed and disabled looks, the
/// joystick and the touch buttons. Positions come from <see cref="UiLayout"/>, the same rectangles the pointer
/// is tested against. Lists and wrapped lines are reused from frame to frame.
/// </summary>
public static class UiRenderer
{
    private const int CornerSegments = 8;
    private const float LineSpacing = 1.25f;   // line height as a share of the font size
    private const int CircleSegments = 48;
    private const float ShadowOffset = 2f;     // reference pixels under text
    private const float ButtonDepth = 4f;      // reference pixels of the darker edge under a button
    private const float PressedSink = 3f;      // reference pixels a pressed button moves down
    private const float FocusGap = 5f;         // reference pixels between a focused button and its ring
    private const float FocusWidth = 3f;       // reference pixels of the ring's line

    private static readonly List<UiElement> Elements = new();
    private static readonly Dictionary<Text, WrappedText> Wrapped = new();
    private static readonly RlColor TextShadow = new(0, 0, 0, 140);
    private static readonly RlColor FocusRing = new(255, 224, 120, 255);

    /// <summary>Draws the minimap's picture in its element's turn; set by the window host.</summary>
    public static MinimapView? Minimap;

    private sealed class WrappedText
    {
        public string Value = "";
        public int FontSize;
        public bool Bold;
        public float Width;
        public readonly List<string> Lines = new();
    }

    /// <summary>Called by the window host inside BeginDrawing, after the 3D view.</summary>
    public static void Draw(Runtime runtime, int width, int height)
    {
        var screen = new Vector2(width, height);
        float scale = UiLayout.Scale(screen);
        runtime.Ui.CollectElements(Elements);
        foreach (UiElement e in Elements)
        {
            UiRect r = UiLayout.ScreenRect(e, screen);
            switch (e)
            {
                case Image image: DrawImage(image, r, scale); break;
                case Text text: DrawText(text, r, scale); break;
                case Button button:
                    DrawButton(button, r, scale);
                    if (button == runtime.Ui.Focused) DrawFocus(button, r, scale);
                    break;
                case Joystick stick: DrawJoystick(stick, r); break;
                case TouchButton touch: DrawTouchButton(touch, r, scale); break;
                case SteeringWheel wheel: DrawSteeringWheel(wheel, r, scale); break;
                case MiniMap map: Minimap?.Draw(map, r, scale); break;
            }
        }
        // texts of unloaded scenes leave their entries behind; a rare sweep keeps the cache small
        if (Wrapped.Count > 256) Wrapped.Clear();
    }

    #region Elements

    private static void DrawImage(Image image, UiRect r, float scale)
    {
        float fill = image.FillAmount;
        if (image.Color.A > 0f && fill > 0f)
        {
            RlColor c = ToRl(image.Color);
            switch (image.FillMethod)
            {
                case FillMethod.Horizontal:
                    Panel(new UiRect(r.X, r.Y, r.Width * fill, r.Height), image.CornerRadius * scale, c);
                    break;
                case FillMethod.Vertical:
                    float h = r.Height * fill;
                    Panel(new UiRect(r.X, r.Bottom - h, r.Width, h), image.CornerRadius * scale, c);
                    break;
                case FillMethod.Radial:
                    float radius = MathF.Min(r.Width, r.Height) * 0.5f;
                    // clockwise from twelve o'clock
                    DrawCircleSector(r.Center, radius, -90f, -90f + 360f * fill, CircleSegments, c);
                    break;
            }
        }
        if (image.Outline > 0f)
        {
            float t = MathF.Max(1f, image.Outline * scale);
            if (image.FillMethod == FillMethod.Radial)
            {
                float radius = MathF.Min(r.Width, r.Height) * 0.5f;
                DrawRing(r.Center, radius - t, radius, 0f, 360f, CircleSegments, ToRl(image.OutlineColor));
            }
            else DrawRectangleRoundedLinesEx(Rect(r), Roundness(r, image.CornerRadius * scale), CornerSegments, t, ToRl(image.OutlineColor));
        }
        if (image.Icon.Length > 0) UiIcons.Draw(image.Icon, Inset(r, 0.12f), ToRl(image.IconColor));
    }

    private static void DrawText(Text text, UiRect r, float scale)
    {
        if (text.Value.Length == 0 || text.Color.A <= 0f) return;
        int size = FontPixels(text.FontSize, scale);
        RlColor color = ToRl(text.Color);
        if (!text.Wrap && !text.Value.Contains('\n'))
        {
            DrawLine(text.Value, r, size, 0, 1, text.Align, color, text.Shadow, text.Bold, scale);
            return;
        }
        List<string> lines = Wrap(text, size, r.Width);
        for (int i = 0; i < lines.Count; i++) DrawLine(lines[i], r, size, i, lines.Count, text.Align, color, text.Shadow, text.Bold, scale);
    }

    private static void DrawButton(Button button, UiRect r, float scale)
    {
        bool enabled = button.Interactable;
        bool pressed = enabled && button.ShowsPressed;
        EngineColor face = button.Color;
        if (!enabled) face = EngineColor.Lerp(face, new EngineColor(0.45f, 0.45f, 0.48f, face.A), 0.7f).WithAlpha(face.A * 0.6f);
        else if (pressed) face = Shade(face, 0.78f);
        else if (button.Hovered) face = EngineColor.Lerp(face, EngineColor.White.WithAlpha(face.A), 0.15f);

        float depth = ButtonDepth * scale;
        float sink = pressed ? PressedSink * scale : 0f;
        float radius = button.CornerRadius * scale;
        if (face.A > 0f)
        {
            Panel(new UiRect(r.X, r.Y + depth, r.Width, r.Height), radius, ToRl(Shade(face, 0.6f)));
            Panel(new UiRect(r.X, r.Y + sink, r.Width, r.Height - (pressed ? sink : 0f)), radius, ToRl(face));
        }
        var content = new UiRect(r.X, r.Y + sink, r.Width, r.Height - sink);
        RlColor label = ToRl(enabled ? button.LabelColor : button.LabelColor.WithAlpha(button.LabelColor.A * 0.55f));
        Label(button.Label, button.Icon, content, FontPixels(button.FontSize, scale), label, scale);
    }

    // a ring round the button, clear of its lower edge, so the focus shows on any colour
    private static void DrawFocus(Button button, UiRect r, float scale)
    {
        float gap = FocusGap * scale;
        var ring = new UiRect(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap + ButtonDepth * scale);
        float radius = (button.CornerRadius + FocusGap) * scale;
        DrawRectangleRoundedLinesEx(Rect(ring), Roundness(ring, radius), CornerSegments, MathF.Max(2f, FocusWidth * scale), FocusRing);
    }

    private static void DrawJoystick(Joystick stick, UiRect r)
    {
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        Vector2 c = r.Center;
        DrawCircleV(c, radius, ToRl(stick.BaseColor));
        DrawRing(c, radius * 0.94f, radius, 0f, 360f, CircleSegments, ToRl(stick.KnobColor.WithAlpha(stick.KnobColor.A * 0.5f)));
        float knob = radius * Math.Clamp(stick.KnobSize, 0.1f, 1f);
        Vector2 v = stick.Value;
        Vector2 at = c + new Vector2(v.X, -v.Y) * (radius - knob);
        EngineColor knobColor = stick.Dragging ? EngineColor.Lerp(stick.KnobColor, EngineColor.White, 0.3f) : stick.KnobColor;
        DrawCircleV(at, knob, ToRl(knobColor));
    }

    private static void DrawTouchButton(TouchButton touch, UiRect r, float scale)
    {
        bool held = touch.IsHeld;
        EngineColor face = held ? EngineColor.Lerp(touch.Color, EngineColor.White.WithAlpha(touch.Color.A), 0.25f) : touch.Color;
        UiRect body = held ? Inset(r, 0.03f) : r;
        RlColor rim = ToRl(EngineColor.White.WithAlpha(held ? 0.9f : 0.55f));
        if (touch.Round)
        {
            float radius = MathF.Min(body.Width, body.Height) * 0.5f;
            DrawCircleV(body.Center, radius, ToRl(face));
            DrawRing(body.Center, radius - MathF.Max(1.5f, 2.5f * scale), radius, 0f, 360f, CircleSegments, rim);
            float side = radius * 2f;
            body = new UiRect(body.Center.X - radius, body.Center.Y - radius, side, side);
        }
        else
        {
            Panel(body, 14f * scale, ToRl(face));
            DrawRectangleRoundedLinesEx(Rect(body), Roundness(body, 14f * scale), CornerSegments, MathF.Max(1.5f, 2.5f * scale), rim);
        }
        Label(touch.Label, touch.Icon, body, FontPixels(touch.FontSize, scale), ToRl(touch.LabelColor), scale);
    }

    // a rim and three spokes, turned as far as the wheel is turned
    private static void DrawSteeringWheel(SteeringWheel wheel, UiRect r, float scale)
    {
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        Vector2 c = r.Center;
        RlColor rim = ToRl(wheel.RimColor), spoke = ToRl(wheel.SpokeColor);
        float thickness = MathF.Max(6f, radius * 0.16f);
        DrawCircleV(c, radius, ToRl(wheel.RimColor.WithAlpha(wheel.RimColor.A * 0.35f)));
        DrawRing(c, radius - thickness, radius, 0f, 360f, CircleSegments, rim);
        DrawRing(c, radius - thickness * 0.85f, radius - thickness * 0.15f, 0f, 360f, CircleSegments, spoke);
        float turn = wheel.DrawnAngle;
        // spokes to the left, right and bottom; raylib's angles run clockwise from the right
        foreach (float at in (ReadOnlySpan<float>)[180f, 0f, 90f])
        {
            float a = MathUtil.Rad(at + turn);
            Vector2 end = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (radius - thickness * 0.5f);
            DrawLineEx(c, end, MathF.Max(3f, 7f * scale), spoke);
        }
        DrawCircleV(c, radius * 0.18f, rim);
        // the top of the wheel, so its turn reads at a glance
        float top = MathUtil.Rad(-90f + turn);
        DrawCircleV(c + new Vector2(MathF.Cos(top), MathF.Sin(top)) * (radius - thickness * 0.5f), thickness * 0.45f, ToRl(new EngineColor(0.95f, 0.3f, 0.25f)));
    }

    #endregion

    #region Pieces

    // an icon alone fills the middle; with a label it sits on the label's left (buttons) or above it (round touch buttons)
    private static void Label(string text, string icon, UiRect r, int size, RlColor color, float scale)
    {
        bool hasIcon = icon.Length > 0 && UiIcons.Knows(icon);
        if (!hasIcon)
        {
            if (text.Length > 0) DrawLine(text, r, size, 0, 1, TextAlign.Center, color, true, true, scale);
            return;
        }
        if (text.Length == 0)
        {
            float side = MathF.Min(r.Width, r.Height) * 0.6f;
            UiIcons.Draw(icon, new UiRect(r.Center.X - side / 2, r.Center.Y - side / 2, side, side), color);
            return;
        }
        float iconSide = MathF.Min(r.Height * 0.6f, size * 1.3f);
        float textWidth = UiFonts.Measure(text, size, bold: true);
        float gap = size * 0.35f;
        float total = iconSide + gap + textWidth;
        if (total <= r.Width * 0.92f)
        {
            float x = r.Center.X - total / 2;
            UiIcons.Draw(icon, new UiRect(x, r.Center.Y - iconSide / 2, iconSide, iconSide), color);
            DrawShadowed(text, x + iconSide + gap, TextTop(r.Center.Y, size), size, color, true, true, scale);
            return;
        }
        // too narrow side by side: icon above, label below
        float small = MathF.Max(10, size * 0.7f);
        float stacked = MathF.Min(r.Width, r.Height) * 0.42f;
        UiIcons.Draw(icon, new UiRect(r.Center.X - stacked / 2, r.Center.Y - stacked * 0.75f, stacked, stacked), color);
        DrawLine(text, new UiRect(r.X, r.Center.Y + stacked * 0.25f, r.Width, small * 1.4f), (int)small, 0, 1, TextAlign.Center, color, true, true, scale);
    }

    private static void DrawLine(string line, UiRect r, int size, int index, int count, TextAlign align, RlColor color, bool shadow, bool bold, float scale)
    {
        float lineHeight = size * LineSpacing;
        float top = r.Y + (r.Height - lineHeight * count) / 2f + lineHeight * index;
        float width = UiFonts.Measure(line, size, bold);
        float x = align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.Right - width,
            _ => r.X + (r.Width - width) / 2f,
        };
        DrawShadowed(line, MathF.Round(x), TextTop(top + lineHeight / 2f, size), size, color, shadow, bold, scale);
    }

    // a face's line box is a little taller than its letters: centre the line box, not the letters' top
    private static float TextTop(float centreY, int size) => MathF.Round(centreY - size * 0.5f);

    private static void DrawShadowed(string s, float x, float y, int size, RlColor color, bool shadow, bool bold, float scale)
    {
        if (shadow && color.A > 60)
        {
            float o = MathF.Max(1f, MathF.Round(ShadowOffset * scale));
            UiFonts.Draw(s, x + o, y + o, size, bold, new RlColor(TextShadow.R, TextShadow.G, TextShadow.B, (byte)(TextShadow.A * color.A / 255)));
        }
        UiFonts.Draw(s, x, y, size, bold, color);
    }

    // word wrap at spaces, cached until the text, its size or its width changes
    private static List<string> Wrap(Text text, int size, float width)
    {
        if (!Wrapped.TryGetValue(text, out WrappedText? w)) Wrapped[text] = w = new WrappedText();
        if (w.Value == text.Value && w.FontSize == size && w.Bold == text.Bold && MathF.Abs(w.Width - width) < 0.5f) return w.Lines;
        w.Value = text.Value;
        w.FontSize = size;
        w.Bold = text.Bold;
        w.Width = width;
        w.Lines.Clear();
        foreach (string paragraph in text.Value.Split('\n'))
        {
            if (!text.Wrap)
            {
                w.Lines.Add(paragraph);
                continue;
            }
            string current = "";
            foreach (string word in paragraph.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && UiFonts.Measure(candidate, size, text.Bold) > width)
                {
                    w.Lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            w.Lines.Add(current);
        }
        return w.Lines;
    }

    private static void Panel(UiRect r, float radius, RlColor c)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        if (radius <= 0.5f) DrawRectangleRec(Rect(r), c);
        else DrawRectangleRounded(Rect(r), Roundness(r, radius), CornerSegments, c);
    }

    // raylib's roundness is the corner radius as a share of half the shorter side
    private static float Roundness(UiRect r, float radius)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0f ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    private static int FontPixels(float referenceSize, float scale) => Math.Max(10, (int)MathF.Round(referenceSize * scale));

    private static UiRect Inset(UiRect r, float fraction)
    {
        float dx = r.Width * fraction, dy = r.Height * fraction;
        return new UiRect(r.X + dx, r.Y + dy, r.Width - 2 * dx, r.Height - 2 * dy);
    }

    private static EngineColor Shade(EngineColor c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);

    private static Rectangle Rect(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    internal static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0f, 255f));

    #endregion
}
