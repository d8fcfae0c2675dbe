namespace Torvan.Engine;

/// <summary>A scene file that cannot be built: the message names file, line and field.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Checks the length of a serialised array (a table with one entry per level, say).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ArrayLengthAttribute(int length) : Attribute
{
    public int Length { get; } = length;
}
