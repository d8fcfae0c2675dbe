namespace Torvan.Engine;

/// <summary>Plays synthesised clips through the host's sound device.</summary>
public interface IAudioBackend : IDisposable
{
    void SetMasterVolume(float volume);
}

/// <summary>No sound device (headless, or none found): everything is accepted and nothing is heard.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public float MasterVolume { get; private set; } = 1f;
    public void SetMasterVolume(float volume) => MasterVolume = volume;
    public void Dispose() { }
}

/// <summary>Audio of a runtime: the listener volume and the sources' backend.</summary>
public sealed class AudioSystem : IDisposable
{
    private float _volume = 1f;

    public AudioSystem(IAudioBackend? backend) => Backend = backend ?? new SilentAudioBackend();

    public IAudioBackend Backend { get; }

    /// <summary>Global listener volume, 0 silent to 1 full.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); Backend.SetMasterVolume(_volume); }
    }

    internal void Update(float unscaledDt) { _ = unscaledDt; }

    public void Dispose() => Backend.Dispose();
}
