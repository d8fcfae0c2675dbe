namespace Torvan.Engine;

/// <summary>
/// Builds a controller: states first (each call returns the state's index), then transitions in the order they
/// are tried; <see cref="FromAtEnd"/> waits for the end of the source state's clip.
/// </summary>
public sealed class AnimatorControllerBuilder(string name)
{
    private readonly List<AnimState> _states = new();
    private readonly List<AnimTransition> _transitions = new();

    public static AnimCondition On(string parameter) => new(parameter, ConditionKind.True);
    public static AnimCondition Off(string parameter) => new(parameter, ConditionKind.False);
    public static AnimCondition Trigger(string parameter) => new(parameter, ConditionKind.Trigger);

    public int State(string stateName, float length, bool loop, PoseKind pose, bool terminal = false)
    {
        _states.Add(new AnimState(stateName, length, loop, pose, terminal));
        return _states.Count - 1;
    }

    public void FromAny(int to, params AnimCondition[] conditions) => _transitions.Add(new AnimTransition([], to, conditions, -1f));

    public void From(int[] from, int to, params AnimCondition[] conditions) => _transitions.Add(new AnimTransition(from, to, conditions, -1f));

    public void FromAtEnd(int[] from, int to, params AnimCondition[] conditions) => _transitions.Add(new AnimTransition(from, to, conditions, 1f));

    /// <summary>The graph, entered at state <paramref name="entry"/>. Throws when a transition names a state that does not exist.</summary>
    public AnimatorController Build(int entry)
    {
        if (_states.Count == 0) throw new InvalidOperationException($"Animation graph '{name}' has no states.");
        CheckState(entry, "entry");
        foreach (AnimTransition t in _transitions)
        {
            CheckState(t.To, "transition target");
            foreach (int from in t.From) CheckState(from, "transition source");
        }
        return new(name, _states.ToArray(), _transitions.ToArray(), entry);
    }

    private void CheckState(int index, string what)
    {
        if (index < 0 || index >= _states.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Animation graph '{name}': {what} {index} is not one of its {_states.Count} states.");
    }
}
