/*
 * Turns an icon name and a rectangle into immediate raylib shape calls, so it has to run between
 * BeginDrawing and EndDrawing. Draw fits a centred square into the rectangle, wraps it in a Box,
 * and a switch lays out the shapes in fractions of that square, which Box scales to pixels. Later
 * shapes cover earlier ones, so the order of calls within a case is part of the picture. Nothing
 * is kept between calls; the one shared field is the set of names, which is only read.
 */
using System.Numerics;
using Raylib_cs;
using Torvan.Engine;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Torvan.Raylib.UI;

/// <summary>
/// The built-in icons of images and buttons, drawn from shapes in a unit square so they stay sharp at any
/// window size: heart, coin, lock, star, pause, play, home, restart, check, close, car, fist, kick, shoot,
/// laser, smash, music, sound, settings, back, next, shop, hero.
/// </summary>
internal static class UiIcons
{
    /// <summary>
    /// Has to list the same names as the cases of Draw: a name found only here would be reported as
    /// known and yet draw nothing. The comparison is exact, so "Heart" is not "heart".
    /// </summary>
    private static readonly HashSet<string> Names =
    [
        "heart", "coin", "lock", "star", "pause", "play", "home", "restart", "check", "close", "car", "fist", "kick",
        "shoot", "laser", "smash", "music", "sound", "settings", "back", "next", "shop", "hero",
    ];

    public static bool Knows(string name) => Names.Contains(name);

