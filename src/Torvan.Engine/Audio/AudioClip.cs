namespace Torvan.Engine;

/// <summary>
/// A mono sound: a name, a length and 16-bit samples made on first use (a backend that plays nothing never
/// pays for them). Loopable clips end where they begin, so a loop has no click.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 22050; // Hz; plenty for synthesised effects

    private readonly Func<int, float[]>? _generate;
    private short[]? _samples;

    /// <summary>A clip whose samples <paramref name="generate"/> makes for a sample rate.</summary>
    public AudioClip(string name, float duration, Func<int, float[]> generate, bool loopable = false, int sampleRate = DefaultSampleRate)
    {
        if (duration <= 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A clip lasts longer than 0 s.");
        Name = name;
        Duration = duration;
        Loopable = loopable;
        SampleRate = sampleRate;
        _generate = generate;
    }

    /// <summary>A clip of given samples in −1..1.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate, bool loopable = false)
        : this(name, Math.Max(1, samples.Length) / (float)sampleRate, _ => samples, loopable, sampleRate) { }

    public string Name { get; }
    /// <summary>Length in seconds.</summary>
    public float Duration { get; }
    public bool Loopable { get; }
    public int SampleRate { get; }

    /// <summary>The samples, made on first use: exactly <see cref="Duration"/> × <see cref="SampleRate"/> of them.</summary>
    public short[] Samples
    {
        get
        {
            if (_samples is not null) return _samples;
            float[] raw = _generate!(SampleRate);
            int count = (int)MathF.Round(Duration * SampleRate);
            var pcm = new short[count];
            for (int i = 0; i < count && i < raw.Length; i++)
                pcm[i] = (short)Math.Clamp(MathF.Round(raw[i] * short.MaxValue), short.MinValue + 1, short.MaxValue);
            return _samples = pcm;
        }
    }

    /// <summary>The clip as the bytes of a 16-bit mono WAV file (what sound libraries load from memory).</summary>
    public byte[] ToWav()
    {
        short[] pcm = Samples;
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);                 // format chunk size
        w.Write((short)1);           // PCM
        w.Write((short)1);           // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);     // bytes per second
        w.Write((short)2);           // bytes per frame
        w.Write((short)16);          // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short s in pcm) w.Write(s);
        return bytes;
    }

    public override string ToString() => $"{Name} ({Duration:0.###} s)";
}
