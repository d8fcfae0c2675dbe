using Torvan.Engine;
using static Torvan.Engine.Synth;

namespace Torvan.Game;

/// <summary>
/// The game's sounds, synthesised in code: short effects for fights and pickups, car horns and engines, UI
/// clicks and coins, and a looping menu tune. Samples are made only when a backend first needs them.
/// </summary>
public static class SoundClips
{
    public static void Register(AudioClipRegistry clips)
    {
        // lengths in seconds; the laser lasts as long as the beam is shown
        // a landed punch and a landed kick, each its own
        clips.Add(new AudioClip("punch", 0.16f, Punch));
        clips.Add(new AudioClip("kick", 0.32f, Kick));
        clips.Add(new AudioClip("shot", 0.3f, Shot));
        clips.Add(new AudioClip("laser", 0.7f, Laser));
        clips.Add(new AudioClip("horn", 0.6f, Horn));
        clips.Add(new AudioClip("engine", 1f, Engine, loopable: true));
        // a traffic car's own sound while something blocks its way, and the deep horn of the big ones
        clips.Add(new AudioClip("idle", 0.5f, Idle));
        clips.Add(new AudioClip("truckhorn", 0.8f, TruckHorn));
        clips.Add(new AudioClip("hit", 0.2f, Hit));
        // a blow that meets nothing but air
        clips.Add(new AudioClip("whoosh", 0.22f, Whoosh));
        // a thug's bat catching the light as he winds up a swing: heard over a fight, well before the blow
        clips.Add(new AudioClip("glint", 0.3f, Glint));
        clips.Add(new AudioClip("death", 0.9f, Death));
        clips.Add(new AudioClip("pickup", 0.36f, Pickup));
        clips.Add(new AudioClip("click", 0.06f, Click));
        clips.Add(new AudioClip("coin", 0.4f, Coin));
        clips.Add(new AudioClip("music", MusicBars * BeatsPerBar * 60f / MusicTempo, Music, loopable: true));
    }

    #region Synthesis

    // a fist: a sharp smack, the crack of the blow over a short mid thump falling from 200 to 95 Hz
    private static float[] Punch(int rate)
    {
        var noise = Noise(11);
        float previous = 0f;
        return Render(rate, 0.16f, t =>
        {
            float n = noise();
            float crack = (n - previous) * Decay(t, 90f);
            previous = n;
            float thump = MathF.Sin(Tau * (95f * t + 110f * (1f - Decay(t, 40f)) / 40f)) * Decay(t, 30f);
            return (0.55f * crack + 0.9f * thump) * Edges(t, 0.16f, 0.001f);
        });
    }

    // a foot: a deeper, longer thud, a boom falling from 130 to 42 Hz over a muffled body
    private static float[] Kick(int rate)
    {
        var noise = Noise(23);
        float low = 0f;
        return Render(rate, 0.32f, t =>
        {
            low += (noise() - low) * 0.05f;
            float boom = MathF.Sin(Tau * (42f * t + 90f * (1f - Decay(t, 18f)) / 18f)) * Decay(t, 9f);
            return (boom + 1.2f * low * Decay(t, 25f)) * Edges(t, 0.32f);
        });
    }

    private static float[] Shot(int rate)
    {
        float phase = 0f;
        return Render(rate, 0.3f, t =>
        {
            float f = 200f + 1400f * Decay(t, 12f);
            phase += Tau * f / rate;
            return (0.6f * Square(phase) + 0.4f * MathF.Sin(phase * 0.5f)) * Decay(t, 9f) * Edges(t, 0.3f);
        });
    }

    private static float[] Laser(int rate)
    {
        float phase = 0f;
        return Render(rate, 0.7f, t =>
        {
            float f = 880f + 60f * MathF.Sin(Tau * 9f * t);
            phase += Tau * f / rate;
            float hum = Saw(Tau * 110f * t) * 0.35f + Saw(Tau * 111.5f * t) * 0.35f;
            float fade = Math.Clamp(t / 0.04f, 0f, 1f) * Math.Clamp((0.7f - t) / 0.12f, 0f, 1f);
            return (0.5f * MathF.Sin(phase) + hum) * fade;
        });
    }

    private static float[] Horn(int rate) => Render(rate, 0.6f, t =>
    {
        float tone = 0.5f * Square(Tau * 400f * t) + 0.5f * Square(Tau * 500f * t);
        float soft = Math.Clamp(t / 0.02f, 0f, 1f) * Math.Clamp((0.6f - t) / 0.06f, 0f, 1f);
        return tone * 0.6f * soft;
    });

    // whole cycles of every partial in 1 s: the loop joins without a seam
    private static float[] Engine(int rate) => Render(rate, 1f, t =>
    {
        float wobble = 1f + 0.25f * MathF.Sin(Tau * 6f * t);
        return (0.6f * Saw(Tau * 55f * t) + 0.3f * MathF.Sin(Tau * 110f * t) + 0.15f * Square(Tau * 27f * t)) * wobble;
    });

    // restarted on every look ahead (0.12 s) while the way is blocked, so it must sound right from its first
    // moment on; it dies away half a second after the way clears
    private static float[] Idle(int rate) => Render(rate, 0.5f, t =>
    {
        float throb = 0.75f + 0.25f * MathF.Sin(Tau * 14f * t);
        float tone = 0.6f * Saw(Tau * 38f * t) + 0.3f * MathF.Sin(Tau * 76f * t) + 0.1f * Square(Tau * 19f * t);
        return tone * throb * Math.Clamp(t / 0.005f, 0f, 1f) * Math.Clamp((0.5f - t) / 0.3f, 0f, 1f);
    });

