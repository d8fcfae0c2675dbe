using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// The shapes the UI is drawn from. Points and rectangles are in window pixels (+Y down); angles in degrees,
/// clockwise on screen from the right; a curve's <see cref="UiPrimitive.Segments"/> says how finely it is drawn.
/// </summary>
public enum UiPrimitiveKind
{
    /// <summary>A filled <see cref="UiPrimitive.Rect"/>.</summary>
    Rect,
    /// <summary>A rectangle filled with a blend from <see cref="UiPrimitive.Color"/> at its left edge to <see cref="UiPrimitive.Color2"/> at its right.</summary>
    GradientRect,
    /// <summary>The outline of a rectangle, <see cref="UiPrimitive.Thickness"/> wide, inside its edges.</summary>
    RectOutline,
    /// <summary>A filled rectangle whose corners are rounded by <see cref="UiPrimitive.Roundness"/>.</summary>
    RoundedRect,
    /// <summary>The outline of a rounded rectangle, <see cref="UiPrimitive.Thickness"/> wide.</summary>
    RoundedRectOutline,
    /// <summary>A filled circle round <see cref="UiPrimitive.A"/>.</summary>
    Circle,
    /// <summary>A band between two circles round <see cref="UiPrimitive.A"/>, from the start angle to the end angle.</summary>
    Ring,
    /// <summary>A filled slice of a circle round <see cref="UiPrimitive.A"/>, from the start angle to the end angle.</summary>
    Sector,
    /// <summary>A line from <see cref="UiPrimitive.A"/> to <see cref="UiPrimitive.B"/>, <see cref="UiPrimitive.Thickness"/> wide.</summary>
    Line,
    /// <summary>A filled triangle with corners A, B and C, whichever way round they run.</summary>
    Triangle,
    /// <summary><see cref="UiPrimitive.Text"/> on one line, the top-left of its line box at <see cref="UiPrimitive.A"/>.</summary>
    Text,
    /// <summary>What <see cref="UiPrimitive.Camera"/> sees, filling <see cref="UiPrimitive.Rect"/> (a switched-off camera the host draws into a picture of its own).</summary>
    CameraView,
}

/// <summary>
/// One shape of the UI, as <see cref="UiPainter"/> records it for the host to draw. Only the members its
/// <see cref="Kind"/> names are set.
/// </summary>
public readonly struct UiPrimitive
{
    public UiPrimitiveKind Kind { get; init; }
    public UiRect Rect { get; init; }
    public Vector2 A { get; init; }
    public Vector2 B { get; init; }
    public Vector2 C { get; init; }
    /// <summary>A circle's radius, a ring's outer radius.</summary>
    public float Radius { get; init; }
    public float InnerRadius { get; init; }
    public float StartAngle { get; init; }
    public float EndAngle { get; init; }
    /// <summary>Width of a line or an outline, in pixels.</summary>
    public float Thickness { get; init; }
    /// <summary>The corner radius as a share of half the shorter side, 0 square to 1 fully round.</summary>
    public float Roundness { get; init; }
    public int Segments { get; init; }
    public Color Color { get; init; }
    public Color Color2 { get; init; }
    public string? Text { get; init; }
    /// <summary>Letter size in window pixels.</summary>
    public int FontSize { get; init; }
    public bool Bold { get; init; }
    public Camera? Camera { get; init; }
}
