/*
 * Exercises AudioSource and the runtime's audio through AudioFixture, which supplies a source set
 * to the 0.5 s clip "beep" and a loopable clip "hum". Time moves only through Step and Advance, so
 * sounds end at exact frames without a sound device. Tests that need to see what reached the
 * device pass a RecordingAudioBackend, which keeps a history of played and stopped voices and the
 * current volume of live ones; the others use the silent backend and ask IsPlaying. The last test
 * loads a scene instead, to check the limits on the fade distances.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    [Fact]
    public void Play_IsPlayingForTheClipsLength_WithTheSilentBackend()
    {
        using var a = new AudioFixture();
        a.Step();

        a.Source.Play();
        Assert.True(a.Source.IsPlaying);
        // the clip lasts 0.5 s; frames of 0.1 s
        for (int frame = 1; frame <= 7; frame++)
        {
            a.Step();
            // Frames 1 to 4 are still playing and 5 to 7 are not. The small margin keeps float
            // rounding from counting frame 5, at 0.5 s, as before the end.
            Assert.Equal(frame * 0.1f < 0.5f - 1e-4f, a.Source.IsPlaying);
        }
    }

    [Fact]
    public void IsPlaying_RunsOnRealTime_SoAPausedGameDoesNotStretchASound()
    {
        using var a = new AudioFixture();
        a.Step();
        // Scaled time stands still from here, but the steps still bring 0.05 s each, so the 0.5 s
        // sound is alive after 0.3 s and over after 0.6 s.
        a.Runtime.Clock.TimeScale = 0f;

        a.Source.Play();
        a.Advance(0.3f);
        Assert.True(a.Source.IsPlaying);
        a.Advance(0.3f);

        Assert.False(a.Source.IsPlaying);
    }

    [Fact]
    public void PlayOneShot_Overlaps_EachEndingAfterItsOwnLength()
    {
        var backend = new RecordingAudioBackend();
        using var a = new AudioFixture(backend);
        a.Step();

        a.Source.PlayOneShot();
        a.Advance(0.3f);
        a.Source.PlayOneShot("beep");
        Assert.Equal(2, a.Runtime.Audio.PlayingVoices);
        a.Advance(0.3f);   // the first has run 0.6 s, the second 0.3 s
        Assert.Equal(1, a.Runtime.Audio.PlayingVoices);
        Assert.True(a.Source.IsPlaying);
        a.Advance(0.3f);

        Assert.False(a.Source.IsPlaying);
        Assert.Equal(2, backend.Played.Count);
        // Nothing here calls Stop: the engine itself tells the backend to stop a voice whose clip
        // has run out.
        Assert.Equal(2, backend.Stopped.Count);
    }

    [Fact]
    public void Play_RestartsTheSourcesOwnSound_AndLeavesOneShotsPlaying()
    {
        var backend = new RecordingAudioBackend();
        using var a = new AudioFixture(backend);
        a.Step();

        a.Source.PlayOneShot();
        a.Source.Play();
        a.Advance(0.3f);
        // The second Play replaces the source's own voice, so there are two voices and not three.
        a.Source.Play();

        Assert.Equal(2, a.Runtime.Audio.PlayingVoices);
        a.Advance(0.3f);   // the one-shot ends at 0.5 s, the restarted sound goes on to 0.8 s
        Assert.Equal(1, a.Runtime.Audio.PlayingVoices);
        Assert.True(a.Source.IsPlaying);
    }

    [Fact]
    public void LoopingSound_PlaysUntilStopped()
    {
        var backend = new RecordingAudioBackend();
        using var a = new AudioFixture(backend);
        a.Source.Clip = "hum";
        a.Source.Loop = true;
        a.Step();

        a.Source.Play();
        // Three seconds pass, several times the length of the clip. The backend still sees a
        // single Play, because looping is left to it through the loop flag.
        for (int i = 0; i < 30; i++) a.Step();
        Assert.True(a.Source.IsPlaying);
        a.Source.Stop();

        Assert.False(a.Source.IsPlaying);
        Assert.True(backend.Played.Single().Loop);
        Assert.Equal([backend.Played.Single().Voice], backend.Stopped);
    }

    [Fact]
    public void DeactivatingTheObject_StopsItsSounds_PlayOnAwakeStartsThemAgain()
    {
        using var a = new AudioFixture();
        a.Source.Clip = "hum";
        a.Source.Loop = true;
        a.Source.PlayOnAwake = true;
        // PlayOnAwake was set after the component had been added, so the object is switched off
        // and on to make it take effect.
        a.Source.SceneObject.SetActive(false);
        a.Source.SceneObject.SetActive(true);
        Assert.True(a.Source.IsPlaying);

        a.Source.SceneObject.SetActive(false);
        Assert.False(a.Source.IsPlaying);
        // Play on an inactive object starts nothing; the sound returns only when activation
        // triggers PlayOnAwake.
        a.Source.Play();
        Assert.False(a.Source.IsPlaying);

        a.Source.SceneObject.SetActive(true);
        Assert.True(a.Source.IsPlaying);
    }

    /// <summary>
    /// The two volumes are multiplied, 0.5 × 0.8 = 0.4, and a source volume of 1.5 ends up as 1. A
    /// muted sound is still played, at volume 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.8f, false, 0.8f)]
    [InlineData(0f, 0.8f, false, 0f)]
    [InlineData(0.5f, 0.8f, false, 0.4f)]
    [InlineData(1f, 0.8f, true, 0f)]
    [InlineData(1f, 1.5f, false, 1f)]
    public void PlayedSound_HasTheSourceVolumeTimesTheListenerVolume(float listener, float sourceVolume, bool mute, float expected)
    {
        var backend = new RecordingAudioBackend();
        using var a = new AudioFixture(backend);
        a.Runtime.Audio.Volume = listener;
        a.Source.Volume = sourceVolume;
        a.Source.Mute = mute;

        a.Source.PlayOneShot();

        Assert.Equal(expected, backend.Played.Single().Volume, 4);
        // The listener volume also reaches the backend on its own, as the master volume, besides
        // being part of the voice's volume.
        Assert.Equal(listener, backend.Master, 4);
    }

    [Fact]
    public void ListenerVolumeZero_SilencesSoundsAlreadyPlaying_AndOneRestoresThem()
    {
        var backend = new RecordingAudioBackend();
        using var a = new AudioFixture(backend);
        a.Source.Clip = "hum";
        a.Source.Loop = true;
        a.Source.Volume = 0.6f;
        a.Source.Play();
        int voice = backend.Played.Single().Voice;

        // No step follows: setting the listener volume updates live voices at once. The voice
        // stays alive at 0, which is why it can come back at 0.6.
        a.Runtime.Audio.Volume = 0f;
        Assert.Equal(0f, backend.LiveVolumes[voice]);
        Assert.True(a.Source.IsPlaying);
        a.Runtime.Audio.Volume = 1f;
        Assert.Equal(0.6f, backend.LiveVolumes[voice], 4);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2f, 1f)]
    public void ListenerVolume_IsClampedToZeroToOne(float set, float expected)
    {
        using var a = new AudioFixture();
        a.Runtime.Audio.Volume = set;
        Assert.Equal(expected, a.Runtime.Audio.Volume);
    }

    [Fact]
    public void UnknownClip_OneErrorLine_NothingPlays()
    {
        using var a = new AudioFixture();
        a.Source.Clip = "lasergun-typo";

        // Three attempts through two different methods leave one error line, so a wrong name does
        // not flood the log.
        a.Source.Play();
        a.Source.Play();
        a.Source.PlayOneShot();

        Assert.False(a.Source.IsPlaying);
        string error = Assert.Single(a.Log.Errors);
        Assert.Contains("lasergun-typo", error);
    }

    [Fact]
    public void ManySoundsPlayedAndEnded_ReuseTheirVoices()
    {
        using var a = new AudioFixture();
        a.Step();
        // Warm-up: a 0.5 s sound starts every 0.25 s, so voices overlap and the pool grows to the
        // size the measured loop needs.
        for (int i = 0; i < 20; i++)
        {
            a.Source.PlayOneShot();
            a.Advance(0.25f);
        }
        // The remaining sounds end here, so their voices are free again before counting starts.
        a.Advance(1f);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            a.Source.PlayOneShot();
            a.Advance(0.25f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The bound is for 20 sounds and 100 steps together, about 100 bytes a sound, which leaves
        // little room for new objects per sound.
        Assert.True(allocated < 2048, $"playing pooled voices allocated {allocated} bytes");
    }

    /// <summary>A source of volume 0.5 fading from 2 m to 40 m, heard from a camera at the origin.</summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]       // within the near distance: full
    [InlineData(1f, 21f, 0.25f)]     // half way through the fade
    [InlineData(1f, 40f, 0f)]
    [InlineData(1f, 60f, 0f)]
    [InlineData(0f, 60f, 0.5f)]      // not spatial: the same everywhere
    [InlineData(0.5f, 60f, 0.25f)]   // half spatial keeps half
    public void SpatialSound_FadesWithItsDistanceFromTheCamera_FromItsFirstFrame(float blend, float distance, float heard)
    {
        var backend = new RecordingAudioBackend();
        using var a = new AudioFixture(backend);
        a.Runtime.CreateObject("Eye").AddComponent<Camera>();
        a.Source.Transform.Position = new Vector3(0f, 0f, distance);
        a.Source.SpatialBlend = blend;
        a.Source.Volume = 0.5f;
        // The camera has no position set and so stays at the origin, which makes z the distance.
        // At 21 m the fade is (40 - 21) / (40 - 2) = 0.5, and 0.5 × 0.5 gives 0.25.
        a.Step();

        a.Source.Play();

        // Checked before another step, because a far sound must not start loud and drop a frame
        // later.
        Assert.Equal(heard, backend.Played.Single().Volume, 3);
        a.Step();
        Assert.Equal(heard, backend.LiveVolumes.Values.Single(), 3);
    }

    [Fact]
    public void PlayingSpatialLoop_FollowsTheCamera_AndWithoutACameraPlaysAsIfBesideIt()
    {
        var backend = new RecordingAudioBackend();
        using var a = new AudioFixture(backend);
        SceneObject eye = a.Runtime.CreateObject("Eye");
        eye.AddComponent<Camera>();
        a.Source.Clip = "hum";
        a.Source.Loop = true;
        a.Source.SpatialBlend = 1f;
        a.Source.Transform.Position = new Vector3(100f, 0f, 0f);
        a.Step();
        a.Source.Play();
        // The fade of a live voice is worked out again during a step, so a step follows each move
        // of the camera.
        a.Step();
        Assert.Equal(0f, backend.LiveVolumes.Values.Single());

        eye.Transform.Position = new Vector3(99f, 0f, 0f);
        a.Step();
        Assert.Equal(1f, backend.LiveVolumes.Values.Single(), 3);

        eye.Transform.Position = new Vector3(79f, 0f, 0f);   // 21 m: half way
        a.Step();
        Assert.Equal(0.5f, backend.LiveVolumes.Values.Single(), 3);

        // With no active camera there is no distance to measure, and the sound plays at its full
        // volume.
        eye.SetActive(false);
        a.Step();
        Assert.Equal(1f, backend.LiveVolumes.Values.Single(), 3);
    }

    /// <summary>
    /// "MaxDistance: 1" is refused because of the default MinDistance of 2, although the scene does
    /// not mention that one.
    /// </summary>
    [Theory]
    [InlineData("SpatialBlend: 2", "AudioSource.SpatialBlend: must be from 0 to 1, not 2")]
    [InlineData("SpatialBlend: -0.5", "AudioSource.SpatialBlend: must be from 0 to 1, not -0.5")]
    [InlineData("MaxDistance: 1", "AudioSource.MaxDistance: must be a distance beyond MinDistance (2 m), not 1")]
    [InlineData("MinDistance: -1", "AudioSource.MinDistance: must be 0 or more, not -1")]
    public void SceneWithAFadeThatCannotBe_FailsToLoad_AtTheSourcesLine(string field, string message)
    {
        using var host = new HeadlessHost();

        var e = Assert.Throws<SceneLoadException>(() => host.LoadYaml($"""
            objects:
              - name: Speaker
                components:
                  - type: AudioSource
                    {field}
            """, "Bad"));

        Assert.Equal($"Bad.scene.yaml:4: Speaker {message}", e.Message);
    }
}
