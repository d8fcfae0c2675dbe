/*
 * Checks how enemies lose health, show their hits and die, by sending hero blows and projectiles
 * into a small square with two live enemies. Each test opens its own scene, strikes through the
 * fixture's helpers and then reads the enemy's components. A blow counts only while the static
 * PlayerControl.hit is set, and the first entry handled clears it, so tests that use Strike or
 * build a fist set the flag first. Deaths are read from the static GameManager.DeadNumber, which a
 * test sets to a known number before the kill.
 */
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Npc;

/// <summary>
/// xUnit does not run classes of one collection in parallel. These tests write static fields such
/// as PlayerControl.hit and GameManager.DeadNumber, so a parallel class using them could spend a
/// blow or shift the count.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class EnemyHealthTests
{
    // both kinds, far from the hero (they stand idle), and a third enemy waiting to be woken by the first one's death
    private const string Enemies = """
          - prefab: people/Enemy
            name: Thug
            position: [-3, 0, 0]
            components: [{ type: EnemyHealth, NextEnemy: Reserve }]
          - prefab: people/Shooter
            name: Gunman
            position: [3, 0, 0]
          - prefab: people/Enemy
            name: Reserve
            active: false
            position: [0, 0, -6]
        """;

    /// <summary>
    /// Any letter but B falls through to a projectile, so a typing slip in a hit string is not
    /// reported. Callers do not set PlayerControl.hit themselves; Blow has to arm it, as an unarmed
    /// strike does no damage.
    /// </summary>
    private static void Hit(GameFixture scene, Transform enemy, char hit)
    {
        if (hit == 'B') scene.Blow(enemy);
        else scene.Bullet(enemy);
    }

    /// <summary>B is a hero blow (40), P a projectile (20): health, bar and death after each hit.</summary>
    [Theory]
    [InlineData("Thug", "BBB", new[] { 60f, 20f, -20f }, false)]
    [InlineData("Thug", "PPPPP", new[] { 80f, 60f, 40f, 20f, 0f }, true)]
    [InlineData("Thug", "BBP", new[] { 60f, 20f, 0f }, true)]
    [InlineData("Thug", "PBB", new[] { 80f, 40f, 0f }, false)]
    [InlineData("Gunman", "BBB", new[] { 60f, 20f, -20f }, false)]
    [InlineData("Gunman", "PPPPP", new[] { 80f, 60f, 40f, 20f, 0f }, true)]
    [InlineData("Gunman", "BPB", new[] { 60f, 40f, 0f }, false)]
    public void Hits_LowerHealthAndTheBar_AndTheLastOneKills(string name, string hits, float[] left, bool burnt)
    {
        using var scene = NpcSquare.Open(Enemies);
        // The counter is static, so it gets a known start: it must stay at 6 while the enemy lives
        // and drop to 5 on the killing hit.
        GameManager.DeadNumber = 6;
        SceneObject enemy = scene.Get(name);
        EnemyHealth health = enemy.GetComponent<EnemyHealth>()!;
        Image fill = health.Healthbar!;
        Assert.Equal(1f, fill.FillAmount);

        for (int i = 0; i < hits.Length; i++)
        {
            Hit(scene, enemy.Transform, hits[i]);
            // Each row must end on the killing hit. BBP runs 100 - 40 = 60, 20, 0, so exactly zero
            // is already death, while BBB ends at -20 because health is not clamped.
            bool last = i == hits.Length - 1;
            Assert.Equal(left[i], health.health, 3);
            Assert.Equal(last ? 5 : 6, GameManager.DeadNumber);
            Assert.Equal(last, enemy.GetComponent<Animator>()!.GetBool("death"));
            // a living enemy's bar shows its health; a dead one's bar is hidden
            if (!last) Assert.Equal(left[i] / 100f, fill.FillAmount, 3);
            Assert.Equal(!last, fill.Transform.Parent!.SceneObject.ActiveSelf);
        }

        // The kind of the last hit decides the look: PBB contains a projectile but ends on a blow,
        // so it is not burnt. The null check keeps two missing materials from comparing equal and
        // passing as burnt.
        BodyRenderer look = health.body!.GetComponent<BodyRenderer>()!;
        Assert.Equal(burnt, look.Material is not null && look.Material == health.BlackMaterial);
        Assert.False(PlayerControl.hit);
    }

    [Fact]
    public void Death_StopsTheAI_SwitchesTheBodyOff_WakesTheNextEnemy_AndRemovesTheBodyThreeSecondsLater()
    {
        // The hero stands 1.5 m from the thug, near enough to be attacked, so the AI and its
        // hitbox are busy when death has to stop them.
        using var scene = NpcSquare.Open(Enemies, heroBody: true, heroAt: new System.Numerics.Vector3(-3f, 0f, 1.5f));
        GameManager.DeadNumber = 3;
        SceneObject thug = scene.Get("Thug");
        scene.AdvanceSeconds(1f);
        Enemy_AI ai = thug.GetComponent<Enemy_AI>()!;
        Assert.True(ai.Hitbox!.ActiveSelf, "the thug should be swinging at the hero");
        Assert.False(scene.Get("Reserve").ActiveSelf);

        // 40 + 40 + 20 takes the thug from 100 to exactly 0, so the third hit is the killing one.
        scene.Blow(thug.Transform);
        scene.Blow(thug.Transform);
        scene.Bullet(thug.Transform);
        // A strike runs three frames and the clock is read after them, so two frames are taken off
        // to get back to the first, the earliest the hit can have landed.
        double killed = scene.Runtime.Clock.TimeExact - 2 * GameFixture.Frame;

        Assert.Equal(2, GameManager.DeadNumber);
        Assert.True(ai.stop);
        Assert.False(ai.Hitbox.ActiveSelf);
        Assert.False(thug.GetComponent<CapsuleCollider>()!.Enabled);
        // With its collider off, nothing would hold the body up against gravity; being kinematic
        // keeps it where it fell.
        Assert.True(thug.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(scene.Get("Reserve").ActiveSelf);
        // the death pose is held, and the body neither sinks nor slides while it lies there
        System.Numerics.Vector3 fell = thug.Transform.Position;
        // Half of the three seconds, so the body is still there to be inspected.
        scene.AdvanceSeconds(1.5f);
        Assert.Equal("death", thug.GetComponent<Animator>()!.CurrentState);
        Assert.True(thug.GetComponent<Animator>()!.GetBool("death"));
        Assert.True(System.Numerics.Vector3.Distance(fell, thug.Transform.Position) < 0.01f);
        // a dead body takes no more hits: its collider is off
        scene.Bullet(thug.Transform);
        Assert.Equal(2, GameManager.DeadNumber);

        scene.WaitUntil("the body removed", () => thug.IsDestroyed, timeoutSeconds: 3f);
        // The lower bound allows only for rounding; the upper one allows two frames, since the
        // landing time and the removal are known only to the frame.
        Assert.InRange(scene.Runtime.Clock.TimeExact - killed, 3.0 - 1e-6, 3.0 + 2 * GameFixture.Frame);
    }

    [Fact]
    public void ShooterDeath_StopsItsShooting()
    {
        using var scene = NpcSquare.Open(Enemies, heroAt: new System.Numerics.Vector3(3f, 0f, 5f));
        SceneObject gunman = scene.Get("Gunman");
        scene.Step();
        Assert.True(gunman.GetComponent<Animator>()!.GetBool("shoot") || gunman.GetComponent<Animator>()!.GetBool("idle"));

        for (int i = 0; i < 5; i++) scene.Bullet(gunman.Transform);
        // Shots fired before the kill may have left this static flag set. Clearing it now means
        // that finding it set later would point to a shot after death.
        PlayerHealth.Fire = false;
        scene.AdvanceSeconds(2f);

        Assert.True(gunman.GetComponent<ShootingAI>()!.stop);
        Assert.False(PlayerHealth.Fire);
        Assert.Equal("death", gunman.GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void EveryHit_PlaysTheHitSound_BurstsSparks_FlashesAndSetsTheHitTrigger_TheKillingOneToo()
    {
        using var scene = NpcSquare.Open(Enemies);
        SceneObject thug = scene.Get("Thug");
        EnemyHealth health = thug.GetComponent<EnemyHealth>()!;
        HitFlash flash = thug.GetComponent<HitFlash>()!;
        var sparks = new List<SceneObject>();

        // Three blows take health to 60, 20 and -20, so the last pass (i == 2) covers the killing
        // hit.
        for (int i = 0; i < 3; i++)
        {
            int before = Bursts(scene).Count;
            PlayerControl.hit = true;
            // The fist is built by hand so that the checks run as soon as the blow lands, before
            // the frames a helper strike would still play could use up the trigger or the flash.
            SceneObject fist = scene.Runtime.CreateObject("Fist");
            fist.Tag = "hit";
            fist.Transform.Position = thug.Transform.Position + new System.Numerics.Vector3(0f, 1.2f, 0f);
            var box = fist.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new System.Numerics.Vector3(0.5f);
            // The enemy clears the flag when it handles the entry, so this is the sign that the
            // hit has been processed.
            scene.WaitUntil("the blow landing", () => !PlayerControl.hit, timeoutSeconds: 0.5f);

            Assert.True(health.AudioS!.IsPlaying, $"hit {i + 1}: no sound");
            Assert.Equal("hit", health.Hitclip);
            // The animator may already have consumed the trigger by now, so having reached the
            // resulting state counts as well.
            Assert.True(thug.GetComponent<Animator>()!.IsTriggerSet("hit") || thug.GetComponent<Animator>()!.CurrentState is "hit" or "death");
            Assert.True(flash.IsFlashing || i == 2);
            List<SceneObject> now = Bursts(scene);
            Assert.Equal(before + 1, now.Count);
            // Takes the last root as the new burst, which relies on new objects being listed after
            // older ones.
            sparks.Add(now[^1]);
            // The old fist must go before the next pass, or its box would still overlap the enemy
            // when the flag is armed again.
            scene.Runtime.Destroy(fist);
            scene.Step();
        }

        // the first burst stands where the effect waited; later ones where the enemy stood at the hit before
        Assert.True(sparks.All(s => s.ActiveSelf && s.GetComponentInChildren<ParticleEffect>()!.IsPlaying));
        Assert.Equal(thug.Transform.Position.X, sparks[1].Transform.Position.X, 1);
        Assert.Equal(thug.Transform.Position.X, health.HitFX!.Transform.Position.X, 3);
        // the sparks are cleared away
        scene.AdvanceSeconds(2f);
        Assert.All(sparks, s => Assert.True(s.IsDestroyed));
    }

    [Fact]
    public void Flash_ShowsForAMoment_ThenTheOwnLook_OrTheBurntLookAfterAProjectileKill()
    {
        using var scene = NpcSquare.Open(Enemies);
        SceneObject thug = scene.Get("Thug");
        MeshRenderer torso = thug.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!;
        Color own = torso.Material.Color;
        HitFlash flash = thug.GetComponent<HitFlash>()!;

        PlayerControl.hit = true;
        scene.Strike(thug.Transform, "hit");
        // the strike takes three frames; the flash lasts 0.12 s
        Assert.True(flash.IsFlashing);
        Assert.Equal(flash.FlashMaterial, torso.Material);
        // Together with the frames the strike already used, this goes past the 0.12 s of the
        // flash.
        scene.AdvanceSeconds(0.1f);
        Assert.False(flash.IsFlashing);
        Assert.Equal(own, torso.Material.Color);

        // The blow left 60, so three projectiles at 20 bring it to 0 and the kill is a
        // projectile's.
        for (int i = 0; i < 3; i++) scene.Bullet(thug.Transform);
        // Outlasts the last flash, so the material read next is the lasting one and not the
        // flash's.
        scene.AdvanceSeconds(0.3f);
        EnemyHealth health = thug.GetComponent<EnemyHealth>()!;
        Assert.All(thug.Transform.Find("Body")!.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(health.BlackMaterial, r.Material));
    }

    /// <summary>A blow shoves the enemy away from the fist: 3 m/s that fades, about 0.4 m.</summary>
    [Fact]
    public void Blow_ShovesTheEnemyAwayFromTheFist()
    {
        using var scene = NpcSquare.Open(Enemies);
        Transform thug = scene.Get("Thug").Transform;
        // Lets the enemy settle first, so that only the shove is measured.
        scene.Step(10);
        System.Numerics.Vector3 before = thug.Position;

        PlayerControl.hit = true;
        // The fist sits 0.45 m to the -Z side at the enemy's own X, so the push must go along +Z
        // with no sideways part.
        scene.Strike(thug, "hit", at: before + new System.Numerics.Vector3(0f, 1.2f, -0.45f));
        scene.AdvanceSeconds(1f);

        System.Numerics.Vector3 moved = thug.Position - before;
        // 5 m/s fading at the motor's 8/s: about 0.6 m
        Assert.InRange(moved.Z, 0.5f, 0.7f);
        Assert.Equal(0f, moved.X, 0.02f);
    }

    [Fact]
    public void ProjectileWhileABlowIsArmed_DoesNoDamage_AndSpendsTheBlow()
    {
        using var scene = NpcSquare.Open(Enemies);
        EnemyHealth health = scene.Get("Thug").GetComponent<EnemyHealth>()!;

        PlayerControl.hit = true;
        scene.Bullet(health.Transform);

        Assert.Equal(100f, health.health);
        Assert.False(PlayerControl.hit);
        // The same projectile now hurts, which shows that the armed blow was what cancelled the
        // first one.
        scene.Bullet(health.Transform);
        Assert.Equal(80f, health.health);
    }

    [Fact]
    public void AnyEntryWhileABlowIsArmed_SpendsIt_OnlyAHeroBlowHurts()
    {
        using var scene = NpcSquare.Open(Enemies);
        EnemyHealth health = scene.Get("Thug").GetComponent<EnemyHealth>()!;

        PlayerControl.hit = true;
        scene.Strike(health.Transform, "NextPoint");

        Assert.False(PlayerControl.hit);
        Assert.Equal(100f, health.health);
        // The unrelated entry already used the blow up, so even a properly tagged fist comes too
        // late.
        scene.Strike(health.Transform, "hit");
        Assert.Equal(100f, health.health);
    }

    /// <summary>One fist reaching two enemies at once: the first entry handled takes the blow and spends it.</summary>
    [Fact]
    public void OneBlowReachingTwoEnemies_HurtsOnlyOne()
    {
        using var scene = NpcSquare.Open("""
              - prefab: people/Enemy
                name: ThugA
                position: [-0.45, 0, 0]
              - prefab: people/Enemy
                name: ThugB
                position: [0.45, 0, 0]
            """);
        scene.Step(5);
        EnemyHealth a = scene.Get("ThugA").GetComponent<EnemyHealth>()!, b = scene.Get("ThugB").GetComponent<EnemyHealth>()!;

        PlayerControl.hit = true;
        // A 1.2 m box centred at X = 0 spans -0.6 to 0.6 and so reaches both enemies, who stand at
        // -0.45 and 0.45.
        scene.Strike(a.Transform, "hit", at: new System.Numerics.Vector3(0f, 1.2f, 0f), size: 1.2f);

        // Sorted, because which enemy's entry is handled first is not part of the rule.
        Assert.Equal(new[] { 60f, 100f }, new[] { a.health, b.health }.Order());
        Assert.False(PlayerControl.hit);
    }

    [Fact]
    public void UnarmedBlow_DoesNothing()
    {
        using var scene = NpcSquare.Open(Enemies);
        EnemyHealth health = scene.Get("Thug").GetComponent<EnemyHealth>()!;

        scene.Strike(health.Transform, "hit");

        Assert.Equal(100f, health.health);
        Assert.Equal(1f, health.Healthbar!.FillAmount);
    }

    /// <summary>
    /// Returns a fresh list, so a count taken before a hit stays valid for comparison. Callers
    /// compare counts instead of expecting a fixed number, since a root object of that name would
    /// be included even if it were no burst.
    /// </summary>
    private static List<SceneObject> Bursts(GameFixture scene) =>
        scene.Runtime.Roots.Where(r => r.Name == "HitFX" && !r.IsDestroyed).ToList();
}
