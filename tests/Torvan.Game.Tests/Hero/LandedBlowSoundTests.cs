using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;

namespace Torvan.Game.Tests.Hero;

/// <summary>Each blow of the hero's lands with its own sound: a punch (a jab or the heavy punch) with the smack, a kick with the thud.</summary>
[Collection(GameStatics.Name)]
public sealed class LandedBlowSoundTests
{
    [Theory]
    [InlineData(Controls.Punch, "punch", "kick")]
    [InlineData(Controls.HeavyPunch, "punch", "kick")]
    [InlineData(Controls.Kick, "kick", "punch")]
    public void LandedBlow_SoundsAsTheLimbThatLandedIt(string control, string heard, string notHeard)
    {
        using var f = HeroScene.Open();
        EnemyHealth thug = f.Thug(new Vector3(0.4f, 0f, 1.6f));
        AudioSource voice = f.Body.GetComponent<AudioSource>()!;
        f.Step(2);

        // pressed again and again, as a player does until a blow lands (a press may show no swing)
        for (int press = 0; press < 8 && thug.health == 100f; press++)
        {
            f.Press(control);
            for (int frame = 0; frame < 30 && thug.health == 100f; frame++) f.Step();
        }

        Assert.True(thug.health < 100f, $"no {control} landed");
        Assert.True(voice.IsPlayingClip(heard), $"a landed {control} should sound '{heard}'");
        Assert.False(voice.IsPlayingClip(notHeard), $"a landed {control} sounds '{notHeard}'");
    }
}
