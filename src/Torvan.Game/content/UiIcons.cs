/*
 * Each drawing method paints one icon through the UiPainter it is handed, and Register pairs those
 * methods with names in the registry as callbacks rather than calling them. Positions go through
 * box.P and box.R as fractions of the unit square, with y growing downward, while radii and stroke
 * widths are multiplied by box.Side so that they scale with the positions. No state is kept
 * between calls: a picture depends only on the painter, box and colour passed in. Shapes are laid
 * down back to front, so details in the Dark shade must follow the body they sit on.
 */
using System.Numerics;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The game's icons for images and buttons, drawn from shapes in a unit square so they stay sharp at any window
/// size: heart, coin, lock, star, pause, play, home, restart, check, close, car, fist, kick, shoot, laser, smash,
/// music, sound, settings, back, next, shop, hero. Scene files name them (<c>Icon: coin</c>); an unknown name fails
/// the scene's load.
/// </summary>
internal static class UiIcons
{
    /// <summary>
    /// A new icon needs both a drawing method and an entry here. The strings are the names scenes
    /// use, so renaming one breaks the scenes that mention it.
    /// </summary>
    public static void Register(UiIconRegistry icons)
    {
        icons.Add(new UiIcon("heart", Heart));
        icons.Add(new UiIcon("coin", Coin));
        icons.Add(new UiIcon("lock", Lock));
        icons.Add(new UiIcon("star", Star));
        icons.Add(new UiIcon("pause", Pause));
        icons.Add(new UiIcon("play", Play));
        // Shares Play's drawing, so a change to that triangle alters both icons.
        icons.Add(new UiIcon("next", Play));
        icons.Add(new UiIcon("back", Back));
        icons.Add(new UiIcon("home", Home));
        icons.Add(new UiIcon("restart", Restart));
        icons.Add(new UiIcon("check", Check));
        icons.Add(new UiIcon("close", Close));
        icons.Add(new UiIcon("car", Car));
        icons.Add(new UiIcon("fist", Fist));
        icons.Add(new UiIcon("kick", Kick));
        icons.Add(new UiIcon("shoot", Shoot));
        icons.Add(new UiIcon("laser", Laser));
        icons.Add(new UiIcon("smash", Smash));
        icons.Add(new UiIcon("music", Music));
        icons.Add(new UiIcon("sound", Sound));
        icons.Add(new UiIcon("settings", Settings));
        icons.Add(new UiIcon("shop", Shop));
        icons.Add(new UiIcon("hero", Hero));
    }

    /// <summary>
    /// The lobes span x 0.08 to 0.52 and 0.48 to 0.92, overlapping by 0.04 so no slit opens between
    /// them.
    /// </summary>
    private static void Heart(UiPainter p, UiIconBox box, Color c)
    {
        float side = box.Side;
        p.Circle(box.P(0.3f, 0.36f), side * 0.22f, c);
        p.Circle(box.P(0.7f, 0.36f), side * 0.22f, c);
        p.Triangle(box.P(0.1f, 0.45f), box.P(0.9f, 0.45f), box.P(0.5f, 0.9f), c);
    }

    private static void Coin(UiPainter p, UiIconBox box, Color c)
    {
        float side = box.Side;
        p.Circle(box.P(0.5f, 0.5f), side * 0.45f, c);
        p.Ring(box.P(0.5f, 0.5f), side * 0.3f, side * 0.36f, 0f, 360f, 32, Dark(c));
        p.Rect(box.R(0.45f, 0.3f, 0.1f, 0.4f), Dark(c));
    }

    private static void Lock(UiPainter p, UiIconBox box, Color c)
    {
        float side = box.Side;
        // Ring angles are in degrees, and with y downward 180 to 360 is the upper half, which
        // forms the shackle.
        p.Ring(box.P(0.5f, 0.42f), side * 0.17f, side * 0.25f, 180f, 360f, 24, c);
        // These two short legs have the ring's thickness (0.5 - 0.25 = 0.25 to 0.5 - 0.17 = 0.33
        // on the left) and carry it from its centre line at 0.42 down to the body at 0.45.
        p.Rect(box.R(0.25f, 0.4f, 0.08f, 0.05f), c);
        p.Rect(box.R(0.67f, 0.4f, 0.08f, 0.05f), c);
        p.RoundedRect(box.R(0.18f, 0.45f, 0.64f, 0.47f), 0.25f, 6, c);
        p.Circle(box.P(0.5f, 0.64f), side * 0.06f, Dark(c));
    }

    private static void Pause(UiPainter p, UiIconBox box, Color c)
    {
        p.RoundedRect(box.R(0.22f, 0.15f, 0.2f, 0.7f), 0.4f, 4, c);
        p.RoundedRect(box.R(0.58f, 0.15f, 0.2f, 0.7f), 0.4f, 4, c);
    }

    private static void Play(UiPainter p, UiIconBox box, Color c)
    {
        p.Triangle(box.P(0.25f, 0.12f), box.P(0.25f, 0.88f), box.P(0.85f, 0.5f), c);
    }

