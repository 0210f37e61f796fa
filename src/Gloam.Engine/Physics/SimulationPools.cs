using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

using JitterWorld = Jitter2.World;

namespace Gloam.Engine.Physics;

/// <summary>
/// Sizes the 3D simulation's per-contact collections up front. The simulation makes them lazily, the first time a
/// body touches another and each time a shard of its contact table takes its first pair, so a scene whose bodies
/// meet one by one would allocate in play long after its load. Made when the world and each body are made, they
/// hold what play needs, and a step allocates only when more bodies touch at once than ever before.
/// </summary>
internal static class SimulationPools
{
    /// <summary>Contacts and connections a body holds before its collections grow: a body in a pile touches a handful.</summary>
    internal const int ContactsPerBody = 8;

    /// <summary>Pairs each shard of the contact table holds before it grows.</summary>
    internal const int PairsPerShard = 64;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    // Set when the simulation's bodies lack the fields read here (another version of it): bodies then grow their
    // collections themselves, as without this class.
    private static bool s_bodyLayoutUnknown;

    /// <summary>Gives a new body room for <see cref="ContactsPerBody"/> contacts and connections.</summary>
    internal static void Presize(RigidBody body)
    {
        if (s_bodyLayoutUnknown) return;
        try
        {
            Contacts(body).EnsureCapacity(ContactsPerBody);
            var connections = Connections(body);
            if (connections.Capacity < ContactsPerBody) connections.Capacity = ContactsPerBody;
        }
        catch (MissingFieldException)
        {
            s_bodyLayoutUnknown = true;
        }
    }

    /// <summary>
    /// Gives every shard of a new world's contact table room for <see cref="PairsPerShard"/> pairs. The table is not
    /// public, so it is reached once per world by reflection; a simulation whose layout differs is left as it is.
    /// </summary>
    internal static void Presize(JitterWorld world)
    {
        const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
        var table = typeof(JitterWorld).GetField("arbiters", Private)?.GetValue(world);
        if (table?.GetType().GetField("dictionaries", Private)?.GetValue(table) is not Array shards) return;
        foreach (var shard in shards)
        {
            if (shard is null) continue;
            shard.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(shard, [PairsPerShard]);
        }
    }
}
