namespace Torvan.Engine;

/// <summary>Plays a named, synthesised clip ("punch", "kick", "shot", "laser", "horn", "engine", "hit", "death", "pickup", "music").</summary>
public sealed class AudioSource : Component
{
    public string Clip { get; set; } = "";
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }

    [NotSerialized] public bool IsPlaying { get; internal set; }

    public void Play() { }
    public void PlayOneShot(string? clip = null) { }
    public void Stop() { }
}
