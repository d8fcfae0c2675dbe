namespace Torvan.Engine;

/// <summary>
/// Building blocks for clips made in code (see <see cref="AudioClip(string, float, Func{int, float[]}, bool, int)"/>):
/// oscillators over a phase in radians, envelopes over time in seconds, seeded noise and rendering to samples.
/// </summary>
public static class Synth
{
    public const float Tau = MathF.PI * 2f;

    /// <summary>Peak of a rendered clip: a little headroom below full scale.</summary>
    public const float DefaultPeak = 0.8f;

    /// <summary>White noise in −1..1 from a seed: the same seed gives the same sound on every run.</summary>
    public static Func<float> Noise(uint seed)
    {
        uint state = seed;
        return () =>
        {
            state = state * 1664525u + 1013904223u;
            return (state >> 8) / (float)(1 << 23) - 1f;
        };
    }

    /// <summary><paramref name="duration"/> seconds of <paramref name="sample"/>(t) at <paramref name="rate"/> Hz, scaled to <paramref name="peak"/>.</summary>
    public static float[] Render(int rate, float duration, Func<float, float> sample, float peak = DefaultPeak)
    {
        int n = (int)MathF.Round(duration * rate);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = sample(i / (float)rate);
        return Normalise(s, peak);
    }

    /// <summary>Scales <paramref name="s"/> in place so its loudest sample is <paramref name="peak"/>; silence stays silent.</summary>
    public static float[] Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f)
            for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }

    /// <summary>Exponential fall from 1 at t = 0, by e every 1/<paramref name="rate"/> seconds.</summary>
    public static float Decay(float t, float rate) => MathF.Exp(-t * rate);

    /// <summary>Short fades at both ends of a clip of <paramref name="duration"/> seconds, so it starts and stops without a click.</summary>
    public static float Edges(float t, float duration, float fade = 0.005f) =>
        Math.Clamp(t / fade, 0f, 1f) * Math.Clamp((duration - t) / fade, 0f, 1f);

    public static float Square(float phase) => MathF.Sin(phase) >= 0f ? 1f : -1f;

    public static float Saw(float phase) => phase / Tau % 1f * 2f - 1f;
}
