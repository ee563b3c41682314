using Busline.Engine;
using Busline.Game.Demo;
using Busline.Game.Progress;
using Busline.Game.Scenes;
using Busline.Game.Settings;
using Busline.Game.Tests.Hosting;
using Busline.Game.Vehicles;

namespace Busline.Game.Tests.Missions;

/// <summary>The player taking the bus from the --autopilot demo, and the autopilot leaving it to them.</summary>
public sealed class AutopilotHandOverTests : IDisposable
{
    readonly string dir = HostRun.TempDir();
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static string Hint(World w) => w.FindFirst<ControlHint>()!.GetComponent<Text>()!.Value;

    // the demo confirms the briefing and drives off; a driving key hands the bus over, and once the key is let go
    // nobody drives it (no gas), not even after a restart of the mission
    [Theory]
    [InlineData("hold Down 1")]  // brake
    [InlineData("hold Left 0.5")] // steer
    [InlineData("hold Space 2")] // the stop brake
    [InlineData("hold Up 1")]    // gas
    public void A_driving_key_takes_the_bus_over_for_good(string take)
    {
        HostRun.WritePrefs(dir, """{ "ints": { "Selected": 0 }, "floats": {} }""");
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, $"wait 12\n{take}\nwait 4\n");
        var r = HostRun.Run("--headless", "--data-dir", dir, "--scene", "bus", BuslineGame.Autopilot, "--script", script, "--fixed-dt", "0.05");
        Assert.True(r.Code == 0, r.Err);
        var w = r.World!;
        var bus = w.FirstTagged("Player")!.GetComponent<BusController>()!;
        var pilots = w.FindAll<Autopilot>(includeInactive: true);
        Assert.All(pilots, p => Assert.False(p.Enabled, "the autopilot still drives"));
        Assert.Null(bus.Override);
        Assert.Equal(0f, bus.LastInput.Throttle);
        Assert.True(w.Log.Contains("the player took the bus over from the autopilot"));
        Assert.True(PilotHandOver.Of(w).TakenOver);
        Assert.DoesNotContain("Autopilot", Hint(w));
        if (take.Contains("Space")) Assert.True(MathF.Abs(bus.Speed) < 1f, $"the bus goes on at {bus.Speed} m/s");
    }

    [Fact]
    public void The_hint_says_how_to_take_over_and_a_restart_after_it_brings_no_autopilot_back()
    {
        HostRun.WritePrefs(dir, """{ "ints": { "Selected": 0 }, "floats": {} }""");
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, "wait 8\n");
        var r = HostRun.Run("--headless", "--data-dir", dir, "--scene", "bus", BuslineGame.Autopilot, "--script", script, "--fixed-dt", "0.05");
        Assert.True(r.Code == 0, r.Err);
        var w = r.World!;
        Assert.StartsWith(ControlHint.KeysPilot, Hint(w));
        // on its one line: the plate sized to the text is no wider than the line it is written in, plus its margins
        var plate = w.Find("ControlHintPlate")!.GetComponent<UiRect>()!;
        var label = w.Find("ControlHint")!.GetComponent<UiRect>()!;
        Assert.True(plate.Size.X <= label.Size.X + 24f, $"the hint '{Hint(w)}' is wider than its line");
        Assert.True(w.FirstTagged("Player")!.GetComponent<BusController>()!.Speed > 1f, "the demo should be driving");

        File.WriteAllText(script, "wait 8\nhold Down 1\nkey Escape\nwait 0.2\nclick RestartButton\nwait 6\n");
        r = HostRun.Run("--headless", "--data-dir", dir, "--scene", "bus", BuslineGame.Autopilot, "--script", script, "--fixed-dt", "0.05");
        Assert.True(r.Code == 0, r.Err);
        w = r.World!;
        // the restarted mission waits at its briefing for the player: no demo confirms it, no autopilot drives
        Assert.Empty(w.FindAll<Autopilot>(includeInactive: true));
        Assert.NotNull(w.Find("BriefingPanel"));
    }

    // what counts as the player driving: real input past a stick's drift, never the pointer resting under tilt steering
    [Theory]
    [InlineData("trigger", 0.8f, true)]
    [InlineData("stick", 0.7f, true)]
    [InlineData("stick", 0.1f, false)] // drift
    [InlineData("pedal", 1f, true)]    // the on-screen gas pedal
    [InlineData("tilt", 0.6f, false)]
    [InlineData("wheel", 0.6f, true)]  // the on-screen wheel
    [InlineData("none", 0f, false)]
    public void What_counts_as_taking_over(string control, float amount, bool takes)
    {
        var w = BuildList.NewWorld(new MemoryPrefStore());
        w.Log.Echo = false;
        var screen = w.Service<DrivingControls>();
        switch (control)
        {
            case "trigger": w.Input.SetPadAxis(PadAxis.RightTrigger, amount); break;
            case "stick": w.Input.SetPadAxis(PadAxis.LeftX, amount); break;
            case "pedal": screen.Gas = amount; break;
            case "tilt": w.Service<VehicleSettings>().UseTilt = true; screen.Steer = amount; break;
            case "wheel": screen.Steer = amount; break;
        }
        Assert.Equal(takes, TakeOver.PlayerDrives(w));
        w.Time.TimeScale = 0f; // a card is up: nothing counts
        Assert.False(TakeOver.PlayerDrives(w));
    }
}
