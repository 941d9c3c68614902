using System.Runtime;

namespace Veltaro.Engine;

/// <summary>
/// A stretch of one frame that makes many long-lived objects at once (a list of a thousand buttons), run
/// without collections: the collector would otherwise stop it several times, copying the young objects
/// from generation to generation while they are still being made. They are collected later like any
/// other. Asks the runtime for a region free of collections of <c>bytes</c>; when it cannot have one (too
/// large, already inside one) it runs as usual, and a stretch that allocates more than it asked for ends
/// the region early, with the collections it would have had anyway. Meant for the main thread; another
/// thread's allocations during the stretch count against the same budget.
/// </summary>
public readonly struct AllocationBurst : IDisposable
{
    /// <summary>The largest region asked for, whatever the estimate: the runtime sets the memory aside at once.</summary>
    public const long MaxBytes = 64L << 20;

    private readonly bool started;

    private AllocationBurst(bool started) => this.started = started;

    /// <summary>Starts a stretch expected to allocate about <paramref name="bytes"/> (capped at <see cref="MaxBytes"/>).</summary>
    public static AllocationBurst Begin(long bytes)
    {
        if (bytes <= 0)
        {
            return default;
        }

        try
        {
            return new AllocationBurst(GC.TryStartNoGCRegion(Math.Min(bytes, MaxBytes)));
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentOutOfRangeException)
        {
            return default;
        }
    }

    /// <summary>Whether the stretch runs without collections (so far).</summary>
    public bool IsQuiet => started && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;

    public void Dispose()
    {
        if (!IsQuiet)
        {
            return;
        }

        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // The region ended on its own in the meantime (its budget ran out).
        }
    }
}
