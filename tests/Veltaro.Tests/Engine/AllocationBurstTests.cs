using System.Runtime;
using Veltaro.Engine;

namespace Veltaro.Tests.Engine;

// The collector's mode is one for the whole process: these run alone, not beside tests that build lists.
[CollectionDefinition(nameof(AllocationBurstTests), DisableParallelization = true)]
public sealed class AllocationBurstCollection;

[Collection(nameof(AllocationBurstTests))]
public class AllocationBurstTests
{
    [Fact]
    public void A_burst_runs_without_collections_and_always_leaves_the_collector_as_it_found_it()
    {
        using (var burst = AllocationBurst.Begin(8L << 20))
        {
            Assert.True(burst.IsQuiet);
            int before = GC.CollectionCount(0);
            var kept = new List<byte[]>();
            for (int i = 0; i < 1000; i++)
            {
                kept.Add(new byte[1024]);
            }

            Assert.Equal(before, GC.CollectionCount(0));

            // One inside another, or one that cannot be had, simply runs as usual.
            using var inner = AllocationBurst.Begin(1L << 20);
            Assert.False(inner.IsQuiet);
        }

        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);

        // Outgrowing its budget ends the region early; ending it then is no error.
        using (var small = AllocationBurst.Begin(1L << 20))
        {
            var kept = new List<byte[]>();
            for (int i = 0; i < 64; i++)
            {
                kept.Add(new byte[256 * 1024]);
            }

            Assert.False(small.IsQuiet);
        }

        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        Assert.False(AllocationBurst.Begin(0).IsQuiet);
    }
}
