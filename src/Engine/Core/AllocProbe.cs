/*
 * Writes to standard error the bytes the current thread allocated since the previous mark, or
 * since Start.
 */
namespace FieldFreight.Engine;

public static class AllocProbe
{
    public static bool On { get; set; }
    /// <summary>
    /// A per-thread total, so Start and the marks must run on one thread.
    /// </summary>
    private static long _last;
    public static void Start() => _last = GC.GetAllocatedBytesForCurrentThread();
    public static void Mark(string what, Component c)
    {
        if (!On) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (now != _last) Console.Error.WriteLine($"  probe {what} {c.GetType().Name} on {c.Owner.Name}: {now - _last} B");
        // Read again, so the message's own allocations are not charged to the next mark.
        _last = GC.GetAllocatedBytesForCurrentThread();
    }
    public static void Mark(string what)
    {
        if (!On) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (now != _last) Console.Error.WriteLine($"  probe {what}: {now - _last} B");
        _last = GC.GetAllocatedBytesForCurrentThread();
    }
}
