namespace Torvan.Engine;

/// <summary>A scene file that cannot be built: the message names file, line and field.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);
