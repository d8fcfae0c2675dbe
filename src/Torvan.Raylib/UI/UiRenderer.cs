using System.Numerics;
using Raylib_cs;
using Torvan.Engine;
using Torvan.Raylib.Rendering;
using static Raylib_cs.Raylib;
using EngineColor = Torvan.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Torvan.Raylib.UI;

/// <summary>
/// The UI in the window: the shown canvases paint themselves (<see cref="UiSystem.Paint"/>) into shapes, lines
/// of text and camera views, which are drawn here over the 3D view as they come. The UI is painted before the
/// frame is begun, so that a camera view it shows (the minimap's) is pictured in time; the shapes are drawn after
/// the 3D view. The list of shapes is reused from frame to frame.
/// </summary>
public static class UiRenderer
{
    private static readonly UiPainter Painter = new(new UiFontMeasure());

    /// <summary>Pictures the camera views the UI shows; set by the window host.</summary>
    public static MinimapView? Minimap;

    /// <summary>What the last <see cref="Paint(Runtime, int, int)"/> put in, in drawing order.</summary>
    public static ReadOnlySpan<UiPrimitive> Painted => Painter.Primitives;

    /// <summary>Called by the window host after the frame's step and before the frame is begun.</summary>
    public static void Paint(Runtime runtime, int width, int height) => runtime.Ui.Paint(Painter, new Vector2(width, height));

    /// <summary>Called by the window host inside BeginDrawing, after the 3D view: what <see cref="Paint(Runtime, int, int)"/> put in.</summary>
    public static void Draw() => Draw(Painter.Primitives);

    /// <summary>Draws shapes of a painter inside BeginDrawing.</summary>
    public static void Draw(ReadOnlySpan<UiPrimitive> primitives)
    {
        foreach (ref readonly UiPrimitive p in primitives) Draw(in p);
    }

    private static void Draw(in UiPrimitive p)
    {
        switch (p.Kind)
        {
            case UiPrimitiveKind.Rect:
                DrawRectangleRec(Rect(p.Rect), ToRl(p.Color));
                break;
            case UiPrimitiveKind.GradientRect:
                DrawRectangleGradientH((int)p.Rect.X, (int)p.Rect.Y, (int)p.Rect.Width, (int)p.Rect.Height, ToRl(p.Color), ToRl(p.Color2));
                break;
            case UiPrimitiveKind.RectOutline:
                DrawRectangleLinesEx(Rect(p.Rect), p.Thickness, ToRl(p.Color));
                break;
            case UiPrimitiveKind.RoundedRect:
                DrawRectangleRounded(Rect(p.Rect), p.Roundness, p.Segments, ToRl(p.Color));
                break;
            case UiPrimitiveKind.RoundedRectOutline:
                DrawRectangleRoundedLinesEx(Rect(p.Rect), p.Roundness, p.Segments, p.Thickness, ToRl(p.Color));
                break;
            case UiPrimitiveKind.Circle:
                DrawCircleV(p.A, p.Radius, ToRl(p.Color));
                break;
            case UiPrimitiveKind.Ring:
                DrawRing(p.A, p.InnerRadius, p.Radius, p.StartAngle, p.EndAngle, p.Segments, ToRl(p.Color));
                break;
            case UiPrimitiveKind.Sector:
                DrawCircleSector(p.A, p.Radius, p.StartAngle, p.EndAngle, p.Segments, ToRl(p.Color));
                break;
            case UiPrimitiveKind.Line:
                DrawLineEx(p.A, p.B, p.Thickness, ToRl(p.Color));
                break;
            case UiPrimitiveKind.Triangle:
                Triangle(p.A, p.B, p.C, ToRl(p.Color));
                break;
            case UiPrimitiveKind.Text:
                UiFonts.Draw(p.Text!, p.A.X, p.A.Y, p.FontSize, p.Bold, ToRl(p.Color));
                break;
            case UiPrimitiveKind.CameraView:
                Minimap?.DrawPicture(p.Camera!, p.Rect);
                break;
        }
    }

    // raylib fills a triangle only with its corners counter-clockwise on screen
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) (b, c) = (c, b);
        DrawTriangle(a, b, c, color);
    }

    private static Rectangle Rect(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    internal static RlColor ToRl(EngineColor c) => new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));
}
