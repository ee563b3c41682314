using System.Numerics;
using Busline.Engine;
using Busline.Game.Progress;
using Busline.Game.Scenes;
using Busline.Game.Settings;
using Busline.Game.Vehicles;
using Busline.Game.Tests.Missions;
using Xunit.Abstractions;
using Busline.Game.Mission;

namespace Busline.Game.Tests.Solid;

/// <summary>The driving world has edges and solid props, a bus that leaves the road is put back, and a mission has
/// to be driven along its route.</summary>
public class WorldSolidTests(ITestOutputHelper output)
{
    const float Inside = TownMap.Half - 2f;

    static float DistanceToRoad(MissionRun run, Vector3 p)
    {
        var recovery = run.World.FindFirst<BusRecovery>()!;
        var (lane, _) = recovery.NearestLane(p, run.Bus.Transform.Forward);
        lane.Y = p.Y;
        return Vector3.Distance(lane, p);
    }

    static bool InsideTheWorld(Vector3 p) => MathF.Abs(p.X) < Inside && MathF.Abs(p.Z) < Inside && p.Y > TownMap.ShoreLevel - 3f;

    [Fact]
    public void Free_ride_held_up_to_the_north_edge_stays_in_the_map_and_every_put_back_is_onto_a_road()
    {
        // the old fault: straight on past the pass, off the map and falling for ever
        var run = new MissionRun(5, autopilot: false);
        var recovery = run.World.FindFirst<BusRecovery>()!;
        run.World.Input.SetKey(Key.Up, true);
        float lowest = float.MaxValue, northmost = float.MinValue;
        int resets = 0, sameSpot = 0;
        var last = new Vector3(float.NaN);
        for (int i = 0; i < 200 * 50; i++)
        {
            run.World.Frame(0.02f);
            var p = run.Bus.Transform.Position;
            lowest = MathF.Min(lowest, p.Y);
            northmost = MathF.Max(northmost, p.Z);
            Assert.True(InsideTheWorld(p), run.Where());
            if (recovery.Resets != resets)
            {
                resets = recovery.Resets;
                Assert.InRange(DistanceToRoad(run, p), 0f, 0.5f);
                // the old trap: put back at the pass's end facing the wall, stuck again, put back there again...
                sameSpot = Vector3.Distance(p, last) < 10f ? sameSpot + 1 : 0;
                Assert.True(sameSpot < 2, $"put back at the same spot again and again: {run.Where()}");
                last = p;
            }
        }
        output.WriteLine(run.Where() + $" lowest {lowest:F1}, northmost {northmost:F1}, put back {resets} times");
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.True(lowest > TownMap.ShoreLevel, "it never fell off the map");
    }

    [Theory]
    // x, z, heading (deg), turns: a dead end ahead turns the bus round, a junction or open road does not
    [InlineData(-14f, 488f, 0f, true)]     // the pass, facing the wall at the map's edge
    [InlineData(-290f, -250f, 270f, true)] // the farm lane's end in the yard
    [InlineData(-14f, 488f, 180f, false)]  // the pass, already facing back down the road
    [InlineData(-150f, 146f, 0f, false)]   // a town street's end meets the cross street
    [InlineData(0f, 0f, 0f, false)]        // the middle of the town
    public void A_bus_put_back_near_a_dead_end_faces_back_along_the_road(float x, float z, float heading, bool turns)
    {
        var run = new MissionRun(5, autopilot: false);
        var recovery = run.World.FindFirst<BusRecovery>()!;
        float yaw = heading * MathF.PI / 180f;
        var facing = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var (_, along) = recovery.NearestLane(new Vector3(x, 0f, z), facing, 0f, turnAtDeadEnd: true);
        Assert.Equal(turns ? -1f : 1f, MathF.Round(Vector3.Dot(along, facing)), 0.01f);
        // the way the player asked for is kept when only the nearest lane is wanted
        var (_, asked) = recovery.NearestLane(new Vector3(x, 0f, z), facing);
        Assert.True(Vector3.Dot(asked, facing) > 0.5f);
        // and a stuck bus moved on along its lane lands with road ahead of it, not at the end
        if (!turns) return;
        var (point, on) = recovery.NearestLane(new Vector3(x, 0f, z), facing, recovery.stuckSkip, turnAtDeadEnd: true);
        Assert.InRange(DistanceToRoad(run, point + on * recovery.deadEndAhead), 0f, 6f);
    }

