/*
 * Checks how the hero loses and regains health and what follows from it: the bar, the objective
 * count and the lost level. Each test opens the cut-down hero scene with a chosen health, then
 * hurts or heals along one of two paths. Gunfire goes through the static flag PlayerHealth.Fire,
 * which a frame picks up; bats, pickups and objectives are triggers put into the hero with Touch
 * and noticed by a physics step. Results are read from the hero's PlayerHealth and from statics of
 * PlayerHealth and GameManager. Because of those statics the class joins the GameStatics
 * collection, whose tests do not run in parallel with one another.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Hero;

/// <summary>The hero's health: bat hits, gunfire, pickups, objectives, the bar, and death that fails the level.</summary>
[Collection(GameStatics.Name)]
public sealed class HealthTests
{
    [Fact]
    public void Gunshots_TakeSevenEach_AndDeathIsSeenTheFrameAfterTheKillingShot()
    {
        // Health 10 takes two shots to cross zero: 10 - 7 = 3, then 3 - 7 = -4. The first shot
        // shows the flag being used up, the second the delay before death.
        using var f = HeroScene.Open(health: 10f);

        PlayerHealth.Fire = true;
        f.Step();
        Assert.Equal(3f, f.Health.PlayerHeal);
        Assert.False(PlayerHealth.Fire);

        PlayerHealth.Fire = true;
        f.Step();
        // The value is not clamped at zero.
        Assert.Equal(-4f, f.Health.PlayerHeal);
        // the death test ran before the shot in that frame
        Assert.False(PlayerHealth.playerdeath);
        Assert.Equal(0, GameManager.GameOver);

        // No new shot is needed here: this frame's death test finds the -4 left by the one before.
        f.Step();
        Assert.True(PlayerHealth.playerdeath);
        Assert.Equal(2, GameManager.GameOver);
        Assert.True(f.Animator.GetBool("death"));
        // The death parameter is set at once, but the state is read only after further frames,
        // when the animator has had time to follow it.
        f.Step(2);
        Assert.Equal("death", f.Animator.CurrentState);
        // the level controller sees the loss
        Assert.True(f.Active("UI/FailPanel"));
    }

    [Fact]
    public void ShotsFiredWhileTheBodyIsAway_DoNotWaitForItsReturn()
    {
        using var f = HeroScene.Open(health: 100f);
        f.Body.SetActive(false);
        // Fire is a flag and not a counter, so four shots leave it just as one would. It is raised
        // after the body is switched off; had it outlived the absence, the health below would read
        // 93.
        for (int i = 0; i < 4; i++) PlayerHealth.Fire = true;
        f.Step(3);

        f.Body.SetActive(true);
        f.Step(2);

        Assert.Equal(100f, f.Health.PlayerHeal);
        Assert.False(PlayerHealth.Fire);
    }

    [Theory]
    [InlineData(10f, 3f)]
    [InlineData(3f, -4f)]
    [InlineData(1f, -6f)]
    // below 1 a bat no longer lands
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    public void BatHit_TakesSeven_OnlyFromHealthOne(float before, float after)
    {
        // The limit is tested on the health before the hit, not on the result: 1 is enough to be
        // hit and falls to 1 - 7 = -6, while 0.5 stays 0.5.
        using var f = HeroScene.Open(health: before);
        SceneObject bat = f.Thing("baseball", "Bat");
        f.Step();

        f.Touch(bat);
        f.StepPhysics();

        Assert.Equal(after, f.Health.PlayerHeal);
        // the bat stays in the enemy's hand
        Assert.False(bat.IsDestroyed);
    }

    [Fact]
    public void HealthTen_TwoBatHits_LeaveThreeThenMinusFour_AndTheHeroDies()
    {
        using var f = HeroScene.Open(health: 10f);
        SceneObject bat = f.Thing("baseball", "Bat");
        f.Step();

        f.Touch(bat);
        f.StepPhysics();
        Assert.Equal(3f, f.Health.PlayerHeal);
        Assert.False(PlayerHealth.playerdeath);
        // A hit comes from the bat entering, so a second one needs the bat out, a physics step
        // that sees it leave, and the bat back in.
        f.Away(bat);
        f.StepPhysics();
        f.Touch(bat);
        f.StepPhysics();
        Assert.Equal(-4f, f.Health.PlayerHeal);

        // One more frame gives the death test a turn after the hit, whichever frame of the physics
        // step the hit fell in.
        f.Step();
        Assert.True(PlayerHealth.playerdeath);
        Assert.Equal(2, GameManager.GameOver);
    }

    [Fact]
    public void HalfHealth_BatsMiss_ButAGunshotStillKills()
    {
        using var f = HeroScene.Open(health: 0.5f);
        SceneObject bat = f.Thing("baseball", "Bat");
        f.Step();
        f.Touch(bat);
        f.StepPhysics();
        Assert.Equal(0.5f, f.Health.PlayerHeal);

        // Gunfire has no lower limit of 1: 0.5 - 7 = -6.5. The first of the two frames takes the
        // shot, the second sees the death.
        PlayerHealth.Fire = true;
        f.Step(2);

        Assert.Equal(-6.5f, f.Health.PlayerHeal);
        Assert.True(PlayerHealth.playerdeath);
    }

    [Fact]
    public void TwoBats_InOneStep_TakeSevenEach()
    {
        using var f = HeroScene.Open(health: 100f);
        SceneObject a = f.Thing("baseball", "BatA"), b = f.Thing("baseball", "BatB");
        f.Step();

        // Both bats enter in the same step, and neither hit shields the hero from the other: 100 -
        // 7 - 7 = 86.
        f.Touch(a);
        f.Touch(b);
        f.StepPhysics();

        Assert.Equal(86f, f.Health.PlayerHeal);
    }

    [Theory]
    [InlineData(499f, 500f, 500f, true)]
    [InlineData(10f, 500f, 500f, true)]
    // a bar scaled to more than the pickup's 500 still heals to exactly 500
    [InlineData(499f, 800f, 500f, true)]
    [InlineData(500f, 500f, 500f, false)]
    [InlineData(650f, 800f, 650f, false)]
    public void HealthPickup_HealsToFiveHundred_OnlyBelowIt(float before, float total, float after, bool taken)
    {
        using var f = HeroScene.Open(health: before, totalHealth: total);
        SceneObject pickup = f.Thing("health", "Pickup");
        SceneObject effect = f.Body.Transform.Find("HealEffect")!.SceneObject;
        f.Step();

        f.Touch(pickup);
        f.StepPhysics();

        Assert.Equal(after, f.Health.PlayerHeal);
        // A pickup the hero has no use for stays in the world, and its effect is never switched
        // on; at 650 of 800 the health is not pulled down to 500 either.
        Assert.Equal(taken, pickup.IsDestroyed);
        Assert.Equal(taken, effect.ActiveInHierarchy);
        // the heal effect shows for one second
        f.AdvanceSeconds(1.05f);
        Assert.False(effect.ActiveInHierarchy);
    }

    [Fact]
    public void Objective_CountsOneTarget_IsRemoved_AndItsEffectStaysShown()
    {
        using var f = HeroScene.Open();
        Assert.Equal(9, GameManager.DeadNumber);
        SceneObject objective = f.Thing("complete", "Objective");
        SceneObject effect = f.Body.Transform.Find("HealEffect")!.SceneObject;
        f.Step();

        f.Touch(objective);
        f.StepPhysics();

        Assert.Equal(8, GameManager.DeadNumber);
        Assert.True(objective.IsDestroyed);
        Assert.True(effect.ActiveInHierarchy);
        // Three seconds is well past the one second after which a health pickup's effect goes out,
        // so no such timer runs here.
        f.AdvanceSeconds(3f);
        Assert.True(effect.ActiveInHierarchy);
        Assert.Equal(500f, f.Health.PlayerHeal);
    }

    /// <summary>An objective of two boxes (say a crate on a cart) that the hero walks into with both at once.</summary>
    [Fact]
    public void ObjectiveOfTwoColliders_EnteringInOneStep_CountsOnceAndSoundsOnce()
    {
        using var f = HeroScene.Open();
        SceneObject objective = f.Thing("complete", "Objective");
        // With a second trigger box on the same object, one step can report two entries. The count
        // must go by object: 9 becomes 8, not 7.
        BoxCollider second = objective.AddComponent<BoxCollider>();
        second.IsTrigger = true;
        second.Size = new Vector3(0.4f);
        second.Center = new Vector3(0f, 0.2f, 0f);
        f.Step();
        // Taken before the touch, so that sounds already playing do not upset the comparison; a
        // second pickup sound would make it two more.
        int voices = f.Runtime.Audio.PlayingVoices;

        f.Touch(objective);
        f.StepPhysics();

        Assert.Equal(8, GameManager.DeadNumber);
        Assert.True(objective.IsDestroyed);
        Assert.Equal(voices + 1, f.Runtime.Audio.PlayingVoices);
    }

    [Fact]
    public void HealthBar_ShowsHealthOverFullHealth_AndEmptyAfterDeath()
    {
        // Full health differs from the usual 500 so that the divisor shows: 200 / 800 = 0.25,
        // where 200 / 500 would give 0.4.
        using var f = HeroScene.Open(health: 200f, totalHealth: 800f);
        Image bar = f.Get("UI/Panel/Healthbar").GetComponent<Image>()!;
        Assert.Equal(0.25f, bar.FillAmount, 4);

        PlayerHealth.Fire = true;
        f.Step();
        // the bar shows the new value one frame after the shot
        Assert.Equal(0.25f, bar.FillAmount, 4);
        f.Step();
        Assert.Equal(193f / 800f, bar.FillAmount, 4);

        // Set directly, without a hit: death follows from the value itself, and the bar stops at 0
        // instead of showing -20 / 800.
        f.Health.PlayerHeal = -20f;
        f.Step(3);
        Assert.Equal(0f, bar.FillAmount);
        Assert.True(PlayerHealth.playerdeath);
    }

    [Fact]
    public void Death_IsFinal_EvenWhenAPickupHealsAgain()
    {
        using var f = HeroScene.Open(health: 3f);
        PlayerHealth.Fire = true;
        f.Step(2);
        Assert.True(PlayerHealth.playerdeath);

        SceneObject pickup = f.Thing("health", "Pickup");
        f.Step();
        f.Touch(pickup);
        // Enough frames for the pickup to enter and for a later frame to run with health at 500,
        // which must not bring the hero back.
        f.Step(3);

        // The dead hero is still healed, since -4 is below 500; only the death flag and the pose
        // are final.
        Assert.Equal(500f, f.Health.PlayerHeal);
        Assert.True(PlayerHealth.playerdeath);
        Assert.True(f.Animator.GetBool("death"));
    }
}
