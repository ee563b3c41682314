namespace Busline.Desktop.Window;

/// <summary>Collects the young managed generations once after a scene load, in the frame after its first picture, when
/// the new scene's time stands still (a mission's briefing, after Restart or the next mission).</summary>
/// <remarks>A load makes several megabytes of new objects, and the collection they brought on came inside the load about
/// every second time, 5-15 ms before the first picture. Paid here, behind a card that does not move, it also leaves
/// the next load a fresh allocation budget, so that load's first picture does not wait for one either. A scene whose
/// time runs from its first frame (the menu) is left alone: there the frame after the first one is a moving one.</remarks>
internal sealed class AfterLoadCollection
{
    readonly Action collect;
    int seenLoad = -1;
    bool due;

    public AfterLoadCollection() : this(() => GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false)) { }

    /// <summary>With the collection to run (tests count it).</summary>
    public AfterLoadCollection(Action collect) { this.collect = collect; }

    /// <summary>Call after each drawn frame, with the world's load count and whether its time stands still.</summary>
    public void AfterFrame(int loadCount, bool timeStandsStill)
    {
        if (loadCount != seenLoad)
        {
            // this frame was the new scene's first picture
            seenLoad = loadCount;
            due = true;
            return;
        }
        if (!due) return;
        due = false;
        if (timeStandsStill) collect();
    }
}
