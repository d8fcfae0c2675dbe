using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// A particle emitter (sparks, smoke, muzzle flash, transform burst), simulated in <see cref="Update"/> on game
/// time so it runs the same headless; the window only draws <see cref="Particles"/>. Particles live in world
/// space: moving the emitter leaves the emitted ones behind.
/// </summary>
public sealed class ParticleEffect : Component
{
    // one effect never needs more: a blast of sparks is a few hundred
    public const int MaxParticles = 2000;

    private Particle[] _particles = [];
    private int _count;
    private float _cycleTime;       // seconds into the current emission cycle
    private float _emitDebt;        // particles owed by the rate but not yet emitted
    private uint _randomState = 1;

    public float Rate { get; set; } = 30f;          // particles per second
    public int Burst { get; set; }                  // particles at play (and at every cycle of a looping effect)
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

    /// <summary>True from <see cref="Play"/> until emission has ended and the last particle has died.</summary>
    [NotSerialized] public bool IsPlaying => IsEmitting || _count > 0;

    /// <summary>True while new particles come out: from <see cref="Play"/> until the duration ends (never when looping) or <see cref="Stop"/>.</summary>
    [NotSerialized] public bool IsEmitting { get; private set; }

    /// <summary>The live particles, valid until the next frame's update; the renderer reads them.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public int ParticleCount => _count;

    /// <summary>Colour of a particle: from <see cref="StartColor"/> at birth to <see cref="EndColor"/> at death.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.NormalizedAge);

    /// <summary>Starts (or restarts) emission: the burst comes out at once, the rate from then on.</summary>
    public void Play()
    {
        EnsureCapacity();
        IsEmitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        EmitMany(Burst);
    }

    /// <summary>Stops emitting; particles already out live to the end of their lifetime.</summary>
    public void Stop() => IsEmitting = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    protected internal override void Awake()
    {
        // own stream, seeded once from the game's: the number of sparks never shifts the game's own draws
        _randomState = Runtime.Random.NextUInt() | 1u;
        // the room for its particles is made with the effect, not at its first play (a gunman's first shot)
        EnsureCapacity();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        IsEmitting = false;
        _count = 0;
    }

    protected internal override void Update()
    {
        float dt = DeltaTime;
        if (dt <= 0f) return;
        Age(dt);
        if (IsEmitting) Emit(dt);
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0f, -Gravity * dt, 0f);
        for (int i = 0; i < _count; i++)
        {
            Particle p = _particles[i];
            float age = p.Age + dt;
            if (age >= p.Lifetime)
            {
                // swap-remove: order does not matter to the renderer
                _particles[i--] = _particles[--_count];
                continue;
            }
            Vector3 velocity = p.Velocity + gravity;
            _particles[i] = p with { Age = age, Velocity = velocity, Position = p.Position + velocity * dt };
        }
    }

    private void Emit(float dt)
    {
        float emitting = dt;
        if (Duration > 0f)
        {
            float left = Duration - _cycleTime;
            if (dt >= left)
            {
                if (!Loop)
                {
                    // the rest of this frame lies past the end of emission
                    emitting = MathF.Max(left, 0f);
                    IsEmitting = false;
                }
                else
                {
                    _cycleTime = (_cycleTime + dt) % Duration;
                    AddDebt(dt);
                    EmitMany(Burst);
                    return;
                }
            }
            else _cycleTime += dt;
        }
        AddDebt(emitting);
    }

    private void AddDebt(float seconds)
    {
        _emitDebt += MathF.Max(Rate, 0f) * seconds;
        int whole = (int)(_emitDebt + 1e-4f);
        _emitDebt = MathF.Max(0f, _emitDebt - whole);
        EmitMany(whole);
    }

    private void EmitMany(int n)
    {
        if (n <= 0 || SceneObject is null) return;
        EnsureCapacity();
        Vector3 origin = Transform.Position;
        Quaternion rotation = Transform.Rotation;
        for (int k = 0; k < n && _count < _particles.Length; k++)
        {
            _particles[_count++] = new Particle(
                Position: origin,
                Velocity: Vector3.Transform(RandomDirection(), rotation) * StartSpeed,
                Age: 0f,
                Lifetime: MathF.Max(Lifetime, 0f),
                Size: StartSize);
        }
    }

    // made on waking, grown at play only when the settings ask for more: no allocation per frame
    private void EnsureCapacity()
    {
        int needed = (int)MathF.Ceiling(MathF.Max(Rate, 0f) * MathF.Max(Lifetime, 0f)) + Math.Max(Burst, 0) * 2 + 8;
        needed = Math.Min(needed, MaxParticles);
        if (_particles.Length < needed) Array.Resize(ref _particles, needed);
    }

    // uniform over the cap of directions within Spread degrees of +Z
    private Vector3 RandomDirection()
    {
        float half = Math.Clamp(Spread, 0f, 180f) * MathUtil.Deg2Rad;
        float cosTheta = 1f - NextFloat() * (1f - MathF.Cos(half));
        float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
        float phi = NextFloat() * MathF.Tau;
        return new Vector3(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta);
    }

    private float NextFloat()
    {
        // xorshift32
        uint x = _randomState;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _randomState = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
