/*
 * Encodes four samples with ToWav and reads the header fields and samples back at their fixed byte
 * offsets.
 */
namespace Torvan.Engine.Tests.Audio;

public sealed class AudioClipTests
{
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
        // Four samples of two bytes make 8 bytes of data.
        Assert.Equal(8, BitConverter.ToInt32(wav, 40));
        // Full scale, 1, becomes 32767, the highest value 16 bits hold.
        Assert.Equal([0, 16384, -16384, 32767], Enumerable.Range(0, 4).Select(i => (int)BitConverter.ToInt16(wav, 44 + 2 * i)));
    }
}
