using System.Numerics;
using Busline.Engine;
using Busline.Game.Line;
using Busline.Game.Scenes;
using Busline.Game.Town;

namespace Busline.Game.Tests.Line;

/// <summary>The driving scene running Line 1, on a fresh store, with the town's traffic.</summary>
sealed class LineRun
{
    public readonly World World;
    public readonly LineService Service;

    public LineRun(DayPart part, bool pilot, int bus = 0)
    {
        World = BuildList.NewWorld(seed: 7);
        World.Log.Echo = false;
        World.Prefs.SetInt("Selected", 5);
        World.Prefs.SetInt("CarID", bus);
        LineChoice.Of(World).Pick(part);
        Assert.True(World.Scenes.LoadNow("bus"));
        World.Frame(1f / 60f);
        Service = World.FindFirst<LineService>()!;
        if (pilot)
        {
            var p = Service.Owner.AddComponent<LinePilot>();
            p.Service = Service;
            p.Lights = World.FindFirst<TrafficLights>();
            p.Traffic = World.FindFirst<TownTraffic>();
            p.People = World.FindFirst<Pedestrians>();
        }
        World.UI.Click(World.Find("OkButton")!);
        World.Frame(1f / 60f);
    }

    public void RunUntilOver(float seconds)
    {
        for (int i = 0; i < seconds / 0.02f && Service.Result is null; i++) World.Frame(0.02f);
    }

    string Cars()
    {
        var m = World.FindFirst<TownTraffic>()!.Model!;
        var bus = World.FirstTagged("Player")!.Transform.Position;
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < m.Count; i++)
        {
            ref var c = ref m[i];
            if (Vector3.Distance(c.Position, bus) < 30f) sb.Append($"car {i} at {c.Position} lane {c.Lane} v {c.V:F1} held {c.Held} stand {c.Standing:F0}\n");
        }
        return sb.ToString();
    }

    public List<string> Lines() { var l = new List<string>(); foreach (var x in World.Log.Lines) l.Add(x); return l; }

    /// <summary>A text of the result card.</summary>
    public string Card(string name) => World.FindIncludingInactive("LineResult")!.Transform.Find("Card")!.Find(name)!.Owner.GetComponent<Text>()!.Value;

    public string Where() => Cars() + $"run {Service.RunTime:F0} s, next {Service.Trip.Next}, states {string.Join(",", Service.Trip.States)}, along {Service.Along:F0}, bus {World.FirstTagged("Player")!.Transform.Position}, scale {World.Time.TimeScale}";
}

public class LineServiceTests
{
    [Theory]
    [InlineData(DayPart.Morning, 0)]  // the city bus
    [InlineData(DayPart.Morning, 2)]  // the coach, longest of the three
    [InlineData(DayPart.Midday, 2)]
    [InlineData(DayPart.Evening, 2)]
    public void The_autopilot_runs_the_line_serving_every_stop_without_a_red_light_or_a_knock(DayPart part, int busId)
    {
        var run = new LineRun(part, pilot: true, busId);
        Assert.True(run.World.FindFirst<TownTraffic>()!.Cars > 0);
        run.RunUntilOver(500f);
        var s = run.Service;
        var r = s.Result;
        Assert.True(r is not null, run.Where());
        Assert.All(s.Trip.States[..^1], st => Assert.Equal(StopState.Departed, st));
        Assert.True(s.Trip.States[^1] is StopState.Serving or StopState.Served, run.Where() + string.Join("; ", run.Lines()));
        Assert.Equal(0, r!.Missed);
        Assert.Equal(0, r.RedLights);
        Assert.True(r.Collisions == 0, string.Join("; ", run.Lines()));
        Assert.Equal(0, r.DoorFaults);
        // a smooth, lawful drive keeps the passengers at ease: the pilot sees lights and junctions coming, and a long
        // bus that has gone on over a stop line does not brake hard in the junction
        Assert.True(r.Comfort >= (busId == 0 ? 85f : 70f), $"comfort {r.Comfort}: {s.Comfort.WhatCost()}");
        Assert.Equal(3, r.Stars);
        Assert.Equal(0, s.Load); // everyone got off at the terminal
        // the card and the board say so, in the texts a dump shows
        Assert.True(run.World.Find("LineResult")!.IsShown);
        Assert.Equal("Line 1 complete", run.Card("Title"));
        Assert.StartsWith($"Score {r.Total} of {r.Max}", run.Card("Score"));
        // each stop says when the bus left it, the terminal when it arrived
        Assert.Matches("^Depot: left .*\n(.*\n)*Town Square: arrived ", run.Card("Lines"));
        // the board and the display are put away under the card: their "next stop" no longer holds
        Assert.False(run.World.FindIncludingInactive("LineBoard")!.IsShown);
        Assert.False(run.World.FindIncludingInactive("LineDisplay")!.IsShown);
        Assert.Equal(0f, run.World.Time.TimeScale);
    }

