using System.Diagnostics;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Scenes;
using Busline.Game.Vehicles;
using Busline.Reliability.Tests.Play;

namespace Busline.Reliability.Tests.Machine;

/// <summary>The machine misbehaving under the game: long frame hitches, the window losing focus, the gamepad going away.</summary>
public class DrivingConditionTests
{
    static World DrivingWorld(int mission = 5)
    {
        var w = BuildList.NewWorld(new MemoryPrefStore(), 11);
        w.Log.Echo = false;
        GameRun.Drive(w, mission, settleFrames: 90);
        return w;
    }

    // Height of the bus above the ground under it (the bus itself ignored).
    static float Clearance(World w, SceneObject bus)
    {
        var p = bus.Transform.Position;
        Assert.True(w.Physics.Raycast(p + Vector3.UnitY * 6f, -Vector3.UnitY, 40f, out var hit, bus), $"no ground under the bus at {p}");
        return p.Y - hit.Point.Y;
    }

    [Fact]
    public void A_two_second_hitch_is_one_clamped_frame_and_the_bus_stays_on_the_road()
    {
        var w = DrivingWorld();
        var bus = w.FirstTagged("Player")!;
        w.Input.SetKey(Key.Up, true);
        GameRun.Frames(w, 120);
        float clearance = Clearance(w, bus);
        double clock = w.Time.Clock;

        for (int hitch = 0; hitch < 5; hitch++)
        {
            w.Frame(2f);
            Assert.Equal(GameTime.MaxFrame, w.Time.RealFrameTime);
            Assert.InRange(Clearance(w, bus), clearance - 0.4f, clearance + 0.6f);
            GameRun.Frames(w, 10);
        }
        // five hitches and fifty frames: the clock advanced by the clamped frames, not by ten seconds
        Assert.InRange(w.Time.Clock - clock, 5 * GameTime.MaxFrame + 50 / 60.0 - 0.01, 5 * GameTime.MaxFrame + 50 / 60.0 + 0.01);
        w.Input.SetKey(Key.Up, false);
        GameRun.Frames(w, 120);
        Assert.InRange(Clearance(w, bus), clearance - 0.4f, clearance + 0.6f);
        Assert.Equal(1f, w.Time.TimeScale);
    }

    [Fact]
    public void A_frame_time_that_is_not_a_number_or_negative_counts_as_no_time()
    {
        var w = DrivingWorld();
        var bus = w.FirstTagged("Player")!;
        var before = bus.Transform.Position;
        double clock = w.Time.Clock;
        foreach (var dt in new[] { float.NaN, -1f, float.NegativeInfinity, float.PositiveInfinity, 0f })
            w.Frame(dt);
        var after = bus.Transform.Position;
        Assert.True(float.IsFinite(after.X) && float.IsFinite(after.Y) && float.IsFinite(after.Z));
        // only the infinite frame may count, and only as one clamped frame
        Assert.InRange(w.Time.Clock - clock, 0, GameTime.MaxFrame + 1e-4);
        Assert.InRange(Vector3.Distance(before, after), 0f, 2f);
    }

    [Fact]
    public void Minimising_and_restoring_the_window_lets_go_of_held_keys_and_the_drive_goes_on()
    {
        var w = DrivingWorld();
        var bus = w.FirstTagged("Player")!;
        var controller = bus.GetComponent<BusController>()!;
        w.Input.SetKey(Key.Up, true);
        w.Input.SetKey(Key.Right, true);
        GameRun.Frames(w, 90);
        Assert.True(controller.LastInput.Throttle > 0.5f);

        // minimised: the window reports no focus, a zero-size screen, and frames come seldom and long
        w.App.Focused = false;
        w.Input.ReleaseAll();
        w.App.ScreenWidth = 0;
        w.App.ScreenHeight = 0;
        for (int i = 0; i < 20; i++) w.Frame(i % 2 == 0 ? 1.5f : 0f);
        Assert.Equal("bus", w.Scenes.ActiveName);
        Assert.Equal(0f, controller.LastInput.Throttle);
        Assert.Equal(0f, controller.LastInput.Steer);
        Assert.True(w.Time.TimeScale is 0f or 1f);

        // restored
        w.App.Focused = true;
        w.App.ScreenWidth = 1280;
        w.App.ScreenHeight = 720;
        GameRun.Frames(w, 5);
        if (GameRun.Shown(w, "PausePanel")) { GameRun.Click(w, "ResumeButton"); GameRun.Frames(w, 2); }
        Assert.Equal(1f, w.Time.TimeScale);
        var from = bus.Transform.Position;
        w.Input.SetKey(Key.Up, true);
        GameRun.Frames(w, 120);
        Assert.True(controller.LastInput.Throttle > 0.5f);
        Assert.True(Vector3.Distance(from, bus.Transform.Position) > 1f, "the bus should drive on after the window came back");
        Assert.True(float.IsFinite(Clearance(w, bus)));
    }

