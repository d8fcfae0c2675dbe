namespace Torvan.Engine;

/// <summary>
/// The animation graphs of a runtime, by the name an <see cref="Animator.Controller"/> gives. The game fills it
/// before the first scene loads (see <see cref="IContentRegistrar"/>); a scene that names a graph not registered
/// here fails to load.
/// </summary>
public sealed class AnimatorControllerRegistry
{
    private readonly Dictionary<string, AnimatorController> _byName = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _byName.Keys;

    /// <summary>Registers a graph under its name; a second graph of the same name is refused.</summary>
    public void Add(AnimatorController controller)
    {
        if (!_byName.TryAdd(controller.Name, controller))
            throw new ArgumentException($"An animation graph named '{controller.Name}' is registered already.", nameof(controller));
    }

    public AnimatorController? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Why <paramref name="name"/> does not resolve, for load errors and the log.</summary>
    internal string Unknown(string name)
    {
        string what = name.Length == 0 ? "no animation graph named" : $"no animation graph '{name}'";
        return _byName.Count == 0
            ? $"{what}: none are registered (the game registers its content when its assembly is given to the runtime)"
            : $"{what} (registered: {string.Join(", ", _byName.Keys.Order(StringComparer.Ordinal))})";
    }
}