    private static float[] TruckHorn(int rate) => Render(rate, 0.8f, t =>
    {
        float tone = 0.5f * Saw(Tau * 185f * t) + 0.4f * Saw(Tau * 233f * t) + 0.1f * MathF.Sin(Tau * 92.5f * t);
        float soft = Math.Clamp(t / 0.03f, 0f, 1f) * Math.Clamp((0.8f - t) / 0.1f, 0f, 1f);
        return tone * soft;
    });

    private static float[] Hit(int rate)
    {
        var noise = Noise(37);
        return Render(rate, 0.2f, t =>
            (0.6f * noise() * Decay(t, 35f) + 0.8f * MathF.Sin(Tau * 210f * t) * Decay(t, 18f)) * Edges(t, 0.2f));
    }

    // noise through a band that sweeps up and falls back, loudest in the middle: air rushing past a fist
    private static float[] Whoosh(int rate)
    {
        var noise = Noise(41);
        float low = 0f, band = 0f;
        return Render(rate, 0.22f, t =>
        {
            float x = t / 0.22f;
            float cut = 0.05f + 0.3f * MathF.Sin(MathF.PI * x);
            low += (noise() - low) * cut;
            band += (low - band) * 0.08f;
            return (low - band) * MathF.Sin(MathF.PI * x) * Edges(t, 0.22f);
        }, peak: 0.5f);
    }

    // two bright, unrelated partials struck at once and ringing off, with a slight shimmer: nothing else in a fight
    // sounds this high
    private static float[] Glint(int rate) => Render(rate, 0.3f, t =>
    {
        float ring = 0.6f * MathF.Sin(Tau * 2093f * t) * Decay(t, 11f) + 0.4f * MathF.Sin(Tau * 3136f * t) * Decay(t, 16f);
        float shimmer = 1f + 0.2f * MathF.Sin(Tau * 23f * t);
        return ring * shimmer * Edges(t, 0.3f, 0.002f);
    }, peak: 0.6f);

    private static float[] Death(int rate)
    {
        float phase = 0f;
        return Render(rate, 0.9f, t =>
        {
            float f = 80f + 320f * (1f - t / 0.9f) + 12f * MathF.Sin(Tau * 7f * t);
            phase += Tau * f / rate;
            return (0.6f * Square(phase) + 0.4f * MathF.Sin(phase)) * (1f - t / 0.9f) * Edges(t, 0.9f);
        });
    }

    private static float[] Pickup(int rate) => Render(rate, 0.36f, t =>
    {
        float f = t < 0.12f ? 660f : t < 0.24f ? 880f : 1320f;
        float local = t % 0.12f;
        return MathF.Sin(Tau * f * t) * Decay(local, 10f) * Edges(t, 0.36f);
    });

    private static float[] Click(int rate) => Render(rate, 0.06f, t =>
        MathF.Sin(Tau * 1500f * t) * Decay(t, 70f) * Edges(t, 0.06f, 0.002f));

    private static float[] Coin(int rate) => Render(rate, 0.4f, t =>
    {
        float f = t < 0.08f ? 988f : 1319f;
        float local = t < 0.08f ? t : t - 0.08f;
        return (0.7f * MathF.Sin(Tau * f * t) + 0.3f * Square(Tau * f * t)) * Decay(local, 7f) * Edges(t, 0.4f);
    });

    private const int MusicTempo = 112;   // beats per minute
    private const int BeatsPerBar = 4;
    private const int MusicBars = 8;

    // eight bars of an upbeat loop: bass on every beat, a triad arpeggio in eighths, a soft kick on 1 and 3
    private static float[] Music(int rate)
    {
        float beat = 60f / MusicTempo;
        float length = MusicBars * BeatsPerBar * beat;
        // C, A minor, F, G, twice; MIDI notes of each chord's triad
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return Render(rate, length, t =>
        {
            float barLength = beat * BeatsPerBar;
            int[] chord = chords[(int)(t / barLength) % chords.Length];
            float inBar = t % barLength;
            float inBeat = t % beat;
            float eighth = beat * 0.5f;
            float inEighth = t % eighth;
            int step = (int)(t / eighth);
            // every voice starts from silence at its own onset and the pad fades at bar lines: the loop is seamless
            float beatOnset = Math.Clamp(inBeat / 0.004f, 0f, 1f);
            float eighthOnset = Math.Clamp(inEighth / 0.004f, 0f, 1f);
            float barEdges = Math.Clamp(inBar / 0.01f, 0f, 1f) * Math.Clamp((barLength - inBar) / 0.01f, 0f, 1f);
            float bass = Saw(Tau * Hz(chord[0] - 24) * t) * 0.35f * Decay(inBeat, 5f) * beatOnset;
            float arp = MathF.Sin(Tau * Hz(chord[step % 3] + 12) * t) * 0.3f * Decay(inEighth, 9f) * eighthOnset;
            float pad = (MathF.Sin(Tau * Hz(chord[1]) * t) + MathF.Sin(Tau * Hz(chord[2]) * t)) * 0.08f * barEdges;
            bool kickBeat = (int)(inBar / beat) % 2 == 0;
            float kick = kickBeat ? MathF.Sin(Tau * (50f * inBeat + 90f * (1f - Decay(inBeat, 20f)) / 20f)) * Decay(inBeat, 12f) * 0.5f * beatOnset : 0f;
            return bass + arp + pad + kick;
        });
    }

    #endregion
}
