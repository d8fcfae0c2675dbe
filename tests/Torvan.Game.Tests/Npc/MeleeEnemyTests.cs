using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Npc;

[Collection(GameStatics.Name)]
public sealed class MeleeEnemyTests
{
    // an enemy that plans and turns but never walks, so the hero's distance is exactly what the test set
    private const string StandingEnemy = """
          - prefab: people/Enemy
            name: Thug
            components: [{ type: NavMeshAgent, Speed: 0 }]
        """;

    private static (bool Walk, bool Idle, bool Swing, bool Hitbox) Shown(GameFixture scene)
    {
        SceneObject thug = scene.Get("Thug");
        Animator anim = thug.GetComponent<Animator>()!;
        bool hitbox = thug.GetComponent<Enemy_AI>()!.Hitbox!.ActiveSelf;
        return (anim.GetBool("walk"), anim.GetBool("idle"), anim.GetBool("attack") || anim.GetBool("attack2"), hitbox);
    }

    /// <summary>
    /// One frame with the hero at <paramref name="before"/> m (to set up what was shown), then one at
    /// <paramref name="distance"/> m, straight across open ground, so the path is as long as the line.
    /// </summary>
    [Theory]
    [InlineData(-1f, 5f, false, true, false, false, false)]        // d = 5: chases, and r = 5 walks
    [InlineData(-1f, 3.5f, false, true, false, false, false)]      // closing in
    [InlineData(-1f, 2f, false, false, false, true, true)]         // r = 2: swings, hitbox live
    [InlineData(-1f, 1.2f, false, false, false, true, true)]
    [InlineData(-1f, 6f, false, false, true, false, false)]        // d = 6: gives up
    [InlineData(-1f, 30f, false, false, true, false, false)]
    [InlineData(2f, 5.5f, false, false, false, true, true)]        // 5 < d < 6 with the hero alive: as it was (swinging)
    [InlineData(30f, 5.5f, false, false, true, false, false)]      // ... or as it was (idle)
    [InlineData(4f, 5.9f, false, true, false, false, false)]       // ... or as it was (walking)
    [InlineData(2f, 5.5f, true, false, true, false, false)]        // the hero dead beyond 5 m: idle
    public void Bands_FromTheHerosDistance(float before, float distance, bool heroDead, bool walk, bool idle, bool swing, bool hitbox)
    {
        using var scene = NpcSquare.Open(StandingEnemy);
        Transform thug = scene.Get("Thug").Transform;
        if (before >= 0f)
        {
            scene.HeroAt(thug, before);
            scene.Step();
        }

        PlayerHealth.playerdeath = heroDead;
        scene.HeroAt(thug, distance);
        scene.Step();

        Assert.Equal((walk, idle, swing, hitbox), Shown(scene));
        Assert.False(scene.Get("Thug").GetComponent<Animator>()!.GetBool("death"));
    }

    /// <summary>The hero dies while the enemy swings: the swing already begun plays out, then it stands idle.</summary>
    [Fact]
    public void HeroDeadInReach_IdleAndHitboxOff_TheSwingEndsInTheIdlePose()
    {
        using var scene = NpcSquare.Open(StandingEnemy);
        Transform thug = scene.Get("Thug").Transform;
        Animator anim = thug.SceneObject.GetComponent<Animator>()!;
        scene.HeroAt(thug, 1.5f);
        scene.Step(10);
        Assert.Contains(anim.CurrentState, new[] { "attack", "attack2" });

        PlayerHealth.playerdeath = true;
        scene.Step();

        Assert.False(anim.GetBool("attack"));
        Assert.True(anim.GetBool("idle"));
        Assert.False(thug.SceneObject.GetComponent<Enemy_AI>()!.Hitbox!.ActiveSelf);
        // the longest swing lasts 1.8 s
        scene.AdvanceSeconds(1.9f);
        Assert.Equal("idle", anim.CurrentState);
        scene.AdvanceSeconds(2f);
        Assert.Equal("idle", anim.CurrentState);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(4f, true)]
    [InlineData(5.5f, false)]
    [InlineData(6f, false)]
    public void WithinFiveMetres_TheHerosPositionBecomesTheDestination_AndTheEnemyFacesIt(float distance, bool chased)
    {
        using var scene = NpcSquare.Open(StandingEnemy);
        Transform thug = scene.Get("Thug").Transform;
        scene.SquareHero.Position = thug.Position + new Vector3(distance * 0.6f, 0f, distance * 0.8f);

        scene.Step();

        NavMeshAgent agent = thug.SceneObject.GetComponent<NavMeshAgent>()!;
        Assert.Equal(chased, agent.HasPath);
        if (chased)
        {
            Assert.True(NavFlat(agent.Destination, scene.SquareHero.Position) < 1e-3f);
            Assert.True(Vector3.Dot(thug.Forward, new Vector3(0.6f, 0f, 0.8f)) > 0.9999f, $"facing {thug.Forward}");
            Assert.Equal(0f, thug.Forward.Y, 5);
        }
    }

