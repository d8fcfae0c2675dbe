namespace Torvan.Engine;

public enum BindOutcome
{
    /// <summary>The slot holds the new key or button; no other action had it.</summary>
    Bound,

    /// <summary>The slot holds it, and the actions in <see cref="BindResult.Others"/> that had it took the slot's old one (or none).</summary>
    Swapped,

    /// <summary>The slot held it already.</summary>
    Unchanged,

    /// <summary>Nothing changed: see <see cref="BindResult.Reason"/>.</summary>
    Refused,

    /// <summary>The wait for a key or button was called off (Esc).</summary>
    Cancelled,
}

/// <summary>What a rebinding did, for the page that asked for it to say.</summary>
/// <param name="Previous">What the slot held before; null for an empty slot.</param>
/// <param name="Others">The actions of a shared context that held <paramref name="Binding"/> (swapped, or the one that refused it).</param>
public sealed record BindResult(
    BindOutcome Outcome, string Action, InputDevice Device, int Slot, InputBinding? Binding, InputBinding? Previous,
    IReadOnlyList<string> Others, string? Reason = null);
