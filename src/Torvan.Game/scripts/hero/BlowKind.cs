namespace Torvan.Game;

/// <summary>What the hero strikes with: a fist (the jabs and the heavy punch) or a foot. Each lands with its own sound.</summary>
public enum BlowKind
{
    Punch,
    Kick,
}
