using Busline.Desktop.Window;
using Busline.Engine;

namespace Busline.Desktop.Tests.Window;

/// <summary>The frame summary's figures per scene load: told as soon as the load ends, and steady driving counted
/// from two seconds after OK on, beside the whole drive.</summary>
public sealed class FrameStatsTests
{
    static byte[]? Kept;

    // one frame as the window records it: optionally allocating inside the engine's part
    static void Frame(FrameStats stats, int load, bool driving, int allocate = 0, bool loadsAtEnd = false)
    {
        var profiler = (IFrameProfiler)stats;
        stats.BeginFrame();
        stats.NoteFrame(load, driving);
        profiler.Begin(FramePhase.EveryFrame);
        if (allocate > 0) Kept = new byte[allocate];
        profiler.End(FramePhase.EveryFrame);
        stats.BeginDraw();
        stats.EndDraw();
        if (loadsAtEnd) stats.NoteLoad();
        stats.EndFrame();
    }

    [Fact]
    public void Each_scene_load_is_told_when_the_next_begins_with_steady_driving_from_two_seconds_after_OK()
    {
        var told = new StringWriter();
        var stats = new FrameStats { SegmentsTo = told };
        // load 1: a briefing, 200 driving frames (the first one allocates: OK's first frame), the frame that loads the next
        for (int i = 0; i < 10; i++) Frame(stats, 1, driving: false);
        for (int i = 0; i < 200; i++) Frame(stats, 1, driving: true, allocate: i == 0 ? 4000 : 0);
        Frame(stats, 1, driving: true, loadsAtEnd: true);
        Assert.Equal("", told.ToString());

        // load 2: one allocation in the first two seconds, one in steady driving
        for (int i = 0; i < 130; i++) Frame(stats, 2, driving: true, allocate: i is 5 or 125 ? 1000 : 0);
        var lines = told.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var first = Assert.Single(lines);
        Assert.StartsWith("scene load 1: 199 driving frames;", first);
        Assert.Contains("(1 frames allocated)", first);                                    // the whole drive counts OK's frame
        Assert.Contains("from 2 s after OK 0.0 B per frame over 79 frames (0 allocated, most 0 B)", first);
        Assert.Contains("the next load to its first picture", first);

        // a load still running at the end is in the summary only, with everything told before
        string summary = stats.Summary();
        Assert.Contains("scene load 1: 199 driving frames;", summary);
        Assert.Contains("scene load 2: 129 driving frames;", summary);
        Assert.Contains("(2 frames allocated)", summary);
        Assert.Contains("over 9 frames (1 allocated, most", summary);
        Assert.Single(told.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Loads_without_driving_are_not_told_and_nothing_is_told_without_a_writer()
    {
        var told = new StringWriter();
        var stats = new FrameStats { SegmentsTo = told };
        for (int i = 0; i < 50; i++) Frame(stats, 0, driving: false);    // the menu
        for (int i = 0; i < 50; i++) Frame(stats, 1, driving: false);    // a briefing left at once
        for (int i = 0; i < 5; i++) Frame(stats, 2, driving: true);
        Assert.Equal("", told.ToString());
        Assert.Contains("scene load 2: 4 driving frames;", stats.Summary());

        var silent = new FrameStats();
        for (int i = 0; i < 5; i++) Frame(silent, 1, driving: true);
        for (int i = 0; i < 5; i++) Frame(silent, 2, driving: true);
        Assert.Contains("scene load 1: 4 driving frames;", silent.Summary());
    }
}