    [Fact]
    public void Holding_the_throttle_past_every_stop_ends_the_run_with_what_it_earned()
    {
        var run = new LineRun(DayPart.Midday, pilot: false);
        run.World.Input.SetKey(Key.Up, true);
        run.RunUntilOver(300f);
        var r = run.Service.Result;
        Assert.NotNull(r);
        Assert.True(r!.Missed >= 3, $"missed {r.Missed}");
        Assert.True(r.Penalties >= r.Missed * LineScore.MissedCost);
        Assert.Equal(0, r.Stars);
        Assert.Equal("Line 1 given up", run.Card("Title"));
        // the card says why before it lists the stops
        Assert.Matches("^(You left the line|Out of time)\n", run.Card("Lines"));
        // each stop says what its points are
        Assert.Matches(": (missed|left .*(late|early|on time))  ·  \\d+ of 100 points\n", run.Card("Lines"));
    }

    [Fact]
    public void A_driving_key_takes_the_line_over_from_its_pilot()
    {
        var run = new LineRun(DayPart.Morning, pilot: true);
        for (int i = 0; i < 400; i++) run.World.Frame(0.02f);
        var bus = run.World.FirstTagged("Player")!.GetComponent<Busline.Game.Vehicles.BusController>()!;
        Assert.NotNull(bus.Override);
        run.World.Input.SetKey(Key.Down, true);
        for (int i = 0; i < 30; i++) run.World.Frame(0.02f);
        run.World.Input.SetKey(Key.Down, false);
        for (int i = 0; i < 100; i++) run.World.Frame(0.02f);
        Assert.False(run.Service.Owner.GetComponent<LinePilot>()!.Enabled);
        Assert.False(run.Service.Piloted);
        Assert.Equal(0f, bus.LastInput.Throttle);
    }

    [Fact]
    public void Escape_on_the_result_card_goes_home()
    {
        var run = new LineRun(DayPart.Morning, pilot: false);
        run.Service.Trip.Abandon();
        run.RunUntilOver(10f);
        Assert.NotNull(run.Service.Result);
        Assert.True(run.World.Find("LineResult")!.IsShown);
        run.World.Frame(0.02f); // the card is on screen
        run.World.Input.SetKey(Key.Escape, true);
        run.World.Frame(0.02f);
        run.World.Input.SetKey(Key.Escape, false);
        for (int i = 0; i < 3; i++) run.World.Frame(0.02f);
        Assert.Equal("MainMenu", run.World.Scenes.ActiveName);
        Assert.Equal(1f, run.World.Time.TimeScale);
    }