    private static void Back(UiPainter p, UiIconBox box, Color c)
    {
        p.Triangle(box.P(0.75f, 0.12f), box.P(0.75f, 0.88f), box.P(0.15f, 0.5f), c);
    }

    private static void Home(UiPainter p, UiIconBox box, Color c)
    {
        p.Triangle(box.P(0.5f, 0.1f), box.P(0.08f, 0.5f), box.P(0.92f, 0.5f), c);
        p.Rect(box.R(0.2f, 0.48f, 0.6f, 0.42f), c);
        p.Rect(box.R(0.42f, 0.62f, 0.16f, 0.28f), Dark(c));
    }

    private static void Restart(UiPainter p, UiIconBox box, Color c)
    {
        float side = box.Side;
        // The sweep covers 290 degrees and leaves a 70 degree gap at the upper right-hand side of
        // the top. The arrowhead sits on the -60 degree end, where the middle of the band is near
        // (0.66, 0.24).
        p.Ring(box.P(0.5f, 0.52f), side * 0.26f, side * 0.38f, -60f, 230f, 32, c);
        p.Triangle(box.P(0.62f, 0.05f), box.P(0.62f, 0.42f), box.P(0.9f, 0.2f), c);
    }

    private static void Check(UiPainter p, UiIconBox box, Color c)
    {
        float side = box.Side;
        p.Line(box.P(0.15f, 0.52f), box.P(0.4f, 0.78f), side * 0.14f, c);
        // Starts exactly where the first stroke ends; move both points together or the tick comes
        // apart.
        p.Line(box.P(0.4f, 0.78f), box.P(0.88f, 0.22f), side * 0.14f, c);
    }

    private static void Close(UiPainter p, UiIconBox box, Color c)
    {
        float side = box.Side;
        p.Line(box.P(0.18f, 0.18f), box.P(0.82f, 0.82f), side * 0.14f, c);
        p.Line(box.P(0.82f, 0.18f), box.P(0.18f, 0.82f), side * 0.14f, c);
    }

    private static void Car(UiPainter p, UiIconBox box, Color c)
    {
        float side = box.Side;
        p.RoundedRect(box.R(0.06f, 0.42f, 0.88f, 0.28f), 0.4f, 6, c);
        // The cabin reaches down to 0.48, past the body's top at 0.42, so the two rounded shapes
        // merge.
        p.RoundedRect(box.R(0.24f, 0.24f, 0.5f, 0.24f), 0.45f, 6, c);
        p.Circle(box.P(0.28f, 0.72f), side * 0.11f, Dark(c));
        p.Circle(box.P(0.72f, 0.72f), side * 0.11f, Dark(c));
    }

    private static void Fist(UiPainter p, UiIconBox box, Color c)
    {
        float side = box.Side;
        p.RoundedRect(box.R(0.2f, 0.3f, 0.6f, 0.45f), 0.45f, 6, c);
        // Knuckle centres fall at x 0.27, 0.42, 0.57 and 0.72. The 0.15 step is less than the 0.17
        // diameter, so neighbours touch without gaps.
        for (int i = 0; i < 4; i++) p.Circle(box.P(0.27f + i * 0.15f, 0.3f), side * 0.085f, c);
        p.Rect(box.R(0.3f, 0.72f, 0.4f, 0.16f), c);
    }

    private static void Kick(UiPainter p, UiIconBox box, Color c)
    {
        float side = box.Side;
        p.Line(box.P(0.35f, 0.1f), box.P(0.4f, 0.62f), side * 0.16f, c);
        p.RoundedRect(box.R(0.3f, 0.58f, 0.55f, 0.2f), 0.6f, 6, c);
        p.Line(box.P(0.9f, 0.45f), box.P(0.98f, 0.38f), side * 0.05f, c);
    }

    private static void Shoot(UiPainter p, UiIconBox box, Color c)
    {
        float side = box.Side;
        p.Ring(box.P(0.5f, 0.5f), side * 0.3f, side * 0.38f, 0f, 360f, 32, c);
        p.Rect(box.R(0.46f, 0.04f, 0.08f, 0.28f), c);
        p.Rect(box.R(0.46f, 0.68f, 0.08f, 0.28f), c);
        p.Rect(box.R(0.04f, 0.46f, 0.28f, 0.08f), c);
        p.Rect(box.R(0.68f, 0.46f, 0.28f, 0.08f), c);
        p.Circle(box.P(0.5f, 0.5f), side * 0.07f, c);
    }

    private static void Laser(UiPainter p, UiIconBox box, Color c)
    {
        float side = box.Side;
        p.Line(box.P(0.08f, 0.85f), box.P(0.92f, 0.15f), side * 0.12f, c);
        p.Circle(box.P(0.92f, 0.15f), side * 0.1f, c);
        p.Line(box.P(0.08f, 0.62f), box.P(0.62f, 0.15f), side * 0.05f, c);
    }

