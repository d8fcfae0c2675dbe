namespace Torvan.Engine;

public static class SceneObjectExtensions
{
    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool Exists(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool Exists(this Component? c) => c is not null && !c.IsDestroyed;
}
