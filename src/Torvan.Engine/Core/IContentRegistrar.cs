namespace Torvan.Engine;

/// <summary>
/// Registers what a game brings to a runtime: its animation graphs, its sound clips. Named by an assembly's
/// <see cref="RegistersContentAttribute"/> and run once, while the runtime is made, for every assembly in
/// <see cref="RuntimeOptions.ComponentAssemblies"/> — so the content is in place before any scene loads, and a
/// host that can load the game's scenes cannot leave it out.
/// </summary>
public interface IContentRegistrar
{
    /// <summary>Runs while the runtime is made: every service exists, no scene is loaded, nothing has stepped.</summary>
    void Register(Runtime runtime);
}
