namespace Torvan.Engine;

/// <summary>Which procedural pose a state shows (see <see cref="PoseRig"/>).</summary>
public enum PoseKind { Idle, Walk, Run, Punch, JabLeft, JabRight, Kick, Smash, Shoot, Laser, Attack, Attack2, Hit, Talk, Death }

/// <summary>One state of a controller: its clip length and whether the clip loops; a terminal state is never left.</summary>
public sealed record AnimState(string Name, float Length, bool Loop, PoseKind Pose, bool Terminal = false);

internal enum ConditionKind { True, False, Trigger }

internal readonly record struct AnimCondition(string Parameter, ConditionKind Kind);

/// <summary>
/// A transition: from the listed states (none listed: from any state but its own target) when every condition
/// holds and, with an exit time, once the state's normalised time has reached it. Triggers in the conditions are
/// consumed when it fires.
/// </summary>
internal sealed record AnimTransition(int[] From, int To, AnimCondition[] Conditions, float ExitTime);

/// <summary>The state graph of one character kind; built in code (see <see cref="AnimatorControllers"/>).</summary>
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

/// <summary>Builds a controller: states first, then transitions in the order they are tried.</summary>
internal sealed class AnimatorControllerBuilder(string name)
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

    /// <summary>
    /// Back to walking, running or standing, whichever the bools ask for, from <paramref name="from"/> (at the end of
    /// its clip when <paramref name="atEnd"/>) and only while <paramref name="extra"/> hold. With
    /// <paramref name="idleWins"/> a raised "idle" overrides "walk", as enemies raise it when they stop.
    /// </summary>
    public void ToLocomotion(int[] from, bool atEnd, bool idleWins, int idle, int walk, int run, params AnimCondition[] extra)
    {
        float exit = atEnd ? 1f : -1f;
        if (run >= 0) _transitions.Add(new AnimTransition(from, run, [.. extra, On("run")], exit));
        AnimCondition[] walking = idleWins ? [.. extra, On("walk"), Off("idle")] : [.. extra, On("walk")];
        if (walk >= 0) _transitions.Add(new AnimTransition(from, walk, walking, exit));
        _transitions.Add(new AnimTransition(from, idle, extra, exit));
    }

    /// <summary>Moves between the locomotion states as the bools change.</summary>
    public void Locomotion(bool idleWins, int idle, int walk, int run)
    {
        if (run >= 0)
        {
            From([idle, walk], run, On("run"));
            From([idle], walk, idleWins ? [On("walk"), Off("run"), Off("idle")] : [On("walk"), Off("run")]);
            From([run], walk, idleWins ? [Off("run"), On("walk"), Off("idle")] : [Off("run"), On("walk")]);
            From([walk, run], idle, Off("walk"), Off("run"));
            if (idleWins) From([walk, run], idle, On("idle"));
        }
        else
        {
            From([idle], walk, idleWins ? [On("walk"), Off("idle")] : [On("walk")]);
            From([walk], idle, Off("walk"));
            if (idleWins) From([walk], idle, On("idle"));
        }
    }

    public AnimatorController Build(int entry) => new(name, _states.ToArray(), _transitions.ToArray(), entry);
}
