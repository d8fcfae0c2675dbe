/*
 * Drives the game's animation graphs in a headless host and checks which state they are in after
 * whole frames. Character builds one host with one animator per test; the test then sets bools and
 * triggers, steps, and reads CurrentState. Parameters take effect in a step, so several set
 * between two steps are judged together. The clip lengths in the asserts are those of the graphs,
 * and a changed clip needs its numbers changed here too.
 */
using Torvan.Engine;

namespace Torvan.Game.Tests.Animation;

/// <summary>The game's character graphs, driven through their parameters as the behaviours drive them.</summary>
public class AnimatorTests
{
    /// <summary>
    /// Steps once after the controller is named, so the graph is running before a test sets
    /// anything. The caller owns the host and must dispose of it, which is why the tests hold it in
    /// a using variable.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator) Character(string controller)
    {
        var host = new HeadlessHost(GameAssemblies.All);
        SceneObject o = host.Runtime.CreateObject("Character");
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        host.Step();
        return (host, animator);
    }

    [Fact]
    public void Trigger_SetTwiceBeforeATransition_FiresOnce()
    {
        var (host, animator) = Character("Hero");
        using var _ = host;

        animator.SetTrigger("PunchL");
        animator.SetTrigger("PunchL");
        host.Step();

        Assert.Equal("PunchL", animator.CurrentState);
        // Taking the transition uses the trigger up, and a second SetTrigger before that leaves
        // nothing behind.
        Assert.False(animator.IsTriggerSet("PunchL"));
        // the 0.5 s jab ends, then the hero stands: no second jab
        for (int frame = 0; frame < 120; frame++)
        {
            host.Step();
            // Frames last 1/60 s, so 30 of them cover the jab. Earlier frames are not checked, and
            // from there to the end a repeated jab would show.
            if (frame >= 30) Assert.Equal("idle", animator.CurrentState);
        }
    }

    [Fact]
    public void Trigger_SetDuringAOneShot_StaysSetAndFiresWhenItEnds()
    {
        var (host, animator) = Character("Hero");
        using var _ = host;
        animator.SetTrigger("PunchL");
        host.Step();

        animator.SetTrigger("KickR");
        // Stops at 0.4 s of the 0.5 s jab, where the kick must still be waiting; the next 0.15 s
        // passes the end and lets it start.
        host.AdvanceSeconds(0.4f);
        Assert.Equal("PunchL", animator.CurrentState);
        Assert.True(animator.IsTriggerSet("KickR"));

        host.AdvanceSeconds(0.15f);
        Assert.Equal("KickR", animator.CurrentState);
        Assert.False(animator.IsTriggerSet("KickR"));
    }

    [Fact]
    public void ResetTrigger_BeforeTheFrameEnds_FiresNothing()
    {
        var (host, animator) = Character("Hero");
        using var _ = host;

        animator.SetTrigger("KickR");
        animator.ResetTrigger("KickR");
        host.StepFrames(10);

        Assert.Equal("idle", animator.CurrentState);
    }

    /// <summary>
    /// Rows with two flags settle which one wins when both are raised: run over walk for the hero,
    /// and idle over walk for the melee enemy.
    /// </summary>
    [Theory]
    [InlineData("Hero", "walk", "walk")]
    [InlineData("Hero", "run", "run")]
    [InlineData("Hero", "walk,run", "run")]
    [InlineData("Civilian", "walk", "walk")]
    [InlineData("Civilian", "run", "run")]
    [InlineData("MeleeEnemy", "walk", "walk")]
    [InlineData("MeleeEnemy", "walk,idle", "idle")]
    [InlineData("ShootingEnemy", "walk", "walk")]
    [InlineData("ShootingEnemy", "idle", "idle")]
    public void Bools_DriveLocomotion_AndClearingThemReturnsToIdle(string controller, string raised, string expected)
    {
        var (host, animator) = Character(controller);
        using var _ = host;

        foreach (string flag in raised.Split(',')) animator.SetBool(flag, true);
        host.Step();
        Assert.Equal(expected, animator.CurrentState);

        foreach (string flag in raised.Split(',')) animator.SetBool(flag, false);
        host.Step();
        Assert.Equal("idle", animator.CurrentState);
    }

