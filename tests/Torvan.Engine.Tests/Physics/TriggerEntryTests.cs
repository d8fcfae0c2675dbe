/*
 * Checks that an overlap with a trigger is reported as one entry on both sides, and what makes the
 * same pair count anew: leaving and returning, switching off and on, or unmuting. TriggerRecorder
 * collects the names of what was entered in Entries, so a repeated report shows up as a second
 * name. Entries arise while fixed steps run, so a test changes a transform or a switch first, then
 * steps, then reads the log. The nested Fixture supplies a marker and a walker to the first tests;
 * the later ones build their scenes directly on PhysicsFixture.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Physics;

public class TriggerEntryTests
{
    // any layer of its own: the markers below react to it alone, as the game's checkpoints do to the player's
    private const int PlayerLayer = 10;

    /// <summary>A static trigger box at (0, 1, 0), 2 m wide, with a recorder; a kinematic box that walks through it.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly PhysicsFixture F = new();
        public readonly SceneObject Marker;
        public readonly TriggerRecorder MarkerLog;
        public readonly SceneObject Walker;
        public readonly TriggerRecorder WalkerLog;

        /// <summary>
        /// The half widths are 1 m for the marker and 0.25 m for the walker, so they overlap while
        /// |x| is below 1.25. The walker starts at −5, well outside, and both carry a recorder so
        /// that each side can be checked.
        /// </summary>
        public Fixture(bool kinematicWalker = true)
        {
            F.Ground();
            Marker = F.StaticBox("Marker", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
            MarkerLog = Marker.AddComponent<TriggerRecorder>();
            Walker = F.DynamicBox("Walker", new Vector3(-5f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f), kinematic: kinematicWalker);
            Walker.Layer = PlayerLayer;
            WalkerLog = Walker.AddComponent<TriggerRecorder>();
        }

        /// <summary>Places the walker by its transform, then runs <paramref name="steps"/> fixed steps.</summary>
        public void PlaceWalker(float x, int steps = 1)
        {
            // Height is set again on each call, which undoes what a dynamic walker has fallen
            // since the last one.
            Walker.Transform.Position = new Vector3(x, 1f, 0f);
            F.Steps(steps);
        }

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BodyWalkingThroughTrigger_EntersOnceOnBothSides(bool kinematic)
    {
        using var s = new Fixture(kinematic);
        s.F.Steps(2);
        Assert.Empty(s.MarkerLog.Entries);

        // 0.1 m per step from x = −3 to +3: about 20 steps inside the marker
        for (float x = -3f; x <= 3f; x += 0.1f)
        {
            s.PlaceWalker(x);
            // 1.25 is the sum of the half widths. The 0.02 m taken off leaves out positions where
            // the boxes barely touch and either answer would be acceptable. Inside that range the
            // entry must already be there after the step that brought the walker in, and must not
            // repeat.
            bool inside = MathF.Abs(x) < 1.25f - 0.02f;
            if (inside) Assert.Equal(["Walker"], s.MarkerLog.Entries);
        }

        Assert.Equal(["Walker"], s.MarkerLog.Entries);
        Assert.Equal(["Marker"], s.WalkerLog.Entries);
    }

    [Fact]
    public void WalkingOutAndBackIn_IsASecondEntry()
    {
        using var s = new Fixture();
        s.PlaceWalker(0f, steps: 3);
        // At x = 4 the walker is far beyond 1.25, and the steps run there let the overlap end
        // before it returns.
        s.PlaceWalker(4f, steps: 3);
        s.PlaceWalker(0f, steps: 3);

        Assert.Equal(["Walker", "Walker"], s.MarkerLog.Entries);
    }

    /// <summary>
    /// Names which side is switched, and whether only its collider component or the whole scene
    /// object goes off; SetOn carries it out.
    /// </summary>
    public enum Toggle { WalkerCollider, MarkerCollider, WalkerObject, MarkerObject }

    [Theory]
    [InlineData(Toggle.WalkerCollider)]
    [InlineData(Toggle.MarkerCollider)]
    [InlineData(Toggle.WalkerObject)]
    [InlineData(Toggle.MarkerObject)]
    public void SwitchedOffAndOnWhileInside_EntersAgain(Toggle toggle)
    {
        using var s = new Fixture();
        s.PlaceWalker(0f, steps: 3);
        Assert.Single(s.MarkerLog.Entries);

        SetOn(s, toggle, false);
        // Switching off must not add an entry, and the steps run in between let the simulation see
        // the pair apart.
        s.F.Steps(3);
        Assert.Single(s.MarkerLog.Entries);

        SetOn(s, toggle, true);
        s.F.Steps(3);
        Assert.Equal(["Walker", "Walker"], s.MarkerLog.Entries);
        Assert.Equal(["Marker", "Marker"], s.WalkerLog.Entries);
    }

    /// <summary>
    /// No step runs between the two switches, so comparing the overlaps of one step with those of
    /// the next would find no change. The switching itself has to end the old overlap.
    /// </summary>
    [Theory]
    [InlineData(Toggle.WalkerCollider)]
    [InlineData(Toggle.MarkerObject)]
    public void SwitchedOffAndOnBetweenTwoSteps_StillEntersAgain(Toggle toggle)
    {
        using var s = new Fixture();
        s.PlaceWalker(0f, steps: 3);

        // off and on again inside one frame: the overlap of before does not carry over
        SetOn(s, toggle, false);
        SetOn(s, toggle, true);
        s.F.Steps(1);

        Assert.Equal(["Walker", "Walker"], s.MarkerLog.Entries);
    }

    /// <summary>
    /// A muted trigger counts nothing that comes and goes while it is muted, and unmuted around a body already
    /// inside it reports that body as an entry in the next step, on both sides, as a trigger switched on would.
    /// </summary>
    [Fact]
    public void MutedTrigger_ReportsNothing_AndEntersWhatIsInsideOnceUnmuted()
    {
        using var s = new Fixture();
        BoxCollider marker = s.Marker.GetComponent<BoxCollider>()!;
        s.PlaceWalker(0f, steps: 3);
        Assert.Single(s.MarkerLog.Entries);

        marker.Muted = true;
        // The walker leaves and comes back while the marker is muted. Neither side may log the
        // return, so both lists stay at their first entry.
        s.PlaceWalker(4f, steps: 3);
        s.PlaceWalker(0f, steps: 3);
        Assert.Single(s.MarkerLog.Entries);
        Assert.Single(s.WalkerLog.Entries);

        marker.Muted = false;
        // The walker has not moved since the marker was unmuted, so this entry comes from the
        // overlap that already exists.
        s.F.Steps(1);
        Assert.Equal(["Walker", "Walker"], s.MarkerLog.Entries);
        Assert.Equal(["Marker", "Marker"], s.WalkerLog.Entries);
        // Further steps with the walker still inside must not repeat the entry.
        s.F.Steps(3);
        Assert.Equal(2, s.MarkerLog.Entries.Count);
    }

    /// <summary>
    /// Applies the chosen switch to the walker or the marker. The tests call it between steps, so
    /// its effect shows in the logs only after the next Steps call.
    /// </summary>
    private static void SetOn(Fixture s, Toggle toggle, bool on)
    {
        switch (toggle)
        {
            case Toggle.WalkerCollider: s.Walker.GetComponent<BoxCollider>()!.Enabled = on; break;
            case Toggle.MarkerCollider: s.Marker.GetComponent<BoxCollider>()!.Enabled = on; break;
            case Toggle.WalkerObject: s.Walker.SetActive(on); break;
            case Toggle.MarkerObject: s.Marker.SetActive(on); break;
        }
    }

    [Fact]
    public void SleepingBody_IsEnteredByAMovedTrigger()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        SceneObject crate = f.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        f.Seconds(3f);
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping);

        // held clear of the ground, which it would otherwise enter too once it moves
        SceneObject marker = f.StaticBox("Marker", new Vector3(10f, 1.2f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var log = marker.AddComponent<TriggerRecorder>();
        // At x = 10 the marker is far from the crate, so an empty log here proves that the later
        // entry is due to the move.
        f.Steps(2);
        Assert.Empty(log.Entries);

        // the game carries the marker over the resting crate
        marker.Transform.Position = new Vector3(0f, 1.2f, 0f);
        f.Steps(2);

        Assert.Equal(["Crate"], log.Entries);
        // The entry must be found without waking the crate, since a trigger exerts no force on it.
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping);
    }

    [Fact]
    public void TriggerEnabledAroundASleepingBody_EntersIt()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        f.Seconds(3f);

        // Created only after the crate has had 3 s to fall asleep, so neither of the two moves
        // when the overlap begins. The box reaches down to y = −0.5 and so cuts into the ground as
        // well, yet only the crate may be logged.
        SceneObject marker = f.StaticBox("Marker", new Vector3(0f, 1f, 0f), new Vector3(3f, 3f, 3f), trigger: true);
        var log = marker.AddComponent<TriggerRecorder>();
        f.Steps(2);

        Assert.Equal(["Crate"], log.Entries);
    }

    [Fact]
    public void UnmovedStaticColliders_DoNotEnterEachOther_ButAStaticTriggerTheGameMovesDoes()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.StaticBox("Building", new Vector3(10f, 2f, 0f), new Vector3(4f, 4f, 4f));
        // a marker standing on the ground and a projectile without a body, both static
        SceneObject marker = f.StaticBox("Marker", new Vector3(0f, 0.9f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var markerLog = marker.AddComponent<TriggerRecorder>();
        SceneObject bullet = f.StaticBox("Bullet", new Vector3(0f, 2f, -20f), new Vector3(0.2f, 0.2f, 0.2f), trigger: true);
        var bulletLog = bullet.AddComponent<TriggerRecorder>();
        f.Steps(5);
        Assert.Empty(markerLog.Entries);

        for (int i = 0; i < 20; i++)
        {
            // Carries the bullet from x = 5 to 14.5 in steps of 0.5 m, through the building that
            // spans 8 to 12. It is inside for several steps but must log one entry, and it never
            // comes near the marker, which ends at x = 1.
            bullet.Transform.Position = new Vector3(i * 0.5f + 5f, 2f, 0f);
            f.Steps(1);
        }

        Assert.Empty(markerLog.Entries);
        Assert.Equal(["Building"], bulletLog.Entries);
    }

    [Fact]
    public void ChildColliderOfABody_ReportsToTheBodysObjectToo()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        SceneObject hero = f.DynamicBox("Hero", new Vector3(-5f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true);
        var heroLog = hero.AddComponent<TriggerRecorder>();
        // The fist gets a collider but no Rigidbody of its own, so it belongs to the hero's body
        // through its parent.
        SceneObject fist = f.StaticBox("Fist", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), trigger: true, parent: hero.Transform);
        fist.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var fistLog = fist.AddComponent<TriggerRecorder>();
        SceneObject enemy = f.DynamicBox("Enemy", new Vector3(0f, 1f, 0f), new Vector3(0.5f, 1f, 0.5f), kinematic: true);
        var enemyLog = enemy.AddComponent<TriggerRecorder>();
        f.Steps(2);

        // the hero stays out of reach; only its fist, moved relative to it, reaches the enemy
        hero.Transform.Position = new Vector3(-1.5f, 1f, 0f);
        f.Steps(2);
        Assert.Empty(enemyLog.Entries);
        fist.Transform.LocalPosition = new Vector3(1.4f, 0f, 0f);
        f.Steps(2);

        // The enemy is told of the fist, the object that holds the collider, and not of the hero.
        // In the other direction both the fist and the hero hear of the enemy.
        Assert.Equal(["Fist"], enemyLog.Entries);
        Assert.Equal(["Enemy"], fistLog.Entries);
        Assert.Equal(["Enemy"], heroLog.Entries);
    }

    [Fact]
    public void TwoTriggers_EnterEachOtherOnce()
    {
        using var f = new PhysicsFixture();
        SceneObject pickup = f.StaticBox("Pickup", new Vector3(0f, 1f, 0f), Vector3.One, trigger: true);
        var pickupLog = pickup.AddComponent<TriggerRecorder>();
        SceneObject hero = f.DynamicBox("Hero", new Vector3(5f, 1f, 0f), Vector3.One, kinematic: true);
        // With triggers on both sides the pair could be reported once for each of them; every log
        // must still hold a single name.
        hero.GetComponent<BoxCollider>()!.IsTrigger = true;
        var heroLog = hero.AddComponent<TriggerRecorder>();
        f.Steps(2);

        hero.Transform.Position = new Vector3(0.5f, 1f, 0f);
        f.Steps(3);

        Assert.Equal(["Hero"], pickupLog.Entries);
        Assert.Equal(["Pickup"], heroLog.Entries);
    }

    /// <summary>
    /// The marker fills y = 0.5 to 1.5. The crate has to fall through it and rest on the ground at
    /// 0.5, where its upper half stays inside the marker, so the lasting overlap must also count
    /// only once.
    /// </summary>
    [Fact]
    public void Trigger_DoesNotHoldUpAFallingBox()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        SceneObject marker = f.StaticBox("Marker", new Vector3(0f, 1f, 0f), new Vector3(3f, 1f, 3f), trigger: true);
        var log = marker.AddComponent<TriggerRecorder>();
        SceneObject crate = f.DynamicBox("Crate", new Vector3(0f, 3f, 0f), Vector3.One);

        f.Seconds(2f);

        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Equal(["Crate"], log.Entries);
    }

    /// <summary>A marker that switches its own collider off at the first entry, as the checkpoints do.</summary>
    private sealed class OneShotMarker : Behaviour
    {
        /// <summary>
        /// Counts only entries by objects on PlayerLayer; others return early and leave the marker
        /// switched on.
        /// </summary>
        public int Calls;

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.SceneObject.Layer != PlayerLayer) return;
            Calls++;
            // Runs while the entries of a step are still being handed out, so a second entry from
            // that step may already be waiting for this marker.
            GetComponent<BoxCollider>()!.Enabled = false;
        }
    }

    /// <summary>
    /// The player's box and fist both overlap the marker in the step after the move, which makes
    /// two pairs. The first entry switches the marker off, and the second must then be dropped.
    /// </summary>
    [Fact]
    public void MarkerThatSwitchesItselfOff_GetsNoSecondEntryFromTheSameStep()
    {
        using var f = new PhysicsFixture();
        SceneObject marker = f.StaticBox("Marker", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var oneShot = marker.AddComponent<OneShotMarker>();
        // body and fist of the player arrive together
        SceneObject hero = f.DynamicBox("Hero", new Vector3(10f, 1f, 0f), Vector3.One, kinematic: true);
        hero.Layer = PlayerLayer;
        // The layer is given to the fist as well, because the marker looks at the layer of the
        // object whose collider entered. Without it the fist would be ignored and the count would
        // prove nothing.
        SceneObject fist = f.StaticBox("Fist", Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f), PlayerLayer, trigger: true, parent: hero.Transform);
        fist.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        f.Steps(2);

        hero.Transform.Position = new Vector3(0f, 1f, 0f);
        f.Steps(3);
        hero.Transform.Position = new Vector3(10f, 1f, 0f);
        f.Steps(3);
        // A second visit checks that the marker stays off, so the count must not rise later
        // either.
        hero.Transform.Position = new Vector3(0f, 1f, 0f);
        f.Steps(3);

        Assert.Equal(1, oneShot.Calls);
    }

    /// <summary>
    /// At 0.02 s a step the bullet moves 0.4, 2 and 6 m. With its radius of 0.05 m it touches the
    /// target only between z = 9.8 and 10.2, so at 100 m/s it goes from 8.7 to 10.7 and at 300 m/s
    /// from 6.7 to 12.7. The entry then has to come from the path within the step, not from where
    /// the step ends.
    /// </summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(100f)]   // 2 m per step past a target 0.3 m thick
    [InlineData(300f)]
    public void FastProjectile_EntersAThinTargetItPassesWithinOneStep(float speed)
    {
        using var f = new PhysicsFixture();
        SceneObject target = f.DynamicBox("Enemy", new Vector3(0f, 1f, 10f), new Vector3(1f, 2f, 0.3f), kinematic: true);
        var targetLog = target.AddComponent<TriggerRecorder>();
        SceneObject bullet = f.Runtime.CreateObject("Bullet");
        // started so that no step ends with the bullet inside the target at the faster speeds
        bullet.Transform.Position = new Vector3(0f, 1f, 0.7f);
        bullet.AddComponent<SphereCollider>().IsTrigger = true;
        bullet.GetComponent<SphereCollider>()!.Radius = 0.05f;
        var rb = bullet.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0f, 0f, speed);

        // Time for about 40 m at any of the speeds, enough to pass the target and reach z = 20.
        f.Seconds(40f / speed);

        Assert.True(bullet.Transform.Position.Z > 20f);
        Assert.Equal(["Bullet"], targetLog.Entries);
    }

    /// <summary>
    /// The counterpart to the fast projectile: a jump made through the Transform is not a path, so
    /// the wall between z = 4.75 and 5.25 must not be entered on the way from 0 to 9.
    /// </summary>
    [Fact]
    public void TriggerPlacedFarAwayByItsTransform_DoesNotEnterWhatLiesBetween()
    {
        using var f = new PhysicsFixture();
        SceneObject wall = f.StaticBox("Wall", new Vector3(0f, 1f, 5f), new Vector3(4f, 2f, 0.5f));
        var wallLog = wall.AddComponent<TriggerRecorder>();
        SceneObject hero = f.DynamicBox("Hero", new Vector3(0f, 1f, 0f), Vector3.One);
        // Without a ground to stand on, the hero would otherwise start to fall.
        hero.GetComponent<Rigidbody>()!.UseGravity = false;
        hero.GetComponent<BoxCollider>()!.IsTrigger = true;
        f.Steps(2);

        hero.Transform.Position = new Vector3(0f, 1f, 9f);
        f.Steps(2);

        Assert.Empty(wallLog.Entries);
    }
}
