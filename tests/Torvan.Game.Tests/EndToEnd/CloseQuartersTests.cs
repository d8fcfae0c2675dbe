using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Movement;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.EndToEnd;

/// <summary>
/// The first level's street at close quarters, played with the keys and the mouse only: a thug that comes at the
/// hero from behind or from the side is struck without turning to it first, and the camera never ends up inside
/// the hero's head or a building when the hero backs up to one.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class CloseQuartersTests
{
    private const string Level = "Levels/Level1";

    /// <summary>
    /// Up the avenue until the first group is out and comes on, then a tap of S or D turns the hero away; the
    /// nearest of them (a thug, or the gunman the hero turned to) ends up behind him or at his side, and one press
    /// of the heavy punch lands on it.
    /// </summary>
    [Theory]
    [InlineData(Controls.MoveBack, -0.5f)]     // turned round: the thug comes up behind, over 120 degrees off his heading
    [InlineData(Controls.MoveRight, 0.3f)]     // turned to the right: the thug comes up at his left, over 70 degrees off
    public void ThugComingUpBehindOrBeside_OnePressOfABlow_Lands(string turn, float atMostAhead)
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 0, hero: 0, introShown: true).Open(SceneNames.GamePlay);
        play.WaitForControls();
        Transform hero = play.Hero.Transform;
        play.Runtime.Input.SetHeld(Controls.MoveForward, true);
        play.WaitUntil("an enemy of the first group within 4 m", () => Nearest(play, hero, out _) < 4f, timeoutSeconds: 8f);
        play.Runtime.Input.SetHeld(Controls.MoveForward, false);
        play.Hold(turn, 0.3f);

        play.WaitUntil("an enemy at the hero's side", () => Nearest(play, hero, out _) < 1.9f, timeoutSeconds: 4f);
        Nearest(play, hero, out EnemyHealth thug);
        Vector3 to = Vector3.Normalize((thug.Transform.Position - hero.Position) with { Y = 0f });
        float ahead = Vector3.Dot(to, hero.Forward);
        Assert.True(ahead < atMostAhead, $"the thug stands {MathF.Acos(ahead) * 180f / MathF.PI:F0} degrees off the hero's heading");

        play.Press(Controls.HeavyPunch);
        play.WaitUntil("the blow landing on it", () => thug.health < 100f, timeoutSeconds: 0.7f);
        Assert.Equal(60f, thug.health);
        Assert.Null(play.Runtime.LastException);
    }

    /// <summary>
    /// The view turned to look east, S held: the hero runs west towards the camera and the buildings behind it and
    /// pushes against a wall for a while. Every frame the camera stays out of the buildings and out of the hero's
    /// head (where it has to come close, the hero is faded out of the view); W again, and the camera eases back out.
    /// </summary>
    [Fact]
    public void BackingIntoABuilding_TheCameraStaysOutOfItAndOfTheHerosHead_AndEasesBackOut()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 0, hero: 0, introShown: true).Open(SceneNames.GamePlay);
        play.WaitForControls();
        Transform hero = play.Hero.Transform;
        Transform head = play.Get("Players/Hero0/Body/Head").Transform;
        var camera = play.Get("Cameras/HeroCamera").GetComponent<ThirdPersonCamera>()!;

        // a drag to the right: the view looks along +X
        play.Runtime.Input.Look = new Vector2(180f, 0f);
        play.AdvanceSeconds(0.5f);
        play.Runtime.Input.Look = Vector2.Zero;
        play.Step();
        Assert.Equal(90f, camera.Yaw, 1);

        var inside = new List<Collider>();
        float startX = hero.Position.X;
        int pulledIn = 0, faded = 0;
        play.Runtime.Input.SetHeld(Controls.MoveBack, true);
        for (int frame = 0; frame < 6 * 60; frame++)
        {
            play.Step();
            Vector3 eye = camera.Transform.Position;
            play.Runtime.Physics.OverlapSphere(eye, 0.1f, inside);
            foreach (Collider c in inside)
                Assert.True(c.AttachedRigidbody is not null, $"frame {frame}: the camera at {eye} is inside {c.Transform.Path}");
            // a head 0.38 m across fills half the view from 0.6 m: nearer, the hero must be mostly faded out, and
            // at it (inside it) not drawn at all
            Vector3 headCentre = head.Position + new Vector3(0f, 0.19f, 0f);
            float toHead = Vector3.Distance(eye, headCentre);
            if (toHead < 0.6f)
                Assert.True(camera.BodyVisibility < 0.5f, $"frame {frame}: the camera is {toHead:F2} m from the hero's head, and he shows at {camera.BodyVisibility:F2}");
            if (toHead < 0.35f)
                Assert.True(camera.BodyVisibility == 0f, $"frame {frame}: the camera is in the hero's head, and he shows at {camera.BodyVisibility:F2}");
            if (camera.CurrentDistance < camera.Distance - 0.5f) pulledIn++;
            if (camera.BodyVisibility == 0f) faded++;
        }
        play.Runtime.Input.SetHeld(Controls.MoveBack, false);
        Assert.True(hero.Position.X < startX - 8f, $"the hero should have run west up to the buildings, he stands at {hero.Position}");
        Assert.True(pulledIn > 60, $"the camera was pulled in for {pulledIn} frames only");
        Assert.True(faded > 30, $"the hero was faded out in {faded} frames only, backed against the wall");

        // away from the wall again: the camera stays at the wall while the hero walks off, then eases back out,
        // never with a jump
        float last = camera.CurrentDistance;
        Vector3 atTheWall = camera.Transform.Position, heroAtTheWall = hero.Position;
        play.Runtime.Input.SetHeld(Controls.MoveForward, true);
        for (int frame = 0; frame < 2 * 60; frame++)
        {
            play.Step();
            Assert.True(camera.CurrentDistance - last < 0.5f, $"frame {frame}: the camera jumped out from {last:F2} to {camera.CurrentDistance:F2} m");
            last = camera.CurrentDistance;
            if (frame == 30)
            {
                Assert.True(Vector3.Distance(hero.Position, heroAtTheWall) > 1f, "the hero should be walking off");
                // it keeps to its line to the hero, so it rises a little as the hero leaves, but stays at the wall
                Vector3 moved = camera.Transform.Position - atTheWall;
                Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.3f, $"the camera should stand at the wall while the hero walks off, it moved {moved}");
            }
        }
        play.Runtime.Input.SetHeld(Controls.MoveForward, false);
        Assert.True(camera.CurrentDistance > camera.Distance - 0.5f, $"the camera stands {camera.CurrentDistance} m out");
        Assert.Equal(1f, camera.BodyVisibility);
    }

    private static float Nearest(GameFixture play, Transform hero, out EnemyHealth nearest)
    {
        nearest = null!;
        float best = float.MaxValue;
        foreach (EnemyHealth e in play.Get(Level + "/EnemiesA").GetComponentsInChildren<EnemyHealth>())
        {
            if (!e.IsAlive) continue;
            float d = Vector2.Distance(new Vector2(e.Transform.Position.X, e.Transform.Position.Z), new Vector2(hero.Position.X, hero.Position.Z));
            if (d < best) (best, nearest) = (d, e);
        }
        return best;
    }
}
