namespace Torvan.Engine;

/// <summary>Checks the length of a serialised array (a table with one entry per level, say).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ArrayLengthAttribute(int length) : Attribute
{
    public int Length { get; } = length;
}
