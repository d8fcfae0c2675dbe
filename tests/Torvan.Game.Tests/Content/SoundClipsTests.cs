/*
 * Measures the game's registered sounds by their samples: length, peak and average loudness for
 * each clip, exact durations for two of them, and a comparison of punch with kick. Brightness and
 * Ringing turn samples into the two numbers that comparison needs.
 */
using Torvan.Engine;

namespace Torvan.Game.Tests.Content;

public sealed class SoundClipsTests
{
    private static AudioClipRegistry Registered()
    {
        var clips = new AudioClipRegistry();
        SoundClips.Register(clips);
        return clips;
    }

    [Theory]
    [InlineData("punch")]
    [InlineData("kick")]
    [InlineData("shot")]
    [InlineData("laser")]
    [InlineData("horn")]
    [InlineData("engine")]
    [InlineData("idle")]
    [InlineData("truckhorn")]
    [InlineData("hit")]
    [InlineData("death")]
    [InlineData("pickup")]
    [InlineData("click")]
    [InlineData("coin")]
    [InlineData("music")]
    public void SynthesisedClip_IsAudibleAndAsLongAsItSays(string name)
    {
        AudioClip clip = Registered().Find(name) ?? throw new Xunit.Sdk.XunitException($"no clip '{name}'");

        short[] s = clip.Samples;

        // The product is rounded because a float duration times the rate may fall just short of a
        // whole number, which a plain cast would cut down by one.
        Assert.Equal((int)MathF.Round(clip.Duration * clip.SampleRate), s.Length);
        // Widened to int first, as Math.Abs throws on the short -32768. That sample gives 32768,
        // which is over the range below.
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, short.MaxValue / 4, short.MaxValue);
        // The peak alone would let a single click in silence pass; the root mean square asks for
        // loudness over the whole clip.
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 500, $"{name} is nearly silent (rms {rms:0})");
    }

    /// <summary>
    /// The music's figure works out at 1920 / 112, about 17.143 s; durations are compared to three
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData("laser", 0.7f)]
    [InlineData("music", 8f * 4f * 60f / 112f)]
    public void Clip_LastsAsLongAsTheGameNeeds(string name, float seconds)
    {
        Assert.Equal(seconds, Registered().Find(name)!.Duration, 3);
    }

    /// <summary>Sign changes per sample: the higher, the brighter the sound.</summary>
    private static double Brightness(short[] s)
    {
        int changes = 0;
        // Zero counts as positive: 5, 0, -3, 2 changes sign twice, which over four samples gives
        // 0.5.
        for (int i = 1; i < s.Length; i++)
            if ((s[i] >= 0) != (s[i - 1] >= 0)) changes++;
        return changes / (double)s.Length;
    }

    /// <summary>Samples from the start until the loudness (the peak of each 10 ms) stays under a tenth of the clip's peak.</summary>
    private static int Ringing(short[] s, int rate)
    {
        // A hundredth of the rate is 10 ms of samples, 441 at 44100 Hz.
        int window = rate / 100, peak = s.Max(v => Math.Abs((int)v)), last = 0;
        for (int start = 0; start < s.Length; start += window)
        {
            int loud = 0;
            for (int i = start; i < Math.Min(s.Length, start + window); i++) loud = Math.Max(loud, Math.Abs((int)s[i]));
            // With a peak of 20000, a window reaching 2000 still counts and one at 1999 does not.
            // Later loud windows move the end on, so a quiet gap does not cut the sound short.
            if (loud * 10 >= peak) last = start + window;
        }
        return last;
    }

    // a landed punch and a landed kick must sound apart: the fist's smack brighter and shorter, the foot's thud deeper and longer
    [Fact]
    public void PunchClip_IsBrighterAndShorterThanKickClip()
    {
        AudioClipRegistry clips = Registered();
        AudioClip punchClip = clips.Find("punch")!, kickClip = clips.Find("kick")!;
        short[] punch = punchClip.Samples, kick = kickClip.Samples;

        double punchBright = Brightness(punch), kickBright = Brightness(kick);
        // A factor of two, rather than just more, keeps the two sounds clearly apart.
        Assert.True(punchBright > 2 * kickBright, $"the punch changes sign {punchBright:F4}/sample, the kick {kickBright:F4}");
        int punchRing = Ringing(punch, punchClip.SampleRate), kickRing = Ringing(kick, kickClip.SampleRate);
        Assert.True(kickRing > 1.5 * punchRing, $"the punch rings {punchRing} samples, the kick {kickRing}");
    }
}
