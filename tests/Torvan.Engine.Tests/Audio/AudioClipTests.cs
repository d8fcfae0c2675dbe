using Torvan.Engine;

namespace Torvan.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Theory]
    [InlineData("punch")]
    [InlineData("kick")]
    [InlineData("shot")]
    [InlineData("laser")]
    [InlineData("horn")]
    [InlineData("engine")]
    [InlineData("hit")]
    [InlineData("death")]
    [InlineData("pickup")]
    [InlineData("click")]
    [InlineData("coin")]
    [InlineData("music")]
    public void SynthesisedClip_IsAudibleAndAsLongAsItSays(string name)
    {
        AudioClip clip = new AudioClips().Find(name) ?? throw new Xunit.Sdk.XunitException($"no clip '{name}'");

        short[] s = clip.Samples;

        Assert.Equal((int)MathF.Round(clip.Duration * clip.SampleRate), s.Length);
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, short.MaxValue / 4, short.MaxValue);
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 500, $"{name} is nearly silent (rms {rms:0})");
    }

    [Theory]
    [InlineData("laser", 0.7f)]
    [InlineData("music", 8f * 4f * 60f / 112f)]
    public void Clip_LastsAsLongAsTheGameNeeds(string name, float seconds)
    {
        Assert.Equal(seconds, new AudioClips().Find(name)!.Duration, 3);
    }

    [Fact]
    public void Wav_HasAPcmHeaderAndEverySample()
    {
        var clip = new AudioClip("t", [0f, 0.5f, -0.5f, 1f], sampleRate: 8000);

        byte[] wav = clip.ToWav();

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        Assert.Equal(8, BitConverter.ToInt32(wav, 40));
        Assert.Equal([0, 16384, -16384, 32767], Enumerable.Range(0, 4).Select(i => (int)BitConverter.ToInt16(wav, 44 + 2 * i)));
    }
}