    [Fact]
    public void Unplugging_the_gamepad_mid_drive_lets_go_of_its_stick_triggers_and_buttons()
    {
        var w = DrivingWorld();
        var bus = w.FirstTagged("Player")!;
        var controller = bus.GetComponent<BusController>()!;
        var input = w.Input;
        input.SetGamepadConnected(true);
        input.SetPadAxis(PadAxis.RightTrigger, 1f);
        input.SetPadAxis(PadAxis.LeftX, 0.8f);
        input.SetPadButton(PadButton.South, true);
        input.SetPadButton(PadButton.South, false);
        GameRun.Frames(w, 120);
        Assert.True(controller.LastInput.Throttle > 0.9f);
        Assert.True(controller.LastInput.Steer > 0.5f);
        float speed = controller.Speed;
        Assert.True(speed > 1f, $"speed {speed}");

        input.SetPadButton(PadButton.South, true); // the handbrake button held as the cable comes out
        input.SetGamepadConnected(false);
        GameRun.Frames(w, 3); // at least one physics step reads the input
        Assert.False(input.GamepadConnected);
        Assert.Equal(0f, input.PadAxisValue(PadAxis.RightTrigger));
        Assert.Equal(0f, input.Axis("Horizontal"));
        Assert.False(input.IsPadHeld(PadButton.South));
        Assert.Equal(0f, controller.LastInput.Throttle);
        Assert.Equal(0f, controller.LastInput.Steer);
        Assert.False(controller.LastInput.Handbrake);

        // plugged in again at rest: nothing comes back by itself
        input.SetGamepadConnected(true);
        GameRun.Frames(w, 60);
        Assert.Equal(0f, controller.LastInput.Throttle);
        Assert.Equal(1f, w.Time.TimeScale);
    }
}

/// <summary>The built game started as a process where the machine has no usable display.</summary>
public class NoDisplayTests
{
    static string Exe => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Busline.exe" : "Busline");

    static (int Code, string Out, string Err) Run(Action<ProcessStartInfo> env, params string[] args)
    {
        var psi = new ProcessStartInfo(Exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        env(psi);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, o.Result, e.Result);
    }

    [Theory]
    [InlineData(null)]     // no display variable at all
    [InlineData("")]       // set but empty
    [InlineData(":93")]    // names a display server that is not there
    public void Without_a_usable_display_the_game_says_so_in_one_line_and_exits_non_zero(string? display)
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = GameRun.TempDir("nodisplay");
        var (code, stdout, stderr) = Run(psi =>
        {
            if (display is null) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }, "--frames", "3", "--data-dir", data, "--mute");
        Assert.True(code == 2, $"exit {code}\n{stderr}");
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("busline:")).ToList();
        Assert.Single(lines);
        Assert.Contains("display", lines[0]);
        Assert.DoesNotContain("   at ", stderr + stdout);
        Assert.DoesNotContain("Unhandled exception", stderr);
    }
}

/// <summary>A test that opens the game's window; skipped with the reason when this machine has no display.</summary>
public sealed class WithDisplayFactAttribute : FactAttribute
{
    public WithDisplayFactAttribute()
    {
        if (Busline.Desktop.Window.GameWindow.DisplayProblem() is string why)
            Skip = "needs a display: " + why;
    }
}

/// <summary>Window runs go alone: under a busy machine the window library has been seen failing to reach the virtual display.</summary>
[CollectionDefinition("Window alone", DisableParallelization = true)]
public sealed class WindowAloneCollection { }

/// <summary>The built game in its window on a machine whose sound device is missing.</summary>
[Collection("Window alone")]
public class NoSoundDeviceTests
{
    [WithDisplayFact]
    public void A_mission_is_driven_in_the_window_without_a_sound_device()
    {
        var home = GameRun.TempDir("nosound");
        // ALSA's default device points at a sound card that does not exist
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Busline"))
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--scene", "bus", "--autopilot", "--frames", "240", "--fixed-dt", "0.05", "--data-dir", Path.Combine(home, "data") })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = "";
        psi.Environment["PULSE_SERVER"] = "unix:/nonexistent";
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        string all = o.Result + e.Result;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {all}");
        Assert.True(all.Split('\n').Count(l => l.Contains("no sound device")) == 1, all);
        Assert.False(all.Contains("   at "), all);
    }
}
