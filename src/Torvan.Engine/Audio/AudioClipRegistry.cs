namespace Torvan.Engine;

/// <summary>
/// The sound clips of a runtime, by the name an <see cref="AudioSource"/> plays. The game fills it before the
/// first scene loads (see <see cref="IContentRegistrar"/>); a scene whose source names a clip not registered
/// here fails to load. Samples are made only when a backend first needs them.
/// </summary>
public sealed class AudioClipRegistry
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _clips.Keys;

    /// <summary>Registers a clip under its name; a second clip of the same name is refused.</summary>
    public void Add(AudioClip clip)
    {
        if (!_clips.TryAdd(clip.Name, clip))
            throw new ArgumentException($"A sound clip named '{clip.Name}' is registered already.", nameof(clip));
    }

    public AudioClip? Find(string name) => _clips.GetValueOrDefault(name);

    /// <summary>Why <paramref name="name"/> does not resolve, for load errors and the log.</summary>
    internal string Unknown(string name) => _clips.Count == 0
        ? $"no sound clip '{name}': none are registered (the game registers its content when its assembly is given to the runtime)"
        : $"no sound clip '{name}' (registered: {string.Join(", ", _clips.Keys.Order(StringComparer.Ordinal))})";
}
