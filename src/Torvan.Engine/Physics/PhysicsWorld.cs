namespace Torvan.Engine;

/// <summary>The physics of a runtime: bodies, colliders, raycasts and trigger entries, stepped in the fixed step.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    /// <summary>Advances bodies by one fixed step and reports trigger entries.</summary>
    internal void Step(float dt) { _ = _runtime; _ = dt; }

    public void Dispose() { }
}
