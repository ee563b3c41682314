/*
 * Drives town traffic for long stretches and checks that cars stay on the road, keep apart, obey
 * lights and go on moving. The first class steps a bare TrafficModel, the second counts the bytes
 * that stepping allocates, and the last plays the whole bus scene with physics. Town() builds the
 * model for the half-hour run and the byte count, with a fixed seed. In the long runs each step
 * places the bus, advances the traffic and then compares every car with its state from the step
 * before, so the saved state must be updated only after the checks.
 */
using System.Numerics;
using Busline.Game.Town;

namespace Busline.Game.Tests.Town;

public class TownTrafficTests
{
    static readonly float[] Xs = { -150f, 0f, 150f };
    static readonly float[] Zs = { -250f, -150f, -50f, 50f, 150f };

    /// <summary>
    /// Each junction gets its own cycle, shifted by 7 s per index so that the lights do not all
    /// change together. The model's light callback looks the cycle up by junction index, so the
    /// array must have one entry for each junction.
    /// </summary>
    internal static (TrafficModel model, SignalCycle[] cycles) Town(int cars, int seed)
    {
        var g = LaneGraph.Grid(Xs, Zs, 1.75f, (x, z) => x == 0f && z > -200f || x == 150f && z == -50f);
        var cycles = new SignalCycle[g.Junctions.Count];
        for (int i = 0; i < cycles.Length; i++) cycles[i] = SignalCycle.Town(i * 7f);
        var m = new TrafficModel(g, (j, grp, t) => cycles[j].At(grp, t), seed);
        m.Spawn(cars, new Vector3(1000, 0, 1000), 1f);
        return (m, cycles);
    }

    /// <summary>
    /// A point is on the road within 3.5 m of a street's centre line, or within 6.5 m of both lines
    /// at a junction, where cars round the corner. At (5, 0, -45) both distances are 5 and it
    /// passes; at (5, 0, -100) the nearest cross street is 50 m off and it fails.
    /// </summary>
    static bool OnRoad(Vector3 p)
    {
        float toX = Xs.Min(x => MathF.Abs(p.X - x)), toZ = Zs.Min(z => MathF.Abs(p.Z - z));
        return MathF.Min(toX, toZ) <= 3.5f || (toX < 6.5f && toZ < 6.5f);
    }

