namespace Torvan.Engine;

/// <summary>
/// Physics layers 0–31 and masks of them. The engine gives a meaning to two; a game names the ones it uses
/// itself.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    /// <summary>Every layer except "ignore raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
