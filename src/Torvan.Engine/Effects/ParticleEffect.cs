namespace Torvan.Engine;

/// <summary>A particle emitter (sparks, smoke, muzzle flash, transform burst).</summary>
public sealed class ParticleEffect : Component
{
    public float Rate { get; set; } = 30f;          // particles per second
    public int Burst { get; set; }                  // particles at play
    public float Duration { get; set; } = 1f;       // seconds of emission
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Lifetime { get; set; } = 0.8f;     // seconds
    public float StartSpeed { get; set; } = 3f;     // m/s
    public float StartSize { get; set; } = 0.2f;    // m
    public float Spread { get; set; } = 30f;        // degrees around forward
    public float Gravity { get; set; }              // m/s² downwards
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.Clear;

    [NotSerialized] public bool IsPlaying { get; private set; }

    public void Play() { IsPlaying = true; }
    public void Stop() { IsPlaying = false; }
}
