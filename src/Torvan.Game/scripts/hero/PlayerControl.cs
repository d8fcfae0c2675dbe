using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The on-foot hero's combat controls and the way every other behaviour finds the active hero: the entry of
/// <see cref="Playeranim"/> at the selected hero is the hero's body. So far only the shared state; the combat
/// operations come with the hero's combat work.
/// </summary>
public sealed class PlayerControl : Behaviour
{
    public static PlayerControl? Instance;

    /// <summary>A hero blow is armed; the first enemy or civilian whose trigger sees it takes the blow and clears it.</summary>
    public static bool hit;

    /// <summary>One animator per hero, in the shop's order.</summary>
    public Animator[] Playeranim = [];

    protected override void Awake()
    {
        hit = false;
        Instance = this;
    }
}
