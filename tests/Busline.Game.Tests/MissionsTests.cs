/*
 * Plays missions of the bus scene to their end and checks how they are won or lost. MissionRun
 * sets up the world and steps it, and the tests read its panels, its clock and the saved progress.
 * The losing cases do without the autopilot, or switch it off midway, and bring about the failure
 * by hand. The demo test builds its own world instead, because there the autopilot has to confirm
 * the briefing that MissionRun would click away.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Route;
using Xunit.Abstractions;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Missions;

public class MissionsTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    public void Autopilot_completes_the_mission_and_raises_the_progress_by_one(int mission, int carId)
    {
        var run = new MissionRun(mission, carId: carId);
        Assert.Equal(0, run.Completed);
        run.RunUntilEnd(300f);
        output.WriteLine($"mission {mission} bus {carId}: {run.Where()}");
        Assert.True(run.Won, run.Where());
        Assert.False(run.Lost);
        Assert.Equal(1, run.Completed);
        // Winning also freezes the game clock, which is what the end panel leaves behind.
        Assert.Equal(0f, run.World.Time.TimeScale);
        // Mission 1 is the timed one: a bus left standing loses it at about 120 seconds, so a win
        // has to come sooner.
        if (mission == 1) Assert.True(run.GameSeconds < 120f);
        if (mission == 3)
        {
            // everyone boarded at all three stops: the last boarding took them off the map
            Assert.Empty(run.World.AllTagged(RouteTags.Passenger));
            Assert.Empty(run.World.FindAll<stopscript>());
            Assert.Empty(run.World.FindAll<stopscriptnext>());
        }
    }

    [Fact]
    public void Bus_left_standing_fails_the_timed_mission_when_the_countdown_runs_out()
    {
        var run = new MissionRun(1, autopilot: false);
        // Stops short of the countdown to show that it has not ended early; the 20 seconds after
        // it reach 130 and so span the 119 to 121 window checked below.
        run.Run(110f);
        Assert.False(run.Lost);
        run.RunUntilEnd(20f);
        Assert.True(run.Lost);
        Assert.False(run.Won);
        Assert.InRange(run.GameSeconds, 119f, 121f);
        Assert.Equal(0, run.Completed);
    }

    [Fact]
    public void Stone_rolling_into_the_bus_fails_the_stone_mission()
    {
        var run = new MissionRun(2, autopilot: false);
        run.Run(1f);
        // park the bus on the road right where the first stone crosses, then let the stone go
        var stone = run.World.FindIncludingInactive("Stone0")!;
        float z = stone.Transform.Position.Z;
        var body = run.Bus.GetComponent<Rigidbody>()!;
        // The road's X is taken at the stone's own Z, so the bus stands in its path; the speed is
        // cleared so that it doesn't drift out again.
        body.Transform.SetPositionAndRotation(new Vector3(Scenes.TownMap.StoneRoadX(z), 0.3f, z), Transform.FromEuler(0f, 0f, 0f));
        body.Velocity = Vector3.Zero;
        // Two seconds with the stone still hidden show that standing here doesn't lose the mission
        // by itself.
        run.Run(2f);
        Assert.False(run.Lost);
        stone.SetShown(true);
        run.RunUntilEnd(20f);
        Assert.True(run.Lost, run.Where());
        Assert.Equal(0, run.Completed);
    }

    [Fact]
    public void Driving_off_the_cliff_road_fails_the_cliff_mission()
    {
        var run = new MissionRun(4);
        // follow the route onto the cliff road, then turn hard toward the edge
        while (run.Pilot!.Progress < 560f && !run.Lost) run.Run(0.5f);
        Assert.False(run.Lost);
        run.Pilot.Enabled = false;
        var bus = run.BusController;
        // Full throttle, no brake and full lock toward negative X, the side on which the edge
        // lies.
        bus.Override = new Vehicles.BusInput(1f, 0f, -1f);
        run.RunUntilEnd(30f);
        Assert.True(run.Lost, run.Where());
        // Ties the loss to leaving the road: the edge is looked up at the Z where the bus ended.
        Assert.True(run.Bus.Transform.Position.X < Scenes.TownMap.CliffEdgeX(run.Bus.Transform.Position.Z));
        Assert.Equal(0, run.Completed);
    }
}

public class MissionsWorldTests
{
    [Fact]
    public void Farm_trailer_rests_on_its_wheels_and_rolls_when_pushed()
    {
        var run = new MissionRun(5, autopilot: false);
        run.Run(3f);
        var trailer = run.World.FindFirst<Trailer>()!;
        var body = trailer.GetComponent<Rigidbody>()!;
        foreach (var w in trailer.Wheel_Colliders)
        {
            Assert.True(w.IsGrounded);
            Assert.Equal(0.3f, w.MotorTorque);
        }
        // Up.Y is the cosine of the tilt, so 0.97 allows about 14 degrees here and 0.95 about 18
        // after the push.
        Assert.True(body.Transform.Up.Y > 0.97f);
        var before = body.Transform.Position;
        body.AddImpulse(body.Transform.Forward * 4000f);
        run.Run(2f);
        Assert.True(Vector3.Distance(before, body.Transform.Position) > 1f);
        Assert.True(body.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void Demo_autopilot_confirms_the_briefing_and_goes_on_to_the_next_mission()
    {
        var w = Busline.Game.Scenes.BuildList.NewWorld(seed: 3);
        w.Log.Echo = false;
        // The options go in before the scene loads, since the autopilot is expected right after
        // loading.
        w.Service<Busline.Engine.Hosting.HostSettings>().Options = BuslineGame.WithAutopilot(new Busline.Engine.Hosting.GameOptions());
        Assert.True(w.Scenes.LoadNow("bus"));
        Assert.NotNull(w.FindFirst<Demo.Autopilot>());
        // Ends as soon as the selection moves on from mission 0, or after 6000 frames, which is
        // 120 seconds.
        for (int i = 0; i < 6000 && w.Prefs.GetInt("Selected") == 0; i++) w.Frame(0.02f);
        Assert.Equal(1, w.Prefs.GetInt("Completed"));
        Assert.Equal(1, w.Prefs.GetInt("Selected"));
        for (int i = 0; i < 3; i++) w.Frame(0.02f);
        Assert.Equal("bus", w.Scenes.ActiveName);
        Assert.NotNull(w.FindFirst<Demo.Autopilot>());
    }
}
