using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The on-foot hero's health. So far only the state the enemies share with it; damage, healing and death come
/// with the hero's health work.
/// </summary>
public sealed class PlayerHealth : Behaviour
{
    public static PlayerHealth? Instance;

    /// <summary>The hero is dead: enemies stop attacking.</summary>
    public static bool playerdeath;

    /// <summary>Raised by a shooting enemy at a shot; the hero takes the damage and lowers it.</summary>
    public static bool Fire;

    protected override void Awake()
    {
        playerdeath = false;
        Instance = this;
    }
}
