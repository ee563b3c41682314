/*
 * Checks the on-screen driving controls and the speedometer by feeding made-up mouse, touch and
 * pointer input into a fresh world and stepping it in frames of 0.02 s. The control tests start
 * from Overlay(), change input or settings, run at least one frame, and then read the
 * DrivingControls service or which control group is shown. The speedometer test builds its own
 * world instead, because it needs a bus standing on solid ground whose speed it can compare with
 * the text.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Scenes;
using Busline.Game.Vehicles;
using Busline.Game.Parking;
using Busline.Game.UI;

namespace Busline.Game.Tests.Driving;

public class VehicleOverlayTests
{
    /// <summary>
    /// The setting is written before the overlay is built and before the first frame, so no frame
    /// runs with the controls hidden. Tests get the world back as well, since input, settings and
    /// time are all reached through it.
    /// </summary>
    static (World w, DrivingOverlay o) Overlay()
    {
        var w = GameServices.NewWorld();
        // these tests drive the on-screen controls themselves: keep them drawn whatever the last device was
        w.Service<Busline.Game.Settings.PlayerSettings>().OnScreenControls = Busline.Game.Settings.OnScreenControls.Always;
        var canvas = Ui.Canvas(w, "HUD");
        var go = DrivingOverlay.Build(w, canvas);
        Assert.Equal("DrivingOverlay", go.Name);
        Assert.Same(canvas.Transform, go.Transform.Parent);
        w.Frame(0.02f);
        return (w, go.GetComponent<DrivingOverlay>()!);
    }

    /// <summary>
    /// The screen rectangle packs its corner in X and Y and its width and height in Z and W, so a
    /// rectangle of (100, 40, 60, 20) gives (130, 50).
    /// </summary>
    static Vector2 CentreOf(Component c)
    {
        var r = c.GetComponent<UiRect>()!.GetScreenRect();
        return new Vector2(r.X + r.Z / 2, r.Y + r.W / 2);
    }

    [Fact]
    public void Holding_a_pedal_with_the_mouse_drives_until_it_is_let_go()
    {
        var (w, o) = Overlay();
        var controls = w.Service<DrivingControls>();
        w.Input.SetPointer(CentreOf(o.Gas!));
        w.Input.SetMouseButton(0, true);
        // The value is checked after each of the five frames, so a pedal that answers only the
        // first press and then drops fails here.
        for (int i = 0; i < 5; i++) { w.Frame(0.02f); Assert.Equal(1f, controls.Gas); }
        Assert.Equal(0f, controls.Brake);
        w.Input.SetMouseButton(0, false);
        w.Frame(0.02f);
        w.Frame(0.02f);
        Assert.Equal(0f, controls.Gas);

        // a finger on the brake while another holds the left arrow
        w.Input.SetTouches(new[]
        {
            new Touch { FingerId = 3, Position = CentreOf(o.Brake!), Stage = TouchStage.Stationary },
            new Touch { FingerId = 4, Position = CentreOf(o.Left!), Stage = TouchStage.Stationary },
        });
        w.Frame(0.02f);
        Assert.Equal(1f, controls.Brake);
        Assert.Equal(-1f, controls.Steer);
        // hiding the overlay lets go of everything
        o.Owner.SetShown(false);
        // No frame runs between hiding and these checks, so the release has to happen in the
        // hiding itself and not in a later update.
        Assert.Equal(0f, controls.Brake);
        Assert.Equal(0f, controls.Steer);
    }

    [Theory]
    [InlineData(false, false, true, false, false)]
    [InlineData(true, false, false, true, false)]
    [InlineData(false, true, false, false, true)]
    public void The_settings_switches_pick_arrows_wheel_or_tilt(bool wheel, bool tilt, bool arrowsShown, bool wheelShown, bool tiltShown)
    {
        var (w, o) = Overlay();
        var s = w.Service<VehicleSettings>();
        s.UseSteeringWheel = wheel; s.UseTilt = tilt;
        // The settings change after the overlay is already built, so this frame shows that the
        // groups swap during play without a rebuild. With both switches off, the arrows are the
        // fallback.
        w.Frame(0.02f);
        Assert.Equal(arrowsShown, o.ArrowGroup!.ShownSelf);
        Assert.Equal(wheelShown, o.WheelGroup!.ShownSelf);
        Assert.Equal(tiltShown, o.TiltGroup!.ShownSelf);
    }

    [Fact]
    public void Dragging_the_wheel_clockwise_steers_right_and_it_centres_when_let_go()
    {
        var (w, o) = Overlay();
        w.Service<VehicleSettings>().UseSteeringWheel = true;
        w.Frame(0.02f);
        var rt = o.Wheel!.GetComponent<UiRect>()!.GetScreenRect();
        var c = new Vector2(rt.X + rt.Z / 2, rt.Y + rt.W / 2);
        // 0.4 of the width keeps the pointer short of the edge, which lies at 0.5, so the whole
        // drag stays on the wheel.
        float rad = rt.Z * 0.4f;
        w.Input.SetPointer(c + new Vector2(0, -rad)); // top of the rim
        w.Input.SetMouseButton(0, true);
        w.Frame(0.02f);
        // drag a quarter turn clockwise to the right side of the rim
        for (int i = 1; i <= 9; i++)
        {
            // Screen Y grows downwards, so (sin a, -cos a) starts at the top and runs clockwise: 0
            // degrees is (0, -1) and 90 degrees is (1, 0). Nine steps of 10 degrees make the
            // quarter turn, and 90 / 110 is about 0.82.
            float a = i * 10f * MathF.PI / 180f;
            w.Input.SetPointer(c + new Vector2(MathF.Sin(a) * rad, -MathF.Cos(a) * rad));
            w.Frame(0.02f);
        }
        var controls = w.Service<DrivingControls>();
        Assert.InRange(controls.Steer, 0.75f, 0.9f); // 90 of 110 degrees
        w.Input.SetMouseButton(0, false);
        // The wheel gets a second of frames to swing back, after which the steering must be
        // exactly zero and not merely small.
        w.Advance(1f, 0.02f);
        Assert.Equal(0f, controls.Steer);
    }

    [Fact]
    public void Tilt_on_a_desktop_follows_the_pointer_offset_from_the_centre()
    {
        var (w, o) = Overlay();
        w.Service<VehicleSettings>().UseTilt = true;
        var controls = w.Service<DrivingControls>();
        // The middle is 640 on a screen 1280 wide. The last case lies 0.175 * 1280 = 224 pixels to
        // the right and expects 0.5, while the edge at 640 pixels gives just 1, so full steering
        // comes well before the edge.
        foreach (var (x, expect) in new[] { (640f, 0f), (1280f, 1f), (0f, -1f), (640f + 0.175f * 1280f, 0.5f) })
        {
            w.Input.SetPointer(new Vector2(x, 300));
            w.Frame(0.02f);
            Assert.Equal(expect, controls.Steer, 2);
        }
        _ = o;
    }

    [Fact]
    public void Speedometer_shows_whole_kilometres_per_hour_and_keeps_the_text_while_they_do_not_change()
    {
        var w = GameServices.NewWorld();
        var ground = w.CreateObject("pad");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        // The box is 1 high and centred at -0.5, which puts its top at height 0, where the bus is
        // created.
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
        var bus = w.CreateFromTemplate(BusTemplates.City, Vector3.Zero, Quaternion.Identity);
        var drive = bus.GetComponent<BusController>()!;
        var canvas = Ui.Canvas(w, "HUD");
        var o = DrivingOverlay.Build(w, canvas).GetComponent<DrivingOverlay>()!;
        w.Advance(1f, 0.02f);
        Assert.Equal("0", o.SpeedText!.Value);

        drive.Override = new BusInput(1f, 0f, 0f);
        w.Advance(6f, 0.02f);
        drive.Override = new BusInput(0f, 0f, 0f);
        w.Frame(0.02f);
        // This repeats the rounding expected of the display: the sign is dropped and the nearest
        // whole number taken, so 42.4 gives "42".
        int kmh = (int)MathF.Round(MathF.Abs(drive.SpeedKmh));
        Assert.True(kmh > 10);
        Assert.Equal(kmh.ToString(), o.SpeedText.Value);
        Assert.InRange(o.SpeedArc!.FillFraction, 0.1f, 0.5f);
        var before = o.SpeedText.Value;
        w.Frame(0.02f);
        // Assert.Same compares references, so equal text in a newly made string would fail. The
        // bus is coasting and may cross a rounding step in this one frame; then the text has to
        // change and nothing is checked.
        if ((int)MathF.Round(MathF.Abs(drive.SpeedKmh)) == kmh) Assert.Same(before, o.SpeedText.Value);
    }
}
