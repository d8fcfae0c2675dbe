using System.Numerics;
using Torvan.Engine;

namespace Torvan.Packages.Minimap;

/// <summary>
/// The minimap: a square of the HUD showing the city from straight above, north up, centred on its follow target,
/// with marks for the markers' icons, the blips of characters and the followed body. Its <see cref="View"/> is a
/// camera kept switched off (never the main view) that stands above the target; the window shows in this element's
/// square what that camera sees (the city's map, made once, and what moves over it). The map shows while its canvas does.
/// </summary>
public sealed class MiniMap : UiElement
{
    /// <summary>The live minimap, set on creation.</summary>
    public static MiniMap? Instance;

    /// <summary>The body the map follows, shown or not (a car about to be driven, say).</summary>
    public SceneObject? Target;

    /// <summary>Followed while no <see cref="Target"/> is set: the first of them that is shown (the heroes' bodies).</summary>
    public SceneObject[] Fallbacks = [];

    /// <summary>Width of city shown across the map, metres.</summary>
    public float ViewSize = 110f;
    /// <summary>Height of the view camera above the target, metres.</summary>
    public float Height = 150f;

    /// <summary>The switched-off camera the window draws the map through.</summary>
    public Camera? View;

    public Color FollowedColor { get; set; } = new(1f, 1f, 1f);

    // how far above and below the ground the view camera sees: the tallest towers, and a little under the street
    private const float SeesAboveGround = 120f;  // m
    private const float SeesBelowGround = 50f;   // m

    private const float IconRadius = 6f;         // reference pixels
    private const float BlipRadius = 3.5f;       // reference pixels
    private const float ArrowSize = 9f;          // reference pixels
    private static readonly Color Outline = Color.FromBytes(10, 12, 18, 230);
    private static readonly Color Frame = Color.FromBytes(230, 236, 245, 200);

    private readonly List<MapMark> _marks = new();

    /// <summary>The world point at the map's centre (on the ground), as of the last late update.</summary>
    [NotSerialized] public Vector3 Centre { get; private set; }

    protected override void Awake() => Instance = this;

    /// <summary>The body the map is centred on: the target, else the first shown fallback.</summary>
    public SceneObject? Followed
    {
        get
        {
            if (Target is { IsDestroyed: false }) return Target;
            for (int i = 0; i < Fallbacks.Length; i++)
                if (Fallbacks[i] is { IsDestroyed: false } f && f.ActiveInHierarchy) return f;
            return null;
        }
    }

    /// <summary>Shown: its object and canvas on, so the window draws it this frame.</summary>
    public bool IsShown => IsActiveAndEnabled && UiSystem.CanvasOf(this) is { IsActiveAndEnabled: true };

    protected override void LateUpdate()
    {
        if (Followed is { } followed)
        {
            Vector3 p = followed.Transform.Position;
            Centre = new Vector3(p.X, 0f, p.Z);
        }
        if (View is null) return;
        // straight down, north (+Z) at the top of the picture, east (+X) to the right
        View.Transform.Position = Centre + Vector3.UnitY * Height;
        View.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        View.FieldOfView = 2f * MathF.Atan(ViewSize * 0.5f / MathF.Max(Height, 1f)) * MathUtil.Rad2Deg;
        View.FarClip = Height + SeesBelowGround;
        View.NearClip = MathF.Max(0.5f, Height - SeesAboveGround);
    }

    /// <summary>
    /// Where a world point lies in the map's square: 0 to 1 across (west to east) and down (north to south). False
    /// when it lies outside; with <paramref name="pinToEdge"/> the point is then moved onto the edge towards it.
    /// </summary>
    public bool MapPoint(Vector3 world, out Vector2 point, bool pinToEdge = false)
    {
        var offset = new Vector2(world.X - Centre.X, -(world.Z - Centre.Z)) / MathF.Max(ViewSize, 1e-3f);
        float reach = MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Y));
        bool inside = reach <= 0.5f;
        if (!inside && pinToEdge) offset *= 0.5f / reach;
        point = offset + new Vector2(0.5f);
        return inside;
    }

    /// <summary>
    /// The picture of the city through <see cref="View"/> in the map's square, and the marks over it: markers' icons
    /// (pinned to the edge when beyond it), blips, and an arrow for the followed body. Only the live map is drawn.
    /// </summary>
    protected override void Draw(UiPainter painter, UiRect r)
    {
        if (Instance != this || !IsShown || View is not { } view) return;
        float scale = painter.Scale;
        painter.CameraView(r, view);
        CollectMarks(_marks);
        foreach (MapMark mark in _marks)
        {
            var at = new Vector2(r.X + mark.Point.X * r.Width, r.Y + mark.Point.Y * r.Height);
            switch (mark.Kind)
            {
                case MapMarkKind.Icon:
                    float radius = IconRadius * scale * (mark.OnEdge ? 0.8f : 1f);
                    painter.Circle(at, radius + 1.5f * scale, Outline);
                    painter.Circle(at, radius, mark.Color);
                    break;
                case MapMarkKind.Blip:
                    painter.Circle(at, BlipRadius * scale + scale, Outline);
                    painter.Circle(at, BlipRadius * scale, mark.Color);
                    break;
                case MapMarkKind.Followed:
                    Arrow(painter, at, mark.Heading, ArrowSize * scale, mark.Color);
                    break;
            }
        }
        painter.RectOutline(r, MathF.Max(1f, 2f * scale), Frame);
    }

    // a dart pointing along the heading (degrees clockwise from the top), outlined so it reads over any street
    private static void Arrow(UiPainter painter, Vector2 at, float heading, float size, Color color)
    {
        float a = MathUtil.Rad(heading);
        var forward = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var side = new Vector2(-forward.Y, forward.X);
        Vector2 tip = at + forward * size, back = at - forward * size * 0.6f;
        Vector2 left = back - side * size * 0.7f, right = back + side * size * 0.7f;
        Vector2 grow = forward * 2f;
        painter.Triangle(tip + grow, right + side * 2f - grow, left - side * 2f - grow, Outline);
        painter.Triangle(tip, right, left, color);
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with what the map shows now: the shown markers' icons (pinned to
    /// the edge when beyond it), the blips on the map, then the followed body facing its way. No allocation once
    /// the list has grown.
    /// </summary>
    public void CollectMarks(List<MapMark> into)
    {
        into.Clear();
        List<Component> marks = MapMarks.Of(Runtime);
        for (int i = 0; i < marks.Count; i++)
        {
            switch (marks[i])
            {
                case MiniMapIcon icon when icon.IsActiveAndEnabled && icon.Icon is { IsDestroyed: false } shown && shown.ActiveInHierarchy:
                    bool inside = MapPoint(shown.Transform.Position, out Vector2 at, pinToEdge: true);
                    into.Add(new MapMark(MapMarkKind.Icon, at, icon.ShownColor, 0f, !inside));
                    break;
                case MiniMapBlip blip when blip.IsActiveAndEnabled:
                    if (MapPoint(blip.Transform.Position, out Vector2 dot)) into.Add(new MapMark(MapMarkKind.Blip, dot, blip.Color, 0f, false));
                    break;
            }
        }
        if (Followed is { } followed)
        {
            MapPoint(followed.Transform.Position, out Vector2 me);
            Vector3 f = followed.Transform.Forward;
            float heading = MathUtil.Wrap360(MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg);
            into.Add(new MapMark(MapMarkKind.Followed, me, FollowedColor, heading, false));
        }
    }
}