    /// <summary>
    /// A name without a case draws nothing and raises no error; Knows tells beforehand whether
    /// there is a picture.
    /// </summary>
    public static void Draw(string name, UiRect r, RlColor c)
    {
        // The shorter side sets the size, so an icon is never stretched. A 100 by 40 rectangle at
        // (0, 0) gives a side of 40 and a box starting at (30, 0).
        float side = MathF.Min(r.Width, r.Height);
        // Also stops empty and negative rectangles, before any radius or thickness is derived from
        // the side.
        if (side <= 1f) return;
        var box = new Box(r.Center - new Vector2(side / 2f), side);
        switch (name)
        {
            case "heart":
                DrawCircleV(box.P(0.3f, 0.36f), side * 0.22f, c);
                DrawCircleV(box.P(0.7f, 0.36f), side * 0.22f, c);
                Tri(box.P(0.1f, 0.45f), box.P(0.9f, 0.45f), box.P(0.5f, 0.9f), c);
                break;
            case "coin":
                DrawCircleV(box.P(0.5f, 0.5f), side * 0.45f, c);
                DrawRing(box.P(0.5f, 0.5f), side * 0.3f, side * 0.36f, 0f, 360f, 32, Dark(c));
                DrawRectangleRec(Rect(box.R(0.45f, 0.3f, 0.1f, 0.4f)), Dark(c));
                break;
            case "lock":
                // Raylib's angles run clockwise on screen from the right, so 180 to 360 is the
                // upper half: the shackle. Its wall is 0.08 thick and spans 0.25 to 0.75, which is
                // why the two legs below start at 0.25 and 0.67; they carry it down to the body at
                // 0.45.
                DrawRing(box.P(0.5f, 0.42f), side * 0.17f, side * 0.25f, 180f, 360f, 24, c);
                DrawRectangleRec(Rect(box.R(0.25f, 0.4f, 0.08f, 0.05f)), c);
                DrawRectangleRec(Rect(box.R(0.67f, 0.4f, 0.08f, 0.05f)), c);
                DrawRectangleRounded(Rect(box.R(0.18f, 0.45f, 0.64f, 0.47f)), 0.25f, 6, c);
                DrawCircleV(box.P(0.5f, 0.64f), side * 0.06f, Dark(c));
                break;
            case "star":
                Star(box, c);
                break;
            case "pause":
                DrawRectangleRounded(Rect(box.R(0.22f, 0.15f, 0.2f, 0.7f)), 0.4f, 4, c);
                DrawRectangleRounded(Rect(box.R(0.58f, 0.15f, 0.2f, 0.7f)), 0.4f, 4, c);
                break;
            case "play":
            case "next":
                Tri(box.P(0.25f, 0.12f), box.P(0.25f, 0.88f), box.P(0.85f, 0.5f), c);
                break;
            case "back":
                Tri(box.P(0.75f, 0.12f), box.P(0.75f, 0.88f), box.P(0.15f, 0.5f), c);
                break;
            case "home":
                Tri(box.P(0.5f, 0.1f), box.P(0.08f, 0.5f), box.P(0.92f, 0.5f), c);
                DrawRectangleRec(Rect(box.R(0.2f, 0.48f, 0.6f, 0.42f)), c);
                DrawRectangleRec(Rect(box.R(0.42f, 0.62f, 0.16f, 0.28f)), Dark(c));
                break;
            case "restart":
                // The arc covers 290 degrees and leaves a gap of 70 at the top, from 230 to 300.
                // The arrowhead sits on the end at -60 degrees, so changing the angles means
                // moving the triangle too.
                DrawRing(box.P(0.5f, 0.52f), side * 0.26f, side * 0.38f, -60f, 230f, 32, c);
                Tri(box.P(0.62f, 0.05f), box.P(0.62f, 0.42f), box.P(0.9f, 0.2f), c);
                break;
            case "check":
                DrawLineEx(box.P(0.15f, 0.52f), box.P(0.4f, 0.78f), side * 0.14f, c);
                DrawLineEx(box.P(0.4f, 0.78f), box.P(0.88f, 0.22f), side * 0.14f, c);
                break;
            case "close":
                DrawLineEx(box.P(0.18f, 0.18f), box.P(0.82f, 0.82f), side * 0.14f, c);
                DrawLineEx(box.P(0.82f, 0.18f), box.P(0.18f, 0.82f), side * 0.14f, c);
                break;
            case "car":
                DrawRectangleRounded(Rect(box.R(0.06f, 0.42f, 0.88f, 0.28f)), 0.4f, 6, c);
                DrawRectangleRounded(Rect(box.R(0.24f, 0.24f, 0.5f, 0.24f)), 0.45f, 6, c);
                DrawCircleV(box.P(0.28f, 0.72f), side * 0.11f, Dark(c));
                DrawCircleV(box.P(0.72f, 0.72f), side * 0.11f, Dark(c));
                break;
            case "fist":
                DrawRectangleRounded(Rect(box.R(0.2f, 0.3f, 0.6f, 0.45f)), 0.45f, 6, c);
                // Knuckles at x 0.27, 0.42, 0.57 and 0.72, centred on the top edge of the hand so
                // that their upper halves stand out.
                for (int i = 0; i < 4; i++) DrawCircleV(box.P(0.27f + i * 0.15f, 0.3f), side * 0.085f, c);
                DrawRectangleRec(Rect(box.R(0.3f, 0.72f, 0.4f, 0.16f)), c);
                break;
            case "kick":
                DrawLineEx(box.P(0.35f, 0.1f), box.P(0.4f, 0.62f), side * 0.16f, c);
                DrawRectangleRounded(Rect(box.R(0.3f, 0.58f, 0.55f, 0.2f)), 0.6f, 6, c);
                DrawLineEx(box.P(0.9f, 0.45f), box.P(0.98f, 0.38f), side * 0.05f, c);
                break;
            case "shoot":
                DrawRing(box.P(0.5f, 0.5f), side * 0.3f, side * 0.38f, 0f, 360f, 32, c);
                DrawRectangleRec(Rect(box.R(0.46f, 0.04f, 0.08f, 0.28f)), c);
                DrawRectangleRec(Rect(box.R(0.46f, 0.68f, 0.08f, 0.28f)), c);
                DrawRectangleRec(Rect(box.R(0.04f, 0.46f, 0.28f, 0.08f)), c);
                DrawRectangleRec(Rect(box.R(0.68f, 0.46f, 0.28f, 0.08f)), c);
                DrawCircleV(box.P(0.5f, 0.5f), side * 0.07f, c);
                break;
            case "laser":
                DrawLineEx(box.P(0.08f, 0.85f), box.P(0.92f, 0.15f), side * 0.12f, c);
                DrawCircleV(box.P(0.92f, 0.15f), side * 0.1f, c);
                DrawLineEx(box.P(0.08f, 0.62f), box.P(0.62f, 0.15f), side * 0.05f, c);
                break;
            case "smash":
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    Vector2 dir = new(MathF.Cos(a), MathF.Sin(a));
                    // Even rays lie on the axes and reach 0.46, odd ones are diagonal and reach
                    // 0.32. They start at 0.12, inside the disc of radius 0.16 drawn afterwards,
                    // which hides their inner ends.
                    DrawLineEx(box.P(0.5f, 0.5f) + dir * side * 0.12f, box.P(0.5f, 0.5f) + dir * side * (i % 2 == 0 ? 0.46f : 0.32f), side * 0.09f, c);
                }
                DrawCircleV(box.P(0.5f, 0.5f), side * 0.16f, c);
                break;
            case "music":
                DrawCircleV(box.P(0.3f, 0.75f), side * 0.14f, c);
                DrawCircleV(box.P(0.75f, 0.65f), side * 0.14f, c);
                DrawRectangleRec(Rect(box.R(0.38f, 0.15f, 0.07f, 0.6f)), c);
                DrawRectangleRec(Rect(box.R(0.83f, 0.08f, 0.07f, 0.57f)), c);
                DrawLineEx(box.P(0.4f, 0.17f), box.P(0.87f, 0.1f), side * 0.12f, c);
                break;
            case "sound":
                DrawRectangleRec(Rect(box.R(0.1f, 0.36f, 0.2f, 0.28f)), c);
                Tri(box.P(0.18f, 0.5f), box.P(0.52f, 0.12f), box.P(0.52f, 0.88f), c);
                // Angles from -50 to 50 face right, so both waves leave the wide side of the cone.
                DrawRing(box.P(0.5f, 0.5f), side * 0.18f, side * 0.24f, -50f, 50f, 12, c);
                DrawRing(box.P(0.5f, 0.5f), side * 0.32f, side * 0.38f, -50f, 50f, 12, c);
                break;
            case "settings":
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    // Spokes from the centre; the disc of 0.32 then leaves only their outer ends
                    // showing as teeth, and the dark hole must come last to stay visible.
                    DrawLineEx(box.P(0.5f, 0.5f), box.P(0.5f, 0.5f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * side * 0.45f, side * 0.14f, c);
                }
                DrawCircleV(box.P(0.5f, 0.5f), side * 0.32f, c);
                DrawCircleV(box.P(0.5f, 0.5f), side * 0.13f, Dark(c));
                break;
            case "shop":
                DrawRectangleRounded(Rect(box.R(0.15f, 0.35f, 0.7f, 0.55f)), 0.2f, 6, c);
                DrawRing(box.P(0.5f, 0.36f), side * 0.15f, side * 0.22f, 180f, 360f, 16, c);
                break;
            case "hero":
                DrawCircleV(box.P(0.5f, 0.28f), side * 0.18f, c);
                DrawRectangleRounded(Rect(box.R(0.22f, 0.5f, 0.56f, 0.42f)), 0.5f, 6, c);
                break;
        }
    }

    /// <summary>
    /// Maps fractions to pixels, with (0, 0) at the top left and y downwards. With origin (30, 0)
    /// and side 40, P(0.5, 0.5) is (50, 20). Values are not clamped, so a fraction outside 0 to 1
    /// lands outside the square.
    /// </summary>
    private readonly record struct Box(Vector2 Origin, float Side)
    {
        public Vector2 P(float x, float y) => Origin + new Vector2(x, y) * Side;
        public UiRect R(float x, float y, float w, float h) => new(Origin.X + x * Side, Origin.Y + y * Side, w * Side, h * Side);
    }

    private static void Star(Box box, RlColor c)
    {
        // Set a little below the middle because a star reaches further up than down: the top point
        // comes to 0.06 and the lower two to about 0.93, leaving similar margins.
        Vector2 centre = box.P(0.5f, 0.54f);
        float outer = box.Side * 0.48f, inner = box.Side * 0.2f;
        for (int i = 0; i < 5; i++)
        {
            // Starts at -90 degrees, which is straight up with y downwards, and moves 72 degrees
            // per point. The inner corners lie 36 degrees to either side, so neighbouring points
            // share them and no gap opens.
            float a = -MathF.PI / 2f + i * 2f * MathF.PI / 5f;
            Vector2 tip = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            Vector2 l = centre + new Vector2(MathF.Cos(a - MathF.PI / 5f), MathF.Sin(a - MathF.PI / 5f)) * inner;
            Vector2 rr = centre + new Vector2(MathF.Cos(a + MathF.PI / 5f), MathF.Sin(a + MathF.PI / 5f)) * inner;
            Tri(tip, l, rr, c);
            Tri(centre, l, rr, c);
        }
    }

    // raylib fills a triangle only with its corners in one winding order
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // Twice the signed area; with y downwards a positive value means clockwise on screen. For
        // (0, 0), (1, 0), (0, 1) it is 1, so the last two corners are swapped. Callers may
        // therefore give corners in any order.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) (b, c) = (c, b);
        DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// Scales the colour to 35 percent, dropping fractions (255 becomes 89), and keeps alpha so
    /// that details fade along with the icon.
    /// </summary>
    private static RlColor Dark(RlColor c) => new((byte)(c.R * 0.35f), (byte)(c.G * 0.35f), (byte)(c.B * 0.35f), c.A);

    private static Rectangle Rect(UiRect r) => new(r.X, r.Y, r.Width, r.Height);
}
