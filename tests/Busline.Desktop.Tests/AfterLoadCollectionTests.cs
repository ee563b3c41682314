using Busline.Desktop.Window;

namespace Busline.Desktop.Tests.Window;

/// <summary>The collection after a load runs once, in the frame after the new scene's first picture, and only where that
/// scene's time stands still.</summary>
public sealed class AfterLoadCollectionTests
{
    // each frame: the world's load count after it and whether time stands still; then the collections made by the end of it
    [Theory]
    // the start: the first mission's briefing collects in its second frame, and never again
    [InlineData("1 still 0, 1 still 1, 1 still 1, 1 runs 1")]
    // Restart from a drive: the frame that asked still runs, the briefing's first picture waits, its second frame collects
    [InlineData("1 runs 0, 1 runs 0, 2 still 0, 2 still 1, 2 runs 1")]
    // the menu: its time runs from the first frame, so nothing is collected
    [InlineData("1 runs 0, 1 runs 0, 1 runs 0")]
    // a briefing OK'd in its first frame: the second frame already moves
    [InlineData("1 still 0, 1 runs 0, 1 runs 0")]
    // a load at once after a load: only the last one's second frame collects
    [InlineData("1 still 0, 2 still 0, 2 still 1, 3 still 1, 3 still 2")]
    public void Collects_once_in_the_second_frame_of_a_scene_whose_time_stands_still(string frames)
    {
        int collected = 0;
        var after = new AfterLoadCollection(() => collected++);
        int n = 0;
        foreach (var frame in frames.Split(", "))
        {
            var parts = frame.Split(' ');
            after.AfterFrame(int.Parse(parts[0]), parts[1] == "still");
            Assert.True(int.Parse(parts[2]) == collected, $"frame {n} ({frame}): {collected} collections");
            n++;
        }
    }
}
