using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Lasers;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Hero;

/// <summary>The laser button: wind-up, beam, back to normal, one timeline per press.</summary>
[Collection(GameStatics.Name)]
public sealed class LaserTests
{
    private const string Beam = HeroScene.Hero0 + "/Body/ArmR/Laser";
    private const string Stick = "UI/HeroCanvas/JoyStick";

    /// <summary>
    /// Frame by frame from the first press: when the beam shows and when the stick is hidden, for one press and for
    /// a second press some time later. Windows are [from, to) in seconds after the first press.
    /// </summary>
    [Theory]
    [InlineData(-1f, new[] { 0.5f, 1.2f }, new[] { 0f, 1.2f })]
    // the second press restarts the sound at 0.8 s; its end at 1.5 s changes nothing that shows
    [InlineData(0.3f, new[] { 0.5f, 1.2f }, new[] { 0f, 1.2f })]
    // the first press's end shows the stick again while the second one winds up
    [InlineData(1.0f, new[] { 0.5f, 1.2f, 1.5f, 2.2f }, new[] { 0f, 1.2f })]
    public void LaserPresses_ShowTheBeamAndHideTheStick_InTheirWindows(float secondPress, float[] beamOn, float[] stickHidden)
    {
        using var f = HeroScene.Open();
        AudioSource hum = f.Get("PlayerControl/Laser").GetComponent<AudioSource>()!;
        f.Press(Controls.Laser);
        double pressed = f.Runtime.Clock.TimeExact;
        Assert.True(f.Animator.GetBool("Laser"));
        Assert.False(f.Animator.GetBool("idle"));
        bool secondDone = secondPress < 0f;

        while (f.Runtime.Clock.TimeExact - pressed < 2.6)
        {
            if (!secondDone && f.Runtime.Clock.TimeExact - pressed >= secondPress - GameFixture.Frame - 1e-6)
            {
                f.Press(Controls.Laser);
                secondDone = true;
            }
            else f.Step();
            double t = f.Runtime.Clock.TimeExact - pressed;
            Assert.True(f.Active(Beam) == Within(t, beamOn), $"beam shown {f.Active(Beam)} at {t:F3} s");
            Assert.True(!f.Active(Stick) == Within(t, stickHidden), $"stick hidden {!f.Active(Stick)} at {t:F3} s");
            if (Within(t, beamOn)) Assert.True(hum.IsPlaying, $"the hum should play with the beam at {t:F3} s");
        }
        Assert.False(hum.IsPlaying);
        Assert.False(f.Animator.GetBool("Laser"));
        Assert.True(f.Animator.GetBool("idle"));
    }

    private static bool Within(double t, float[] windows)
    {
        for (int i = 0; i + 1 < windows.Length; i += 2)
            if (t >= windows[i] - 1e-6 && t < windows[i + 1] - 1e-6) return true;
        return false;
    }

    [Theory]
    // seconds after the press at which the laser's object is switched off: in the wind-up, mid-beam
    [InlineData(0.2f)]
    [InlineData(0.8f)]
    public void LaserObjectSwitchedOffMidPress_TheBeamGoesOff_AndTheStickComesBack(float after)
    {
        using var f = HeroScene.Open();
        AudioSource hum = f.Get("PlayerControl/Laser").GetComponent<AudioSource>()!;
        f.Press(Controls.Laser);
        f.AdvanceSeconds(after - GameFixture.Frame);

        f.Get("PlayerControl/Laser").SetActive(false);
        f.AdvanceSeconds(2f);

        Assert.False(f.Active(Beam));
        Assert.False(hum.IsPlaying);
        Assert.True(f.Active(Stick));
        Assert.False(f.Animator.GetBool("Laser"));
        Assert.True(f.Animator.GetBool("idle"));
    }

    [Fact]
    public void SecondPressOneSecondLater_FiresItsBeamInTheIdlePose()
    {
        using var f = HeroScene.Open();
        f.Press(Controls.Laser);
        f.AdvanceSeconds(1f - GameFixture.Frame);
        f.Press(Controls.Laser);
        f.AdvanceSeconds(0.3f);
        Assert.True(f.Animator.GetBool("idle"));
        Assert.False(f.Animator.GetBool("Laser"));
        f.AdvanceSeconds(0.3f);
        Assert.True(f.Active(Beam));
        Assert.True(f.Active(Stick));
    }

    [Fact]
    public void PauseDuringTheWindUp_HoldsTheBeamBack()
    {
        using var f = HeroScene.Open();
        f.Press(Controls.Laser);
        f.AdvanceSeconds(0.3f);
        f.Runtime.Clock.TimeScale = 0f;
        f.AdvanceSeconds(2f);
        Assert.False(f.Active(Beam));
        Assert.False(f.Active(Stick));

        f.Runtime.Clock.TimeScale = 1f;
        f.AdvanceSeconds(0.25f);
        Assert.True(f.Active(Beam));
    }

    [Fact]
    public void HiddenStick_StopsTheHero_WhileTheLaserFires()
    {
        using var f = HeroScene.Open();
        f.Runtime.Input.SetHeld(Controls.MoveForward, true);
        f.AdvanceSeconds(0.5f);
        f.Press(Controls.Laser);
        f.AdvanceSeconds(0.3f);
        Vector3 at = f.Body.Transform.Position;
        f.AdvanceSeconds(0.6f);
        Assert.True(Vector3.Distance(at, f.Body.Transform.Position) < 0.05f, "the hero walked on while the laser fired");
        f.AdvanceSeconds(0.6f);
        Assert.True(Vector3.Distance(at, f.Body.Transform.Position) > 0.5f, "the hero should walk on once the stick is back");
    }

    /// <summary>The beam shines level ahead of the hero, stops at a wall, and its "Bullet" trigger reaches what it burns.</summary>
    [Fact]
    public void Beam_StopsAtAWall_AndItsTriggerEntersWhatStandsInIt()
    {
        using var f = HeroScene.Open();
        Vector3 ahead = f.Body.Transform.Forward;
        SceneObject wall = f.Runtime.CreateObject("Wall");
        wall.Transform.Position = f.Body.Transform.Position + ahead * 12f + Vector3.UnitY * 2f;
        wall.Transform.Rotation = f.Body.Transform.Rotation;
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 4f, 1f);
        SceneObject target = f.Runtime.CreateObject("Target");
        target.Transform.Position = f.Body.Transform.Position + ahead * 6f + Vector3.UnitY * 1.3f;
        target.AddComponent<SphereCollider>().Radius = 0.5f;
        target.AddComponent<Rigidbody>().IsKinematic = true;
        var probe = target.AddComponent<TriggerProbe>();

        f.Press(Controls.Laser);
        f.AdvanceSeconds(0.7f);

        LaserBeam beam = f.Get(Beam).GetComponent<LaserBeam>()!;
        Assert.True(beam.Blocked);
        // the target's sphere stands nearer than the wall
        Assert.InRange(beam.Length, 4f, 7f);
        Assert.True(Vector3.Dot(beam.Transform.Forward, ahead) > 0.999f);
        Assert.Contains("Bullet", probe.Tags);
    }
}

/// <summary>Notes the tags of whatever enters one of its object's colliders.</summary>
public sealed class TriggerProbe : Behaviour
{
    public List<string> Tags { get; } = new();

    protected override void OnTriggerEnter(Collider other) => Tags.Add(other.SceneObject.Tag);
}
