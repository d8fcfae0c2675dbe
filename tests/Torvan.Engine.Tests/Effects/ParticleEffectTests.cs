/*
 * Drives a ParticleEffect inside a headless runtime and checks emission, ageing, movement, colour
 * and activation, mostly by counting live particles after frames stepped by hand. The test
 * framework makes a new instance of the class for each test, so each test has its own host,
 * disposed when it ends. Settings go in before Play, because Play puts out the burst at once. Many
 * tests step by 0.0625 s, a power of two, so their frame times add up without rounding and a limit
 * falls on a known frame.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Effects;

public sealed class ParticleEffectTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Setup runs before the effect is handed back, so a test that calls Play next finds its
    /// settings already in place.
    /// </summary>
    private ParticleEffect Emitter(Action<ParticleEffect> setup)
    {
        SceneObject obj = _host.Runtime.CreateObject("Emitter");
        var effect = obj.AddComponent<ParticleEffect>();
        setup(effect);
        return effect;
    }

    [Theory]
    [InlineData(16f, 0.0625f)]   // one a frame
    [InlineData(48f, 0.0625f)]   // three a frame
    [InlineData(30f, 1f / 60f)]  // one every second frame
    [InlineData(7f, 0.02f)]      // one every ~7 frames
    public void Play_EmitsAtItsRate_CountAfterEveryFrame(float rate, float frameTime)
    {
        // The longest run is 60 frames of 0.0625 s, or 3.75 s. With duration and lifetime at 100 s
        // nothing ends or dies, so the live count equals the number emitted so far.
        var effect = Emitter(e => { e.Rate = rate; e.Duration = 100f; e.Lifetime = 100f; });
        effect.Play();
        for (int frame = 1; frame <= 60; frame++)
        {
            _host.StepFrames(1, frameTime);
            // The 1e-3 guards the floor against rounding: 7 × 0.02 × 50 should be 7, but a product
            // a hair below it would floor to 6.
            int expected = (int)Math.Floor(rate * frameTime * frame + 1e-3);
            Assert.Equal(expected, effect.ParticleCount);
        }
    }

    [Fact]
    public void Play_EmitsTheBurstAtOnce_ThenOnlyTheRate()
    {
        var effect = Emitter(e => { e.Burst = 25; e.Rate = 0f; e.Duration = 5f; e.Lifetime = 10f; });
        effect.Play();
        Assert.Equal(25, effect.ParticleCount);
        Assert.True(effect.IsPlaying);
        // This is 1.875 s, inside both the duration of 5 s and the lifetime of 10 s, so a changed
        // count could only come from further emission.
        _host.StepFrames(30, 0.0625f);
        Assert.Equal(25, effect.ParticleCount);
    }

    [Theory]
    [InlineData(false, 10, false)]
    [InlineData(true, 20, true)]
    public void Emission_EndsAfterDuration_UnlessLooping(bool loop, int afterTwoSeconds, bool stillEmitting)
    {
        var effect = Emitter(e => { e.Rate = 10f; e.Duration = 1f; e.Loop = loop; e.Lifetime = 100f; });
        effect.Play();
        // 32 frames make 2 s, twice the duration. At 10 a second the first second gives 10
        // particles, and only a looping effect adds the second 10.
        _host.StepFrames(32, 0.0625f);
        Assert.Equal(afterTwoSeconds, effect.ParticleCount);
        Assert.Equal(stillEmitting, effect.IsEmitting);
        Assert.True(effect.IsPlaying); // particles are still alive
    }

    [Fact]
    public void Looping_BurstsAtTheStartOfEveryCycle()
    {
        var effect = Emitter(e => { e.Rate = 0f; e.Burst = 5; e.Duration = 0.5f; e.Loop = true; e.Lifetime = 100f; });
        effect.Play();
        Assert.Equal(5, effect.ParticleCount);
        _host.StepFrames(8, 0.0625f);   // one cycle
        // The second burst comes in the very frame that completes the first 0.5 s cycle, so 5 from
        // Play and 5 more are alive here.
        Assert.Equal(10, effect.ParticleCount);
        _host.StepFrames(8, 0.0625f);
        Assert.Equal(15, effect.ParticleCount);
    }

    [Fact]
    public void Particles_DieAtTheEndOfTheirLifetime_ThenTheEffectStopsPlaying()
    {
        var effect = Emitter(e => { e.Rate = 0f; e.Burst = 5; e.Duration = 0.1f; e.Lifetime = 0.5f; });
        effect.Play();
        // Seven frames reach 0.4375 s, short of the 0.5 s lifetime; the eighth reaches it exactly,
        // and a particle that old is already gone. Emission ended at 0.1 s, so until then live
        // particles alone keep IsPlaying true.
        for (int frame = 1; frame <= 7; frame++)
        {
            _host.StepFrames(1, 0.0625f);
            Assert.Equal(5, effect.ParticleCount);
        }
        _host.StepFrames(1, 0.0625f);   // 0.5 s
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void Stop_EndsEmission_LiveParticlesRunOut()
    {
        var effect = Emitter(e => { e.Rate = 16f; e.Duration = 100f; e.Lifetime = 0.25f; });
        effect.Play();
        // One particle a frame for 0.25 s, as long as a lifetime, yet all four are alive: the
        // first appeared during frame one and is still younger than that. Four more frames outlast
        // the newest.
        _host.StepFrames(4, 0.0625f);
        Assert.Equal(4, effect.ParticleCount);
        effect.Stop();
        Assert.True(effect.IsPlaying);
        _host.StepFrames(4, 0.0625f);
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void AtTimeScaleZero_NothingIsEmittedAgedOrMoved()
    {
        var effect = Emitter(e => { e.Rate = 10f; e.Burst = 3; e.Duration = 5f; e.Lifetime = 1f; e.StartSpeed = 4f; });
        effect.Play();
        // Play has already put out the 3 burst particles when time stops. The 120 frames below are
        // 2 s of real time, which at normal scale would outlast the 1 s lifetime and emit more.
        _host.Runtime.Clock.TimeScale = 0f;
        Vector3[] before = effect.Particles.ToArray().Select(p => p.Position).ToArray();
        _host.StepFrames(120, 1f / 60f);
        Assert.Equal(3, effect.ParticleCount);
        Assert.Equal(before, effect.Particles.ToArray().Select(p => p.Position).ToArray());
        Assert.All(effect.Particles.ToArray(), p => Assert.Equal(0f, p.Age));
    }

    [Fact]
    public void Particles_LeaveAlongTheEmittersForward_AtTheirSpeed()
    {
        var effect = Emitter(e => { e.Rate = 0f; e.Burst = 4; e.Spread = 0f; e.StartSpeed = 2f; e.Lifetime = 10f; });
        // Position and rotation are set before Play, since the burst leaves from where the emitter
        // stands at that moment. One second at speed 2 along +X takes (1, 2, 3) to (3, 2, 3).
        effect.Transform.Position = new Vector3(1f, 2f, 3f);
        effect.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);   // forward turns to +X
        effect.Play();
        _host.StepFrames(16, 0.0625f);   // 1 s
        foreach (Particle p in effect.Particles.ToArray())
        {
            Assert.Equal(3f, p.Position.X, 3);
            Assert.Equal(2f, p.Position.Y, 3);
            Assert.Equal(3f, p.Position.Z, 3);
        }
    }

    [Fact]
    public void Spread_KeepsEveryDirectionInsideTheCone()
    {
        var effect = Emitter(e => { e.Rate = 0f; e.Burst = 200; e.Spread = 30f; e.StartSpeed = 1f; e.Lifetime = 10f; });
        effect.Play();
        // An unturned emitter faces +Z, so the angle is measured from UnitZ. Spread is the largest
        // angle from that axis, and the extra 0.01 degree absorbs rounding.
        foreach (Particle p in effect.Particles.ToArray())
            Assert.InRange(MathUtil.Angle(Vector3.UnitZ, p.Velocity), 0f, 30.01f);
    }

    [Fact]
    public void Colour_RunsFromStartToEndOverTheLifetime()
    {
        var effect = Emitter(e => { e.Rate = 0f; e.Burst = 1; e.Lifetime = 1f; e.StartColor = Color.White; e.EndColor = Color.Clear; });
        effect.Play();
        _host.StepFrames(8, 0.0625f);   // half the life
        Color c = effect.ColorOf(effect.Particles[0]);
        // Red falls to one half together with alpha, so the colour channels are blended as well as
        // the opacity.
        Assert.Equal(0.5f, c.A, 3);
        Assert.Equal(0.5f, c.R, 3);
    }

    [Fact]
    public void PlayOnAwake_StartsWhenTheObjectBecomesActive()
    {
        SceneObject obj = _host.Runtime.CreateObject("Later");
        // The object is inactive while the component is added and set up, so both settings are in
        // place when SetActive(true) starts the effect. The burst is there without a frame being
        // stepped.
        obj.SetActive(false);
        var effect = obj.AddComponent<ParticleEffect>();
        effect.PlayOnAwake = true;
        effect.Burst = 6;
        Assert.False(effect.IsPlaying);
        obj.SetActive(true);
        Assert.True(effect.IsEmitting);
        Assert.Equal(6, effect.ParticleCount);
    }
}

/// <summary>
/// Deactivating the object clears its particles at once, unlike Stop, which lets the live ones run
/// out.
/// </summary>
public sealed class ParticleEffectActivationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Deactivating_RemovesTheParticles_AndStopsEmission()
    {
        SceneObject obj = _host.Runtime.CreateObject("Smoke");
        var effect = obj.AddComponent<ParticleEffect>();
        effect.Rate = 16f;
        effect.Burst = 4;
        effect.Lifetime = 10f;
        effect.Duration = 10f;
        effect.Play();
        _host.StepFrames(4, 0.0625f);
        // The burst of 4 plus one particle in each of 4 frames. With 10 s lifetimes, only the
        // deactivation can bring this to zero.
        Assert.Equal(8, effect.ParticleCount);
        obj.SetActive(false);
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsPlaying);
    }
}
