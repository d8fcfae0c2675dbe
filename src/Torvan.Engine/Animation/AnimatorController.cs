namespace Torvan.Engine;

/// <summary>
/// A transition: from the listed states (none listed: from any state but its own target) when every condition
/// holds and, with an exit time, once the state's normalised time has reached it. Triggers in the conditions are
/// consumed when it fires.
/// </summary>
internal sealed record AnimTransition(int[] From, int To, AnimCondition[] Conditions, float ExitTime);

/// <summary>
/// The state graph of one kind of character, built in code with <see cref="AnimatorControllerBuilder"/> and
/// registered by name in <see cref="Runtime.AnimatorControllers"/>.
/// </summary>
public sealed class AnimatorController
{
    internal AnimatorController(string name, AnimState[] states, AnimTransition[] transitions, int entry)
    {
        Name = name;
        States = states;
        Transitions = transitions;
        Entry = entry;
    }

    public string Name { get; }
    public IReadOnlyList<AnimState> States { get; }
    internal AnimTransition[] Transitions { get; }
    internal int Entry { get; }

    public int IndexOf(string state)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].Name == state) return i;
        return -1;
    }
}
