using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Npc;

[Collection(GameStatics.Name)]
public sealed class ShootingEnemyTests
{
    // a shooter that plans and turns but never walks, so the hero's distance is exactly what the test set
    private const string StandingShooter = """
          - prefab: people/Shooter
            name: Gunman
            components: [{ type: NavMeshAgent, Speed: 0 }]
        """;

    [Theory]
    [InlineData(8f, false, true, false, false, true)]      // r = 8: fires at once
    [InlineData(3f, false, true, false, false, true)]
    [InlineData(8.5f, false, false, true, false, false)]   // closing in
    [InlineData(15f, false, false, true, false, false)]    // d = 15 chases, r = 15 walks
    [InlineData(15.5f, false, false, false, true, false)]  // beyond 15 m: idle
    [InlineData(40f, false, false, false, true, false)]
    [InlineData(40f, true, false, false, true, false)]     // idle whether or not the hero lives
    [InlineData(8f, true, false, false, true, false)]      // a dead hero draws no shot
    public void Bands_FromTheHerosDistance(float distance, bool heroDead, bool shoot, bool walk, bool idle, bool fired)
    {
        using var scene = NpcSquare.Open(StandingShooter);
        Transform gunman = scene.Get("Gunman").Transform;
        Animator anim = gunman.SceneObject.GetComponent<Animator>()!;
        PlayerHealth.playerdeath = heroDead;

        scene.HeroAt(gunman, distance);
        scene.Step();

        Assert.Equal((shoot, walk, idle), (anim.GetBool("shoot"), anim.GetBool("walk"), anim.GetBool("idle")));
        Assert.Equal(fired, PlayerHealth.Fire);
        Assert.Equal(fired, gunman.SceneObject.GetComponent<ShootingAI>()!.muzzl!.IsEmitting);
        Assert.False(anim.GetBool("death"));
    }

    /// <summary>With a fire rate of 1.5 s: a shot at once, then one every 1.5 s; idle, no flash and no raised flag between.</summary>
    [Fact]
    public void InRange_FiresEveryFireRateSeconds_IdleWithTheFlashStoppedAndTheFlagLoweredBetween()
    {
        using var scene = NpcSquare.Open(StandingShooter);
        Transform gunman = scene.Get("Gunman").Transform;
        ShootingAI ai = gunman.SceneObject.GetComponent<ShootingAI>()!;
        Animator anim = gunman.SceneObject.GetComponent<Animator>()!;
        Assert.Equal(1.5f, ai.firerate);
        var shots = new List<double>();

        for (int frame = 0; frame < 6 * 60; frame++)
        {
            scene.HeroAt(gunman, 6f);
            scene.Step();
            bool shot = PlayerHealth.Fire;
            if (shot)
            {
                shots.Add(scene.Runtime.Clock.TimeExact);
                Assert.True(anim.GetBool("shoot"));
                Assert.True(ai.muzzl!.IsEmitting);
                Assert.Equal((float)scene.Runtime.Clock.TimeExact + 1.5f, ai.nextfire, 3);
                // the hero's health takes the shot and lowers the flag
                PlayerHealth.Fire = false;
            }
            else
            {
                Assert.False(anim.GetBool("shoot"), $"frame {frame}");
                Assert.True(anim.GetBool("idle"), $"frame {frame}");
                Assert.False(ai.muzzl!.IsEmitting, $"frame {frame}");
            }
        }

        // shots at about 0, 1.5, 3 and 4.5 s into the run
        Assert.Equal(4, shots.Count);
        for (int i = 1; i < shots.Count; i++)
            Assert.InRange(shots[i] - shots[i - 1], 1.5, 1.5 + GameFixture.Frame + 1e-4);
    }

    [Fact]
    public void WaitingBetweenShots_LeavesAnotherShootersShotWaiting()
    {
        using var scene = NpcSquare.Open(StandingShooter);
        Transform gunman = scene.Get("Gunman").Transform;
        scene.HeroAt(gunman, 6f);
        scene.Step();
        Assert.Equal(1, PlayerHealth.ShotsWaiting);
        PlayerHealth.Fire = false;

        // raised by another shooter: this one, waiting, does not lower it
        PlayerHealth.Fire = true;
        scene.HeroAt(gunman, 6f);
        scene.Step();
        Assert.True(PlayerHealth.Fire);
        Assert.Equal(1, PlayerHealth.ShotsWaiting);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void SeveralShootersFiringAtTheHero_EveryShotCostsSeven(int shooters)
    {
        var yaml = new System.Text.StringBuilder();
        for (int i = 0; i < shooters; i++)
        {
            // round the hero at (0, 0, 30), 6 m off, each a little later in its rhythm than the one before
            float angle = i * 2.1f;
            yaml.Append(System.FormattableString.Invariant($"""
                  - prefab: people/Shooter
                    name: Gunman{i}
                    position: [{6f * MathF.Sin(angle)}, 0, {30f + 6f * MathF.Cos(angle)}]
                    components: [{"{"} type: NavMeshAgent, Speed: 0 {"}"}, {"{"} type: ShootingAI, firerate: {1.5f + 0.13f * i} {"}"}]

                """));
        }
        using var scene = NpcSquare.Open(yaml.ToString(), heroAt: new Vector3(0f, 0f, 30f));
        PlayerHealth health = scene.Get("Hero").AddComponent<PlayerHealth>();
        health.PlayerHeal = 5000f;
        var gunmen = Enumerable.Range(0, shooters).Select(i => scene.Get($"Gunman{i}").GetComponent<ShootingAI>()!).ToArray();
        float[] last = gunmen.Select(g => g.nextfire).ToArray();
        int shots = 0;

        for (int frame = 0; frame < 10 * 60; frame++)
        {
            scene.Step();
            for (int i = 0; i < shooters; i++)
            {
                if (gunmen[i].nextfire == last[i]) continue;
                last[i] = gunmen[i].nextfire;
                shots++;
            }
        }
        // the shots of the last frame reach the hero's health in the next
        scene.Step();

        Assert.InRange(shots, 5 * shooters, 8 * shooters);
        Assert.Equal(5000f - 7f * shots, health.PlayerHeal);
    }

    /// <summary>A walking shooter keeps its distance: it stops a few metres off, inside its firing band, and fires.</summary>
    [Fact]
    public void Walking_ClosesInUntilItCanFire_AndKeepsItsDistance()
    {
        using var scene = NpcSquare.Open("""
              - prefab: people/Shooter
                name: Gunman
            """, heroBody: true, heroAt: new Vector3(0f, 0f, 14f));
        Transform gunman = scene.Get("Gunman").Transform;
        int shots = 0;

        for (int frame = 0; frame < 6 * 60; frame++)
        {
            scene.Step();
            if (!PlayerHealth.Fire) continue;
            shots++;
            PlayerHealth.Fire = false;
        }

        float gap = Vector3.Distance(gunman.Position, scene.SquareHero.Position);
        Assert.InRange(gap, 5.5f, 8f);
        Assert.InRange(shots, 3, 5);
    }
}