    /// <summary>
    /// Takes centres, level unit headings, half lengths and half widths. Two boxes are apart if
    /// their shadows on any one of the four side directions do not meet. With equal headings and
    /// half lengths of 2, centres 5 m apart lengthways give 5 &gt; 4, so no overlap; boxes that
    /// just touch count as overlapping.
    /// </summary>
    static bool Overlap(Vector3 ac, Vector3 af, float al, float aw, Vector3 bc, Vector3 bf, float bl, float bw)
    {
        // separating axes of two boxes on the ground
        Span<Vector3> axes = stackalloc Vector3[] { af, new(af.Z, 0, -af.X), bf, new(bf.Z, 0, -bf.X) };
        // Height is dropped so that boxes at different levels are still compared on the ground
        // plane.
        var d = bc - ac; d.Y = 0;
        foreach (var ax in axes)
        {
            // Half the length of the box's shadow on this axis: each half extent counts by how far
            // its direction leans along the axis.
            float ra = al * MathF.Abs(Vector3.Dot(af, ax)) + aw * MathF.Abs(Vector3.Dot(new Vector3(af.Z, 0, -af.X), ax));
            float rb = bl * MathF.Abs(Vector3.Dot(bf, ax)) + bw * MathF.Abs(Vector3.Dot(new Vector3(bf.Z, 0, -bf.X), ax));
            if (MathF.Abs(Vector3.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }

    static string Describe(TrafficModel m, in TrafficCar c)
    {
        var l = m.Graph.Lanes[c.Lane];
        return $"lane {c.Lane} {(l.IsConnector ? $"{l.Turn} from {l.From} to {l.To}" : "street")} s {c.S:F1} v {c.V:F1} held {c.Held} committed {c.Committed}";
    }

    [Theory]
    [InlineData(30, 2)]
    public void Half_an_hour_of_traffic_keeps_moving_on_the_road_and_clear_of_each_other_and_the_bus(int n, int seed)
    {
        var (m, _) = Town(n, seed);
        Assert.Equal(n, m.Count);
        // the bus stands in a lane in turn at a few places, among them a junction, a minute at each
        var spots = new (Vector3 at, Vector3 fwd)[]
        {
            (new Vector3(1.75f, 0, -100f), Vector3.UnitZ),
            (new Vector3(0f, 0, -50f), Vector3.UnitX),
            (new Vector3(75f, 0, -51.75f), Vector3.UnitX),
            (new Vector3(1000f, 0, 1000f), Vector3.UnitX),
        };
        const float Dt = 0.05f;
        var passed = new float[n];
        var inBus = new bool[n];
        Vector3 lastBus = default;
        float longestStand = 0f;
        for (int step = 0; step < (int)(1800f / Dt); step++)
        {
            double t = step * Dt;
            // The places come round every four minutes: t = 130 gives index 2, the third. The last
            // one is far off the grid, which leaves the streets free for a minute so that queues
            // can clear.
            var spot = spots[(int)(t / 60.0) % spots.Length];
            var bus = new RoadObstacle(spot.at, spot.fwd, 6.1f, 1.3f);
            // The obstacle has to be set before the step, or the cars would react to where the bus
            // stood before.
            m.SetObstacles(new[] { bus });
            m.Step(Dt, t);
            for (int i = 0; i < n; i++)
            {
                ref var c = ref m[i];
                passed[i] += c.V * Dt;
                Assert.True(OnRoad(c.Position), $"car {i} off the road at {c.Position}, t {t}");
                // the bus is put down at each place (maybe on a car); no car may drive into it
                bool overlaps = Overlap(c.Position, c.Heading, c.Length / 2, c.HalfWidth, bus.Centre, bus.Forward, bus.HalfLength, bus.HalfWidth);
                // (a car that meets the bus put down right in front of it gets three seconds to stop)
                Assert.False(overlaps && !inBus[i] && lastBus == bus.Centre && t % 60.0 > 3.0, $"car {i} drove into the bus at t {t}");
                inBus[i] = overlaps;
                // Starting at i + 1 tests each pair once, 435 pairs for 30 cars.
                for (int k = i + 1; k < n; k++)
                {
                    ref var o = ref m[k];
                    // Both boxes are shrunk by 0.2 m at each end and 0.1 m at each side, so a
                    // slight touch of the outlines is let through and a real collision is not.
                    Assert.False(Overlap(c.Position, c.Heading, c.Length / 2 - 0.2f, c.HalfWidth - 0.1f, o.Position, o.Heading, o.Length / 2 - 0.2f, o.HalfWidth - 0.1f),
                        $"cars {i} ({Describe(m, c)}) and {k} ({Describe(m, o)}) overlap at {c.Position} t {t}");
                }
                longestStand = MathF.Max(longestStand, c.Standing);
            }
            lastBus = bus.Centre;
        }
        // a minute behind the bus and a red light after it is the longest wait there is
        Assert.True(longestStand < 150f, $"a car stood {longestStand} s");
        // 3000 m in 1800 s is a mean of about 1.7 m/s, low enough to allow for lights and the bus
        // but out of reach for a car that stays stuck.
        for (int i = 0; i < n; i++) Assert.True(passed[i] > 3000f, $"car {i} drove only {passed[i]} m");
    }

    [Fact]
    public void A_car_waits_at_a_red_light_behind_its_stop_line_and_goes_on_green()
    {
        var g = LaneGraph.Grid(Xs, Zs, 1.75f, (x, z) => true);
        var shown = Signal.Red;
        // The callback captures the variable and not its value, so setting shown to green later
        // changes the light that the model sees.
        var m = new TrafficModel(g, (_, _, _) => shown, 3);
        m.Spawn(1, new Vector3(1000, 0, 1000), 1f);
        // A ref into the model, so writing S moves the car itself and later reads show its current
        // state.
        ref var c = ref m[0];
        var lane = g.Lanes[c.Lane];
        // Puts the car 60 m before the lane's end, or at the start of a shorter lane, so it can
        // reach the line within the 30 s of steps.
        c.S = MathF.Max(0f, lane.Length - 60f);
        for (int i = 0; i < 600; i++) m.Step(0.05f, i * 0.05);
        Assert.Equal(0f, c.V, 2);
        Assert.Equal(Hold.Light, c.Held);
        // S is measured to the middle of the car, so half its length is added to get the front.
        float front = c.S + c.Length / 2;
        Assert.InRange(lane.Length - front, 0f, 1.5f);
        shown = Signal.Green;
        int was = c.Lane;
        // Time goes on from 30 s, where the first loop ended, so the model's clock does not jump
        // back.
        for (int i = 0; i < 200; i++) m.Step(0.05f, 30 + i * 0.05);
        Assert.NotEqual(was, c.Lane);
    }
}

/// <summary>
/// xUnit does not run tests of the same collection in parallel with each other.
/// </summary>
[Collection(CountsBytesAlone.Name)]
public class TownTrafficBytesTests
{
    // the first steps of a drive find everything the cars need already made (a first town drives first, so that what the
    // process does once, whatever the test, is not counted against the second town's model)
    [Fact]
    public void Traffic_steps_from_the_first_one_on_without_making_anything()
    {
        var obstacles = new[] { new RoadObstacle(new Vector3(1.75f, 0, -100f), Vector3.UnitZ, 6f, 1.3f), new RoadObstacle(new Vector3(0f, 0, -65f), Vector3.UnitX, 0.5f, 0.5f) };
        long made = 0;
        TrafficModel m = null!;
        for (int town = 0; town < 2; town++)
        {
            (m, _) = TownTrafficTests.Town(20, 5);
            // Read after the town is built, so that only SetObstacles and Step are counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++)
            {
                m.SetObstacles(obstacles);
                m.Step(1f / 60f, i / 60.0);
            }
            // Overwritten on each round, so the second town's figure is the one that is checked.
            made = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, made);
        Assert.Contains(Enumerable.Range(0, m.Count), i => m[i].V > 1f); // they did drive
    }
}

public class TownTrafficSceneTests
{
    [Fact]
    [Trait("Run", "Long")] // half an hour of game time on the real physics: about two minutes
    public void Free_roaming_traffic_on_the_real_physics_keeps_to_the_road_moves_on_and_keeps_out_of_the_standing_bus()
    {
        const int Minutes = 30;
        var world = Busline.Game.Scenes.BuildList.NewWorld(seed: 3);
        world.Log.Echo = false;
        world.Prefs.SetInt("Selected", 5);
        Assert.True(world.Scenes.LoadNow("bus"));
        world.Frame(1f / 60f);
        world.UI.Click(world.Find("OkButton")!);
        world.Frame(1f / 60f);
        var traffic = world.FindFirst<TownTraffic>()!;
        for (int i = 0; i < 10; i++) world.Frame(0.02f);
        var m = traffic.Model!;
        Assert.True(m.Count >= 20);
        // the bus stands a minute in a lane of the main street, then a minute across a junction, then one at home, and again
        var bus = world.FirstTagged("Player")!;
        // The third value of each place is its height, 0.6 m above the ground. A yaw of 0 faces
        // +z, and 90 turns the bus to face +x, across the main street.
        var spots = new (Vector3 at, float yaw)[] { (new(1.75f, 0.6f, -100f), 0f), (new(0f, 0.6f, -50f), 90f), (Busline.Game.Scenes.TownMap.Spawn, 0f) };
        var body = bus.GetComponent<Busline.Engine.Rigidbody>()!;
        var startBox = bus.FindBelow<Busline.Engine.BoxCollider>()!;
        var moved = new float[m.Count];
        var wasInside = new bool[m.Count];
        var last = new Vector3[m.Count];
        for (int i = 0; i < m.Count; i++) last[i] = m[i].Position;
        float longest = 0f;
        // in big frames (several physics steps each)
        for (int f = 0; f < Minutes * 60 * 4; f++)
        {
            if (f % 240 == 0)
            {
                var (at, yaw) = spots[f / 240 % spots.Length];
                bus.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
                // Without this the bus would carry its speed from the last place into the new one
                // and not stand still.
                body.Velocity = Vector3.Zero;
            }
            world.Frame(0.25f);
            bool settled = f % 240 > 12; // a car the bus was put down in front of gets three seconds to stop
            // Taken from the collider and not the transform's origin, then flattened like the
            // heading, so that a tilt of the bus on its springs does not shift the test.
            var centre = bus.Transform.ToWorld(startBox.Center); centre.Y = 0;
            var fwd = bus.Transform.Forward; fwd.Y = 0; fwd = Vector3.Normalize(fwd);
            for (int i = 0; i < m.Count; i++)
            {
                ref var c = ref m[i];
                // Summed from real changes of position, so a car that reports speed but stays in
                // place does not pass.
                moved[i] += Vector3.Distance(c.Position, last[i]);
                last[i] = c.Position;
                float toX = MathF.Min(MathF.Min(MathF.Abs(c.Position.X + 150f), MathF.Abs(c.Position.X)), MathF.Abs(c.Position.X - 150f));
                float toZ = float.MaxValue;
                foreach (var z in Busline.Game.Scenes.TownMap.StreetZ) toZ = MathF.Min(toZ, MathF.Abs(c.Position.Z - z));
                Assert.True(MathF.Min(toX, toZ) <= 3.5f || (toX < 6.5f && toZ < 6.5f), $"car {i} off the road at {c.Position}");
                var rel = c.Position - centre; rel.Y = 0;
                var right = new Vector3(fwd.Z, 0, -fwd.X);
                // The car's centre is measured along the bus's own axes. The box is widened by 0.5
                // m at the sides only, as a centre point says nothing about the car's width.
                bool inside = MathF.Abs(Vector3.Dot(rel, fwd)) < startBox.Size.Z / 2 && MathF.Abs(Vector3.Dot(rel, right)) < startBox.Size.X / 2 + 0.5f;
                Assert.False(inside && !wasInside[i] && settled, $"car {i} drove into the bus at {c.Position}, frame {f}");
                wasInside[i] = inside;
                longest = MathF.Max(longest, c.Standing);
            }
        }
        Assert.True(longest < 150f, $"a car stood {longest} s");
        for (int i = 0; i < m.Count; i++) Assert.True(moved[i] > 100f * Minutes, $"car {i} moved only {moved[i]} m");
        // A bus that fell through the ground would be out of the cars' way and make the other
        // checks meaningless.
        Assert.True(body.Position.Y > -1f);
    }
}
