using Busline.Game.Route;

namespace Busline.Game.Tests.Missions;

public class MissionsStopHintTests
{
    // every change of the hint over a whole mission, in order
    static List<string> HintsOver(MissionRun run, float maxGameSeconds)
    {
        var hint = run.World.FindFirst<StopHint>();
        Assert.NotNull(hint);
        var seen = new List<string> { hint!.Shown };
        float t = 0f;
        while (t < maxGameSeconds && !run.Won && !run.Lost)
        {
            run.World.Frame(0.02f);
            t += 0.02f;
            if (hint.Shown != seen[^1]) seen.Add(hint.Shown);
        }
        run.World.Frame(0.02f);
        if (hint.Shown != seen[^1]) seen.Add(hint.Shown);
        return seen;
    }

    [Fact]
    public void Passenger_line_tells_the_driver_to_stop_to_wait_and_why_the_bus_is_held()
    {
        var run = new MissionRun(3);
        var seen = HintsOver(run, 200f);
        Assert.True(run.Won, string.Join(" | ", seen));

        int ahead = seen.IndexOf(StopHint.Ahead);
        int count = seen.FindIndex(s => s.StartsWith("Hold still", StringComparison.Ordinal));
        int held = seen.IndexOf(StopHint.Held);
        Assert.True(ahead >= 0 && count > ahead && held > ahead, string.Join(" | ", seen));
        Assert.Contains(StopHint.Boarding, seen);
        // the dwell counts down, and the completion panel leaves no hint behind
        Assert.Contains("Hold still: the doors open in 3 s", seen);
        Assert.Equal("", seen[^1]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Missions_without_stops_show_no_stop_hint(int mission)
    {
        var run = new MissionRun(mission);
        var seen = HintsOver(run, 150f);
        Assert.True(run.Won);
        Assert.All(seen, s => Assert.Equal("", s));
    }
}
