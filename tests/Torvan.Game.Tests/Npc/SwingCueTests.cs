using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Npc;

/// <summary>
/// The warning a thug gives before each blow: as every swing is wound up his bat glints (it glows and sparkles) with a
/// ting, and the bat can hurt only well after that, once the glint is over — the cadence of the blows is the swing's own.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class SwingCueTests
{
    private static GameFixture ThugBesideAStillHero(out PlayerHealth health)
    {
        var scene = NpcSquare.Open("""
              - prefab: people/Enemy
                name: Thug
            """, heroBody: true, heroAt: new Vector3(0f, 0f, 1.5f));
        health = scene.SquareHero.SceneObject.AddComponent<PlayerHealth>();
        health.PlayerHeal = health.Totalheal = 500f;
        return scene;
    }

    [Fact]
    public void EverySwing_GlintsAndTings_AsItsWindUpBegins_AndTheBatHurtsOnlyHalfASecondLater()
    {
        using GameFixture scene = ThugBesideAStillHero(out PlayerHealth health);
        SceneObject thug = scene.Get("Thug");
        Animator animator = thug.GetComponent<Animator>()!;
        SwingStrike swing = thug.GetComponent<SwingStrike>()!;
        MeshRenderer bat = scene.Get("Thug/Body/ArmR/Bat").GetComponent<MeshRenderer>()!;
        ParticleEffect sparkle = scene.Get("Thug/Body/ArmR/Bat/Glint").GetComponent<ParticleEffect>()!;
        AudioSource voice = thug.GetComponent<AudioSource>()!;
        Material own = bat.Material;

        var swings = new List<double>();
        var cues = new List<double>();
        int hits = 0;
        bool wasSwinging = false, wasGlinting = false;
        float lastNormalized = 0f, lastHealth = health.PlayerHeal;
        for (int frame = 0; frame < 12 * 60; frame++)
        {
            scene.Step();
            double now = scene.Runtime.Clock.TimeExact;
            bool swinging = animator.CurrentState is "attack" or "attack2";
            if (swinging && (!wasSwinging || animator.NormalizedTime < lastNormalized)) swings.Add(now);
            (wasSwinging, lastNormalized) = (swinging, animator.NormalizedTime);

            if (swing.Glinting && !wasGlinting)
            {
                cues.Add(now);
                Assert.Same(swing.GlintMaterial, bat.Material);
                Assert.True(bat.Material.Emissive);
                Assert.True(sparkle.IsPlaying, $"{now:F2} s: the bat glints without its sparkle");
                Assert.True(voice.IsPlayingClip("glint"), $"{now:F2} s: the bat glints without its ting");
            }
            wasGlinting = swing.Glinting;

            if (health.PlayerHeal < lastHealth)
            {
                hits++;
                lastHealth = health.PlayerHeal;
                Assert.NotEmpty(cues);
                // a player warned by the glint has over half a second to step off or strike first
                Assert.True(now - cues[^1] >= 0.5, $"a hit at {now:F2} s came {now - cues[^1]:F2} s after the swing's glint");
                Assert.False(swing.Glinting, $"{now:F2} s: the bat still glints as it lands");
                Assert.Same(own, bat.Material);
            }
        }

        Assert.True(swings.Count >= 5, $"the thug swung {swings.Count} times");
        Assert.True(hits >= 4, $"the bat landed {hits} times");
        Assert.Equal(swings.Count, cues.Count);
        // the cue starts with the swing's wind-up: in its first frame, or the next at the latest
        for (int i = 0; i < swings.Count; i++)
            Assert.True(cues[i] - swings[i] is >= 0 and <= 1.5 / 60, $"swing {i + 1} began at {swings[i]:F3} s, its glint at {cues[i]:F3} s");
    }

    /// <summary>
    /// A thug struck as his bat's glint is ending flashes white whole, bat and all, for the flash's own length (the
    /// glint's end does not cut it short), and shows his own look again after both.
    /// </summary>
    [Fact]
    public void StruckAsTheBatsGlintEnds_TheFlashShowsOut_ThenTheBatsOwnLook()
    {
        using GameFixture scene = ThugBesideAStillHero(out _);
        SceneObject thug = scene.Get("Thug");
        SwingStrike swing = thug.GetComponent<SwingStrike>()!;
        HitFlash flash = thug.GetComponent<HitFlash>()!;
        MeshRenderer bat = scene.Get("Thug/Body/ArmR/Bat").GetComponent<MeshRenderer>()!;
        Material own = bat.Material;
        scene.WaitUntil("the first swing's glint", () => swing.Glinting, timeoutSeconds: 5f);
        // the glint lasts 0.25 s, the flash 0.12 s
        scene.AdvanceSeconds(0.2f);
        Assert.True(swing.Glinting);

        flash.Flash();
        scene.WaitUntil("the glint over", () => !swing.Glinting, timeoutSeconds: 0.2f);
        Assert.True(flash.IsFlashing);
        Assert.Same(flash.FlashMaterial, bat.Material);

        scene.WaitUntil("the flash over", () => !flash.IsFlashing, timeoutSeconds: 0.2f);
        Assert.Same(own, bat.Material);
    }
}
