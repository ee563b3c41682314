/*
 * Runs StartupCollections against the real garbage collector. Hold opens a no-GC region and
 * Release closes it, while GCSettings.LatencyMode and GC.CollectionCount show what the runtime
 * did. The region belongs to the whole process, so a test has to leave it closed for the next one.
 */
using System.Runtime;
using Busline.Desktop.Window;

namespace Busline.Desktop.Tests.Window;

/// <summary>
/// Tests running in parallel would allocate from the same allowance and could cause the very
/// collection that is being counted.
/// </summary>
[CollectionDefinition("Collector hold", DisableParallelization = true)]
public sealed class CollectorHoldCollection { }

/// <summary>The collector's hold over the start: it holds, ends once, and however it ended meanwhile, ending it never
/// throws, and the process collects as usual afterwards.</summary>
[Collection("Collector hold")]
public sealed class StartupCollectionsTests
{
    public static TheoryData<string> Meanwhile => new() { "nothing", "a forced collection", "the allowance spent" };

    [Theory]
    [MemberData(nameof(Meanwhile))]
    public void The_hold_ends_cleanly_however_the_start_went(string meanwhile)
    {
        // 64 MiB: the 16 arrays of 1 MiB below fit in it, 160 overrun it and make the runtime
        // leave the region by itself.
        const long Allowance = 64L << 20;
        Assert.True(StartupCollections.Hold(Allowance));
        Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        int before = GC.CollectionCount(0);
        if (meanwhile == "a forced collection") GC.Collect();
        if (meanwhile == "the allowance spent")
            for (int i = 0; i < 160; i++) GC.KeepAlive(new byte[1 << 20]);
        if (meanwhile == "nothing")
        {
            for (int i = 0; i < 16; i++) GC.KeepAlive(new byte[1 << 20]);
            Assert.Equal(before, GC.CollectionCount(0));
        }

        StartupCollections.Release();
        // By now no region is open, a state in which GC.EndNoGCRegion throws, so Release must cope
        // with it.
        StartupCollections.Release();

        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        int after = GC.CollectionCount(0);
        GC.Collect();
        Assert.True(GC.CollectionCount(0) > after);
    }

    [Fact]
    public void The_games_own_allowance_is_granted()
    {
        Assert.True(StartupCollections.Hold());
        Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        StartupCollections.Release();
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }

    [Fact]
    public void An_allowance_the_runtime_cannot_set_aside_is_refused_not_thrown()
    {
        Assert.False(StartupCollections.Hold(long.MaxValue / 2));
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        StartupCollections.Release();
    }
}
