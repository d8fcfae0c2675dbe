namespace Torvan.Engine;

/// <summary>
/// A scene field that the scene must set: a reference that is not null, a list with at least one entry and no empty
/// one. A scene that leaves it unset fails to load, naming the field, instead of faulting when the behaviour runs.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RequiredAttribute : Attribute;
