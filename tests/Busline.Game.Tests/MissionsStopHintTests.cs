using Busline.Game.Route;

namespace Busline.Game.Tests.Missions;

public class MissionsStopHintTests
{
    // every change of the hint over a whole mission, in order; and whether a count ever showed on a rolling bus
    static List<string> HintsOver(MissionRun run, float maxGameSeconds, List<string>? whileRolling = null)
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
            if (whileRolling is not null && MathF.Abs(run.BusController.Speed) > StopHint.StandingSpeed + 0.05f) whileRolling.Add(hint.Shown);
        }
        run.World.Frame(0.02f);
        if (hint.Shown != seen[^1]) seen.Add(hint.Shown);
        return seen;
    }

    [Fact]
    public void Passenger_line_tells_the_driver_to_stop_to_wait_and_why_the_bus_is_held()
    {
        var run = new MissionRun(3);
        var rolling = new List<string>();
        var seen = HintsOver(run, 200f, rolling);
        Assert.True(run.Won, string.Join(" | ", seen));

        int ahead = seen.IndexOf(StopHint.Ahead);
        int inBox = seen.IndexOf(StopHint.StopInBox);
        int held = seen.IndexOf(StopHint.Held);
        Assert.True(ahead >= 0 && inBox > ahead && held > ahead, string.Join(" | ", seen));
        Assert.Contains(StopHint.Boarding, seen);
        // the dwell counts down only to a bus standing still; rolling through the box it says what to do
        Assert.Contains(seen, s => s.StartsWith("Hold still", StringComparison.Ordinal));
        Assert.DoesNotContain(rolling, s => s.StartsWith("Hold still", StringComparison.Ordinal));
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
