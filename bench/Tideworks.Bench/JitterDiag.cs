/*
 * Sorts the bytes of an allocating physics step into one of three running totals. Before stores a
 * snapshot of collection capacities, and After takes a second one, compares the two and charges
 * the step. The snapshot and totals are static, so each After needs its own Before on the same
 * scene; the probe prints the totals and zeroes them.
 */
using System.Collections;
using System.Reflection;
using Tideworks.Engine;

namespace Tideworks.Bench;

/// <summary>
/// <c>PROBE_JITTER=1 ... alloc-probe</c>: reads the sizes of Jitter2's own collections (bodies' contact and
/// connection lists, islands' body sets, its pools) by reflection around each Jitter2 step that allocates,
/// and sums the step's bytes by what grew, printed every 1,200 frames. Slow; for finding, not measuring.
/// </summary>
internal static class JitterDiag
{
    public static long BodyBytes, IslandBytes, OtherBytes;
    private static (long Conn, long Contacts, long IslandSets, int ArbiterPool, int IslandPool) _before;
    public static void Before(Scene s) => _before = Numbers(s);
    /// <summary>
    /// The whole step goes to one total, island sets first: if both an island set and a contact
    /// list grew in a 500-byte step, IslandBytes gets all 500.
    /// </summary>
    public static void After(Scene s, long bytes)
    {
        var a = Numbers(s);
        if (a.IslandSets > _before.IslandSets) IslandBytes += bytes;
        else if (a.Conn > _before.Conn || a.Contacts > _before.Contacts) BodyBytes += bytes;
        else OtherBytes += bytes;
    }
    private const BindingFlags F = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    public static Jitter2.World World(Scene s) => (Jitter2.World)typeof(PhysicsWorld).GetField("_world", F)!.GetValue(s.Physics)!;

    /// <summary>
    /// Capacity shows allocation where a count would not: a fourth item in an array of four costs
    /// nothing, a fifth forces a new array. Null gives 0, an unreadable type -1.
    /// </summary>
    private static int Cap(object? o)
    {
        if (o is null) return 0;
        if (o is IList && o.GetType().GetProperty("Capacity") is { } p) return (int)p.GetValue(o)!;
        var f = o.GetType().GetField("_entries", F);
        if (f?.GetValue(o) is Array a) return a.Length;
        var c = o.GetType().GetProperty("Capacity");
        if (c is not null) return (int)c.GetValue(o)!;
        return -1;
    }

    public static (long Conn, long Contacts, long IslandSets, int ArbiterPool, int IslandPool) Numbers(Scene s)
    {
        var w = World(s);
        var wt = typeof(Jitter2.World);
        int Count(string name) { var v = wt.GetField(name, F)!.GetValue(w); return v is ICollection c ? c.Count : (int)(v!.GetType().GetProperty("Count")?.GetValue(v) ?? -1); }
        long conn = 0, cont = 0, constr = 0, islandSets = 0;
        var bt = typeof(Jitter2.Dynamics.RigidBody);
        foreach (var b in w.RigidBodies)
        {
            conn += Cap(bt.GetField("InternalConnections", F)!.GetValue(b));
            cont += Cap(bt.GetField("InternalContacts", F)!.GetValue(b));
            constr += Cap(bt.GetField("InternalConstraints", F)!.GetValue(b));
        }
        var it = typeof(Jitter2.World).Assembly.GetType("Jitter2.Collision.Island")!;
        foreach (var isl in (IEnumerable)wt.GetField("islands", F)!.GetValue(w)!)
            islandSets += Cap(it.GetField("InternalBodies", F)!.GetValue(isl));
        // Pooled islands keep their sets, so they are summed too; otherwise an island leaving the
        // pool would look like growth.
        var pool = (ICollection)wt.GetField("islandPool", F)!.GetValue(w)!;
        foreach (var isl in pool) islandSets += Cap(it.GetField("InternalBodies", F)!.GetValue(isl));
        return (conn, cont, islandSets, Count("arbiterPool"), Count("islandPool"));
    }
}