    /// <summary>The hero 4 m away behind a wall: chased (its position set), but the path round is over 5 m, so nothing else changes.</summary>
    [Fact]
    public void HeroCloseButThePathLong_ChasesWithoutChangingWhatIsShown()
    {
        using var scene = NpcSquare.Open(StandingEnemy + """

              - name: Wall
                position: [0, 1, 2]
                components: [{ type: BoxCollider, Size: [12, 2, 0.5] }]
            """);
        Transform thug = scene.Get("Thug").Transform;
        scene.HeroAt(thug, 30f);
        scene.Step();
        Assert.Equal((false, true, false, false), Shown(scene));

        scene.HeroAt(thug, 4f);
        scene.Step();

        NavMeshAgent agent = thug.SceneObject.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.HasPath);
        Assert.True(agent.RemainingDistance > 12f, $"path {agent.RemainingDistance} m");
        Assert.Equal((false, true, false, false), Shown(scene));
    }

    /// <summary>The destination stays when the hero gets away: the enemy walks on to where it last saw the hero.</summary>
    [Fact]
    public void HeroGoneBeyondFiveMetres_EnemyWalksOnToTheLastPlaceSet_ShowingIdle()
    {
        using var scene = NpcSquare.Open("""
              - prefab: people/Enemy
                name: Thug
            """);
        Transform thug = scene.Get("Thug").Transform;
        scene.HeroAt(thug, 4.5f);
        scene.Step();
        Vector3 seen = scene.SquareHero.Position;

        scene.SquareHero.Position = seen + new Vector3(0f, 0f, 40f);
        scene.AdvanceSeconds(4f);

        Assert.True(Vector2.Distance(new(thug.Position.X, thug.Position.Z), new(seen.X, seen.Z)) < 1.5f, $"the enemy stands at {thug.Position}");
        Assert.True(scene.Get("Thug").GetComponent<Animator>()!.GetBool("idle"));
    }

    [Fact]
    public void InReach_TheSecondSwingIsDrawnTwiceAsOftenAsTheFirst_AFreshDrawEveryFrame()
    {
        using var scene = NpcSquare.Open(StandingEnemy, seed: 7);
        Transform thug = scene.Get("Thug").Transform;
        Animator anim = thug.SceneObject.GetComponent<Animator>()!;
        int first = 0, second = 0, changes = 0;
        bool last = false;

        for (int frame = 0; frame < 3000; frame++)
        {
            scene.HeroAt(thug, 1.5f);
            scene.Step();
            bool a = anim.GetBool("attack"), b = anim.GetBool("attack2");
            Assert.True(a ^ b, $"frame {frame}: exactly one swing is asked for");
            if (a) first++; else second++;
            if (frame > 0 && a != last) changes++;
            last = a;
        }

        Assert.InRange(first / 3000.0, 0.30, 0.37);
        Assert.InRange(second / 3000.0, 0.63, 0.70);
        Assert.True(changes > 1000, $"the draw changed only {changes} times");
        // both swings show, each played to its end
        Assert.Contains(anim.CurrentState, new[] { "attack", "attack2" });
    }

    /// <summary>The bat's hitbox is what wounds the hero: each swing brings it into the hero's body anew.</summary>
    [Fact]
    public void Attacking_TheBatsHitboxTaggedBaseball_EntersTheHerosBodySwingAfterSwing()
    {
        using var scene = NpcSquare.Open("""
              - prefab: people/Enemy
                name: Thug
            """, heroBody: true, heroAt: new Vector3(0f, 0f, 3f));
        var recorder = scene.SquareHero.SceneObject.AddComponent<EntryRecorder>();
        scene.AdvanceSeconds(1f);

        scene.AdvanceSeconds(6f);

        Enemy_AI ai = scene.Get("Thug").GetComponent<Enemy_AI>()!;
        Assert.Equal("baseball", ai.Hitbox!.Tag);
        Assert.True(ai.Hitbox.GetComponent<BoxCollider>()!.IsTrigger);
        int swings = recorder.Entries.Count(tag => tag == "baseball");
        // a swing every 1.6 to 1.8 s, each bringing the bat in once as it comes down
        Assert.InRange(swings, 3, 4);
    }

    /// <summary>
    /// One thug swinging at a hero who stands still: the bat is wound up in plain view before it can hurt, and it
    /// lands at most once a swing, so never twice within 1.5 s — the 7 of a hit stay as they are, the cadence is in
    /// the swing.
    /// </summary>
    [Fact]
    public void SwingingAtAStillHero_HitsOnlyAfterTheWindUp_AndAtMostOnceInOneAndAHalfSeconds()
    {
        using var scene = NpcSquare.Open("""
              - prefab: people/Enemy
                name: Thug
            """, heroBody: true, heroAt: new Vector3(0f, 0f, 1.5f));
        PlayerHealth health = scene.SquareHero.SceneObject.AddComponent<PlayerHealth>();
        health.PlayerHeal = health.Totalheal = 500f;
        Animator thug = scene.Get("Thug").GetComponent<Animator>()!;

        var hits = new List<double>();
        float last = health.PlayerHeal;
        double firstSwing = -1;
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            scene.Step();
            double now = scene.Runtime.Clock.TimeExact;
            if (firstSwing < 0 && thug.CurrentState is "attack" or "attack2") firstSwing = now;
            if (health.PlayerHeal < last)
            {
                Assert.Equal(7f, last - health.PlayerHeal);
                hits.Add(now);
                last = health.PlayerHeal;
            }
        }

        Assert.True(firstSwing >= 0, "the thug never swung");
        Assert.NotEmpty(hits);
        // the first blow comes down only after a wind-up a player can see and answer
        Assert.True(hits[0] - firstSwing >= 0.6, $"the first hit came {hits[0] - firstSwing:F2} s into the first swing");
        for (int i = 1; i < hits.Count; i++)
            Assert.True(hits[i] - hits[i - 1] >= 1.5, $"hits {i} and {i + 1} came {hits[i] - hits[i - 1]:F2} s apart");
        // still about one a swing: the bat does land on a hero who stands there
        Assert.InRange(hits.Count, 8, 14);
    }

    [Fact]
    public void HeroDies_EveryAttackerStops_SwingsAndShotsEnd()
    {
        using var scene = NpcSquare.Open("""
              - prefab: people/Enemy
                name: ThugA
                position: [-1, 0, 0]
              - prefab: people/Enemy
                name: ThugB
                position: [1.5, 0, 0.5]
              - prefab: people/Shooter
                name: Gunman
                position: [0, 0, -6]
            """, heroBody: true, heroAt: new Vector3(0f, 0f, 1.5f));
        scene.AdvanceSeconds(3f);
        Assert.True(scene.Get("ThugA").GetComponent<Enemy_AI>()!.Hitbox!.ActiveSelf || scene.Get("ThugB").GetComponent<Enemy_AI>()!.Hitbox!.ActiveSelf);

        PlayerHealth.playerdeath = true;
        scene.Step();
        PlayerHealth.Fire = false;

        for (int frame = 0; frame < 180; frame++)
        {
            scene.Step();
            foreach (string name in new[] { "ThugA", "ThugB" })
            {
                SceneObject thug = scene.Get(name);
                Animator anim = thug.GetComponent<Animator>()!;
                Assert.False(thug.GetComponent<Enemy_AI>()!.Hitbox!.ActiveSelf, $"{name}'s bat is live at frame {frame}");
                Assert.False(anim.GetBool("attack"), $"{name} swings at frame {frame}");
                Assert.True(anim.GetBool("idle"));
            }
            Assert.False(PlayerHealth.Fire, $"a shot at the dead hero at frame {frame}");
            Assert.True(scene.Get("Gunman").GetComponent<Animator>()!.GetBool("idle"));
            Assert.False(scene.Get("Gunman").GetComponent<Animator>()!.GetBool("shoot"));
        }
    }

    /// <summary>
    /// A group coming from one side does not merge into one body nor queue up on that side: the thugs fan out round
    /// the hero, each in plain view, all still within a swing of it.
    /// </summary>
    [Fact]
    public void Group_ClosingInOnTheHero_SpreadsRoundIt()
    {
        using var scene = NpcSquare.Open("""
              - prefab: people/Enemy
                name: ThugA
                position: [-0.5, 0, 0]
              - prefab: people/Enemy
                name: ThugB
                position: [0, 0, 0]
              - prefab: people/Enemy
                name: ThugC
                position: [0.5, 0, 0]
              - prefab: people/Enemy
                name: ThugD
                position: [1, 0, 0.5]
            """, heroBody: true, heroAt: new Vector3(0f, 0f, 4.5f));

        scene.AdvanceSeconds(8f);

        string[] names = ["ThugA", "ThugB", "ThugC", "ThugD"];
        float[] bearing = new float[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            Vector3 at = scene.Get(names[i]).Transform.Position;
            Assert.True(NavFlat(at, scene.SquareHero.Position) < 2f, $"{names[i]} at {at} did not reach the hero");
            Vector3 d = at - scene.SquareHero.Position;
            bearing[i] = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        }
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++)
            {
                float apart = MathF.Abs(MathUtil.DeltaAngle(bearing[i], bearing[j]));
                Assert.True(apart > 60f, $"{names[i]} and {names[j]} stand only {apart:F0} degrees apart round the hero");
            }
    }

    private static float NavFlat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
}

/// <summary>Writes down the tag of every collider that enters its object's triggers or colliders.</summary>
internal sealed class EntryRecorder : Behaviour
{
    public readonly List<string> Entries = new();

    protected override void OnTriggerEnter(Collider other) => Entries.Add(other.Tag);
}
