/*
 * Checks the clips that SoundClips registers by name: their sample count, loudness and, for two of
 * them, exact duration. Each case fills a fresh registry through Registered, so no case depends on
 * another.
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

        Assert.Equal((int)MathF.Round(clip.Duration * clip.SampleRate), s.Length);
        // Widened to int first, because Math.Abs on a short throws for −32768.
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, short.MaxValue / 4, short.MaxValue);
        // The peak alone would pass a clip with one loud click, so the average level is checked
        // too.
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 500, $"{name} is nearly silent (rms {rms:0})");
    }

    /// <summary>
    /// The music expression comes to about 17.143 s.
    /// </summary>
    [Theory]
    [InlineData("laser", 0.7f)]
    [InlineData("music", 8f * 4f * 60f / 112f)]
    public void Clip_LastsAsLongAsTheGameNeeds(string name, float seconds)
    {
        Assert.Equal(seconds, Registered().Find(name)!.Duration, 3);
    }
}
