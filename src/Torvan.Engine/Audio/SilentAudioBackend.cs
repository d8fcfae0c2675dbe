namespace Torvan.Engine;

/// <summary>No sound device (headless, or none found): everything is accepted and nothing is heard.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly string? _notice;

    public SilentAudioBackend() { }

    /// <summary>A silent backend that writes <paramref name="notice"/> as one info line when a runtime takes it.</summary>
    public SilentAudioBackend(string notice) => _notice = notice;

    public float MasterVolume { get; private set; } = 1f;
    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void Attach(GameLog log)
    {
        if (_notice is not null) log.Info(_notice);
    }

    public void Dispose() { }
}
