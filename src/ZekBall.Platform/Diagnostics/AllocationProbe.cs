namespace ZekBall.Platform.Diagnostics;

/// <summary>
/// Names what allocated on the main thread while it is switched on: each component's Update, FixedUpdate and
/// LateUpdate by its type, each routine's steps by the type of its body, the routine objects started, the contact
/// handlers by receiver type, the physics engine's own step, the host's own frame stages and systems, and the stages
/// a drawer books. Off (null) it costs one static read per call; the alloc and draw benches switch it on to say where
/// a frame's bytes come from. Main thread only.
/// </summary>
public sealed class AllocationProbe
{
    // Sized ahead, so the probe's own bookkeeping does not show among what it counts.
    private readonly Dictionary<(string Stage, Type? Type), long> _bytes = new(256);

    /// <summary>The probe that counts, or null when nothing does.</summary>
    public static AllocationProbe? Active { get; set; }

    /// <summary>Bytes this thread has allocated so far, or 0 when no probe is on.</summary>
    public static long Mark() => Active != null ? GC.GetAllocatedBytesForCurrentThread() : 0;

    /// <summary>Books what was allocated since <paramref name="mark"/> (from <see cref="Mark"/>) to a stage and a type.</summary>
    public static void Book(string stage, Type? type, long mark)
    {
        if (Active is not { } probe)
        {
            return;
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - mark;
        if (bytes > 0)
        {
            probe._bytes[(stage, type)] = probe._bytes.GetValueOrDefault((stage, type)) + bytes;
        }
    }

    /// <summary>Bytes booked to a stage, over every type.</summary>
    public long BytesOf(string stage)
    {
        long sum = 0;
        foreach (var ((s, _), bytes) in _bytes)
        {
            if (s == stage)
            {
                sum += bytes;
            }
        }

        return sum;
    }

    /// <summary>What allocated, the most first. Stages nest: a host stage holds the components it ran.</summary>
    public IReadOnlyList<(string Stage, Type? Type, long Bytes)> Largest(int count)
    {
        var all = new List<(string, Type?, long)>(_bytes.Count);
        foreach (var ((stage, type), bytes) in _bytes)
        {
            all.Add((stage, type, bytes));
        }

        all.Sort(static (a, b) => b.Item3.CompareTo(a.Item3));
        return all.Count > count ? all.GetRange(0, count) : all;
    }
}
