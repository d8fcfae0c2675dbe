namespace Torvan.Engine;

/// <summary>
/// Plays a clip named in the runtime's <see cref="AudioSystem.Clips"/>. <see cref="Play"/> restarts the source's own sound; <see cref="PlayOneShot"/>
/// adds an overlapping one. Sounds stop when the source is disabled or its object deactivated; with
/// <see cref="PlayOnAwake"/> the sound starts each time the source becomes active.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _mute;

    public string Clip { get; set; } = "";

    /// <summary>0 to 1, multiplied by the listener volume.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = value; SceneObject?.Runtime?.Audio.RefreshVolume(this); }
    }

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped (one-shots never loop). Read when playback starts.</summary>
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; SceneObject?.Runtime?.Audio.RefreshVolume(this); }
    }

    /// <summary>True while the source's sound or any of its one-shots is within its clip's length (real time).</summary>
    public bool IsPlaying => SceneObject?.Runtime is { } r && r.Audio.IsPlaying(this);

    /// <summary>Plays <see cref="Clip"/> from the start, replacing the source's previous sound (one-shots go on).</summary>
    public void Play()
    {
        if (CanPlay(out Runtime? runtime)) runtime.Audio.PlayMain(this);
    }

    /// <summary>Plays <paramref name="clip"/> (default <see cref="Clip"/>) once, on top of whatever the source plays.</summary>
    public void PlayOneShot(string? clip = null)
    {
        if (CanPlay(out Runtime? runtime)) runtime.Audio.PlayOneShot(this, clip ?? Clip);
    }

    /// <summary>Stops the source's sound and its one-shots.</summary>
    public void Stop() => SceneObject?.Runtime?.Audio.Stop(this);

    // a source that is switched off plays nothing, as on any sound device
    private bool CanPlay([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Runtime? runtime)
    {
        runtime = SceneObject?.Runtime;
        return runtime is not null && IsActiveAndEnabled;
    }

    protected internal override string? CheckLoaded(Runtime runtime) =>
        Clip.Length > 0 && runtime.Audio.Clips.Find(Clip) is null ? $"{nameof(Clip)}: {runtime.Audio.Clips.Unknown(Clip)}" : null;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();
}
