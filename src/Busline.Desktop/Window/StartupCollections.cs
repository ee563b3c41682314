using System.Runtime;

namespace Busline.Desktop.Window;

/// <summary>Keeps the garbage collector still from the process's start to its first picture.</summary>
/// <remarks>The start makes about 250 MiB of short-lived building data (the town, the merge, the physics statics) on
/// several threads at once; a dozen collections in between each stopped all of them, some 30–40 ms in all on the path
/// to the first frame. The price is a higher peak of memory until the first frame is shown (about 120 MiB more for the
/// driving scene); a start that makes more than the allowance collects as usual, and the hold ends by itself.</remarks>
public static class StartupCollections
{
    /// <summary>What the start may make before the collector runs after all: twice what the driving scene's start makes
    /// today, so a bigger town or mission still starts without collections.</summary>
    public const long Allowance = 512L << 20;

    /// <summary>Starts the hold; false if the runtime would not give the room (the start then collects as usual).</summary>
    public static bool Hold(long allowance = Allowance)
    {
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return true;
        try { return GC.TryStartNoGCRegion(allowance); }
        catch (ArgumentOutOfRangeException) { return false; } // more than this runtime can set aside at once
    }

    /// <summary>Ends the hold, if it still holds; collections go on as usual from here.</summary>
    public static void Release()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        // a collection forced meanwhile (or the allowance spent) may already have ended it
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }
}
