/*
 * Checks the lane graph, signal cycle and stop-line watch that town traffic runs on, using a small
 * grid of streets and no cars. The graph tests each build a fresh graph through Grid() and walk
 * from lanes to connectors and junctions by index. The signal test samples one cycle over time,
 * and the stop-line test feeds a few positions in order to a watch whose light is fixed by the
 * test case. The tests share only the street coordinates, so they can run in any order.
 */
using System.Numerics;
using Busline.Game.Town;

namespace Busline.Game.Tests.Town;

public class TownLaneTests
{
    static readonly float[] Xs = { -150f, 0f, 150f };
    static readonly float[] Zs = { -250f, -150f, -50f, 50f, 150f };
    /// <summary>
    /// Three x values and five z values give 15 junctions, with lanes 1.75 m from the street's
    /// centre line. The predicate holds at four of them, those on x = 0 except z = -250.
    /// </summary>
    static LaneGraph Grid() => LaneGraph.Grid(Xs, Zs, 1.75f, (x, z) => x == 0f && z > -200f);

    [Fact]
    public void Every_lane_leads_on_and_connectors_join_their_lanes_end_to_start()
    {
        var g = Grid();
        foreach (var l in g.Lanes)
        {
            Assert.NotEmpty(l.Next);
            if (!l.IsConnector) continue;
            // From and To index g.Lanes; a gap at either end would make a car jump as it passes
            // between lane and connector.
            Assert.True(Vector3.Distance(l.Points[0], g.Lanes[l.From].Points[^1]) < 1e-3f);
            Assert.True(Vector3.Distance(l.Points[^1], g.Lanes[l.To].Points[0]) < 1e-3f);
        }
        // a corner junction has two arms: one way in from each, one turn each; an inner one has four arms and three turns each
        var corner = g.Junctions[0];
        Assert.Equal(2, corner.Incoming.Count);
        Assert.Equal(2, corner.Connectors.Count);
        // Exact vector equality works because the grid coordinates are whole numbers, and Single
        // fails if no junction or more than one has this centre.
        var inner = g.Junctions.Single(j => j.Centre == new Vector3(0, 0, -50));
        Assert.Equal(12, inner.Connectors.Count);
    }

    [Fact]
    public void Lanes_keep_to_the_right_and_stay_on_the_road()
    {
        var g = Grid();
        foreach (var l in g.Lanes)
        {
            var d = Vector3.Normalize(l.Points[^1] - l.Points[0]);
            // Sampling every half metre catches a curve that leaves the road between two good end
            // points.
            for (float s = 0; s <= l.Length; s += 0.5f)
            {
                var p = l.PointAt(s, out _);
                float toX = Xs.Min(x => MathF.Abs(p.X - x)), toZ = Zs.Min(z => MathF.Abs(p.Z - z));
                // on a street, or rounding a corner within the junction
                Assert.True(MathF.Min(toX, toZ) <= 3.5f + 0.1f || (toX < 6.5f && toZ < 6.5f), $"lane {l.Id} at {p}");
            }
            if (l.IsConnector) continue;
            // right-hand traffic: the road centre is on the driver's left
            var mid = l.PointAt(l.Length / 2, out _);
            // The negative offset steps left by the lane's own distance from the centre: a lane at
            // x = 1.75 heading along +z gives x = 0, a street line.
            var centre = mid + LaneGraph.RightOf(d) * -1.75f;
            Assert.True(Xs.Any(x => MathF.Abs(centre.X - x) < 0.01f) || Zs.Any(z => MathF.Abs(centre.Z - z) < 0.01f));
        }
    }

