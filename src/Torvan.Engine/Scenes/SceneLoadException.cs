namespace Torvan.Engine;

/// <summary>A scene file that cannot be built: the message names file, line and field.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Checks the length of a serialised array (per-level arrays hold five entries).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ArrayLengthAttribute(int length) : Attribute
{
    public int Length { get; } = length;
}
