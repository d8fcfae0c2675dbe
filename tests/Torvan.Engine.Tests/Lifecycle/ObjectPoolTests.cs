/*
 * Checks that an object pool hands the same copies out again instead of building new ones, and
 * what a copy keeps or loses on the way. A pool copies a template; Fill makes copies ahead of
 * time, Take places and enables one, and Runtime.Release gives it back. Release takes effect only
 * during the next step, so the tests step the host or the physics fixture before they look at a
 * copy put away. Lifecycle order is read from the runtime's journal, physics from bodies, shapes
 * and rays.
 */
using System.Numerics;
using Torvan.Engine.Tests.Physics;

namespace Torvan.Engine.Tests;

public class ObjectPoolTests
{
    /// <summary>Starts a repeating tick each time it is enabled, as a pooled car starts driving when placed.</summary>
    private sealed class Ticker : Behaviour
    {
        [NotSerialized] public int Ticks;

        protected internal override void OnEnable() => InvokeRepeating(nameof(Tick), 0.02f, 0.02f);

        /// <summary>
        /// Pairs with OnEnable: the repeat ends when the crate is put away, and the next take
        /// starts a fresh one.
        /// </summary>
        protected internal override void OnDisable() => CancelInvoke();

        private void Tick() => Ticks++;
    }

    // a 2 m crate with a lamp on a child collider off its centre, a sound and a tick: what a car brings along
    private static SceneObject CrateTemplate()
    {
        // The crate reaches 1 m above its centre and the lamp spans 1.25 ± 0.25 m, so the lamp
        // stands exactly on top. A ray from above meets the lamp first, one level with the crate's
        // centre misses it.
        var crate = new SceneObject("Crate");
        crate.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        crate.AddComponent<Rigidbody>().Mass = 100f;
        crate.AddComponent<AudioSource>();
        crate.AddComponent<Ticker>();
        var lamp = new SceneObject("Lamp");
        lamp.Transform.SetParent(crate.Transform, keepWorldPose: false);
        lamp.Transform.LocalPosition = new Vector3(0f, 1.25f, 0f);
        lamp.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        return crate;
    }

    [Fact]
    public void ReleasedCopy_IsTakenAgain_WithOnEnableButNoSecondAwake()
    {
        using HeadlessHost host = Hosts.New();
        var template = new SceneObject("Item");
        // Frame calls are switched off on the template so that its copies write only Awake, Start
        // and the enable and disable calls, which keeps the expected journal short.
        template.AddComponent<Probe>().RecordFrames = false;
        var pool = new ObjectPool(host.Runtime, template);

        SceneObject first = pool.Take(new Vector3(1f, 0f, 0f), Quaternion.Identity);
        host.Step();
        host.Runtime.Release(first);
        Assert.True(first.ActiveSelf, "put away only at the end of the frame");
        host.Step();
        Assert.False(first.ActiveSelf);
        Assert.False(first.IsDestroyed);
        Assert.Equal(1, pool.Available);

        SceneObject second = pool.Take(new Vector3(5f, 0f, 2f), Quaternion.Identity);
        host.Step();

        Assert.Same(first, second);
        Assert.Equal(new Vector3(5f, 0f, 2f), second.Transform.Position);
        // One OnDisable and one more OnEnable are all that the second use adds: neither Awake nor
        // Start runs again for a copy that has been out before.
        Assert.Equal(["Item.Awake", "Item.OnEnable", "Item.Start", "Item.OnDisable", "Item.OnEnable"], host.Journal());
    }