    // the card comes up in a physics step: back pressed in that frame or the next (read before the card was on screen)
    // leaves it to be seen, a later press goes home
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Escape_pressed_as_the_result_card_comes_up_leaves_the_card_seen(int framesLater)
    {
        // the end comes a fixed time after the run is given up: the first run finds its frame, the second presses in it
        var first = new LineRun(DayPart.Morning, pilot: false);
        first.Service.Trip.Abandon();
        int frames = 0;
        for (; frames < 1000 && first.Service.Result is null; frames++) first.World.Frame(0.02f);
        Assert.NotNull(first.Service.Result);

        var run = new LineRun(DayPart.Morning, pilot: false);
        run.Service.Trip.Abandon();
        for (int i = 0; i < frames - 1 + framesLater; i++) run.World.Frame(0.02f);
        Assert.Equal(framesLater == 1, run.Service.Result is not null);
        run.World.Input.SetKey(Key.Escape, true);
        run.World.Frame(0.02f);
        run.World.Input.SetKey(Key.Escape, false);
        Assert.NotNull(run.Service.Result);
        for (int i = 0; i < 3; i++) run.World.Frame(0.02f);
        Assert.Equal("bus", run.World.Scenes.ActiveName);
        Assert.True(run.World.Find("LineResult")!.IsShown);
        run.World.Input.SetKey(Key.Escape, true);
        run.World.Frame(0.02f);
        run.World.Input.SetKey(Key.Escape, false);
        for (int i = 0; i < 3; i++) run.World.Frame(0.02f);
        Assert.Equal("MainMenu", run.World.Scenes.ActiveName);
    }

    [Fact]
    public void The_door_brake_holds_the_bus_and_notes_a_driver_who_tries_to_drive_off()
    {
        var run = new LineRun(DayPart.Midday, pilot: false);
        var s = run.Service;
        for (int i = 0; i < 30; i++) run.World.Frame(0.02f);
        s.ToggleDoors();
        for (int i = 0; i < 100; i++) run.World.Frame(0.02f);
        Assert.True(s.Doors!.FullyOpen);
        var bus = run.World.FirstTagged("Player")!.Transform;
        var before = bus.Position;
        run.World.Input.SetKey(Key.Up, true);
        for (int i = 0; i < 150; i++) run.World.Frame(0.02f);
        Assert.True(Vector3.Distance(before, bus.Position) < 0.3f, "the bus rolled with open doors");
        Assert.Equal(1, s.DoorFaults);
        // the driver is told why the bus stays, with the key that shuts the doors
        Assert.True(run.World.Find("LineHint")!.IsShown);
        Assert.Equal("Door brake on: close the doors (E) to drive off", run.World.Find("LineHint")!.FindBelow<Text>()!.Value);
        // pressing again is told again, but the doors were open once: one fault
        run.World.Input.SetKey(Key.Up, false);
        run.World.Frame(0.02f);
        run.World.Input.SetKey(Key.Up, true);
        for (int i = 0; i < 5; i++) run.World.Frame(0.02f);
        Assert.Equal(1, s.DoorFaults);
        run.World.Input.SetKey(Key.Up, false);
        run.World.Frame(0.02f);
        s.ToggleDoors();
        for (int i = 0; i < 100; i++) run.World.Frame(0.02f);
        run.World.Input.SetKey(Key.Up, true);
        for (int i = 0; i < 150; i++) run.World.Frame(0.02f);
        Assert.True(Vector3.Distance(before, bus.Position) > 2f, "the bus did not move with the doors shut");
        // opening on the move is refused
        s.ToggleDoors();
        Assert.False(s.Doors.Open);
    }

