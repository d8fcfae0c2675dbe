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

    /// <summary>Music or effects: whose volume and switch the source follows. Read as each sound is told its volume.</summary>
    public AudioGroup Group { get; set; }

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped (one-shots never loop). Read when playback starts.</summary>
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>
    /// 0: heard the same wherever it is (the player's own sounds, music); 1: fades with the distance from the
    /// listener, from full within <see cref="MinDistance"/> to silent at <see cref="MaxDistance"/>; between, a blend.
    /// </summary>
    public float SpatialBlend { get; set; }

    /// <summary>m from the listener within which a spatial sound plays at its full volume.</summary>
    public float MinDistance { get; set; } = 2f;

    /// <summary>m from the listener at which a spatial sound has faded out; the fade is even in between.</summary>
    public float MaxDistance { get; set; } = 40f;

    public bool Mute
    {
        get => _mute;
        set { _mute = value; SceneObject?.Runtime?.Audio.RefreshVolume(this); }
    }

    /// <summary>True while the source's sound or any of its one-shots is within its clip's length (real time).</summary>
    public bool IsPlaying => SceneObject?.Runtime is { } r && r.Audio.IsPlaying(this);

    /// <summary>True while the source plays the clip named <paramref name="clip"/>, as its sound or a one-shot (real time).</summary>
    public bool IsPlayingClip(string clip) => SceneObject?.Runtime is { } r && r.Audio.IsPlaying(this, clip);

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

    protected internal override string? CheckLoaded(Runtime runtime)
    {
        if (Clip.Length > 0 && runtime.Audio.Clips.Find(Clip) is null) return $"{nameof(Clip)}: {runtime.Audio.Clips.Unknown(Clip)}";
        if (!(SpatialBlend is >= 0f and <= 1f)) return $"{nameof(SpatialBlend)}: must be from 0 to 1, not {SpatialBlend}";
        if (!(MinDistance >= 0f)) return $"{nameof(MinDistance)}: must be 0 or more, not {MinDistance}";
        if (!(MaxDistance > MinDistance) || float.IsInfinity(MaxDistance))
            return $"{nameof(MaxDistance)}: must be a distance beyond {nameof(MinDistance)} ({MinDistance} m), not {MaxDistance}";
        return null;
    }

    /// <summary>
    /// The share of its volume a sound of this source keeps <paramref name="distance"/> metres from the listener.
    /// </summary>
    public float Attenuation(float distance)
    {
        if (SpatialBlend <= 0f) return 1f;
        float fade = distance <= MinDistance ? 1f : distance >= MaxDistance ? 0f : (MaxDistance - distance) / (MaxDistance - MinDistance);
        return 1f - Math.Clamp(SpatialBlend, 0f, 1f) * (1f - fade);
    }

    protected internal override void OnEnable()
    {
        Runtime.Audio.SourceCame();
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        Runtime.Audio.SourceWent();
    }
}