    [Fact]
    public void Stone_road_held_up_without_steering_is_not_a_win()
    {
        var run = new MissionRun(2, autopilot: false);
        run.World.Input.SetKey(Key.Up, true);
        run.RunUntilEnd(200f);
        output.WriteLine(run.Where() + " " + run.World.Service<FailureReason>().Line());
        Assert.False(run.Won, run.Where());
        Assert.True(run.Lost);
        Assert.Equal(FailureCause.OffRoute, run.World.Service<FailureReason>().Cause);
    }

    [Fact]
    public void Leaving_the_route_warns_with_a_count_then_fails_with_the_reason()
    {
        var run = new MissionRun(0);
        while (run.Pilot!.Progress < 120f) run.Run(0.5f);
        run.Pilot.Enabled = false;
        // turn off the south road into the fields and keep going
        run.BusController.Override = new BusInput(0.6f, 0f, -1f);
        run.Run(2f);
        run.BusController.Override = new BusInput(0.6f, 0f, 0f);
        var card = run.World.Find("RouteWarning")!;
        bool warned = false;
        while (!run.Lost && run.GameSeconds < 200f)
        {
            run.Run(0.2f);
            var text = card.FindBelow<Text>();
            if (text is not null && text.Owner.IsShown && text.Value.StartsWith("Off the route: back on it in ", StringComparison.Ordinal)) warned = true;
        }
        Assert.True(warned);
        Assert.True(run.Lost, run.Where());
        Assert.Equal("Left the route", FailureReason.CauseText(run.World.Service<FailureReason>().Cause));
    }

    [Theory]
    [InlineData(0, 11, 300f)]
    [InlineData(1, 12, 300f)]
    [InlineData(2, 13, 300f)]
    [InlineData(3, 14, 300f)]
    [InlineData(4, 15, 300f)]
    [InlineData(5, 16, 600f)]
    [InlineData(5, 17, 600f)]
    [InlineData(5, 18, 600f)]
    public void Random_driving_never_leaves_the_world_nor_stays_stuck(int mission, int seed, float seconds)
    {
        var run = new MissionRun(mission, autopilot: false);
        var rng = new Random(seed);
        var recovery = run.World.FindFirst<BusRecovery>()!;
        float next = 0f, stuck = 0f, worstStuck = 0f, t = 0f;
        int restarts = 0, resets = 0, seenResets = 0;
        var input = new BusInput();
        while (t < seconds)
        {
            if (run.Won || run.Lost)
            {
                // a mission that ends starts again, and the drive goes on
                resets += recovery.Resets;
                run.Controller.Restart();
                run.World.Frame(0.02f);
                run.World.UI.Click(run.World.Find("OkButton")!);
                run.World.Frame(0.02f);
                recovery = run.World.FindFirst<BusRecovery>()!;
                restarts++;
                stuck = 0f;
                seenResets = 0;
            }
            if (t >= next)
            {
                next = t + 0.5f + (float)rng.NextDouble() * 3f;
                input = new BusInput((float)rng.NextDouble(), rng.NextDouble() < 0.2 ? (float)rng.NextDouble() : 0f,
                    (float)(rng.NextDouble() * 2 - 1), rng.NextDouble() < 0.05);
            }
            run.BusController.Override = input;
            run.World.Frame(0.02f);
            t += 0.02f;
            var p = run.Bus.Transform.Position;
            Assert.True(InsideTheWorld(p), $"seed {seed}: {run.Where()}");
            var last = run.BusController.LastInput;
            float pedal = run.BusController.InReverse ? last.Brake : last.Throttle;
            bool putBack = recovery.Resets != seenResets;
            seenResets = recovery.Resets;
            stuck = pedal > 0.3f && !last.Handbrake && !putBack && MathF.Abs(run.BusController.Speed) < 0.2f ? stuck + 0.02f : 0f;
            worstStuck = MathF.Max(worstStuck, stuck);
        }
        resets += recovery.Resets;
        output.WriteLine($"mission {mission} seed {seed}: {restarts} restarts, {resets} put back, longest stuck {worstStuck:F1} s; {run.Where()}");
        Assert.InRange(worstStuck, 0f, recovery.delay + 1f);
    }

