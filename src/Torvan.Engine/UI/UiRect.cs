using System.Numerics;

namespace Torvan.Engine;

/// <summary>An axis-aligned rectangle, top-left origin, +Y down (window pixels or reference pixels).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);

    /// <summary>Inclusive of the top-left edges, exclusive of the bottom-right ones, so touching rectangles never share a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} × {Height:0.##})";
}
