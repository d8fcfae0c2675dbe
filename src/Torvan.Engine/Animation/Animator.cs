namespace Torvan.Engine;

/// <summary>
/// Animation state of a character: bool and trigger parameters by name drive a small state graph of its kind
/// ("Hero", "MeleeEnemy", "ShootingEnemy", "Civilian"); the renderer poses the body from the current state.
/// </summary>
public sealed class Animator : Component
{
    public string Controller { get; set; } = "Hero";
    public float Speed { get; set; } = 1f;

    [NotSerialized] public string CurrentState { get; internal set; } = "idle";
    [NotSerialized] public float NormalizedTime { get; internal set; }

    public void SetBool(string name, bool value) { }
    public bool GetBool(string name) => false;
    public void SetTrigger(string name) { }
    public void ResetTrigger(string name) { }
}