    [Fact]
    public void Locomotion_FromRunToWalk_WhenRunIsLowered()
    {
        var (host, animator) = Character("Civilian");
        using var _ = host;
        animator.SetBool("run", true);
        host.Step();

        animator.SetBool("run", false);
        // Both bools change before the step, so the graph must be in walk one frame later, without
        // a frame seen in idle.
        animator.SetBool("walk", true);
        host.Step();

        Assert.Equal("walk", animator.CurrentState);
    }

    [Theory]
    [InlineData("Hero")]
    [InlineData("MeleeEnemy")]
    [InlineData("ShootingEnemy")]
    [InlineData("Civilian")]
    public void Death_IsTerminal_WhateverIsSetAfterwards(string controller)
    {
        var (host, animator) = Character(controller);
        using var _ = host;
        animator.SetBool("walk", true);
        host.Step();

        animator.SetBool("death", true);
        host.Step();
        Assert.Equal("death", animator.CurrentState);

        // Clears the flag that led here and raises what would start other states. Holding for 300
        // frames, 5 s, shows that death is not merely a clip that runs out.
        animator.SetBool("death", false);
        animator.SetBool("walk", false);
        animator.SetBool("attack", true);
        animator.SetBool("shoot", true);
        animator.SetTrigger("hit");
        animator.SetTrigger("PunchL");
        for (int frame = 0; frame < 300; frame++)
        {
            host.Step();
            Assert.Equal("death", animator.CurrentState);
        }
    }

    [Fact]
    public void Death_WinsOverAOneShotUnderWay()
    {
        var (host, animator) = Character("MeleeEnemy");
        using var _ = host;
        animator.SetTrigger("hit");
        host.Step();
        Assert.Equal("hit", animator.CurrentState);

        // A waiting trigger lets a one-shot finish, but death must cut in on the very next step.
        animator.SetBool("death", true);
        host.Step();

        Assert.Equal("death", animator.CurrentState);
    }

    [Fact]
    public void NormalizedTime_AdvancesWithGameTime_AndStandsStillAtTimeScaleZero()
    {
        var (host, animator) = Character("Hero");
        using var _ = host;
        animator.Play("idle");

        // the idle clip is 2 s long
        host.StepFrames(30, 1f / 60f);
        Assert.Equal(0.25f, animator.NormalizedTime, 3);

        host.Runtime.Clock.TimeScale = 0f;
        host.StepFrames(60, 1f / 60f);
        Assert.Equal(0.25f, animator.NormalizedTime, 3);

        host.Runtime.Clock.TimeScale = 1f;
        animator.Speed = 2f;
        // Half a second at double speed covers 1 s of the 2 s clip, which adds 0.5 to the 0.25
        // kept through the pause.
        host.StepFrames(30, 1f / 60f);
        Assert.Equal(0.75f, animator.NormalizedTime, 3);
    }

    [Theory]
    [InlineData("KickR", 0.7f)]
    [InlineData("PunchR", 0.5f)]
    public void OneShot_PlaysItsClipLength_ThenReturnsToLocomotion(string trigger, float length)
    {
        var (host, animator) = Character("Hero");
        using var _ = host;
        // Keeps walk raised throughout, so the state after the clip shows a return to the current
        // locomotion and not just to idle.
        animator.SetBool("walk", true);
        host.Step();
        animator.SetTrigger(trigger);
        host.Step();

        // Checks 0.05 s before and after the clip's end, which leaves room for frames that do not
        // fall exactly on it.
        host.AdvanceSeconds(length - 0.05f);
        Assert.Equal(trigger, animator.CurrentState);

        host.AdvanceSeconds(0.1f);
        Assert.Equal("walk", animator.CurrentState);
    }

