/*
 * Checks that the dashboard appears only with its own camera view and that its needles and
 * steering wheel match what the bus is doing. The first test drives a bus on a test pad and
 * compares part rotations with the drive's speed, revs and steering angle. The second switches
 * cameras in a mission and watches the HUD speed box, and the last tries the needle formula alone.
 * Changes are followed by a short run before they are checked, since the parts are read after the
 * simulation has advanced.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Parking;
using Busline.Game.Vehicles;

namespace Busline.Game.Tests.Driving;

public sealed class VehicleDashboardTests
{
    /// <summary>
    /// Rotates the up vector and reads its angle, which holds for a turn about z alone. The result
    /// lies within ±180 degrees, and clockwise is negative.
    /// </summary>
    static float TurnOf(Transform t)
    {
        // the turn about the local z axis, degrees
        var up = Vector3.Transform(Vector3.UnitY, t.LocalRotation);
        return MathF.Atan2(-up.X, up.Y) * 180f / MathF.PI;
    }

    [Fact]
    public void The_dashboard_shows_with_its_view_only_and_its_wheel_and_needles_follow_the_bus()
    {
        var pad = new TestPad(BusTemplates.City);
        var dash = pad.Bus.FindBelow<Dashboard>(includeInactive: true)!;
        Assert.NotNull(dash);
        pad.Run(0.1f);
        Assert.False(dash.parts!.ShownSelf, "hidden while the dashboard camera is off");

        dash.view!.Enabled = true;
        pad.Run(0.1f);
        Assert.True(dash.parts.ShownSelf);
        float restSpeed = TurnOf(dash.speedNeedle!);
        Assert.Equal(Dashboard.Sweep / 2f, restSpeed, 1);

        pad.Set(throttle: 1f, steer: 1f);
        pad.Run(4f);
        Assert.True(pad.Drive.SpeedKmh > 10f);
        float speedTurn = TurnOf(dash.speedNeedle!);
        // A needle rests at half the sweep and falls evenly to minus half at full scale. With the
        // 240 degree sweep, a quarter of MaxKmh gives 120 - 60 = 60.
        float expected = Dashboard.Sweep / 2f - Dashboard.Sweep * pad.Drive.SpeedKmh / Dashboard.MaxKmh;
        Assert.Equal(expected, speedTurn, 0);
        Assert.True(TurnOf(dash.revNeedle!) < Dashboard.Sweep / 2f - 1f, "the rev needle left its rest");
        // the rev counter's figures are hundreds a minute over a fixed scale: the needle points at the engine's revs
        Assert.Equal(Dashboard.Sweep / 2f - Dashboard.Sweep * pad.Drive.EngineRpm / Dashboard.MaxRpm, TurnOf(dash.revNeedle!), 0);
        // steering right turns the wheel clockwise as the driver sees it
        Assert.True(pad.Drive.SteerAngle > 1f);
        float want = -pad.Drive.SteerAngle * Dashboard.SteeringRatio, got = TurnOf(dash.wheel!);
        // Brings the difference into -180 to 180, since TurnOf loses whole turns. If want is -400
        // and got is -40, the difference of 360 becomes 540, then 180, then 0.
        float off = ((got - want) % 360f + 540f) % 360f - 180f; // the wheel may be more than a turn round
        Assert.InRange(off, -0.5f, 0.5f);

        dash.view.Enabled = false;
        pad.Run(0.1f);
        Assert.False(dash.parts.ShownSelf);
    }

    [Fact]
    public void In_the_dashboard_view_the_HUD_speed_box_gives_way_to_the_dashboard()
    {
        var run = new Busline.Game.Tests.Missions.MissionRun(1, autopilot: false);
        // The box is hidden in one of the views, so it is looked up once, inactive or not, and the
        // same object is checked throughout.
        var speed = run.World.FindIncludingInactive("Speedometer")!;
        var cams = run.World.FindFirst<Busline.Game.Cameras.CameraManager>()!;
        run.Run(0.5f); // the camera slots fill 0.3 s in
        Assert.True(speed.IsShown, "chase view: the HUD shows the speed");
        cams.NextCam(); // chase → dashboard
        run.Run(0.5f);
        Assert.False(speed.IsShown, "dashboard view: its own gauges show the speed");
        cams.NextCam(); // dashboard → top
        run.Run(0.5f);
        Assert.True(speed.IsShown, "top view: the HUD shows the speed again");
    }

    /// <summary>
    /// Shares outside 0 to 1 must stop at the ends of the scale. Unclamped, a share of 3 would give
    /// 120 - 720 = -600 degrees, which reads as 120, the rest position, at three times full scale.
    /// </summary>
    [Theory]
    [InlineData(-1f, 120f)]
    [InlineData(0f, 120f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, -120f)]
    [InlineData(3f, -120f)]
    public void A_needle_stays_on_its_scale(float share, float degrees)
    {
        var up = Vector3.Transform(Vector3.UnitY, Dashboard.NeedleAt(share));
        Assert.Equal(degrees, MathF.Atan2(-up.X, up.Y) * 180f / MathF.PI, 1);
    }
}
