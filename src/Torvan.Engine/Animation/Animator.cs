namespace Torvan.Engine;

/// <summary>
/// Animation state of a character: bool and trigger parameters by name drive the state graph of its kind, which
/// <see cref="Controller"/> names in the runtime's <see cref="Runtime.AnimatorControllers"/>. In
/// <see cref="LateUpdate"/> — after the game's updates and routines of the frame — the current state's clip
/// advances by game time × <see cref="Speed"/>, at most a few transitions fire, and the body is posed through a
/// <see cref="PoseRig"/> over the object's parts named "Body", "Head", "ArmL", "ArmR", "LegL", "LegR".
/// A trigger stays set until a transition that tests it fires, which consumes it.
/// </summary>
public sealed class Animator : Component
{
    // chained transitions per frame: a finished clip can hand over to locomotion and on to a raised bool at once
    private const int MaxTransitionsPerFrame = 3;

    public string Controller { get; set; } = "";
    public float Speed { get; set; } = 1f;
    /// <summary>Whether the named body parts are posed from the current state.</summary>
    public bool DrivePose { get; set; } = true;

    [NotSerialized] public string CurrentState { get; internal set; } = "idle";
    /// <summary>Time in the current state over its clip length: 0 on entry, 1 at the clip's end, above 1 after (loops count on).</summary>
    [NotSerialized] public float NormalizedTime { get; internal set; }
    /// <summary>Seconds of (scaled) game time spent in the current state.</summary>
    [NotSerialized] public float StateTime { get; private set; }

    private readonly Dictionary<string, bool> _bools = new();
    private readonly Dictionary<string, bool> _triggers = new();
    private AnimatorController? _controller;
    private string? _boundController;
    private int _state;
    private PoseRig? _rig;

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out bool value) && value;
    public void SetTrigger(string name) => _triggers[name] = true;
    public void ResetTrigger(string name) => _triggers[name] = false;
    /// <summary>True while a trigger is set and no transition has used it yet.</summary>
    public bool IsTriggerSet(string name) => _triggers.TryGetValue(name, out bool value) && value;

    /// <summary>Enters <paramref name="state"/> at once, from its start (cutscenes, tests).</summary>
    public void Play(string state)
    {
        AnimatorController? c = Resolve();
        int index = c?.IndexOf(state) ?? -1;
        if (c is null || index < 0) throw new ArgumentException($"Controller '{Controller}' has no state '{state}'.", nameof(state));
        Enter(c, index);
    }

    /// <summary>The body parts being posed; null before the first frame.</summary>
    public PoseRig? Rig => _rig;

    protected internal override string? CheckLoaded(Runtime runtime) =>
        runtime.AnimatorControllers.Find(Controller) is null ? $"{nameof(Controller)}: {runtime.AnimatorControllers.Unknown(Controller)}" : null;

    protected internal override void Start()
    {
        Resolve();
        _rig = new PoseRig(Transform);
    }

    /// <summary>After the frame's updates and routines: clip time, transitions, then the pose.</summary>
    protected internal override void LateUpdate()
    {
        AnimatorController? c = Resolve();
        if (c is null) return;
        float dt = DeltaTime * Speed;
        StateTime += dt;
        for (int i = 0; i < MaxTransitionsPerFrame && TryTransition(c); i++) { }
        AnimState state = c.States[_state];
        NormalizedTime = state.Length > 0f ? StateTime / state.Length : 1f;
        if (DrivePose && _rig is not null) _rig.Apply(state.Pose, NormalizedTime, state.Loop, StateTime);
    }

    private AnimatorController? Resolve()
    {
        if (_boundController == Controller) return _controller;
        _boundController = Controller;
        Runtime? runtime = SceneObject.Runtime;
        _controller = runtime?.AnimatorControllers.Find(Controller);
        if (_controller is null)
        {
            // a scene file cannot get here (its load fails); a controller named in code can
            runtime?.Log.Error($"Animator on '{SceneObject.Name}': {runtime.AnimatorControllers.Unknown(Controller)}");
            return null;
        }
        Enter(_controller, _controller.Entry);
        return _controller;
    }

    private bool TryTransition(AnimatorController c)
    {
        AnimState current = c.States[_state];
        if (current.Terminal) return false;
        float normalized = current.Length > 0f ? StateTime / current.Length : 1f;
        foreach (AnimTransition t in c.Transitions)
        {
            if (t.From.Length == 0 ? t.To == _state : Array.IndexOf(t.From, _state) < 0) continue;
            if (t.ExitTime >= 0f && normalized < t.ExitTime) continue;
            if (!Holds(t.Conditions)) continue;
            foreach (AnimCondition condition in t.Conditions)
                if (condition.Kind == ConditionKind.Trigger) _triggers[condition.Parameter] = false;
            Enter(c, t.To);
            return true;
        }
        return false;
    }

    private bool Holds(AnimCondition[] conditions)
    {
        foreach (AnimCondition condition in conditions)
        {
            bool holds = condition.Kind switch
            {
                ConditionKind.True => GetBool(condition.Parameter),
                ConditionKind.False => !GetBool(condition.Parameter),
                _ => IsTriggerSet(condition.Parameter),
            };
            if (!holds) return false;
        }
        return true;
    }

    private void Enter(AnimatorController c, int state)
    {
        _state = state;
        StateTime = 0f;
        NormalizedTime = 0f;
        CurrentState = c.States[state].Name;
    }
}