    [Theory]
    [InlineData("Laser")]
    [InlineData("Punch")]
    [InlineData("smash")]
    [InlineData("shoot")]
    public void HeroHeldState_LastsWhileItsBoolIsRaised(string flag)
    {
        var (host, animator) = Character("Hero");
        using var _ = host;

        animator.SetBool(flag, true);
        animator.SetBool("idle", false);
        host.Step();
        Assert.Equal(flag, animator.CurrentState);

        // These states are held by their bool: three seconds must not end them, and lowering it
        // does so in one step.
        host.AdvanceSeconds(3f);
        Assert.Equal(flag, animator.CurrentState);

        animator.SetBool(flag, false);
        animator.SetBool("idle", true);
        host.Step();
        Assert.Equal("idle", animator.CurrentState);
    }

    [Theory]
    [InlineData("MeleeEnemy", "attack", 1.6f)]
    [InlineData("MeleeEnemy", "attack2", 1.8f)]
    [InlineData("ShootingEnemy", "shoot", 0.4f)]
    public void EnemyAction_RaisedForOneFrame_PlaysToTheEndOfItsClip(string controller, string flag, float length)
    {
        var (host, animator) = Character(controller);
        using var _ = host;

        animator.SetBool(flag, true);
        host.Step();
        // Lowers the flag and raises idle after a single frame. Unlike the hero's held states, an
        // enemy's action must still play its clip out.
        animator.SetBool(flag, false);
        animator.SetBool("idle", true);

        host.AdvanceSeconds(length - 0.05f);
        Assert.Equal(flag, animator.CurrentState);
        host.AdvanceSeconds(0.1f);
        Assert.Equal("idle", animator.CurrentState);
    }

    [Fact]
    public void MeleeEnemy_AttackFlagsFlippingEveryFrame_EachSwingFinishesBeforeTheNext()
    {
        var (host, animator) = Character("MeleeEnemy");
        using var _ = host;
        int swings = 0;

        for (int frame = 0; frame < 300; frame++)
        {
            // Raises attack on one frame in three and attack2 on the other two, so exactly one is
            // up at a time and the wanted swing keeps changing during a swing.
            bool first = frame % 3 == 0;
            animator.SetBool("attack", first);
            animator.SetBool("attack2", !first);
            string before = animator.CurrentState;
            float timeBefore = animator.StateTime;
            host.Step();
            // A swing followed by the same swing leaves the state's name unchanged, so a drop in
            // StateTime is taken as a new entry too.
            bool entered = animator.CurrentState != before || animator.StateTime < timeBefore;
            if (!entered) continue;
            // Counts entries, including the first one from idle. Swings of 1.8 s start at 0, 1.8
            // and 3.6 s, and swings of 1.6 s also at 4.8 s, hence three or four in 5 s.
            swings++;
            // attack lasts 1.6 s, attack2 1.8 s: wind-up, blow and recovery
            if (before == "attack") Assert.True(timeBefore + 1f / 60f >= 1.6f - 1e-3f, $"attack cut after {timeBefore} s");
            if (before == "attack2") Assert.True(timeBefore + 1f / 60f >= 1.8f - 1e-3f, $"attack2 cut after {timeBefore} s");
        }
        // 5 s of swings of 1.6 to 1.8 s each
        Assert.InRange(swings, 3, 4);
    }

    [Fact]
    public void AnimatorFrames_AfterWarmUp_AllocateNothing()
    {
        var (host, animator) = Character("MeleeEnemy");
        using var _ = host;
        SceneObject body = host.Runtime.CreateObject("Body", animator.Transform);
        host.Runtime.CreateObject("LegL", body.Transform);
        // Binds the rig to real child objects, so the measured frames have a limb to pose; the
        // check on LegL proves the binding found it.
        animator.Rig!.Bind(animator.Transform);
        Assert.NotNull(animator.Rig.Find("LegL"));

        // Mixes walking on and off, attacks and hits so that transitions fall inside the measured
        // frames. It must not allocate anything itself, since the count expected below is exactly
        // zero.
        void Work()
        {
            for (int frame = 0; frame < 120; frame++)
            {
                animator.SetBool("walk", frame % 40 < 20);
                animator.SetBool("attack", frame % 50 == 0);
                if (frame % 30 == 0) animator.SetTrigger("hit");
                host.Step();
            }
        }

        Assert.Equal(0, Allocations.PerRound(Work));
    }
}