    [Fact]
    public void A_bus_on_its_side_is_put_back_on_a_lane_facing_along_it_and_the_clock_runs_on()
    {
        var run = new MissionRun(1, autopilot: false);
        run.Run(3f);
        var timer = run.World.FindFirst<Busline.Game.Progress.timer>()!;
        var seconds = timer.timeText!.Value;
        var body = run.Bus.GetComponent<Rigidbody>()!;
        // roll it onto its side in a field west of the depot
        body.Transform.SetPositionAndRotation(new Vector3(-120f, 1.5f, -470f), Transform.FromEuler(0f, 30f, 90f));
        body.Velocity = Vector3.Zero;
        run.Run(6f);
        var recovery = run.World.FindFirst<BusRecovery>()!;
        Assert.Equal(BusRecovery.Cause.OnItsSide, recovery.LastCause);
        var up = Vector3.Transform(Vector3.UnitY, run.Bus.Transform.Rotation);
        Assert.True(up.Y > 0.95f, run.Where());
        Assert.InRange(DistanceToRoad(run, run.Bus.Transform.Position), 0f, 1.5f);
        // along the south road, one way or the other
        var fwd = run.Bus.Transform.Forward;
        Assert.True(MathF.Abs(fwd.X) > 0.95f, $"forward {fwd}");
        // the countdown was not touched: it ran on through all of it
        Assert.NotEqual(seconds, timer.timeText.Value);
        Assert.InRange(int.Parse(timer.timeText.Value), 107, 112);

        // the reset key does it at once, wherever the bus is
        body.Transform.SetPositionAndRotation(new Vector3(-120f, 0.6f, -300f), Quaternion.Identity);
        run.Run(0.5f);
        run.World.Input.SetKey(Key.R, true);
        run.World.Frame(0.02f);
        run.World.Input.SetKey(Key.R, false);
        Assert.Equal(BusRecovery.Cause.Asked, recovery.LastCause);
        Assert.InRange(DistanceToRoad(run, run.Bus.Transform.Position), 0f, 1.5f);
    }

    [Fact]
    public void A_bus_driven_into_the_lake_is_put_back_on_the_road_facing_away_from_the_water()
    {
        var run = new MissionRun(5, autopilot: false);
        run.Run(1f);
        var body = run.Bus.GetComponent<Rigidbody>()!;
        var recovery = run.World.FindFirst<BusRecovery>()!;
        // deep in the lake, heading on towards its middle from the east road's end
        var at = new Vector3(TownMap.LakeCentre.X - 30f, 0f, TownMap.LakeCentre.Y - 30f);
        at.Y = TownMap.Height(at.X, at.Z) + 0.5f;
        body.Transform.SetPositionAndRotation(at, Transform.LookRotation(Vector3.Normalize(new Vector3(1f, 0f, 1f))));
        body.Velocity = Vector3.Zero;
        run.World.Input.SetKey(Key.Up, true);
        run.Run(4f);
        Assert.Equal(BusRecovery.Cause.InWater, recovery.LastCause);
        run.World.Input.SetKey(Key.Up, false);
        var p = run.Bus.Transform.Position;
        Assert.InRange(DistanceToRoad(run, p), 0f, 1.5f);
        Assert.True(p.Y > TownMap.WaterLevel, run.Where());
        // the road ends at the water: the bus faces back along it
        var fwd = run.Bus.Transform.Forward;
        var toLake = Vector3.Normalize(new Vector3(TownMap.LakeCentre.X - p.X, 0f, TownMap.LakeCentre.Y - p.Z));
        Assert.True(Vector3.Dot(fwd, toLake) < 0f, $"facing {fwd}, the lake lies {toLake}");
        // a bus paddling at the shallow edge is left alone
        Assert.False(recovery.underWater(new Vector3(TownMap.LakeCentre.X - TownMap.LakeRadius + 2f, TownMap.WaterLevel - 0.5f, TownMap.LakeCentre.Y)));
    }