    [Fact]
    public void Crossing_turns_conflict_and_a_left_turn_gives_way_to_the_oncoming_straight()
    {
        var g = Grid();
        var j = g.Junctions.Single(j => j.Centre == new Vector3(0, 0, -50));
        // Finds the one connector with this turn whose incoming lane runs along inDir. Lanes lie
        // along the axes, so the dot product is near 1, 0 or -1 and 0.9 picks a single arm.
        Lane Conn(Vector3 inDir, Turn t) => j.Connectors.Select(c => g.Lanes[c]).Single(c =>
            c.Turn == t && Vector3.Dot(Vector3.Normalize(g.Lanes[c.From].Points[^1] - g.Lanes[c.From].Points[0]), inDir) > 0.9f);
        var northStraight = Conn(Vector3.UnitZ, Turn.Straight);
        var southLeft = Conn(-Vector3.UnitZ, Turn.Left);
        var eastStraight = Conn(Vector3.UnitX, Turn.Straight);
        var northRight = Conn(Vector3.UnitZ, Turn.Right);
        var southStraight = Conn(-Vector3.UnitZ, Turn.Straight);
        Assert.Contains(southLeft.Id, northStraight.Conflicts);
        // A conflict alone does not say who waits; the higher Rank has the way.
        Assert.True(northStraight.Rank > southLeft.Rank);
        Assert.Contains(eastStraight.Id, northStraight.Conflicts);
        // the opposite straights pass each other; a right turn keeps clear of the oncoming straight
        Assert.DoesNotContain(southStraight.Id, northStraight.Conflicts);
        Assert.DoesNotContain(southStraight.Id, northRight.Conflicts);
    }

    [Fact]
    public void Signals_never_give_both_streets_the_way_and_each_gets_green_every_cycle()
    {
        var c = SignalCycle.Town(3f);
        int green0 = 0, green1 = 0;
        for (double t = 0; t < c.Period * 2; t += 0.1)
        {
            var a = c.At(0, t); var b = c.At(1, t);
            // The "or" belongs to each pattern and binds before &&, so this reads as (a is green
            // or amber) and (b is green or amber).
            Assert.False(a is Signal.Green or Signal.Amber && b is Signal.Green or Signal.Amber, $"both go at {t}");
            if (a == Signal.Green) green0++;
            if (b == Signal.Green) green1++;
            if (a == Signal.Green) Assert.Equal(0f, c.UntilGreen(0, t));
            else Assert.InRange(c.UntilGreen(0, t), 0f, c.Period);
        }
        // Samples are 0.1 s apart over two periods, so 300 to 340 of them mean 15 to 17 s of green
        // in each cycle.
        Assert.InRange(green0, 300, 340);
        Assert.InRange(green1, 300, 340);
        // red and amber comes just before green
        double before = c.Period - 3f - 0.5f;
        Assert.Equal(Signal.RedAmber, c.At(0, before));
        Assert.Equal(Signal.Green, c.At(0, before + 1f));
    }

    /// <summary>
    /// An offset of -3.5 is twice 1.75 to the left, which puts the front in the oncoming lane.
    /// Positive headings turn to the right.
    /// </summary>
    public static TheoryData<string, float, float, Signal, bool> Crossings => new()
    {
        // what, lateral offset from the lane, heading (degrees from the lane's way), light, counted
        { "over on red", 0f, 0f, Signal.Red, true },
        { "over on red and amber", 0.8f, 10f, Signal.RedAmber, true },
        { "over on amber", 0f, 0f, Signal.Amber, false },
        { "over on green", 0f, 0f, Signal.Green, false },
        { "in the other lane", -3.5f, 0f, Signal.Red, false },
        { "across the line sideways", 0f, 80f, Signal.Red, false },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void Stop_line_counts_a_front_crossing_it_against_the_light(string what, float side, float yaw, Signal shown, bool counted)
    {
        var g = Grid();
        var lane = g.Lanes.First(l => !l.IsConnector && l.SignalGroup >= 0);
        var watch = new StopLines(g, (_, _, _) => shown);
        var d = Vector3.Normalize(lane.Points[^1] - lane.Points[0]);
        var across = LaneGraph.RightOf(d) * side;
        float r = yaw * MathF.PI / 180f;
        var heading = d * MathF.Cos(r) + LaneGraph.RightOf(d) * MathF.Sin(r);
        // A crossing takes two positions, so this first step only places the front half a metre
        // short of the line.
        watch.Step(lane.Points[^1] - d * 0.5f + across, heading, 0);
        // The front moves a metre along the lane whatever the yaw, so the sideways case is decided
        // by the heading and not by the path.
        int hit = watch.Step(lane.Points[^1] + d * 0.5f + across, heading, 0.1);
        Assert.True(counted == (hit == lane.Id), what);
        // standing past the line afterwards counts nothing more
        Assert.Equal(-1, watch.Step(lane.Points[^1] + d * 0.6f + across, heading, 0.2));
    }
}
