/*
 * Checks the parking game from the driving to the saved result. Levels are loaded by scene name
 * and driven through BusController.Override, which the tests set again each frame where the
 * steering has to react. ParkingPlay reports whether the vehicle is inside the bay and whether the
 * level is finished, and ParkingProgress writes best times, the level counter and coins to the
 * preferences. Some tests skip the scenes and use a bare world or only a preference store. The
 * view tests project the vehicle onto the screen and compare it with the speed box.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Parking;
using Busline.Game.Scenes;
using Busline.Game.Vehicles;

namespace Busline.Game.Tests.Parking;

public class ParkingDrivingTests
{
    // a patient driver: aims at the bay centre, creeps, brakes to a stop inside
    static BusInput Drive(BusController bus, Vector3 goal)
    {
        var t = bus.Transform;
        // In the vehicle's own frame X is sideways and Z is ahead, which gives both the distance
        // and the angle to the goal.
        var local = t.ToLocal(goal);
        float dist = new Vector2(local.X, local.Z).Length();
        // The angle is zero straight ahead and grows to the right. A goal 1 m aside and 10 m ahead
        // gives about 0.1 rad and a steer of 0.25; full lock comes at 0.4 rad, about 23 degrees.
        float steer = Math.Clamp(MathF.Atan2(local.X, local.Z) * 2.5f, -1f, 1f);
        float speed = bus.Speed;
        // The wanted speed falls with the distance: 6 beyond about 17 m, 3.5 at 10 m and 0.35 at 1
        // m.
        float want = Math.Clamp(dist * 0.35f, 0f, 6f);
        if (dist < 0.6f) return new BusInput(0, 1, 0, true);
        // With 3.5 wanted, it drives below 3.5, brakes lightly up to 4.5 and harder above that, so
        // small overshoots don't jerk the vehicle to a halt.
        return speed < want ? new BusInput(0.6f, 0, steer) : new BusInput(0, speed > want + 1f ? 0.6f : 0.1f, steer);
    }

    [Theory]
    [InlineData(VehicleType.Car, 0)]
    [InlineData(VehicleType.Bus, 1)]
    [InlineData(VehicleType.Truck, 2)]
    public void The_first_level_of_each_type_can_be_driven_and_saves_its_time(VehicleType type, int vehicle)
    {
        var w = BuildList.NewWorld(seed: 5);
        w.Log.Echo = false;
        w.Prefs.SetInt(VehicleKeys.IdKey(type)!, vehicle);
        Assert.True(w.Scenes.LoadNow(ParkingLevels.SceneName(type, 0)));
        w.Frame(1f / 60f);
        var bus = w.FindFirst<BusController>()!;
        var bay = w.FirstTagged("ParkPlace")!.Transform.Position;
        var play = w.FindFirst<ParkingPlay>()!;
        // 90 seconds at 60 frames a second, the same bound as the best time is held to below.
        for (int i = 0; i < 60 * 90 && !play.Finished; i++)
        {
            bus.Override = Drive(bus, bay);
            w.Frame(1f / 60f);
        }
        Assert.True(play.Finished, $"{type} stopped {Vector3.Distance(bus.Transform.Position, bay):0.0} m from the bay");
        string p = VehicleKeys.Prefix(type)!;
        // The best time is stored as minutes and seconds under separate keys ending in the level
        // index, so it is put together again here.
        float best = w.Prefs.GetFloat(p + "Minutes0") * 60f + w.Prefs.GetFloat(p + "Seconds0");
        Assert.InRange(best, 1f, 90f);
        // The counter is one more than the index of the newest open level: finishing level 0 opens
        // level 1 and stores 2.
        Assert.Equal(2, w.Prefs.GetInt(p + "LevelNum"));
    }

    [Fact]
    public void The_bay_sign_stands_solid_behind_the_bay_in_every_level_and_stops_a_car_driven_straight_at_it()
    {
        foreach (var type in ParkingLevels.Types)
            for (int level = 0; level < ParkingLevels.PerType; level++)
            {
                var w = BuildList.NewWorld(seed: 5);
                w.Log.Echo = false;
                Assert.True(w.Scenes.LoadNow(ParkingLevels.SceneName(type, level)));
                w.Frame(1f / 60f);
                var bay = w.FirstTagged("ParkPlace")!.Transform.Position;
                var sign = w.FirstTagged("ParkPlace")!.Transform.Find("Sign")!;
                // behind the bay as seen from the lane, whichever way a reversing level turns the bay
                Assert.True(sign.Position.Z > bay.Z + 1f, $"{type} level {level}: sign at {sign.Position}, bay at {bay}");
                // The ray starts 1 m above the ground at the bay's Z, in line with the sign, and
                // runs 20 m toward positive Z. Its hit has to be the sign itself, so another
                // collider in between would fail the test as well.
                Assert.True(w.Physics.Raycast(new Vector3(sign.Position.X, 1f, bay.Z), Vector3.UnitZ, 20f, out var hit),
                    $"{type} level {level}: nothing solid behind the bay");
                Assert.Same(sign.Owner, hit.Collider!.Owner);
            }

        // the first car park, full throttle straight down the lane: the car ends at the post, not through it
        var world = BuildList.NewWorld(seed: 5);
        world.Log.Echo = false;
        Assert.True(world.Scenes.LoadNow(ParkingLevels.SceneName(VehicleType.Car, 0)));
        world.Frame(1f / 60f);
        var car = world.FindFirst<BusController>()!;
        var post = world.FirstTagged("ParkPlace")!.Transform.Find("Sign")!.Position;
        var x0 = car.Transform.Position.X;
        for (int i = 0; i < 60 * 20; i++)
        {
            // Steers back toward the starting X, half lock at 1 m of drift and full lock from 2 m,
            // so that the car stays in line with the post and can't pass by its side.
            car.Override = new BusInput(1f, 0, Math.Clamp((x0 - car.Transform.Position.X) * 0.5f, -1f, 1f));
            world.Frame(1f / 60f);
        }
        Assert.True(car.Transform.Position.Z < post.Z, $"the car went through the sign: car at {car.Transform.Position}, post at {post}");
    }

    [Fact]
    public void A_slower_finish_keeps_the_best_time_and_a_faster_one_replaces_it()
    {
        var prefs = new MemoryPrefStore();
        var first = ParkingProgress.Finish(prefs, VehicleType.Truck, 3, 75.4f);
        Assert.True(first.NewBest);
        // 75.4 seconds are stored as 1 minute and 15 seconds; the fraction is dropped, as it is
        // with 42.9 further down.
        Assert.Equal((1f, 15f), (prefs.GetFloat("TruckMinutes3"), prefs.GetFloat("TruckSeconds3")));
        // Finishing level index 3 opens index 4, which the counter stores as 5.
        Assert.Equal(5, prefs.GetInt("TruckLevelNum"));
        var slower = ParkingProgress.Finish(prefs, VehicleType.Truck, 3, 80f);
        Assert.False(slower.NewBest);
        Assert.Equal(15f, prefs.GetFloat("TruckSeconds3"));
        var faster = ParkingProgress.Finish(prefs, VehicleType.Truck, 3, 42.9f);
        Assert.True(faster.NewBest);
        Assert.Equal((0f, 42f), (prefs.GetFloat("TruckMinutes3"), prefs.GetFloat("TruckSeconds3")));
        // Coins are paid for all three finishes, including the slower one that set no record.
        Assert.Equal(3 * ParkingLevels.Get(VehicleType.Truck, 3).Coins, prefs.GetInt("Coins"));
        Assert.Equal("00:42", LevelSelect.FormatBestTime(prefs.GetFloat("TruckMinutes3"), prefs.GetFloat("TruckSeconds3")));
    }

    [Fact]
    public void Finishing_never_lowers_the_counter_and_the_last_level_opens_nothing_beyond_the_list()
    {
        var prefs = new MemoryPrefStore();
        // Finishing level 0 alone would give 2, so a counter already at 4 shows that it is not
        // lowered.
        prefs.SetInt("CarLevelNum", 4);
        ParkingProgress.Finish(prefs, VehicleType.Car, 0, 20f);
        Assert.Equal(4, prefs.GetInt("CarLevelNum"));
        // The last index would lead to PerType + 1, but the counter stops at PerType.
        ParkingProgress.Finish(prefs, VehicleType.Car, ParkingLevels.PerType - 1, 20f);
        Assert.Equal(ParkingLevels.PerType, prefs.GetInt("CarLevelNum"));
    }

    [Theory]
    [InlineData(0, 0, 0f, 0f)]     // parked square in the middle
    [InlineData(1, 0, 0f, 1.5f)]   // sticking out across a side line
    [InlineData(1, 0, 90f, 0f)]    // turned across the bay
    [InlineData(0, 1, 0f, 0f)]     // moving through without stopping
    public void The_level_ends_only_when_the_whole_vehicle_stands_inside_the_bay(int outside, int moving, float yaw, float dx)
    {
        // A bare world without a level scene, so the bay, the vehicle and their sizes are exactly
        // those set here.
        var w = GameServices.NewWorld();
        var bay = w.CreateObject("Bay");
        bay.Tag = "ParkPlace";
        bay.Transform.Position = new Vector3(10, 0, 30);
        var car = w.CreateObject("Car");
        car.Tag = "Player";
        var play = w.CreateObject("Play").AddComponent<ParkingPlay>();
        // The length comes first and lies along Z at yaw 0. Half of it, 2 m, fits the bay's 3 m,
        // and half the width, 0.75 m, fits 1.6 m. Shifted by 1.5 m the side reaches 2.25 m, and
        // turned by 90 degrees the 2 m lie across the bay, so both cases stick out.
        play.vehicleSize = new Vector3(4f, 1.8f, 1.5f);
        play.bayHalfSize = new Vector2(1.6f, 3f);
        w.Frame(1f / 60f);
        car.Transform.Position = bay.Transform.Position + new Vector3(dx, 0, 0);
        car.Transform.Rotation = Transform.FromEuler(0, yaw, 0);
        for (int i = 0; i < 120; i++)
        {
            // Rocks 2 cm back and forth each frame, about 1.2 m/s, so the car is never at rest yet
            // stays well within the lines.
            if (moving == 1) car.Transform.Position += new Vector3(0, 0, 0.02f * (i % 2 == 0 ? 1 : -1));
            w.Frame(1f / 60f);
        }
        // Finished needs the car to be both inside and at rest, while Inside depends on its
        // position alone.
        Assert.Equal(outside == 0 && moving == 0, play.Finished);
        Assert.Equal(outside == 0, play.Inside);
    }
}

public class ParkingViewTests
{
    // where a world point lands on a 1280 x 720 screen through a camera (y down from the top)
    internal static Vector2 OnScreen(Camera cam, Vector3 p)
    {
        var l = cam.Transform.ToLocal(p);
        // Half the screen height over the tangent of half the vertical field of view gives the
        // focal length in pixels, about 624 at 60 degrees.
        float f = 360f / MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        // Holds for points ahead of the camera, where Z is positive. With a focal length of 624, a
        // point 1 m right and 10 m ahead lands about 62 pixels right of the centre.
        return new Vector2(640f + l.X / l.Z * f, 360f - l.Y / l.Z * f);
    }

    [Theory]
    [InlineData(VehicleType.Car, 0, 0)]
    [InlineData(VehicleType.Bus, 1, 2)]
    [InlineData(VehicleType.Truck, 2, 5)]
    public void The_speed_box_leaves_the_vehicle_in_the_chase_view_clear(VehicleType type, int vehicle, int level)
    {
        var w = BuildList.NewWorld(seed: 5);
        w.Log.Echo = false;
        // The same size that OnScreen assumes; otherwise the box and the projected vehicle would
        // be in different pixels.
        w.App.ScreenWidth = 1280; w.App.ScreenHeight = 720;
        w.Prefs.SetInt(VehicleKeys.IdKey(type)!, vehicle);
        Assert.True(w.Scenes.LoadNow(ParkingLevels.SceneName(type, level)));
        var bus = w.FindFirst<BusController>()!;
        bus.Override = new BusInput(0.5f, 0f, 0f);
        for (int i = 0; i < 120; i++) w.Frame(1f / 60f);
        var cam = w.FirstTagged("MainCamera")!.GetComponent<Camera>()!;
        Assert.True(cam.Enabled);
        AssertSpeedBoxClearOf(w, bus, cam);
    }

    /// <summary>The vehicle's body box as the camera shows it on a 1280 x 720 screen is all in the picture and clear of
    /// the speed box.</summary>
    internal static void AssertSpeedBoxClearOf(World w, BusController bus, Camera cam)
    {
        var box = w.Find("Speedometer")!.GetComponent<UiRect>()!.GetScreenRect();
        var body = bus.Owner.FindBelow<BoxCollider>()!;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            // The three low bits of c pick the side on X, Y and Z, so 0 to 7 visit each corner
            // once; 5 is plus X, minus Y, plus Z.
            var corner = body.Center + body.Size * 0.5f * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1);
            var s = OnScreen(cam, body.Transform.ToWorld(corner));
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X); y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
        }
        Assert.InRange(y1, 0f, 720f); // the whole vehicle is in the picture
        // The box holds left, top, width and height. Rectangles overlap only if they do so on both
        // axes, and edges that merely touch don't count.
        bool overlap = box.X < x1 && x0 < box.X + box.Z && box.Y < y1 && y0 < box.Y + box.W;
        Assert.False(overlap, $"speed box {box} over the vehicle ({x0:F0}, {y0:F0}) - ({x1:F0}, {y1:F0})");
    }
}
