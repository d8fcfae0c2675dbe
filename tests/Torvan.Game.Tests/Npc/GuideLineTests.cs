/*
 * Checks how a guide line gets its destination and what it draws. Showing a ForTarget marker
 * points the PathUtils components in its list at that marker, and each adds the marker's position
 * to its fallback points. On the following frame PathUtils looks for a path and copies the
 * corners, raised by LineHeight, into its LineRenderer; without a path it writes the fallback
 * points instead. The tests drive this by switching markers on and off and stepping the scene, so
 * the order in which markers are shown matters.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Npc;

[Collection(GameStatics.Name)]
public sealed class GuideLineTests
{
    // a wall across the middle of the square, a line starting south of it, and two target markers north of it
    // (one of them beyond the walkable area); the second marker and a second line come later
    private const string Course = """
          - name: Wall
            position: [0, 1, 0]
            components:
              - { type: BoxCollider, Size: [20, 2, 1] }
          - name: Guide
            position: [0, 0, -10]
            components:
              - { type: LineRenderer, enabled: false }
              - { type: PathUtils, lineRenderer: ., LineHeight: 0.25 }
          - name: Guide2
            position: [5, 0, -10]
            components:
              - { type: LineRenderer }
              - { type: PathUtils, lineRenderer: . }
          - name: Target
            active: false
            position: [0, 0, 10]
            components:
              - { type: ForTarget, paths: [Guide#PathUtils, Guide2#PathUtils] }
          - name: FarTarget
            active: false
            position: [0, 0, 200]
            components:
              - { type: ForTarget, paths: [Guide#PathUtils] }
        """;

    [Fact]
    public void WithoutADestination_TheLineWaits_ThenATargetMarkerShownPointsItThere()
    {
        using var scene = NpcSquare.Open(Course);
        PathUtils line = scene.Get("Guide").GetComponent<PathUtils>()!;
        // Ten frames with no marker shown: the line must neither find a destination nor switch its
        // renderer on by itself.
        scene.Step(10);
        Assert.Null(line.destination);
        Assert.False(line.lineRenderer!.Enabled);

        scene.Get("Target").SetActive(true);
        scene.Step();

        Assert.Same(scene.Get("Target").Transform, line.destination);
        Assert.True(line.lineRenderer.Enabled);
    }

    [Fact]
    public void WithAPath_TheLineFollowsItsCornersRoundTheWall_JustAboveTheGround()
    {
        using var scene = NpcSquare.Open(Course);
        scene.Get("Target").SetActive(true);
        scene.Step();

        LineRenderer line = scene.Get("Guide").GetComponent<LineRenderer>()!;
        PathUtils guide = scene.Get("Guide").GetComponent<PathUtils>()!;
        // A straight line has two points, so a third proves there is a bend.
        Assert.True(line.PositionCount >= 3, $"{line.PositionCount} points: the path goes round the wall");
        Assert.Equal(guide.path.Corners.Count, line.PositionCount);
        for (int i = 0; i < line.PositionCount; i++)
            Assert.Equal(guide.path.Corners[i] + new Vector3(0f, 0.25f, 0f), line.GetPosition(i));
        // The path runs from the line object's own place to the marker, both lifted by the 0.25
        // set in the scene.
        Assert.Equal(new Vector3(0f, 0.25f, -10f), line.GetPosition(0));
        Assert.Equal(new Vector3(0f, 0.25f, 10f), line.GetPosition(line.PositionCount - 1));
        // The wall covers X from -10 to 10 and Z from -0.5 to 0.5. A point is clear of it when
        // either coordinate is outside, so the start at (0, -10) passes on Z alone.
        Assert.True(line.Points.All(p => MathF.Abs(p.X) >= 10f || MathF.Abs(p.Z) > 0.5f), "a corner lies in the wall");
    }

    [Fact]
    public void ShowingATargetMarker_RepointsEveryLineInItsList_EachAddingOneFallbackPoint()
    {
        using var scene = NpcSquare.Open(Course);
        PathUtils a = scene.Get("Guide").GetComponent<PathUtils>()!, b = scene.Get("Guide2").GetComponent<PathUtils>()!;
        // The list begins with the line's own position, before any marker has been shown.
        Assert.Equal([new Vector3(0f, 0f, -10f)], a.ve3);

        // No step follows, so the repointing has to happen during activation itself and not in a
        // later frame.
        scene.Get("Target").SetActive(true);

        Assert.Same(scene.Get("Target").Transform, a.destination);
        Assert.Same(scene.Get("Target").Transform, b.destination);
        // Fallback points are stored at ground level, without the line's height.
        Assert.Equal([new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, 10f)], a.ve3);
        Assert.Equal([new Vector3(5f, 0f, -10f), new Vector3(0f, 0f, 10f)], b.ve3);

        // the second marker names one line only
        scene.Get("FarTarget").SetActive(true);
        Assert.Same(scene.Get("FarTarget").Transform, a.destination);
        Assert.Same(scene.Get("Target").Transform, b.destination);
        Assert.Equal(3, a.ve3.Count);
        Assert.Equal(2, b.ve3.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReachingTheMarkerALineLeadsTo_TurnsTheLineToAMarkerStillShown_OrHidesIt(bool anotherShown)
    {
        // a later step revealed early (as a level's second checkpoint is) loses the line to the markers shown
        // after it; once those are reached, the line must not keep leading back to them
        using var scene = NpcSquare.Open(Course + "\n" + """
              - name: NextTarget
                active: false
                position: [6, 0, 8]
                components:
                  - { type: ForTarget, paths: [Guide#PathUtils] }
            """);
        PathUtils line = scene.Get("Guide").GetComponent<PathUtils>()!;
        // Order matters: the marker shown last takes the line, so NextTarget comes first and
        // Target then takes the line over from it.
        if (anotherShown) scene.Get("NextTarget").SetActive(true);
        scene.Get("Target").SetActive(true);
        scene.Step();
        Assert.Same(scene.Get("Target").Transform, line.destination);

        // Switching the marker off stands for the hero reaching it.
        scene.Get("Target").SetActive(false);
        scene.Step(2);

        if (anotherShown)
        {
            Assert.Same(scene.Get("NextTarget").Transform, line.destination);
            Assert.True(line.lineRenderer!.Enabled);
            // The last point is NextTarget's position plus the 0.25 line height, so the line was
            // redrawn and not just given a new destination.
            Assert.Equal(new Vector3(6f, 0.25f, 8f), line.lineRenderer.GetPosition(line.lineRenderer.PositionCount - 1));
        }
        else
        {
            Assert.Null(line.destination);
            Assert.False(line.lineRenderer!.Enabled, "a line to a marker already reached is still drawn");
        }
        // the other line of the reached marker was not pointed anywhere else either
        Assert.Null(scene.Get("Guide2").GetComponent<PathUtils>()!.destination);
    }

    [Fact]
    public void LineThatNoMarkerLists_AsksTheShownMarkerOnce_AndNothingGrowsFrameAfterFrame()
    {
        using var scene = NpcSquare.Open(Course + "\n" + """
              - name: Unlisted
                position: [-5, 0, -10]
                components:
                  - { type: LineRenderer }
                  - { type: PathUtils, lineRenderer: . }
            """);
        PathUtils a = scene.Get("Guide").GetComponent<PathUtils>()!, unlisted = scene.Get("Unlisted").GetComponent<PathUtils>()!;
        scene.Get("Target").SetActive(true);
        scene.Step();
        // Taken after the marker has added its point, so any later growth comes from the frames
        // alone.
        int points = a.ve3.Count;

        // Enough frames for even one point added per frame to show up clearly.
        scene.Step(2000);

        Assert.Equal(points, a.ve3.Count);
        Assert.Single(unlisted.ve3);
        Assert.Null(unlisted.destination);
        // The line did find the shown marker, but since the marker does not list it, it gets no
        // destination and keeps only its starting point.
        Assert.Same(scene.Get("Target").GetComponent<ForTarget>(), unlisted.forTarget);
        Assert.Same(scene.Get("Target").Transform, a.destination);
    }

    [Fact]
    public void WithoutAPath_TheLineShowsItsFallbackPoints_KeepingItsPointCount()
    {
        using var scene = NpcSquare.Open(Course);
        scene.Get("Target").SetActive(true);
        scene.Step();
        LineRenderer line = scene.Get("Guide").GetComponent<LineRenderer>()!;
        // Remembered from the real path, because the fallback fills the points the line already
        // has without resizing it.
        int count = line.PositionCount;

        // far off the walkable area: no path
        scene.Get("FarTarget").SetActive(true);
        scene.Step();

        PathUtils guide = scene.Get("Guide").GetComponent<PathUtils>()!;
        Assert.Empty(guide.path.Corners);
        Assert.Equal(count, line.PositionCount);
        // as many fallback points as the line holds: its start, the first target, the far one
        Vector3[] fallback = [new(0f, 0f, -10f), new(0f, 0f, 10f), new(0f, 0f, 200f)];
        // The count comes from the earlier path and may differ from three, so only the points both
        // sides have are compared. They carry no 0.25 lift, unlike path corners.
        for (int i = 0; i < Math.Min(count, fallback.Length); i++) Assert.Equal(fallback[i], line.GetPosition(i));
    }

    [Fact]
    public void Line_FollowsTheHero_WhenItStandsOnTheHero()
    {
        // Only Guide's renderer is written with enabled: false, so the replacement touches that
        // object alone. The six spaces match the component list once the raw string's common
        // indent is stripped; another indent would break the YAML.
        using var scene = NpcSquare.Open(Course.Replace("{ type: LineRenderer, enabled: false }",
            "{ type: LineRenderer, enabled: false }\n      - { type: FollowActiveHero }"), heroAt: new Vector3(-6f, 0f, -14f));
        scene.Get("Target").SetActive(true);
        // Two frames, so the line is redrawn from the new place whichever of the follower and the
        // line updates first.
        scene.Step(2);

        LineRenderer line = scene.Get("Guide").GetComponent<LineRenderer>()!;
        Assert.Equal(new Vector3(-6f, 0.25f, -14f), line.GetPosition(0));
        // Moving the hero again shows that the start keeps following, and was not just placed
        // once.
        scene.SquareHero.Position = new Vector3(6f, 0f, -12f);
        scene.Step(2);
        Assert.Equal(new Vector3(6f, 0.25f, -12f), line.GetPosition(0));
    }
}
