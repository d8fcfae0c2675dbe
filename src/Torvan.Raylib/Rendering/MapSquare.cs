using System.Numerics;
using Torvan.Engine;

namespace Torvan.Raylib.Rendering;

/// <summary>
/// A square of ground seen straight from above, north (+Z) up and east (+X) to the right, as it lies on screen: where
/// a world point falls in it, and the outline a primitive shows from above.
/// </summary>
public readonly struct MapSquare
{
    // a round primitive whose axis leans less than about 45° from the vertical stands upright: a disc from above
    private const float UprightCosine = 0.7f;
    // corners of a disc's outline; it is small on a map, a few pixels
    private const int DiscCorners = 10;

    /// <summary>Room <see cref="Clip"/> needs for the corners it gives.</summary>
    public const int MaxCorners = 2 * DiscCorners;

    private readonly Vector2 _centre;
    private readonly float _size;
    private readonly UiRect _into;

    /// <param name="centre">engine x and z of the middle of the square</param>
    /// <param name="size">metres along each side</param>
    /// <param name="into">where the square is on screen (pixels)</param>
    public MapSquare(Vector2 centre, float size, UiRect into)
    {
        _centre = centre;
        _size = size;
        _into = into;
    }

    /// <summary>Screen pixels per metre across.</summary>
    public float PerMetre => _into.Width / _size;

    /// <summary>Where the world point at engine <paramref name="x"/>, <paramref name="z"/> lies on screen.</summary>
    public Vector2 Point(float x, float z) =>
        new(_into.X + (x - _centre.X + _size / 2f) * PerMetre, _into.Y + (_centre.Y + _size / 2f - z) * _into.Height / _size);

    /// <summary>
    /// The outline on screen of a primitive of <paramref name="shape"/> filling the unit cube under <paramref name="world"/>
    /// (engine space, row vectors): a sphere, or a round shape standing upright, is a disc; anything else the
    /// parallelogram of the two of its axes that span the most ground, its corners counter-clockwise on screen.
    /// </summary>
    public MapOutline Outline(in Matrix4x4 world, PrimitiveShape shape)
    {
        Vector2 x = new(world.M11, world.M13), y = new(world.M21, world.M23), z = new(world.M31, world.M33);
        Vector2 at = Point(world.M41, world.M43);
        bool sphere = shape == PrimitiveShape.Sphere;
        var axis = new Vector3(world.M21, world.M22, world.M23);
        bool upright = shape is PrimitiveShape.Cylinder or PrimitiveShape.Capsule or PrimitiveShape.Cone
            && MathF.Abs(axis.Y) >= UprightCosine * axis.Length();
        if (sphere || upright)
        {
            float across = MathF.Max(x.Length(), sphere ? MathF.Max(y.Length(), z.Length()) : z.Length());
            return new MapOutline(true, at, 0.5f * across * PerMetre, at, at, at, at);
        }
        float xz = Area(x, z), xy = Area(x, y), yz = Area(y, z);
        (Vector2 a, Vector2 b) = xz >= xy && xz >= yz ? (x, z) : xy >= yz ? (x, y) : (y, z);
        // on screen the rows run southwards, against the world's z
        a = new Vector2(a.X, -a.Y) * (0.5f * PerMetre);
        b = new Vector2(b.X, -b.Y) * (0.5f * PerMetre);
        Vector2 p0 = at - a - b, p1 = at + a - b, p2 = at + a + b, p3 = at - a + b;
        // screen y grows downwards: counter-clockwise as seen is a negative cross product
        if ((p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X) > 0f) (p1, p3) = (p3, p1);
        return new MapOutline(false, at, 0f, p0, p1, p2, p3);
    }

    /// <summary>
    /// The corners of <paramref name="outline"/> cut to the square, counter-clockwise on screen as raylib fills them
    /// (a disc as a polygon), into <paramref name="corners"/> (at least <see cref="MaxCorners"/> long); how many
    /// there are, 0 when it lies outside. Cut here rather than by the GL's scissor, which costs software GL its
    /// frame's work done in order.
    /// </summary>
    public int Clip(in MapOutline outline, Span<Vector2> corners)
    {
        Span<Vector2> other = stackalloc Vector2[MaxCorners];
        int count;
        if (outline.Disc)
        {
            count = DiscCorners;
            for (int k = 0; k < DiscCorners; k++)
            {
                float angle = -2f * MathF.PI * k / DiscCorners;
                corners[k] = outline.Centre + outline.Radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            }
        }
        else
        {
            (corners[0], corners[1], corners[2], corners[3]) = (outline.A, outline.B, outline.C, outline.D);
            count = 4;
        }
        float right = _into.X + _into.Width, bottom = _into.Y + _into.Height;
        count = Cut(corners, count, other, 0, _into.X, 1f);
        count = Cut(other, count, corners, 0, right, -1f);
        count = Cut(corners, count, other, 1, _into.Y, 1f);
        return Cut(other, count, corners, 1, bottom, -1f);
    }

    /// <summary>The segment from <paramref name="a"/> to <paramref name="b"/> (on screen) cut to the square; false when none of it is inside.</summary>
    public bool ClipSegment(ref Vector2 a, ref Vector2 b)
    {
        float from = 0f, to = 1f;
        Vector2 d = b - a;
        if (!Keep(-d.X, a.X - _into.X, ref from, ref to) || !Keep(d.X, _into.X + _into.Width - a.X, ref from, ref to)
            || !Keep(-d.Y, a.Y - _into.Y, ref from, ref to) || !Keep(d.Y, _into.Y + _into.Height - a.Y, ref from, ref to))
            return false;
        (a, b) = (a + from * d, a + to * d);
        return true;
    }

    // the part of the segment on the inside of one edge: p · t ≤ q
    private static bool Keep(float p, float q, ref float from, ref float to)
    {
        if (p == 0f) return q >= 0f;
        float t = q / p;
        if (p < 0f) from = MathF.Max(from, t);
        else to = MathF.Min(to, t);
        return from <= to;
    }

    // the polygon's part on the side of the line axis = edge that side (+1: at or above it, -1: at or below it) points to
    private static int Cut(ReadOnlySpan<Vector2> from, int count, Span<Vector2> into, int axis, float edge, float side)
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            Vector2 p = from[i], q = from[(i + 1) % count];
            float dp = side * ((axis == 0 ? p.X : p.Y) - edge), dq = side * ((axis == 0 ? q.X : q.Y) - edge);
            if (dp >= 0f) into[kept++] = p;
            if ((dp >= 0f) != (dq >= 0f)) into[kept++] = p + (q - p) * (dp / (dp - dq));
        }
        return kept;
    }

    private static float Area(Vector2 a, Vector2 b) => MathF.Abs(a.X * b.Y - a.Y * b.X);
}

/// <summary>A primitive's outline from above on screen: a disc round <see cref="Centre"/>, or the corners A to D.</summary>
public readonly record struct MapOutline(bool Disc, Vector2 Centre, float Radius, Vector2 A, Vector2 B, Vector2 C, Vector2 D);
