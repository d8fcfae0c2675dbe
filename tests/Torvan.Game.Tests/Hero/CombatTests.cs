using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Hero;

/// <summary>The combat buttons: the shot's rate limit, the one-second resets that overlap, the armed blow, the smash's kill object.</summary>
[Collection(GameStatics.Name)]
public sealed class CombatTests
{
    private const float Frame = GameFixture.Frame;

    [Theory]
    [InlineData(PadButton.West)]    // punch
    [InlineData(PadButton.North)]   // heavy punch
    [InlineData(PadButton.South)]   // kick
    public void BlowTappedOnThePad_DownAndUpBetweenTwoFrames_Lands(PadButton button)
    {
        using var f = HeroScene.Open();
        EnemyHealth thug = f.Thug(new Vector3(0.4f, 0f, 1.6f));
        f.Step(2);

        // tapped again and again, as a player does until a blow lands (a press may show no swing); the button is
        // never down in any frame, only handed on by the window as a tap
        for (int tap = 0; tap < 8 && thug.health == 100f; tap++)
        {
            f.Runtime.Input.TapPad(button);
            for (int frame = 0; frame < 30 && thug.health == 100f; frame++) f.Step();
        }

        Assert.True(thug.health < 100f, $"no blow of {button} landed");
    }

    [Fact]
    public void Shoot_InTheFrameOfCreation_IsRefused()
    {
        using var f = HeroScene.Open();
        // the scene again, and the shot asked for before any time has passed since the controls were created
        f.Load(SceneNames.GamePlay);
        PlayerControl control = f.Control;
        Assert.Equal(f.Runtime.Clock.Time, control.nextfire);

        control.Shoot();
        f.Step();

        Assert.Equal(0, f.Bullets);
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.48f, false)]
    [InlineData(0.6f, true)]
    [InlineData(1.2f, true)]
    public void Shoot_AfterAShot_FiresOnlyOnceTheRateHasPassed(float after, bool fires)
    {
        using var f = HeroScene.Open();
        f.Press(Controls.Shoot);
        Assert.Equal(1, f.Bullets);
        float fired = f.Runtime.Clock.Time;
        Assert.Equal(fired + 0.5f, f.Control.nextfire, 4);

        f.AdvanceSeconds(after - Frame);
        f.Press(Controls.Shoot);

        Assert.Equal(fires ? 2 : 1, f.Bullets);
        Assert.Equal(fires ? f.Runtime.Clock.Time + 0.5f : fired + 0.5f, f.Control.nextfire, 4);
    }

    [Fact]
    public void Shot_LeavesTheHerosMuzzle_FacingItsWay_AndFliesOn()
    {
        using var f = HeroScene.Open();
        Transform muzzle = f.Body.Transform.Find("FirePoint")!;
        f.Press(Controls.Shoot);

        SceneObject shot = f.Runtime.Roots.Single(r => r.Name == "Bullet");
        Assert.Equal("Bullet", shot.Tag);
        Assert.True(Vector3.Dot(shot.Transform.Forward, f.Body.Transform.Forward) > 0.999f);
        Assert.True(Vector3.Distance(shot.Transform.Position, muzzle.Position) < 1.5f);
        Vector3 at = shot.Transform.Position;
        f.AdvanceSeconds(0.5f);
        Assert.True(Vector3.Dot(shot.Transform.Position - at, f.Body.Transform.Forward) > 15f, "the shot should fly on ahead");
        Assert.True(f.Animator.GetBool("shoot"));
        Assert.False(f.Animator.GetBool("idle"));
    }

    /// <summary>Two shots 0.6 s apart: the first shot's reset, a second after it, ends the pose 0.4 s after the second shot.</summary>
    [Fact]
    public void TwoShots_ThePoseEndsOneSecondAfterTheFirst()
    {
        using var f = HeroScene.Open();
        f.Press(Controls.Shoot);
        double first = f.Runtime.Clock.TimeExact;
        f.AdvanceSeconds(0.6f - Frame);
        f.Press(Controls.Shoot);
        Assert.Equal(2, f.Bullets);

        while (f.Runtime.Clock.TimeExact - first < 1.3)
        {
            f.Step();
            double since = f.Runtime.Clock.TimeExact - first;
            bool reset = since >= 1.0 - 1e-6;
            Assert.True(f.Animator.GetBool("shoot") != reset, $"'shoot' at {since:F3} s");
            Assert.True(f.Animator.GetBool("idle") == reset, $"'idle' at {since:F3} s");
        }
    }

    /// <summary>A refused shot starts its own reset too: it ends a heavy punch thrown after the first shot's reset.</summary>
    [Fact]
    public void RefusedShot_StillResetsOneSecondAfterItsPress()
    {
        using var f = HeroScene.Open();
        f.Press(Controls.Shoot);
        double first = f.Runtime.Clock.TimeExact;
        f.AdvanceSeconds(0.3f - Frame);
        f.Press(Controls.Shoot);
        Assert.Equal(1, f.Bullets);
        // after the first shot's reset: a heavy punch, pose held
        f.AdvanceSeconds(1.1f - 0.3f - Frame);
        f.Press(Controls.HeavyPunch);
        Assert.True(f.Animator.GetBool("Punch"));
        Assert.True(PlayerControl.hit);

        while (f.Runtime.Clock.TimeExact - first < 1.4)
        {
            f.Step();
            double since = f.Runtime.Clock.TimeExact - first;
            bool refusedShotReset = since >= 1.3 - 1e-6;
            Assert.True(f.Animator.GetBool("Punch") != refusedShotReset, $"'Punch' at {since:F3} s");
            Assert.True(PlayerControl.hit != refusedShotReset, $"the blow at {since:F3} s");
        }
    }

    [Fact]
    public void HeavyPunch_ArmsABlow_HoldsThePose_AndBothEndOneSecondLater()
    {
        using var f = HeroScene.Open();
        f.Press(Controls.HeavyPunch);
        double pressed = f.Runtime.Clock.TimeExact;
        Assert.True(PlayerControl.hit);
        Assert.True(f.Animator.GetBool("Punch"));
        Assert.False(f.Animator.GetBool("idle"));
        f.Step();
        Assert.Equal("Punch", f.Animator.CurrentState);

        while (f.Runtime.Clock.TimeExact - pressed < 1.2)
        {
            f.Step();
            bool reset = f.Runtime.Clock.TimeExact - pressed >= 1.0 - 1e-6;
            Assert.True(PlayerControl.hit != reset);
            Assert.True(f.Animator.GetBool("Punch") != reset);
        }
        Assert.True(f.Animator.GetBool("idle"));
    }

    /// <summary>Every punch arms a blow, whichever of its three outcomes it draws, the one without a jab included.</summary>
    [Fact]
    public void Punch_ArmsTheBlowOnEveryOutcome_AndDrawsAllThree()
    {
        using var f = HeroScene.Open();
        var outcomes = new HashSet<string>();
        for (int i = 0; i < 30; i++)
        {
            PlayerControl.hit = false;
            f.Press(Controls.Punch);
            Assert.True(PlayerControl.hit, $"punch {i} did not arm the blow");
            outcomes.Add(f.Animator.CurrentState);
            // the jab plays out before the next punch
            f.AdvanceSeconds(0.6f);
        }
        Assert.Equal(new HashSet<string> { "PunchL", "PunchR", "idle" }, outcomes);
    }

    [Fact]
    public void Kick_ArmsTheBlowOnBothOutcomes_AndTheBlowStaysArmedWithNoOneNear()
    {
        using var f = HeroScene.Open();
        var outcomes = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            PlayerControl.hit = false;
            f.Press(Controls.Kick);
            Assert.True(PlayerControl.hit, $"kick {i} did not arm the blow");
            outcomes.Add(f.Animator.CurrentState);
            f.AdvanceSeconds(0.8f);
        }
        Assert.Equal(new HashSet<string> { "KickR", "idle" }, outcomes);
        // a kick starts no reset: armed long after
        f.AdvanceSeconds(3f);
        Assert.True(PlayerControl.hit);
    }

    [Fact]
    public void Smash_SwitchesTheKillObjectOnForOneSecond_AndLeavesTheBlowAlone()
    {
        using var f = HeroScene.Open();
        SceneObject kill = f.Body.Transform.Find("KillZone")!.SceneObject;
        Assert.False(kill.ActiveInHierarchy);
        f.Press(Controls.Kick);
        Assert.True(PlayerControl.hit);

        f.Press(Controls.Smash);
        double pressed = f.Runtime.Clock.TimeExact;
        Assert.True(PlayerControl.hit, "the smash leaves an armed blow as it is");
        Assert.True(f.Animator.GetBool("smash"));
        Assert.Equal("Bullet", kill.Tag);
        while (f.Runtime.Clock.TimeExact - pressed < 1.2)
        {
            f.Step();
            bool reset = f.Runtime.Clock.TimeExact - pressed >= 1.0 - 1e-6;
            Assert.True(kill.ActiveInHierarchy != reset, $"kill object at {f.Runtime.Clock.TimeExact - pressed:F3} s");
            // the smash's own reset clears the blow the kick armed
            Assert.True(PlayerControl.hit != reset);
        }
    }

    [Fact]
    public void SecondHero_UsesItsOwnAnimatorMuzzleAndKillObject()
    {
        using var f = HeroScene.Open(hero: 1);
        SceneObject hero1 = f.Get(HeroScene.Hero1);
        Assert.True(hero1.ActiveInHierarchy);
        Assert.Same(hero1.GetComponent<Animator>(), f.Control.ActiveAnimator);

        f.Press(Controls.Shoot);
        SceneObject shot = f.Runtime.Roots.Single(r => r.Name == "Bullet");
        Assert.True(Vector3.Distance(shot.Transform.Position, hero1.Transform.Find("FirePoint")!.Position) < 1.5f);
        f.Press(Controls.Smash);

        Assert.True(hero1.Transform.Find("KillZone")!.SceneObject.ActiveInHierarchy);
        Assert.False(f.Get(HeroScene.Hero0 + "/KillZone").ActiveSelf);
        Assert.True(hero1.GetComponent<Animator>()!.GetBool("smash"));
        Assert.False(f.Get(HeroScene.Hero0).GetComponent<Animator>()!.GetBool("smash"));
    }
}
