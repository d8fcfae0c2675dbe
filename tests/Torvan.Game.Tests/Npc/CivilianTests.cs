/*
 * Walks one civilian round a square of waypoints and checks its pace, its route and its death.
 * Loop writes the scene, and each test then moves the hero, steps frames or strikes the walker,
 * and reads the result from the walker's components. The armed blow lives in the static
 * PlayerControl.hit, which a test sets before the contact and which the civilian's health clears
 * when it handles one. Contact with a waypoint's tag moves the route on, while contact with a blow
 * or projectile ends it.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Npc;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which keeps others in it from
/// changing PlayerControl.hit or GameManager.DeadNumber during a test.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class CivilianTests
{
    /// <summary>A square loop of 16 m sides round the origin, and one passer-by on its south side heading east.</summary>
    private static GameFixture Loop(Vector3? heroAt = null, int points = 4, string extra = "", bool heldInPlace = false)
    {
        // Corners run south-east, north-east, north-west, south-west. There are four, so points
        // may not exceed 4.
        string[] corners = ["[8, 0, -8]", "[8, 0, 8]", "[-8, 0, 8]", "[-8, 0, -8]"];
        string waypoints = string.Concat(Enumerable.Range(0, points).Select(i => $"""
                  - prefab: waypoints/NextPoint
                    name: NextPoint{i}
                    position: {corners[i]}

            """));
        string route = string.Join(", ", Enumerable.Range(0, points).Select(i => $"Loop/NextPoint{i}"));
        // The walker starts midway along the south side, facing the first waypoint 8 m ahead. The
        // default hero stands 58 m away, well beyond 15 m, so an undisturbed walker goes at 1 m/s.
        return NpcSquare.Open($$"""
              - name: Loop
                children:
            {{waypoints}}
              - prefab: people/Civilian0
                name: Walker
                active: true
                position: [0, 0, -8]
                rotation: [0, 90, 0]
                components: [{ type: WaypoinController, waypoints: [{{route}}] }{{(heldInPlace ? ", { type: Rigidbody, IsKinematic: true }" : "")}}]
            {{extra}}
            """, heroAt: heroAt ?? new Vector3(0f, 0f, 50f));
    }

    /// <summary>The hero at 10, 15 or 20 m, after a frame at <paramref name="before"/> m that set the pace shown first.</summary>
    [Theory]
    [InlineData(20f, 10f, 5f, true, false)]
    [InlineData(10f, 20f, 1f, false, true)]
    [InlineData(10f, 15f, 5f, true, false)]   // exactly 15 m: the pace stays
    [InlineData(20f, 15f, 1f, false, true)]
    public void Pace_FromTheHerosDistance(float before, float distance, float speed, bool run, bool walk)
    {
        // held where it stands, so that the distances are exact
        using GameFixture scene = Loop(heldInPlace: true);
        Transform walker = scene.Get("Walker").Transform;
        Animator anim = walker.SceneObject.GetComponent<Animator>()!;
        // The first two rows start from the opposite pace, so the second frame must change it. The
        // 15 m rows start once running and once walking, so a fixed choice at that distance would
        // fail one of them.
        scene.HeroAt(walker, before);
        scene.Step();

        scene.HeroAt(walker, distance);
        scene.Step();

        Assert.Equal(speed, walker.SceneObject.GetComponent<WaypoinController>()!.movementSpeed);
        Assert.Equal((run, walk, false), (anim.GetBool("run"), anim.GetBool("walk"), anim.GetBool("death")));
    }

    [Theory]
    [InlineData(8f, 5f)]
    [InlineData(30f, 1f)]
    public void Walker_KeepsToItsRoute_AtItsPace(float heroDistance, float speed)
    {
        using GameFixture scene = Loop();
        Transform walker = scene.Get("Walker").Transform;
        // A few frames first let the walker settle before its start is measured.
        scene.Step(5);
        Vector3 start = walker.Position;

        // the hero keeps pace beside the walker, so the distance holds
        for (int frame = 0; frame < 60; frame++)
        {
            // The hero is put to the south, square to the walk, and moved before each step so that
            // the pace is chosen from this distance.
            scene.SquareHero.Position = walker.Position + new Vector3(0f, 0f, -heroDistance);
            scene.Step();
        }

        // Sixty frames make one second, so the metres moved equal the speed. Even at 5 m/s the
        // walker ends short of the corner 8 m from its start and does not turn.
        Vector3 moved = walker.Position - start;
        // heading east along the south side of the loop, towards its first waypoint
        Assert.Equal(speed, moved.X, 0.15f);
        Assert.Equal(0f, moved.Z, 0.05f);
        Assert.Equal(90f, walker.EulerAngles.Y, 1);
    }

    [Fact]
    public void AfterTheLastWaypoint_HeadsForTheFirstAgain_GoingRoundAndRound()
    {
        using GameFixture scene = Loop();
        WaypoinController walker = scene.Get("Walker").GetComponent<WaypoinController>()!;
        var visits = new List<int> { walker.CurrentIndex };
        Assert.Equal(3, walker.lastIndex);

        // 16 m sides at 1 m/s: well over a lap in 80 s
        for (int frame = 0; frame < 80 * 60; frame++)
        {
            scene.Step();
            // Only changes are noted, so the list holds the order of targets and not one entry per
            // frame.
            if (walker.CurrentIndex != visits[^1]) visits.Add(walker.CurrentIndex);
        }

        // In 80 m the walker passes corners at about 8, 24, 40, 56 and 72 m. Five changes and the
        // starting index make six entries: 0, 1, 2, 3, 0, 1.
        Assert.True(visits.Count >= 6, $"visited {string.Join(", ", visits)}");
        for (int i = 0; i < visits.Count; i++) Assert.Equal(i % 4, visits[i]);
        Assert.Same(walker.waypoints[walker.CurrentIndex], walker.targetWaypoint);
        // still on the loop's sides (8 m from its centre on one axis)
        Vector3 p = walker.Transform.Position;
        Assert.InRange(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)), 6.5f, 9f);
    }

    [Fact]
    public void SingleWaypoint_KeepsHeadingForIt()
    {
        using GameFixture scene = Loop(points: 1);
        WaypoinController walker = scene.Get("Walker").GetComponent<WaypoinController>()!;

        // The waypoint is 8 m off, about 8 s at walking pace. The remaining time shows that
        // reaching it wraps the index back to 0 and that the walker stays near.
        scene.AdvanceSeconds(20f);

        Assert.Equal(0, walker.CurrentIndex);
        Assert.Same(walker.waypoints[0], walker.targetWaypoint);
        Assert.True(Vector3.Distance(walker.Transform.Position, walker.waypoints[0].Position) < 1.5f);
    }

    [Fact]
    public void AnyNextPointTrigger_AdvancesTheWalker_NotOnlyItsTarget()
    {
        using GameFixture scene = Loop();
        WaypoinController walker = scene.Get("Walker").GetComponent<WaypoinController>()!;
        scene.Step();

        // The walker is not at its target, yet the tag alone moves the index from 0 to 1. The
        // second contact, with another tag, must not make it 2.
        scene.Strike(walker.Transform, "NextPoint");
        scene.Strike(walker.Transform, "Untagged");

        Assert.Equal(1, walker.CurrentIndex);
        Assert.Same(walker.waypoints[1], walker.targetWaypoint);
    }

    [Theory]
    [InlineData("hit", true, false)]
    [InlineData("Bullet", false, true)]
    public void OneBlowOrProjectile_Kills_AndTheBodyGoesThreeSecondsLater(string tag, bool armed, bool burnt)
    {
        using GameFixture scene = Loop();
        SceneObject walker = scene.Get("Walker");
        CivilianHealth health = walker.GetComponent<CivilianHealth>()!;
        scene.AdvanceSeconds(1f);
        // Counted before the contact, because the test looks for one burst more and not for a
        // total.
        int bursts = Bursts(scene);

        // The flag must be set before the contact, since it is read when the contact is handled.
        PlayerControl.hit = armed;
        scene.Strike(walker.Transform, tag);
        // The contact's time is put two frames before the clock as it stands after Strike. The
        // range at the end allows the same two frames above three seconds.
        double hit = scene.Runtime.Clock.TimeExact - 2 * GameFixture.Frame;

        Assert.True(health.death2);
        Assert.False(PlayerControl.hit);
        Assert.True(health.AudioS!.IsPlaying);
        Assert.False(walker.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(walker.GetComponent<WaypoinController>()!.Enabled);
        Assert.True(walker.GetComponent<Rigidbody>()!.IsKinematic);
        BodyRenderer look = health.body!.GetComponent<BodyRenderer>()!;
        // The null check keeps two missing materials from comparing equal and passing for a burnt
        // body.
        Assert.Equal(burnt, look.Material is not null && look.Material == health.BlackMaterial);
        // sparks only for a blow, and the effect moves to where the fist was
        Assert.Equal(burnt ? bursts : bursts + 1, Bursts(scene));

        Vector3 fell = walker.Transform.Position;
        // Halfway to the removal the body still exists, so its animation and position can be read.
        scene.AdvanceSeconds(1.5f);
        Assert.Equal("death", walker.GetComponent<Animator>()!.CurrentState);
        Assert.Equal(0f, walker.GetComponent<WaypoinController>()!.movementSpeed);
        Assert.True(Vector3.Distance(fell, walker.Transform.Position) < 0.01f, "a dead civilian stays where it fell");
        scene.WaitUntil("the body removed", () => walker.IsDestroyed, timeoutSeconds: 2f);
        Assert.InRange(scene.Runtime.Clock.TimeExact - hit, 3.0 - 1e-6, 3.0 + 2 * GameFixture.Frame);
    }

    [Fact]
    public void ProjectileWhileABlowIsArmed_OnlySpendsTheBlow()
    {
        using GameFixture scene = Loop();
        CivilianHealth health = scene.Get("Walker").GetComponent<CivilianHealth>()!;

        // The same projectile kills when no blow is armed. Here the armed flag is cleared instead
        // and the walker keeps going.
        PlayerControl.hit = true;
        scene.Bullet(health.Transform);

        Assert.False(health.death2);
        Assert.False(PlayerControl.hit);
        Assert.True(health.GetComponent<WaypoinController>()!.Enabled);
    }

    [Fact]
    public void BlowSeenByACivilianFirst_IsSpentThere_TheEnemyBesideItIsUnhurt()
    {
        using GameFixture scene = Loop(extra: """
              - prefab: people/Enemy
                name: Thug
                position: [0, 0, -20]
            """);
        Transform walker = scene.Get("Walker").Transform;
        EnemyHealth thug = scene.Get("Thug").GetComponent<EnemyHealth>()!;

        // The order is the point: the civilian is struck first and dies of it, and the contact at
        // the enemy 12 m away then leaves its health at 60.
        scene.Blow(walker);
        scene.Blow(thug.Transform);

        Assert.True(walker.SceneObject.GetComponent<CivilianHealth>()!.death2);
        Assert.Equal(60f, thug.health);
        // civilians are not targets
        Assert.Equal(0, GameManager.DeadNumber);
    }

    /// <summary>
    /// Destroyed effects are skipped and only root objects are looked at, so a burst parented to
    /// something else would not count.
    /// </summary>
    private static int Bursts(GameFixture scene) => scene.Runtime.Roots.Count(r => r.Name == "HitFX" && !r.IsDestroyed);
}