    private static void Smash(UiPainter p, UiIconBox box, Color c)
    {
        float side = box.Side;
        // Eight rays 45 degrees apart, long (0.46) for even i and short (0.32) for odd. They start
        // at 0.12, inside the hub's radius of 0.16, so the hub covers their inner ends.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            Vector2 dir = new(MathF.Cos(a), MathF.Sin(a));
            p.Line(box.P(0.5f, 0.5f) + dir * side * 0.12f, box.P(0.5f, 0.5f) + dir * side * (i % 2 == 0 ? 0.46f : 0.32f), side * 0.09f, c);
        }
        p.Circle(box.P(0.5f, 0.5f), side * 0.16f, c);
    }

    private static void Music(UiPainter p, UiIconBox box, Color c)
    {
        float side = box.Side;
        p.Circle(box.P(0.3f, 0.75f), side * 0.14f, c);
        p.Circle(box.P(0.75f, 0.65f), side * 0.14f, c);
        // Each stem ends at the height of its note head's centre and overlaps the head's right
        // edge, so they join.
        p.Rect(box.R(0.38f, 0.15f, 0.07f, 0.6f), c);
        p.Rect(box.R(0.83f, 0.08f, 0.07f, 0.57f), c);
        p.Line(box.P(0.4f, 0.17f), box.P(0.87f, 0.1f), side * 0.12f, c);
    }

    private static void Sound(UiPainter p, UiIconBox box, Color c)
    {
        float side = box.Side;
        p.Rect(box.R(0.1f, 0.36f, 0.2f, 0.28f), c);
        p.Triangle(box.P(0.18f, 0.5f), box.P(0.52f, 0.12f), box.P(0.52f, 0.88f), c);
        // Angles around 0 point right, so both arcs open away from the speaker cone.
        p.Ring(box.P(0.5f, 0.5f), side * 0.18f, side * 0.24f, -50f, 50f, 12, c);
        p.Ring(box.P(0.5f, 0.5f), side * 0.32f, side * 0.38f, -50f, 50f, 12, c);
    }

    private static void Settings(UiPainter p, UiIconBox box, Color c)
    {
        float side = box.Side;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            p.Line(box.P(0.5f, 0.5f), box.P(0.5f, 0.5f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * side * 0.45f, side * 0.14f, c);
        }
        // The disc hides the spokes out to 0.32, leaving teeth 0.13 long up to 0.45; the dark hole
        // has to come last.
        p.Circle(box.P(0.5f, 0.5f), side * 0.32f, c);
        p.Circle(box.P(0.5f, 0.5f), side * 0.13f, Dark(c));
    }

    private static void Shop(UiPainter p, UiIconBox box, Color c)
    {
        float side = box.Side;
        p.RoundedRect(box.R(0.15f, 0.35f, 0.7f, 0.55f), 0.2f, 6, c);
        // The handle's ends lie at 0.36, just below the bag's top edge at 0.35, so they meet it.
        p.Ring(box.P(0.5f, 0.36f), side * 0.15f, side * 0.22f, 180f, 360f, 16, c);
    }

    private static void Hero(UiPainter p, UiIconBox box, Color c)
    {
        float side = box.Side;
        p.Circle(box.P(0.5f, 0.28f), side * 0.18f, c);
        p.RoundedRect(box.R(0.22f, 0.5f, 0.56f, 0.42f), 0.5f, 6, c);
    }

    private static void Star(UiPainter p, UiIconBox box, Color c)
    {
        // Centred below the middle because the top tip reaches 0.48 up but the lower two only
        // about 0.39 down; the star then spans roughly 0.06 to 0.93.
        Vector2 centre = box.P(0.5f, 0.54f);
        float outer = box.Side * 0.48f, inner = box.Side * 0.2f;
        for (int i = 0; i < 5; i++)
        {
            // Tips are 72 degrees apart, the first straight up at -90.
            float a = -MathF.PI / 2f + i * 2f * MathF.PI / 5f;
            Vector2 tip = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            // The notches lie 36 degrees either side of the tip. For i = 0 they are at -126 and
            // -54, and -54 is also the left notch of i = 1, so neighbouring points share an edge.
            Vector2 l = centre + new Vector2(MathF.Cos(a - MathF.PI / 5f), MathF.Sin(a - MathF.PI / 5f)) * inner;
            Vector2 rr = centre + new Vector2(MathF.Cos(a + MathF.PI / 5f), MathF.Sin(a + MathF.PI / 5f)) * inner;
            p.Triangle(tip, l, rr, c);
            // Fills the wedge between the centre and the notches; without it the star would have a
            // hollow pentagon.
            p.Triangle(centre, l, rr, c);
        }
    }

    /// <summary>
    /// Scales the colour bytes to 35 percent, truncating (255 becomes 89), and keeps alpha so
    /// details fade with the icon.
    /// </summary>
    private static Color Dark(Color c) =>
        Color.FromBytes((byte)(Color.ToByte(c.R) * 0.35f), (byte)(Color.ToByte(c.G) * 0.35f), (byte)(Color.ToByte(c.B) * 0.35f), Color.ToByte(c.A));
}
