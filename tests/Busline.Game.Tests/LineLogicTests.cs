using System.Numerics;
using Busline.Game.Line;

namespace Busline.Game.Tests.Line;

public class LineLogicTests
{
    static Timetable Table() => Timetable.Plan(new[] { "Depot", "A", "B", "End" }, new[] { 0f, 300f, 700f, 1000f }, 30f, 8f, 20f, 7 * 3600);

    [Fact]
    public void Timetable_runs_forward_in_half_minutes_and_prints_the_service_clock()
    {
        var t = Table();
        Assert.Equal(30f, t.Stops[0].Due);
        for (int i = 1; i < t.Stops.Count; i++)
        {
            Assert.True(t.Stops[i].Due > t.Stops[i - 1].Due);
            Assert.Equal(0f, t.Stops[i].Due % 30f);
        }
        // 300 m at 8 m/s plus 20 s at the stop: 30 + 37.5 + 20 = 87.5, printed as 90
        Assert.Equal(90f, t.Stops[1].Due);
        Assert.Equal("07:01:30", t.ClockText(90.4f));
        Assert.Equal("23:59:59", Timetable.ClockText(-1));
    }

    public static TheoryData<float, float> Departures => new()
    {
        { 0f, 100f }, { 30f, 100f }, { -5f, 100f },
        { 60f, 90f }, { 330f, 0f }, { 1000f, 0f },
        { -15f, 80f }, { -55f, 0f }, { float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public void Punctuality_points_by_seconds_late(float late, float points) => Assert.Equal(points, Punctuality.Points(late), 3);

    [Fact]
    public void Early_costs_more_than_late_by_the_same_amount()
    {
        for (float s = 10f; s < 60f; s += 5f)
            Assert.True(Punctuality.Points(-s) < Punctuality.Points(s), $"{s} s");
        Assert.Equal("12 s late", Punctuality.Describe(12.2f));
        Assert.Equal("1 min 5 s early", Punctuality.Describe(-65f));
        Assert.Equal("on time", Punctuality.Describe(0.3f));
    }

    /// <summary>Drives a meter through a speed profile along +z at 50 steps a second.</summary>
    static ComfortMeter Ride(Func<float, float> speedAt, float seconds, bool felt = true, Func<float, float>? yawRate = null)
    {
        var m = new ComfortMeter();
        float yaw = 0f;
        for (float t = 0; t < seconds; t += 0.02f)
        {
            yaw += (yawRate?.Invoke(t) ?? 0f) * 0.02f;
            var fwd = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
            m.Step(fwd * speedAt(t), fwd, 0.02f, felt);
        }
        return m;
    }

    [Fact]
    public void Comfort_is_kept_by_gentle_driving_and_lost_by_hard_braking_and_fast_corners()
    {
        var cruise = Ride(_ => 12f, 10f);
        Assert.Equal(0f, cruise.Discomfort);
        Assert.Equal(100f, cruise.Score, 3);

        var gentle = Ride(t => MathF.Max(0f, 12f - 1.0f * t), 14f); // 1 m/s² to a stop
        Assert.True(gentle.Discomfort < 0.05f, $"{gentle.Discomfort}"); // only the last snap as it comes to rest

        var hard = Ride(t => t < 2f ? 12f : MathF.Max(0f, 12f - 6f * (t - 2f)), 5f); // 6 m/s² stop
        Assert.True(hard.Discomfort > 0.5f, $"{hard.Discomfort}");
        Assert.Equal(1, hard.Jolts);
        Assert.True(hard.Score < 90f);
        Assert.InRange(hard.Peak, 5f, 6.5f);

        // a quarter turn at 12 m/s in 3 s pulls about 6 m/s² sideways
        var corner = Ride(_ => 12f, 4f, yawRate: t => t < 3f ? MathF.PI / 6f : 0f);
        Assert.True(corner.Discomfort > 0.5f);
        Assert.True(corner.Lateral < 1f); // settled after the turn

        var empty = Ride(t => t < 2f ? 12f : MathF.Max(0f, 12f - 6f * (t - 2f)), 5f, felt: false);
        Assert.Equal(0f, empty.Discomfort);
        Assert.Equal(0, empty.Jolts);
    }

    // speed after t seconds of dabbing the brake for a quarter of a second once a second at 3.5 m/s² (a key tapped)
    static float Dabs(float t) => 12f - 3.5f * (MathF.Floor(t) * 0.25f + MathF.Min(t - MathF.Floor(t), 0.25f));

    /// <summary>Drives of a few seconds each and the comfort they should leave: what a careful driver does keeps
    /// it, what throws standing passengers about costs it.</summary>
    public static TheoryData<string, float, float> Drives => new()
    {
        { "cruising", 98f, 100f },
        { "a gentle stop at 1 m/s²", 98f, 100f },
        { "a firm stop at 2 m/s²", 80f, 98f },
        { "the brake key dabbed once a second", 85f, 100f },
        { "a street corner at 18 km/h", 95f, 100f },
        { "an emergency stop at 6 m/s²", 0f, 75f },
        { "a street corner at 43 km/h", 0f, 75f },
    };

    static ComfortMeter Drive(string name) => name switch
    {
        "cruising" => Ride(_ => 12f, 10f),
        "a gentle stop at 1 m/s²" => Ride(t => MathF.Max(0f, 12f - 1.0f * t), 14f),
        "a firm stop at 2 m/s²" => Ride(t => MathF.Max(0f, 12f - 2f * t), 8f),
        "the brake key dabbed once a second" => Ride(Dabs, 6f),
        "a street corner at 18 km/h" => Ride(_ => 5f, 8f, yawRate: t => t < 6f ? MathF.PI / 12f : 0f),
        "an emergency stop at 6 m/s²" => Ride(t => t < 2f ? 12f : MathF.Max(0f, 12f - 6f * (t - 2f)), 5f),
        _ => Ride(_ => 12f, 4f, yawRate: t => t < 3f ? MathF.PI / 6f : 0f),
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void Comfort_keeps_what_a_careful_driver_does_and_costs_what_throws_passengers_about(string drive, float least, float most)
    {
        var m = Drive(drive);
        Assert.InRange(m.Score, least, most);
        // the card names what cost it, and nothing for a ride that kept it
        if (m.Score >= 95f) Assert.Equal("", m.WhatCost());
        else Assert.Matches(drive.Contains("corner") ? "^fast corners" : "^hard braking", m.WhatCost());
    }

    /// <summary>Runs a trip through a list of (time, along, speed, doors open, exchange done) samples.</summary>
    static LineTrip Trip(params (float t, float along, float v, bool doors, bool done)[] steps)
    {
        var trip = new LineTrip(Table());
        foreach (var s in steps) trip.Step(s.t, s.along, s.v, s.doors, s.done);
        return trip;
    }

    [Fact]
    public void A_stop_is_served_by_standing_in_the_bay_with_open_doors_and_its_time_is_the_moving_off()
    {
        var trip = Trip(
            (10f, 0f, 0f, false, true),
            (31f, 2f, 2f, false, true),           // leaves the depot
            (80f, 297f, 0.1f, false, true),       // stands in the bay
            (82f, 297f, 0.1f, true, false),       // doors open, people boarding
            (95f, 297f, 0.1f, true, true),        // everyone aboard
            (96f, 297f, 0.1f, false, true),       // doors closed
            (99f, 298f, 1.5f, false, true));      // moving off
        Assert.Equal(StopState.Departed, trip.States[0]);
        Assert.Equal(31f, trip.Times[0]);
        Assert.Equal(StopState.Departed, trip.States[1]);
        Assert.Equal(99f, trip.Times[1]);
        Assert.Equal(2, trip.Next);
        Assert.Equal(99f - 90f, trip.LateAt(99f) + trip.Table.Stops[2].Due - trip.Table.Stops[1].Due);
    }

    [Fact]
    public void Doors_opened_on_the_move_or_outside_the_bay_serve_nothing_and_a_stop_driven_past_is_missed()
    {
        var trip = Trip(
            (31f, 5f, 5f, false, true),
            (70f, 290f, 3f, true, true),          // doors open while rolling
            (72f, 280f, 0f, true, true),          // standing, but 20 m short of the stop
            (80f, 320f, 10f, false, true));       // on past it
        Assert.Equal(StopState.Missed, trip.States[1]);
        Assert.Equal(2, trip.Next);
        var score = trip.Score(100f, 0, 0, 0);
        Assert.Equal(1, score.Missed);
    }

    [Fact]
    public void Score_of_a_clean_run_earns_three_stars_and_of_a_run_past_every_stop_none()
    {
        var clean = Trip(
            (30f, 2f, 2f, false, true),
            (90f, 300f, 0f, true, true), (91f, 300f, 0f, false, true), (95f, 301f, 2f, false, true),
            (150f, 700f, 0f, true, true), (151f, 700f, 0f, false, true), (160f, 701f, 2f, false, true),
            (200f, 1000f, 0f, true, true));
        Assert.True(clean.Finished);
        var s = clean.Score(95f, 0, 0, 0);
        Assert.Equal(0, s.Missed);
        Assert.Equal(3, s.Stars);
        Assert.Equal(500, s.Max);

        var rushed = Trip((1f, 2f, 12f, false, true), (30f, 320f, 20f, false, true), (50f, 720f, 20f, false, true), (60f, 1020f, 20f, false, true));
        Assert.True(rushed.Finished);
        var r = rushed.Score(100f, 2, 1, 0);
        Assert.Equal(3, r.Missed);
        Assert.Equal(0, r.Stars);
        Assert.Equal(0, r.Total);
        Assert.Equal(3 * LineScore.MissedCost + 2 * LineScore.RedLightCost + LineScore.CollisionCost, r.Penalties);
    }

    [Fact]
    public void Abandoning_counts_the_stops_not_reached()
    {
        var trip = Trip((31f, 5f, 5f, false, true), (90f, 300f, 0f, true, true));
        trip.Abandon();
        Assert.True(trip.Finished);
        var s = trip.Score(100f, 0, 0, 0);
        Assert.Equal(3, s.Missed); // the one being served, and the two after it
    }

    [Fact]
    public void Riders_wait_between_the_ends_and_ride_forward()
    {
        var a = RiderPlan.Draw(6, 1f, 42);
        var b = RiderPlan.Draw(6, 1f, 42);
        Assert.Empty(a[0]);
        Assert.Empty(a[5]);
        for (int i = 1; i < 5; i++)
        {
            Assert.InRange(a[i].Length, 1, RiderPlan.MaxPerStop);
            Assert.All(a[i], to => Assert.InRange(to, i + 1, 5));
            Assert.Equal(a[i], b[i]);
        }
        int rush = RiderPlan.Draw(6, 1f, 1).Sum(x => x.Length), quiet = RiderPlan.Draw(6, 0.45f, 1).Sum(x => x.Length);
        Assert.True(quiet < rush);
    }
}
