using System.Runtime.CompilerServices;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The enemies switched on in a running game, of either kind, for the hero's aim: a blow or a shot looks for its
/// target here instead of searching the scene. Dead ones stay listed until their body is removed; read
/// <see cref="EnemyHealth.IsAlive"/>.
/// </summary>
internal static class EnemiesInPlay
{
    // per running game (tests run several at once); a game that has ended goes with its list
    private static readonly ConditionalWeakTable<Runtime, List<EnemyHealth>> Lists = new();

    public static List<EnemyHealth> Of(Runtime runtime) => Lists.GetOrCreateValue(runtime);
}