    [Fact]
    public void Release_OfAnObjectFromNoPool_DestroysIt()
    {
        using HeadlessHost host = Hosts.New();
        Probe loose = host.Add<Probe>("Loose");

        // With no pool to go back to, the object is destroyed instead, and the step lets that take
        // effect.
        host.Runtime.Release(loose.SceneObject);
        host.Step();

        Assert.True(loose.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Fill_WakesTheCopiesOnce_AndPutsThemAway_TheirStartWaitingForTheirFirstTake()
    {
        using HeadlessHost host = Hosts.New();
        var template = new SceneObject("Item");
        template.AddComponent<Probe>().RecordFrames = false;
        var pool = new ObjectPool(host.Runtime, template);

        pool.Fill(2);
        host.Step();

        Assert.Equal(2, pool.Available);
        // woken together, built together, put away together
        Assert.Equal(["Item.Awake", "Item.OnEnable", "Item.Awake", "Item.OnEnable", "Item.OnDisable", "Item.OnDisable"], host.Journal());

        pool.Take(Vector3.Zero, Quaternion.Identity);
        host.Step();
        // The first six entries are those of the fill, so the range shows only what the take
        // added. Start comes now because the copy was disabled before its Start had run.
        Assert.Equal(["Item.OnEnable", "Item.Start"], host.Journal()[6..]);
        Assert.Equal(1, pool.Available);
    }

    [Fact]
    public void CopyDestroyedWhilePutAway_IsNeverHandedOut()
    {
        using HeadlessHost host = Hosts.New();
        SceneObject parent = host.Runtime.CreateObject("Parent");
        // The pool keeps its copies under this parent, which gives the test a way to reach one
        // that is put away.
        var pool = new ObjectPool(host.Runtime, new SceneObject("Item"), parent.Transform);
        pool.Fill(1);
        SceneObject putAway = parent.Transform.GetChild(0).SceneObject;

        host.Runtime.Destroy(putAway);
        host.Step();
        SceneObject taken = pool.Take(Vector3.Zero, Quaternion.Identity);

        // The destroyed copy neither counts as available nor comes back: the pool had to build a
        // new one, which is out now, so 0 are left.
        Assert.Equal(0, pool.Available);
        Assert.NotSame(putAway, taken);
        Assert.True(taken.ActiveInHierarchy);
        Assert.Same(parent.Transform, taken.Transform.Parent);
    }

    [Fact]
    public void CopyTakenAgain_KeepsItsJitterBodyAndShapes_AndStartsAtRestWhereItIsPlaced()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var pool = new ObjectPool(f.Runtime, CrateTemplate());
        pool.Fill(1);
        SceneObject crate = pool.Take(new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var rb = crate.GetComponent<Rigidbody>()!;
        var lamp = crate.Transform.GetChild(0).SceneObject.GetComponent<BoxCollider>()!;
        f.Steps(5);
        // Both references are kept to compare after the second take. Equal values would not do:
        // the same instances must return, which shows that nothing was rebuilt.
        var body = rb.Body;
        var shape = lamp.Shape;
        Assert.NotNull(body);

        // thrown, then put away mid-flight and taken out 30 m away
        rb.Velocity = new Vector3(8f, 6f, 0f);
        f.Steps(3);
        f.Runtime.Release(crate);
        f.Steps(1);
        // The component lets go of its body while put away, though the instance itself is kept and
        // returns with the next take.
        Assert.Null(rb.Body);
        Assert.False(f.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out RaycastHit below, 10f) && below.SceneObject == crate,
            "a crate put away is not hit by rays");
        Assert.Same(crate, pool.Take(new Vector3(30f, 3f, 0f), Quaternion.Identity));
        f.Steps(1);

        Assert.Same(body, rb.Body);
        Assert.Same(shape, lamp.Shape);
        // One step of gravity has already acted, so a small downward speed is allowed, while the 8
        // m/s sideways and 6 m/s upwards from the throw must be gone.
        Assert.True(rb.Velocity.Y <= 0f && MathF.Abs(rb.Velocity.X) < 1e-3f, $"velocity {rb.Velocity}");
        f.Seconds(2f);
        Assert.Equal(30f, crate.Transform.Position.X, 0.05f);
        // The crate drops from 3 m and rests with its centre at half its 2 m height. The ray below
        // then has to meet the lamp, whose top is at 2.5 m, so the child's shape came back at its
        // offset too.
        Assert.Equal(1f, crate.Transform.Position.Y, 0.05f);
        Assert.True(f.World.Raycast(new Vector3(30f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit, 10f));
        Assert.Equal("Lamp", hit.SceneObject.Name);
    }

    [Fact]
    public void ColliderResizedWhilePutAway_ComesBackAtItsNewSize()
    {
        using var f = new PhysicsFixture();
        var pool = new ObjectPool(f.Runtime, CrateTemplate());
        SceneObject crate = pool.Take(new Vector3(0f, 10f, 0f), Quaternion.Identity);
        // There is no ground in this test, so a kinematic body keeps the crate at 10 m, level with
        // the ray.
        crate.GetComponent<Rigidbody>()!.IsKinematic = true;
        f.Steps(1);
        f.Runtime.Release(crate);
        f.Steps(1);

        crate.GetComponent<BoxCollider>()!.Size = new Vector3(6f, 2f, 2f);
        pool.Take(new Vector3(0f, 10f, 0f), Quaternion.Identity);
        f.Steps(1);

        // the side of a 6 m box, not of the 2 m one it was
        Assert.True(f.World.Raycast(new Vector3(10f, 10f, 0f), -Vector3.UnitX, out RaycastHit hit, 20f));
        // The ray starts at x = 10 and the 6 m box ends at x = 3, which gives 7 m; the old 2 m box
        // would end at x = 1 and give 9 m.
        Assert.Equal(7f, hit.Distance, 0.01f);
    }

    [Fact]
    public void TakeAndRelease_AfterWarmUp_AllocateNothing()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        SceneObject parent = f.Runtime.CreateObject("Crates");
        var pool = new ObjectPool(f.Runtime, CrateTemplate(), parent.Transform);
        // As many copies as a round takes, so that no Take finds the pool empty and has to build
        // one.
        pool.Fill(4);
        var out_ = new List<SceneObject>();

        void Round()
        {
            // four crates out, a second of play, all four back
            for (int i = 0; i < 4; i++) out_.Add(pool.Take(new Vector3(i * 5f, 1.5f, 0f), Quaternion.Identity));
            f.Seconds(1f);
            foreach (SceneObject crate in out_) f.Runtime.Release(crate);
            // Clear keeps the list's storage, so adding four crates in the next round does not
            // allocate. The step after it completes the releases, so all four are back before the
            // next take.
            out_.Clear();
            f.Steps(1);
        }

        long allocated = Allocations.PerRound(Round);

        Assert.Equal(0, allocated);
        Assert.Equal(4, pool.Available);
        // The crates are put away by now, so the search has to include inactive objects. Ticks is
        // not reset between rounds and counts the whole run.
        Assert.All(parent.GetComponentsInChildren<Ticker>(includeInactive: true), t => Assert.True(t.Ticks > 0, "each crate ticked while out"));
    }
}
