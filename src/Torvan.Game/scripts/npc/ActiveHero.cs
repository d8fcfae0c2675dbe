using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// Where the enemies, civilians and the guide line find the hero: the entry of the hero animators at the hero
/// saved under "Torvan", read anew at each use; its object is the hero's body and position.
/// </summary>
internal static class ActiveHero
{
    /// <summary>The active hero's body, or null while the play scene has no hero controls (nothing to chase).</summary>
    public static Transform? Of(Runtime runtime)
    {
        PlayerControl? control = PlayerControl.Instance;
        if (!control.Exists() || control!.Playeranim.Length == 0) return null;
        Animator? hero = control.Playeranim[SaveKeys.ReadIndex(runtime.Prefs, SaveKeys.Torvan, control.Playeranim.Length)];
        return hero.Exists() ? hero!.Transform : null;
    }
}