    // where the door stands against the next stop (Mill Lane, along the main street northwards), and what the
    // driver is told after standing there a moment ("" for nothing)
    [Theory]
    [InlineData(-14f, "Mill Lane: pull up 14 m to bring the door to the stop")]
    [InlineData(-3f, "Open the doors (E) for the passengers")]   // in the bay: only the doors are left
    [InlineData(10f, "Mill Lane is behind the door: back up 10 m or drive on")]
    [InlineData(-35f, "")]                 // too far off to be about this stop (a queue, a red light)
    public void A_driver_standing_near_a_stop_but_not_at_it_is_told_which_way(float doorOff, string hint)
    {
        var run = new LineRun(DayPart.Midday, pilot: false);
        var s = run.Service;
        run.World.Frame(0.02f);
        var bus = run.World.FirstTagged("Player")!;
        var door = bus.Transform.Find("Door")!.LocalPosition.Z;
        var stop = LineSetup.Stops[1].at;
        bus.Transform.SetPositionAndRotation(new Vector3(stop.X, bus.Transform.Position.Y, stop.Z - door + doorOff), Transform.LookRotation(Vector3.UnitZ));
        for (int i = 0; i < 220; i++) run.World.Frame(0.02f);
        Assert.Equal(1, s.Trip.Next);
        var plate = run.World.FindIncludingInactive("LineHint")!;
        string shown = plate.IsShown ? plate.FindBelow<Text>()!.Value : "";
        if (hint.Length == 0) Assert.False(shown.StartsWith("Mill Lane"), shown);
        else Assert.Equal(hint, shown);
    }

    [Fact]
    public void The_way_to_the_next_stop_shows_as_an_arrow_over_the_bus_and_a_distance_on_the_board()
    {
        var run = new LineRun(DayPart.Midday, pilot: false);
        var bus = run.World.FirstTagged("Player")!;
        float door = bus.Transform.Find("Door")!.LocalPosition.Z;
        var stop = LineSetup.Stops[1].at;
        void StandAt(float doorOff)
        {
            bus.Transform.SetPositionAndRotation(new Vector3(stop.X, bus.Transform.Position.Y, stop.Z - door + doorOff), Transform.LookRotation(Vector3.UnitZ));
            for (int i = 0; i < 60; i++) run.World.Frame(0.02f);
        }
        var guide = run.World.FindFirst<LineGuide>()!;
        var arrow = run.World.FindIncludingInactive("LineArrow")!;
        // standing in the depot nothing is due but the departure
        Assert.False(arrow.IsShown);

        StandAt(-60f);
        Assert.Equal(1, run.Service.Trip.Next);
        Assert.True(arrow.IsShown);
        Assert.Matches("^in (50|60|70) m$", guide.Shown);
        // along the main street northwards, the way the bus faces
        Assert.True(Vector3.Dot(arrow.Transform.Forward, Vector3.UnitZ) > 0.8f, $"{arrow.Transform.Forward}");

        StandAt(0f);
        Assert.False(arrow.IsShown);
        Assert.Equal("", guide.Shown);

        // the pause takes the screen
        StandAt(-60f);
        run.World.Time.TimeScale = 0f;
        run.World.Frame(0.02f);
        Assert.False(arrow.IsShown);
    }

    [Fact]
    public void Setting_the_bus_back_on_the_road_is_no_collision_but_a_knock_against_a_wall_is()
    {
        var run = new LineRun(DayPart.Midday, pilot: false);
        var s = run.Service;
        for (int i = 0; i < 30; i++) run.World.Frame(0.02f);
        // R puts the bus down on the nearest lane from a little above it; a bump drops it too
        run.World.Input.SetKey(Key.R, true);
        run.World.Frame(0.02f);
        run.World.Input.SetKey(Key.R, false);
        for (int i = 0; i < 100; i++) run.World.Frame(0.02f);
        var t = run.World.FirstTagged("Player")!.Transform;
        t.Position += new Vector3(0, 1.2f, 0);
        for (int i = 0; i < 150; i++) run.World.Frame(0.02f);
        Assert.True(s.Collisions == 0, string.Join("\n", run.Lines().Where(l => l.Contains("hit"))));

        // a wall across the lane ahead, driven into
        var bus = run.World.FirstTagged("Player")!.Transform;
        var wall = run.World.CreateObject("Wall");
        wall.Transform.Position = bus.Position + bus.Forward * 14f + new Vector3(0, 1.5f, 0);
        wall.Transform.Rotation = bus.Rotation;
        wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 3f, 0.5f);
        run.World.Input.SetKey(Key.Up, true);
        for (int i = 0; i < 300 && s.Collisions == 0; i++) run.World.Frame(0.02f);
        Assert.Equal(1, s.Collisions);
    }
}
