using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Movement;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Hero;

/// <summary>
/// Where the hero's blows and shots go: a blow at the enemy within reach, whichever side it stands on (the stick's
/// way first), a shot at the enemy nearest the camera's line; and what a landed and a missed blow show. The hero
/// faces +Z at the start, the camera behind him; the thugs stand where they are put.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class CombatAssistTests
{
    private static float Facing(Transform hero, Vector3 at)
    {
        Vector3 to = at - hero.Position;
        to.Y = 0f;
        return Vector3.Dot(Vector3.Normalize(to), hero.Forward);
    }

    [Theory]
    [InlineData(0f, -1.6f)]      // right behind
    [InlineData(-2f, 0.3f)]      // at his left, at the edge of the reach
    [InlineData(1.5f, -1.5f)]    // behind his right shoulder
    [InlineData(0f, 2.4f)]       // in front, a step away
    public void HeavyPunch_TurnsToTheThugWithinReach_AndLands(float x, float z)
    {
        using var f = HeroScene.Open();
        EnemyHealth thug = f.Thug(new Vector3(x, 0f, z));
        f.Step(2);

        f.Press(Controls.HeavyPunch);
        Assert.True(Facing(f.Body.Transform, thug.Transform.Position) > 0.99f, "the hero should face the thug as the blow starts");
        f.WaitUntil("the blow landing", () => thug.health < 100f, timeoutSeconds: 0.7f);

        Assert.Equal(60f, thug.health);
        Assert.False(PlayerControl.hit);
    }

    [Theory]
    [InlineData(false, -1f)]    // the stick at rest: the nearer one, behind
    [InlineData(true, 1f)]      // the stick pushed forward: the one it points at, though farther
    public void Blow_BetweenTwoThugs_GoesForTheNearest_OrTheOneTheStickPointsAt(bool pushForward, float expectedZSign)
    {
        using var f = HeroScene.Open();
        EnemyHealth ahead = f.Thug(new Vector3(0.3f, 0f, 2.2f));
        EnemyHealth behind = f.Thug(new Vector3(-0.2f, 0f, -1.3f));
        f.Step(2);

        if (pushForward) f.Runtime.Input.Move = new Vector2(0f, 1f);
        f.Press(Controls.HeavyPunch);
        f.Runtime.Input.Move = Vector2.Zero;
        f.AdvanceSeconds(0.7f);

        EnemyHealth struck = expectedZSign > 0f ? ahead : behind, spared = expectedZSign > 0f ? behind : ahead;
        Assert.Equal(60f, struck.health);
        Assert.Equal(100f, spared.health);
        Assert.Equal(expectedZSign, MathF.Sign(f.Body.Transform.Forward.Z));
    }

    [Fact]
    public void Blow_WithNobodyWithinReach_KeepsTheHerosHeading_AndWhooshesThroughTheAir()
    {
        using var f = HeroScene.Open();
        EnemyHealth far = f.Thug(new Vector3(0f, 0f, -3.5f));
        ParticleEffect whoosh = f.Get(HeroScene.Hero0 + "/Whoosh").GetComponent<ParticleEffect>()!;
        f.Step(2);
        Vector3 heading = f.Body.Transform.Forward;

        f.Press(Controls.HeavyPunch);
        Assert.False(whoosh.IsPlaying);
        f.WaitUntil("the whoosh of a miss", () => whoosh.IsPlaying, timeoutSeconds: 0.5f);

        Assert.True(Vector3.Dot(heading, f.Body.Transform.Forward) > 0.999f, "the hero turned to a thug out of reach");
        Assert.Equal(100f, far.health);
    }

    [Fact]
    public void LandedBlow_WithTheCameraShakeSwitchedOff_LeavesTheViewStill()
    {
        using var f = HeroScene.Open();
        f.Runtime.Settings.CameraShake = false;
        EnemyHealth thug = f.Thug(new Vector3(0f, 0f, 1.8f));
        var camera = f.Get("Cameras/HeroCamera").GetComponent<ThirdPersonCamera>()!;
        f.Step(2);

        f.Press(Controls.HeavyPunch);
        f.WaitUntil("the blow landing", () => thug.health < 100f, timeoutSeconds: 0.7f);
        f.Step();
        Assert.Equal(0f, camera.CurrentShake);
        // the blow still holds both fighters still and flashes: only the view's sway is the player's to switch off
        Assert.True(thug.GetComponent<HitFlash>()!.IsFlashing);
    }

    [Fact]
    public void LandedBlow_HoldsBothFightersStillAMoment_ShakesTheView_AndDoesNotWhoosh()
    {
        using var f = HeroScene.Open();
        EnemyHealth thug = f.Thug(new Vector3(0f, 0f, 1.8f));
        Animator thugAnimator = thug.GetComponent<Animator>()!;
        var camera = f.Get("Cameras/HeroCamera").GetComponent<ThirdPersonCamera>()!;
        ParticleEffect whoosh = f.Get(HeroScene.Hero0 + "/Whoosh").GetComponent<ParticleEffect>()!;
        f.Step(2);

        f.Press(Controls.HeavyPunch);
        f.WaitUntil("the blow landing", () => thug.health < 100f, timeoutSeconds: 0.7f);
        double landed = f.Runtime.Clock.TimeExact;
        Assert.Equal(0f, f.Animator.Speed);
        Assert.Equal(0f, thugAnimator.Speed);
        f.Step();
        Assert.True(camera.CurrentShake > 0.05f, $"the view sways by {camera.CurrentShake} m");

        f.WaitUntil("both fighters moving again", () => f.Animator.Speed == 1f && thugAnimator.Speed == 1f, timeoutSeconds: 0.3f);
        Assert.InRange(f.Runtime.Clock.TimeExact - landed, 0.06, 0.12);
        Assert.True(thug.GetComponent<HitFlash>()!.IsFlashing);
        f.AdvanceSeconds(0.6f);
        Assert.True(camera.CurrentShake < 0.005f, "the sway should have died down");
        Assert.False(whoosh.IsPlaying, "a landed blow whooshed as if it missed");
    }

    [Fact]
    public void Shot_GoesAtTheThugNearestTheCamerasLine_NotTheNearestOne()
    {
        using var f = HeroScene.Open();
        EnemyHealth onTheLine = f.Thug(new Vector3(1.5f, 0f, 15f));
        EnemyHealth nearer = f.Thug(new Vector3(-5f, 0f, 4f));
        f.AdvanceSeconds(0.6f);

        f.Press(Controls.Shoot);
        f.AdvanceSeconds(0.6f);

        Assert.Equal(80f, onTheLine.health);
        Assert.Equal(100f, nearer.health);
        Assert.True(Facing(f.Body.Transform, onTheLine.Transform.Position) > 0.99f, "the hero should turn to his mark");
    }

    [Fact]
    public void Shot_WithNoThugInView_FliesWhereTheCameraLooks()
    {
        using var f = HeroScene.Open();
        EnemyHealth behind = f.Thug(new Vector3(0f, 0f, -6f));
        // the view turned a quarter to the right: the camera looks along +X, the hero still faces +Z
        f.Runtime.Input.Look = new Vector2(180f, 0f);
        f.AdvanceSeconds(0.5f);
        f.Runtime.Input.Look = Vector2.Zero;
        f.Step();

        f.Press(Controls.Shoot);
        SceneObject shot = f.Runtime.Roots.Single(r => r.Name == "Bullet" && !r.IsDestroyed);

        Assert.True(Vector3.Dot(shot.Transform.Forward, Vector3.UnitX) > 0.99f, $"the shot flies along {shot.Transform.Forward}");
        Assert.True(f.Body.Transform.Forward.X > 0.99f, "the hero should turn the way the camera looks");
        Assert.Equal(100f, behind.health);
    }
}
