using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Torvan.Engine;

/// <summary>
/// Room made ahead in Jitter2's own storage of a body, when the engine makes the body (at load, or when a pool makes
/// its copies): Jitter2 starts a body's set of contacts and its list of touching bodies empty and grows them on its
/// first contacts, and the body set of the island it starts in grows as islands merge — allocations in the middle
/// of play, for every car that meets something for the first time. Jitter2 has no public way to size them, so its
/// internal fields are reached by name; should a later version rename them, nothing is sized and nothing breaks.
/// </summary>
internal static class JitterRoom
{
    private const int Contacts = 8;        // contacts of one body at once: the ground, a few walkers or cars
    private const int IslandBodies = 16;   // bodies pushing on each other in one clump
    // pairs touching at once in a busy city (ten times its people and cars touch about 900), made with the world
    private const int Arbiters = 2048;

    private const BindingFlags Internal = BindingFlags.Instance | BindingFlags.NonPublic;
    private static readonly FieldInfo? ContactsField = typeof(RigidBody).GetField("InternalContacts", Internal);
    private static readonly FieldInfo? ConnectionsField = typeof(RigidBody).GetField("InternalConnections", Internal);
    private static readonly FieldInfo? IslandBodiesField = typeof(Island).GetField("InternalBodies", Internal);
    private static readonly FieldInfo? ArbiterPoolField = typeof(World).GetField("arbiterPool", Internal);
    private static readonly FieldInfo? ArbitersField = typeof(World).GetField("arbiters", Internal);

    /// <summary>
    /// Room in a new world for the pairs of shapes that touch: Jitter2 keeps the record of a touching pair (an arbiter)
    /// for reuse once the pair parts, but makes a new one whenever more pairs touch than ever before, and grows its
    /// table of them — in the middle of play, each time a crowd packs closer than it did.
    /// </summary>
    public static void MakeRoom(World world)
    {
        if (ArbiterPoolField?.GetValue(world) is Stack<Arbiter> pool)
        {
            pool.EnsureCapacity(Arbiters);
            while (pool.Count < Arbiters) pool.Push(new Arbiter());
        }
        // a table of tables, one per lock: each gets its share
        if (ArbitersField?.GetValue(world) is { } sharded
            && sharded.GetType().GetField("dictionaries", Internal)?.GetValue(sharded) is Array shards)
        {
            foreach (object? shard in shards)
                shard?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(shard, [2 * Arbiters / shards.Length]);
        }
    }

    public static void MakeRoom(RigidBody body)
    {
        (ContactsField?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(Contacts);
        (ConnectionsField?.GetValue(body) as List<RigidBody>)?.EnsureCapacity(Contacts);
        if (body.Island is { } island) (IslandBodiesField?.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(IslandBodies);
    }
}
