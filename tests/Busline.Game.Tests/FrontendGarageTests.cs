/*
 * Covers the garage screens: choosing a bus, moving the camera between stations, painting a
 * vehicle, placing the chosen one at a spawner and showing the coin total. These components share
 * state through the preference store, where a menu writes a vehicle id or colour and another
 * component reads it by key. The helpers build a world, fill the component's fields and run one
 * frame so that it has started. A test then calls the component or presses a key, and checks both
 * the stored value and what is shown.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Parking;
using Busline.Game.Vehicles;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Frontend;

public class FrontendGarageTests
{
    static (World w, GarageMenu g, SceneObject[] cars) Garage(int storedCarId)
    {
        var w = GameServices.NewWorld();
        // Stored before the menu's first frame, so a test can see that the start replaces an
        // earlier choice with 0.
        w.Prefs.SetInt("CarID", storedCarId);
        var cars = new SceneObject[3];
        for (int i = 0; i < 3; i++) cars[i] = w.CreateObject("Bus" + i);
        var g = w.CreateObject("Garage").AddComponent<GarageMenu>();
        g.cars = cars;
        w.Frame(Fx.Dt);
        return (w, g, cars);
    }

    /// <summary>
    /// Gives the index of the shown bus only if exactly one is shown, otherwise -1. Comparing with
    /// an index therefore also proves that the other buses are hidden. The "is var i" part matches
    /// whatever FindIndex returns and merely names it.
    /// </summary>
    static int Shown(SceneObject[] cars) => Array.FindIndex(cars, c => c.ShownSelf) is var i && cars.Count(c => c.ShownSelf) == 1 ? i : -1;

    [Fact]
    public void The_garage_opens_on_bus_0_whatever_was_chosen_before()
    {
        var (w, g, cars) = Garage(2);
        Assert.Equal(0, w.Prefs.GetInt("CarID"));
        Assert.Equal(0, g.selectedCar);
        Assert.Equal(0, Shown(cars));
    }

    [Fact]
    public void Next_and_previous_wrap_and_store_every_step()
    {
        var (w, g, cars) = Garage(0);
        // With three buses the steps run 0, back to 2, forward to 0, then twice forward to 2, so
        // the wrap is crossed in both directions.
        g.previousCar();
        Assert.Equal((2, 2), (w.Prefs.GetInt("CarID"), Shown(cars)));
        g.nextCar();
        Assert.Equal((0, 0), (w.Prefs.GetInt("CarID"), Shown(cars)));
        g.nextCar(); g.nextCar();
        Assert.Equal((2, 2), (w.Prefs.GetInt("CarID"), Shown(cars)));
        g.Owner.SetShown(false); g.Owner.SetShown(true); // hiding the panel keeps the bus
        w.Frame(Fx.Dt);
        Assert.Equal(2, g.selectedCar);
    }

    /// <summary>
    /// Stations lie 10 apart along X with equal height and depth, so the camera's X alone tells how
    /// far a move has come: 5 is halfway between stations 0 and 1.
    /// </summary>
    static (World w, GarageCamera c) Camera(int stations, float speed = 1f, bool withTarget = true)
    {
        var w = GameServices.NewWorld();
        var target = w.CreateObject("Target");
        var cam = w.CreateObject("Cam");
        var c = cam.AddComponent<GarageCamera>();
        c.camPosition = Enumerable.Range(0, stations).Select(i => new Vector3(i * 10, 2, -5)).ToArray();
        c.cameraMoveSpeed = speed;
        if (withTarget) c.target = target.Transform;
        w.Frame(Fx.Dt);
        return (w, c);
    }

    [Fact]
    public void Four_presses_of_N_bring_the_camera_back_to_station_0()
    {
        var (w, c) = Camera(4);
        for (int i = 1; i <= 4; i++)
        {
            Fx.Press(w, Key.N);
            Assert.Equal(i % 4, c.TargetPosition);
            // A move at speed 1 lasts one second, so 1.1 s is enough to finish it. The exact
            // comparison that follows requires the camera to land on the station itself, not just
            // near it.
            w.Advance(1.1f);
            Assert.Equal(c.camPosition[i % 4], c.Transform.Position);
        }
        Assert.Equal(0, c.TargetPosition);
    }

    [Fact]
    public void Without_a_target_the_N_key_is_ignored()
    {
        var (w, c) = Camera(4, withTarget: false);
        Fx.Press(w, Key.N);
        Assert.Equal(0, c.TargetPosition);
    }

    [Fact]
    public void DeActivateTarget_only_returns_from_station_1_and_GoTarget_keeps_the_station()
    {
        var (w, c) = Camera(4);
        c.NextTarget(); c.NextTarget();
        w.Advance(1.1f);
        c.DeActivateTarget();
        Assert.Equal(2, c.TargetPosition);
        // Station 7 does not exist among the four, and the call must leave the current index
        // alone.
        c.GoTarget(7);
        Assert.Equal(2, c.TargetPosition);
        c.NextTarget(); c.NextTarget(); c.NextTarget(); // 3, 0, 1
        w.Advance(1.1f);
        Assert.Equal(1, c.TargetPosition);
        c.DeActivateTarget();
        Assert.Equal(0, c.TargetPosition);
        w.Advance(1.1f);
        Assert.Equal(c.camPosition[0], c.Transform.Position);
    }

    [Fact]
    public void A_move_at_speed_2_takes_half_a_second_and_stands_still_at_time_scale_0()
    {
        var (w, c) = Camera(2, speed: 2f);
        // Puts the camera on station 0 so that any movement while the clock is stopped would show.
        c.Transform.Position = c.camPosition[0];
        w.Time.TimeScale = 0f;
        w.Frame(Fx.Dt);
        c.NextTarget();
        w.Advance(1f);
        Assert.Equal(c.camPosition[0], c.Transform.Position);
        w.Time.TimeScale = 1f;
        w.Advance(0.25f);
        float x = c.Transform.Position.X;
        // 0.25 s at speed 2 is half of the move, about X = 5. The range leaves room for the clock
        // advancing in whole frames.
        Assert.InRange(x, 4f, 6f);
        w.Advance(0.26f);
        Assert.Equal(c.camPosition[1], c.Transform.Position);
    }

    [Fact]
    public void The_camera_keeps_looking_at_its_target()
    {
        var (w, c) = Camera(2);
        c.NextTarget();
        // Stops in the middle of the move, where the direction to the target differs from that at
        // either station. A dot product above 0.999 allows an error of about 2.5 degrees.
        w.Advance(0.5f);
        var dir = Vector3.Normalize(c.target!.Position - c.Transform.Position);
        Assert.True(Vector3.Dot(dir, c.Transform.Forward) > 0.999f);
    }

    /// <summary>
    /// The picker has to reach the body material through the object tagged "Player" and the
    /// ColorLoader on its child. The loader stays a Car with id 0 in all cases, so only the
    /// picker's type varies.
    /// </summary>
    static (World w, ColorPicker p, Material body) Painter(VehicleType type)
    {
        var w = GameServices.NewWorld();
        var bus = w.CreateObject("Bus");
        bus.Tag = "Player";
        var body = new Material("Body", Color.White);
        var child = w.CreateObject("Body", bus.Transform);
        ColorLoader.Attach(child, body, VehicleType.Car, 0);
        var p = w.CreateObject("Picker").AddComponent<ColorPicker>();
        p.Colors = [new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1)];
        p.vehicleType = type;
        w.Frame(Fx.Dt);
        return (w, p, body);
    }

    [Theory]
    [InlineData(VehicleType.Car, "CarColor2")]
    [InlineData(VehicleType.Bus, "BusColor0")]   // "BusID" was never written: 0, not the car's 2
    [InlineData(VehicleType.Truck, "TruckColor4")]
    public void The_colour_key_follows_the_pickers_vehicle_type(VehicleType type, string key)
    {
        var (w, p, body) = Painter(type);
        // The ids are written after the picker has started, so SetColor must look them up when it
        // is called. The key is the type's name, "Color" and that id: CarID 2 gives "CarColor2".
        w.Prefs.SetInt("CarID", 2);
        w.Prefs.SetInt("TruckID", 4);
        p.SetColor(1);
        Assert.Equal(1, w.Prefs.GetInt(key));
        Assert.Equal(new Color(0, 1, 0), body.MainColor);
    }

    [Fact]
    public void A_colour_id_outside_the_table_is_stored_but_paints_nothing()
    {
        var (w, p, body) = Painter(VehicleType.Car);
        var before = body.MainColor;
        // The table has three colours, so index 9 is outside it. No CarID was stored, which makes
        // the id 0 and the key "CarColor0".
        p.SetColor(9);
        Assert.Equal(9, w.Prefs.GetInt("CarColor0"));
        Assert.Equal(before, body.MainColor);
    }

    [Fact]
    public void A_colour_loader_paints_its_vehicle_from_its_key_on_start()
    {
        var w = GameServices.NewWorld();
        w.Prefs.SetInt("CarColor1", 3);
        var body = new Material("Body", Color.White);
        var l = ColorLoader.Attach(w.CreateObject("Bus1"), body, VehicleType.Car, 1);
        w.Frame(Fx.Dt);
        Assert.Equal(l.colors[3], body.MainColor);
    }

    [Fact]
    public void instantiatecars_places_the_chosen_bus_at_the_spawner()
    {
        var w = GameServices.NewWorld();
        w.Prefs.SetInt("CarID", 1);
        var spawner = w.CreateObject("Spawner");
        spawner.Tag = "CarSpawner";
        spawner.Transform.Position = new Vector3(3, 0, 7);
        spawner.Transform.Rotation = Transform.FromEuler(0, 90, 0);
        var cars = new[] { w.CreateObject("A"), w.CreateObject("B") };
        // Both start hidden, so the one that is shown afterwards was shown by the component.
        foreach (var c in cars) c.SetShown(false);
        w.CreateObject("Spawn").AddComponent<instantiatecars>().carlist = cars;
        w.Frame(Fx.Dt);
        Assert.False(cars[0].ShownSelf);
        Assert.True(cars[1].ShownSelf);
        Assert.Equal(spawner.Transform.Position, cars[1].Transform.Position);
        Assert.Equal(90f, cars[1].Transform.Angles.Y, 2);
    }

    [Theory]
    [InlineData(null, "Total Scores : 0")]
    [InlineData(1234, "Total Scores : 1234")]
    public void The_total_score_label_reads_the_coins(int? coins, string expected)
    {
        var w = GameServices.NewWorld();
        // The null row leaves "Coins" unwritten, to check that a missing key reads as 0.
        if (coins is int c) w.Prefs.SetInt("Coins", c);
        var t = w.CreateObject("Coins").AddComponent<Text>();
        w.CreateObject("Reader").AddComponent<ReadTotalCoins>().coinsTXT = t;
        w.Frame(Fx.Dt);
        Assert.Equal(expected, t.Value);
    }
}
