namespace Torvan.Engine.Tests.Audio;

/// <summary>Remembers what the engine asked the device to do, and the volume each live voice would sound at.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    public float Master { get; private set; } = 1f;
    public List<(int Voice, string Clip, float Volume, bool Loop)> Played { get; } = new();
    public Dictionary<int, float> LiveVolumes { get; } = new();
    public List<int> Stopped { get; } = new();

    public void SetMasterVolume(float volume) => Master = volume;

    public void Play(int voice, AudioClip clip, float volume, bool loop)
    {
        Played.Add((voice, clip.Name, volume, loop));
        LiveVolumes[voice] = volume;
    }

    public void SetVolume(int voice, float volume) => LiveVolumes[voice] = volume;

    public void Stop(int voice)
    {
        Stopped.Add(voice);
        LiveVolumes.Remove(voice);
    }

    public void Dispose() { }
}

/// <summary>A runtime on the recording backend with one sound source and a 0.5 s test clip "beep".</summary>
internal sealed class AudioFixture : IDisposable
{
    public AudioFixture(IAudioBackend? backend = null)
    {
        Log = new MemoryLogSink();
        Backend = backend as RecordingAudioBackend;
        Runtime = new Runtime(new RuntimeOptions { AudioBackend = backend ?? new SilentAudioBackend(), LogSinks = [Log], RethrowExceptions = true });
        Runtime.Audio.Clips.Add(new AudioClip("beep", new float[AudioClip.DefaultSampleRate / 2]));
        Runtime.Audio.Clips.Add(new AudioClip("hum", new float[AudioClip.DefaultSampleRate], loopable: true));
        Source = Runtime.CreateObject("Speaker").AddComponent<AudioSource>();
        Source.Clip = "beep";
    }

    public Runtime Runtime { get; }
    public RecordingAudioBackend? Backend { get; }
    public MemoryLogSink Log { get; }
    public AudioSource Source { get; }

    public void Step(float dt = 0.1f) => Runtime.Step(dt);

    /// <summary>Whole frames of 0.05 s until <paramref name="seconds"/> have passed.</summary>
    public void Advance(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / 0.05f); i++) Runtime.Step(0.05f);
    }

    public void Dispose() => Runtime.Dispose();
}
