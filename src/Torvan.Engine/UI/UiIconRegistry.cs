namespace Torvan.Engine;

/// <summary>
/// The icons of a runtime's UI, by the name an image, a button or a touch button shows. The game fills it before
/// the first scene loads (see <see cref="IContentRegistrar"/>); a scene that names an icon not registered here
/// fails to load.
/// </summary>
public sealed class UiIconRegistry
{
    private readonly Dictionary<string, UiIcon> _icons = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _icons.Keys;

    /// <summary>Registers an icon under its name; a second icon of the same name is refused.</summary>
    public void Add(UiIcon icon)
    {
        if (!_icons.TryAdd(icon.Name, icon))
            throw new ArgumentException($"An icon named '{icon.Name}' is registered already.", nameof(icon));
    }

    public UiIcon? Find(string name) => _icons.GetValueOrDefault(name);

    /// <summary>
    /// For a component's load check: "Field: why" when <paramref name="name"/>, the value of
    /// <paramref name="field"/>, names no registered icon; null when it does or is empty (no icon).
    /// </summary>
    public string? Check(string field, string name) =>
        name.Length == 0 || _icons.ContainsKey(name) ? null : $"{field}: {Unknown(name)}";

    private string Unknown(string name) => _icons.Count == 0
        ? $"no icon '{name}': none are registered (the game registers its content when its assembly is given to the runtime)"
        : $"no icon '{name}' (registered: {string.Join(", ", _icons.Keys.Order(StringComparer.Ordinal))})";
}
