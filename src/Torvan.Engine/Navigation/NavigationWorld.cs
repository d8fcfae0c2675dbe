namespace Torvan.Engine;

/// <summary>The navigation mesh of the running scenes and path queries over it.</summary>
public sealed class NavigationWorld
{
    private readonly Runtime _runtime;

    internal NavigationWorld(Runtime runtime) => _runtime = runtime;

    internal Runtime Runtime => _runtime;
}
