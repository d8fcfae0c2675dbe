/*
 * Plays the minimap inside the full hero scene and checks its followed centre, its overhead
 * camera, the marks it collects and the primitives the interface paints for it. Each test opens
 * its own scene, takes the map through one helper and, where it needs marks, builds marker and
 * blip objects at offsets from the map's centre. Objects are placed or moved first and a frame is
 * stepped before marks, painting or the centre are read. The expected numbers rest on the scene's
 * map settings, a view 100 m wide from a height of 100 m. Because the map is also reachable
 * through a static instance, the class belongs to the collection for tests that share game
 * statics.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Minimap;

namespace Torvan.Game.Tests.Hero;

/// <summary>The minimap's own logic, as the window draws it: what it follows, where marks go, when it shows.</summary>
[Collection(GameStatics.Name)]
public sealed class MiniMapTests
{
    private static MiniMap Map(GameFixture f) => f.Get("UI/MiniMapCanvas/Map").GetComponent<MiniMap>()!;

    [Fact]
    public void WithoutATarget_FollowsTheShownHero_FromStraightAboveNorthUp()
    {
        // With the second hero shown, the first entry of the map's fallback list is hidden, so the
        // map has to pass over it.
        using var f = HeroScene.Open(hero: 1);
        MiniMap map = Map(f);
        Assert.Same(map, MiniMap.Instance);
        Assert.Same(f.Body, map.Followed);

        // Walking off the starting spot makes a centre that was only read at opening fail the
        // checks below.
        f.Hold(Packages.TouchControls.Controls.MoveRight, 1f);
        f.Step();

        Vector3 hero = f.Body.Transform.Position;
        Assert.Equal(new Vector3(hero.X, 0f, hero.Z), map.Centre);
        Transform view = map.View!.Transform;
        Assert.Equal(hero.X, view.Position.X, 3);
        Assert.Equal(hero.Z, view.Position.Z, 3);
        Assert.Equal(100f, view.Position.Y, 3);
        Assert.True(Vector3.Dot(view.Forward, -Vector3.UnitY) > 0.9999f, "looking straight down");
        Assert.True(Vector3.Dot(view.Up, Vector3.UnitZ) > 0.9999f, "north at the top");
        // The view camera stays disabled as a component; the map paints through it inside its own
        // square instead.
        Assert.False(map.View.Enabled);
        // the camera sees the map's width of city across
        float across = 2f * 100f * MathF.Tan(MathUtil.Rad(map.View.FieldOfView) * 0.5f);
        Assert.Equal(100f, across, 1);
    }

    /// <summary>
    /// A point is 0.5 plus east / 100 across and 0.5 minus north / 100 down, so 25 m north gives
    /// (0.5, 0.25). Beyond 50 m both offsets shrink by the same factor: (-300, 150) becomes (-50,
    /// 25), which lands at (0, 0.25), and the result is false although a point is still given.
    /// </summary>
    [Theory]
    [InlineData(0f, 25f, 0.5f, 0.25f, true)]
    [InlineData(25f, 0f, 0.75f, 0.5f, true)]
    [InlineData(-50f, -50f, 0f, 1f, true)]
    // beyond the edge: pinned onto it, in its direction
    [InlineData(0f, 200f, 0.5f, 0f, false)]
    [InlineData(-300f, 150f, 0f, 0.25f, false)]
    public void MapPoint_PlacesTheWorldNorthUpEastRight(float east, float north, float x, float y, bool inside)
    {
        using var f = HeroScene.Open();
        MiniMap map = Map(f);
        Vector3 centre = map.Centre;

        // The 3 m of height must not shift the point.
        Assert.Equal(inside, map.MapPoint(centre + new Vector3(east, 3f, north), out Vector2 point, pinToEdge: true));
        Assert.Equal(x, point.X, 3);
        Assert.Equal(y, point.Y, 3);
    }

    [Fact]
    public void Marks_ShowShownIconsPinnedToTheEdge_BlipsOnTheMapOnly_AndTheHeroFacingItsWay()
    {
        using var f = HeroScene.Open();
        MiniMap map = Map(f);
        Vector3 centre = map.Centre;
        SceneObject marker = Marker(f, centre + new Vector3(0f, 0f, 30f), new Color(0.2f, 0.8f, 1f));
        SceneObject far = Marker(f, centre + new Vector3(400f, 0f, 0f), new Color(1f, 0.8f, 0.2f));
        SceneObject near = Blip(f, centre + new Vector3(-10f, 0f, 0f));
        // At 90 m south this blip lies past the 50 m half-width, so it must be dropped, not pinned
        // as an icon would be.
        Blip(f, centre + new Vector3(0f, 0f, -90f));
        f.Step();

        var marks = new List<MapMark>();
        map.CollectMarks(marks);

        MapMark[] icons = marks.Where(m => m.Kind == MapMarkKind.Icon).ToArray();
        Assert.Equal(2, icons.Length);
        MapMark ahead = icons.Single(m => !m.OnEdge);
        Assert.Equal(0.5f, ahead.Point.X, 4);
        Assert.Equal(0.2f, ahead.Point.Y, 4);
        Assert.Equal(new Color(0.2f, 0.8f, 1f), ahead.Color);
        MapMark pinned = icons.Single(m => m.OnEdge);
        Assert.Equal(1f, pinned.Point.X, 3);
        MapMark blip = Assert.Single(marks, m => m.Kind == MapMarkKind.Blip);
        Assert.Equal(0.4f, blip.Point.X, 3);
        MapMark hero = Assert.Single(marks, m => m.Kind == MapMarkKind.Followed);
        Assert.Equal(0.5f, hero.Point.X, 4);
        Assert.Equal(0.5f, hero.Point.Y, 4);
        // The hero has not turned since the scene opened and faces +Z, which is north, hence a
        // heading of zero.
        Assert.Equal(0f, hero.Heading, 1);

        // a reached marker hides its icon object; a blip that leaves play goes
        marker.Transform.Find("Icon")!.SceneObject.SetActive(false);
        near.SetActive(false);
        f.Step();
        // The same list is handed in again, so the counts below hold only if collecting empties it
        // first; the one icon left is the far, pinned one.
        map.CollectMarks(marks);
        Assert.Single(marks, m => m.Kind == MapMarkKind.Icon);
        Assert.DoesNotContain(marks, m => m.Kind == MapMarkKind.Blip);
    }

    [Fact]
    public void ShowsWhileItsCanvasIsOn()
    {
        using var f = HeroScene.Open();
        MiniMap map = Map(f);
        Assert.True(map.IsShown);
        // No frame is stepped before the next check, so the map must answer from the canvas's
        // present state.
        f.Get("UI/MiniMapCanvas").GetComponent<Canvas>()!.Enabled = false;
        Assert.False(map.IsShown);
    }

    [Fact]
    public void Painted_TheCityThroughItsViewInItsSquare_ThenItsMarksOverIt_NothingOnceItsCanvasIsOff()
    {
        using var f = HeroScene.Open();
        MiniMap map = Map(f);
        var blue = new Color(0.2f, 0.8f, 1f);
        Marker(f, map.Centre + new Vector3(0f, 0f, 30f), blue);
        f.Step();
        var screen = new Vector2(1280, 720);
        UiPainter painter = FixedWidthText.Painter();

        f.Runtime.Ui.Paint(painter, screen);
        // Copied out because the same painter is painted into again further down.
        UiPrimitive[] painted = painter.Primitives.ToArray();

        int view = Array.FindIndex(painted, p => p.Kind == UiPrimitiveKind.CameraView);
        Assert.Same(map.View, painted[view].Camera);
        UiRect square = map.ScreenRect(screen);
        Assert.Equal(square, painted[view].Rect);
        // Primitives are in painting order, so what follows the camera view lies over it.
        UiPrimitive[] over = painted[(view + 1)..];
        // the marker 30 m north: a fifth of the way down the square; the hero's arrow; the frame round it all
        UiPrimitive icon = over.First(p => p.Kind == UiPrimitiveKind.Circle && p.Color == blue);
        Assert.Equal(square.X + 0.5f * square.Width, icon.A.X, 2);
        Assert.Equal(square.Y + 0.2f * square.Height, icon.A.Y, 2);
        Assert.Contains(over, p => p.Kind == UiPrimitiveKind.Triangle);
        Assert.Equal(square, over.First(p => p.Kind == UiPrimitiveKind.RectOutline).Rect);

        f.Get("UI/MiniMapCanvas").GetComponent<Canvas>()!.Enabled = false;
        f.Runtime.Ui.Paint(painter, screen);

        Assert.DoesNotContain(painter.Primitives.ToArray(), p => p.Kind == UiPrimitiveKind.CameraView || p.Color == blue);
    }

    /// <summary>
    /// An explicit target wins over the fallback heroes and, unlike them, is followed while
    /// inactive; the expected centre is where the scene puts this car.
    /// </summary>
    [Fact]
    public void FollowsItsTarget_EvenWhileTheTargetIsNotShown()
    {
        using var f = HeroScene.Open();
        MiniMap map = Map(f);
        SceneObject car = f.Get("Cars/Car1");
        Assert.False(car.ActiveInHierarchy);

        map.Target = car;
        f.Step();

        Assert.Equal(new Vector3(-30f, 0f, 30f), map.Centre);
    }

    /// <summary>
    /// The mark takes its colour from the child's material and shows only while that child is
    /// active. The child must keep the name "Icon", by which a test finds it to switch it off.
    /// </summary>
    private static SceneObject Marker(GameFixture f, Vector3 at, Color color)
    {
        SceneObject marker = f.Runtime.CreateObject("Marker");
        marker.Transform.Position = at;
        SceneObject icon = f.Runtime.CreateObject("Icon", marker.Transform);
        icon.Transform.LocalPosition = new Vector3(0f, 6f, 0f);
        icon.AddComponent<MeshRenderer>().Material.Color = color;
        marker.AddComponent<MiniMapIcon>().Icon = icon;
        return marker;
    }

    /// <summary>
    /// A blip has no icon child, so it is the object itself that gets switched off to remove the
    /// mark.
    /// </summary>
    private static SceneObject Blip(GameFixture f, Vector3 at)
    {
        SceneObject enemy = f.Runtime.CreateObject("Enemy");
        enemy.Transform.Position = at;
        enemy.AddComponent<MiniMapBlip>();
        return enemy;
    }
}
