namespace Torvan.Engine;

public enum ConditionKind { True, False, Trigger }

/// <summary>What a transition asks of one parameter: a bool raised or lowered, or a trigger set.</summary>
public readonly record struct AnimCondition(string Parameter, ConditionKind Kind);