    [Fact]
    public void No_solid_prop_stands_on_a_road()
    {
        var run = new MissionRun(5, autopilot: false);
        var roads = run.World.FindFirst<BusRecovery>()!.roads;
        var root = run.World.Find("Colliders")!;
        var boxes = new List<BoxCollider>();
        root.FindAllBelow(boxes);
        Assert.True(boxes.Count > 500);
        var onRoad = new List<string>();
        foreach (var b in boxes)
        {
            if (b.Owner.Name is "Plateau" or "Boundary") continue;
            var t = b.Transform;
            var h = b.Size * 0.5f;
            // the footprint's edge every metre or so, and its middle
            int nx = Math.Max(1, (int)(b.Size.X / 1f)), nz = Math.Max(1, (int)(b.Size.Z / 1f));
            for (int i = 0; i <= nx; i++)
                for (int k = 0; k <= nz; k++)
                {
                    if (i != 0 && i != nx && k != 0 && k != nz && !(i == nx / 2 && k == nz / 2)) continue;
                    var p = t.ToWorld(new Vector3(-h.X + b.Size.X * i / nx, 0, -h.Z + b.Size.Z * k / nz));
                    foreach (var (line, width) in roads)
                        for (int s = 1; s < line.Length; s++)
                        {
                            var a = new Vector2(line[s - 1].X, line[s - 1].Z); var c = new Vector2(line[s].X, line[s].Z);
                            var q = new Vector2(p.X, p.Z);
                            var ac = c - a;
                            float f = Math.Clamp(Vector2.Dot(q - a, ac) / MathF.Max(ac.LengthSquared(), 1e-6f), 0f, 1f);
                            if (Vector2.Distance(q, a + ac * f) < width * 0.5f - 0.05f) onRoad.Add($"{b.Owner.Name} at {p.X:F1}, {p.Z:F1}");
                        }
                }
        }
        var names = onRoad.Select(o => o.Split(" at ")[0]).Distinct().ToList();
        Assert.True(onRoad.Count == 0, string.Join(" | ", names.Select(n => n + ": " + onRoad.First(o => o.StartsWith(n + " at ")))));
    }

    [Fact]
    public void Props_a_bus_would_hit_are_solid_and_cones_are_light_loose_bodies()
    {
        var run = new MissionRun(2, autopilot: false);
        var names = new HashSet<string>();
        foreach (var c in run.World.FindAll<BoxCollider>()) names.Add(c.Owner.Name);
        foreach (var n in new[] { "Trunk", "LampPost", "Fence", "GatePost", "Shelter", "StopSign", "SignPost", "Boundary" })
            Assert.Contains(n, names);
        int cones = 0;
        foreach (var d in run.World.FindAll<DetectCollision>())
        {
            var body = d.GetComponent<Rigidbody>();
            Assert.NotNull(body);
            Assert.False(body!.IsKinematic);
            if (body.Mass < 50f) cones++;
        }
        Assert.True(cones > 3);

        // drive the bus into a cone at walking pace: the cone goes over, the bus goes on
        var cone = run.World.FindAll<DetectCollision>().First(d => d.GetComponent<Rigidbody>()!.Mass < 50f);
        var at = cone.Transform.Position;
        var bus = run.Bus.GetComponent<Rigidbody>()!;
        bus.Transform.SetPositionAndRotation(at - new Vector3(0, 0, 14f) + new Vector3(0, 0.6f, 0), Quaternion.Identity);
        bus.Velocity = Vector3.Zero;
        run.BusController.Override = new BusInput(0.8f, 0f, 0f);
        run.Run(10f);
        Assert.True(Vector3.Distance(cone.Transform.Position, at) > 0.5f, "the cone moved");
        Assert.True(run.Bus.Transform.Position.Z > at.Z, run.Where());
    }
}
