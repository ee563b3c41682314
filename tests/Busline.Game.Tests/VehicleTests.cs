/*
 * Holds the buses to driving figures and handling rules on a flat pad, with the physics stepped at
 * 0.02 s. Most tests create a TestPad, which lets the bus settle, then steer it through a scripted
 * Override and read speed, wheel torques, roll or position from its BusController. Tests of real
 * input first set Override to null, because the pad starts with an empty scripted input in place.
 * Steps within a test build on each other: the speed, gear and held keys left by one phase are the
 * start of the next.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Vehicles;
using Busline.Game.Parking;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Driving;

public class VehicleTests
{
    public static IEnumerable<object[]> Buses() => new[]
    {
        new object[] { "City" }, new object[] { "Midi" }, new object[] { "Coach" },
    };

    /// <summary>
    /// The last arm takes any other name, so a bus added to Buses() needs its own arm here or it
    /// would be measured as the Coach.
    /// </summary>
    static Func<World, SceneObject> Template(string name) => name switch
    {
        "City" => BusTemplates.City,
        "Midi" => BusTemplates.Midi,
        _ => BusTemplates.Coach,
    };

    [Theory]
    [MemberData(nameof(Buses))]
    public void Drives_like_a_bus_of_its_size(string bus)
    {
        // the same measurements the benchmark prints as its driving table
        var f = DrivingFigures.Measure(bus, Template(bus), GameServices.NewWorld());
        Assert.InRange(f.ZeroTo50, 9f, 21f);
        Assert.InRange(f.FullBrakeDecel, 6f, 7f);        // an emergency stop, well above the 5 m/s² minimum
        Assert.InRange(f.ServiceBrakeDecel, 3f, 4f);     // 70 % pedal: a firm stop in traffic
        Assert.InRange(f.CoastLoss, 5f, 10f);            // off the gas from 50 km/h, 5 s
        float governed = DrivingFigures.GovernedSpeed(bus);
        // The band is lopsided: a bus may fall 3 short of its governed speed but may pass it by
        // only 1.
        Assert.InRange(f.TopSpeed, governed - 3f, governed + 1f);
        var (min, max) = DrivingFigures.TurningRange(bus);
        Assert.InRange(f.TurningCircle, min, max);
    }

    /// <summary>
    /// Torque is sampled on the first wheel after 0.4 s and again after 1.6 s of the same key
    /// press. The first must be under 70 % of the second: with 1000 late, early has to be below
    /// 700.
    /// </summary>
    [Fact]
    public void A_held_brake_key_eases_down_to_a_firm_stop_then_the_full_one()
    {
        var pad = new TestPad(BusTemplates.City);
        pad.TimeTo(50f);
        pad.Drive.Override = null;
        pad.World.Input.SetKey(Key.Space, true);
        pad.Run(0.4f);
        float early = pad.Drive.Wheels[0].BrakeTorque;
        pad.Run(1.2f);
        float late = pad.Drive.Wheels[0].BrakeTorque;
        Assert.True(early > 0f && early < 0.7f * late, $"early {early} late {late}");
        // Space stays down long after the bus has stopped, so this also shows that the key does
        // not back it away, as holding Down does in the keyboard test.
        pad.Run(10f);
        Assert.InRange(MathF.Abs(pad.Drive.SpeedKmh), 0f, 0.5f);
        // and it stays put afterwards
        var at = pad.Position;
        pad.World.Input.SetKey(Key.Space, false);
        pad.Run(3f);
        Assert.InRange(Vector3.Distance(at, pad.Position), 0f, 0.05f);
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void A_full_turn_at_forty_does_not_roll_it_over(string bus)
    {
        var pad = new TestPad(Template(bus));
        pad.TimeTo(40f);
        float maxRoll = 0f;
        // 300 steps of 0.02 s make a turn of 6 s. The gas is chosen afresh at each step to hold
        // the bus near 40, and roll is sampled each time so that a brief peak is not missed.
        for (int i = 0; i < 300; i++)
        {
            pad.Set(throttle: pad.Drive.SpeedKmh < 40f ? 0.6f : 0f, steer: 1);
            pad.Run(0.02f);
            maxRoll = MathF.Max(maxRoll, pad.RollDegrees());
        }
        // The lower bound matters too: a body that never leans would mean the turn did not load
        // the springs. RollDegrees measures tilt from upright in any direction, so pitch counts as
        // well.
        Assert.InRange(maxRoll, 0.5f, 8f);
        Assert.All(pad.Drive.Wheels, w => Assert.True(w.IsGrounded));
        Assert.InRange(pad.Drive.SpeedKmh, 30f, 45f);
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_reverses_and_gas_brings_it_back_to_drive()
    {
        var pad = new TestPad(BusTemplates.City);
        pad.Set(brake: 1);
        pad.Run(3f);
        Assert.True(pad.Drive.InReverse);
        // Speed is signed and negative means backwards. The bus starts at the origin facing +Z, so
        // its Z falls as it reverses.
        Assert.InRange(pad.Drive.SpeedKmh, -16f, -3f);
        Assert.True(pad.Position.Z < -1f);
        // gas while reversing brakes first, then drives forward
        pad.Set(throttle: 1);
        pad.Run(0.5f);
        Assert.True(pad.Drive.InReverse);
        pad.Run(4f);
        Assert.False(pad.Drive.InReverse);
        Assert.True(pad.Drive.SpeedKmh > 3f);
    }

    [Fact]
    public void Handbrake_locks_the_rear_and_stops_the_bus()
    {
        var coast = new TestPad(BusTemplates.City);
        var hand = new TestPad(BusTemplates.City);
        foreach (var p in new[] { coast, hand }) p.TimeTo(30f);
        // TimeTo leaves the throttle at full, so the coasting bus needs an empty input here or it
        // would go on accelerating.
        coast.Set();
        hand.Set(handbrake: true);
        coast.Run(3f);
        hand.Run(0.5f);
        Assert.True(hand.Drive.Wheels[2].BrakeTorque > 0f && hand.Drive.Wheels[0].BrakeTorque == 0f, "only the rear is held");
        Assert.Equal(0f, hand.Drive.Wheels[2].MotorTorque);
        // With the 0.5 s above, this makes the same 3 s that the other bus coasted, so the two
        // speeds can be compared.
        hand.Run(2.5f);
        Assert.True(coast.Drive.SpeedKmh > 20f, "coasting keeps most of its speed");
        Assert.True(hand.Drive.SpeedKmh < 12f);
    }

    [Fact]
    public void Steering_lock_narrows_with_speed_and_the_sideways_pull_stays_moderate()
    {
        var pad = new TestPad(BusTemplates.City);
        // This has to be read before the bus moves, since the limit shrinks as speed rises.
        float standstill = pad.Drive.SteerLimit;
        pad.TimeTo(70f);
        float fast = pad.Drive.SteerLimit;
        Assert.Equal(pad.Drive.Tuning.SteerLock, standstill);
        Assert.InRange(fast, 1f, 6f);
        // full steering at 70 km/h: a firm lane-change pull, not a spin
        pad.Set(throttle: 0.5f, steer: 1);
        float maxYaw = 0f;
        for (int i = 0; i < 150; i++)
        {
            pad.Run(0.02f);
            maxYaw = MathF.Max(maxYaw, MathF.Abs(pad.Drive.Body!.AngularVelocity.Y));
        }
        // Sideways acceleration is yaw rate times speed: at 70 km/h, about 19.4 m/s, a yaw of 0.15
        // rad/s gives 2.9 m/s². The peak yaw is paired with the speed at the end of the 3 s.
        float lateral = maxYaw * MathF.Abs(pad.Drive.Speed);
        Assert.InRange(lateral, 1.5f, 5f);
        Assert.InRange(pad.RollDegrees(), 0f, 8f);
    }

    [Fact]
    public void Keyboard_gamepad_and_overlay_drive_when_no_autopilot_is_set()
    {
        var pad = new TestPad(BusTemplates.City);
        var input = pad.World.Input;
        pad.Drive.Override = null;
        input.SetKey(Key.W, true);
        pad.Run(3f);
        Assert.True(pad.Drive.SpeedKmh > 5f, "W is the gas");
        input.SetKey(Key.W, false);
        input.SetKey(Key.Space, true);
        pad.Run(3f);
        Assert.InRange(MathF.Abs(pad.Drive.SpeedKmh), 0f, 0.5f);
        input.SetKey(Key.Space, false);

        input.SetKey(Key.Down, true); // held at a standstill: reverse
        pad.Run(3f);
        Assert.True(pad.Drive.InReverse && pad.Drive.SpeedKmh < -2f);
        input.SetKey(Key.Down, false);

        input.SetPadAxis(PadAxis.RightTrigger, 1f); // the right trigger is the gas: it stops the reversing bus, then drives
        input.SetPadAxis(PadAxis.LeftX, 1f);
        pad.Run(5f);
        Assert.False(pad.Drive.InReverse);
        Assert.True(pad.Drive.SpeedKmh > 3f);
        Assert.True(pad.Drive.SteerAngle > 5f, "the stick steers right");
        input.SetPadAxis(PadAxis.RightTrigger, 0f);
        input.SetPadAxis(PadAxis.LeftX, 0f);

        // the overlay's pedals count the same way; a bus not driven by the player ignores them all
        pad.World.Service<DrivingControls>().Brake = 1f;
        pad.Run(4f);
        // A brake held past the stop selects reverse, so after 4 s the bus may be rolling
        // backwards; the bound allows for that instead of asking for zero.
        Assert.InRange(MathF.Abs(pad.Drive.SpeedKmh), 0f, 14f);
        // The overlay's brake is let go first, so that the held Up key is the one input left to be
        // ignored.
        pad.World.Service<DrivingControls>().Clear();
        pad.Drive.PlayerControlled = false;
        input.SetKey(Key.Up, true);
        pad.Run(2f);
        Assert.Equal(0f, pad.Drive.LastInput.Throttle);
    }
}
