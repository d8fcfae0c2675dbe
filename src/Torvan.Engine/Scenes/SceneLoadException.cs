namespace Torvan.Engine;

/// <summary>
/// A scene file that cannot be built: the message names file, line and field, on one line whatever the file held (a
/// key or name with a line break in it is shown escaped).
/// </summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(LogText.OneLine(message), inner);
