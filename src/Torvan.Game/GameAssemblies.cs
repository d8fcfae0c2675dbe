using System.Reflection;

namespace Torvan.Game;

/// <summary>
/// The assemblies whose components the game's scene files name. A runtime given them also registers the game's
/// content (<see cref="GameContent"/>) before its first scene.
/// </summary>
public static class GameAssemblies
{
    public static IReadOnlyList<Assembly> All { get; } =
        [typeof(GameAssemblies).Assembly, typeof(Torvan.Packages.PackagesAssembly).Assembly];
}
