/*
 * Totals the bytes a thread allocates between a Now reading and the Add that receives it, per key
 * and type, while On is set.
 */
namespace Engine.Core;

public static class AllocDebug
{
    public static bool On;
    public static readonly Dictionary<(string, Type?), long> Bytes = new(256);
    public static readonly Dictionary<(string, Type?), long> Calls = new(256);
    public static readonly Dictionary<(string, Type?), long> Max = new(256);
    public static readonly Dictionary<(string, Type?), long> Min = new(256);

    public static long Now() => GC.GetAllocatedBytesForCurrentThread();

    public static void Add(string key, Type? type, long before)
    {
        // Taken before the dictionaries below can grow, so d leaves that out; before must come
        // from this same thread's counter.
        var d = GC.GetAllocatedBytesForCurrentThread() - before;
        if (!On || d == 0)
        {
            return;
        }

        var k = (key, type);
        Bytes[k] = Bytes.GetValueOrDefault(k) + d;
        Calls[k] = Calls.GetValueOrDefault(k) + 1;
        Max[k] = Math.Max(Max.GetValueOrDefault(k), d);
        // Starting from long.MaxValue lets a first d of 24 become the minimum, where 0 would
        // stick.
        Min[k] = Math.Min(Min.GetValueOrDefault(k, long.MaxValue), d);
    }
}
