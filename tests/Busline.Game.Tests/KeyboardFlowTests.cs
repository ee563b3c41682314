/*
 * Drives the game headless from short input scripts and checks the state it is left in. Play
 * writes the saved choices and the script into the test's own folder, runs the game through
 * HostRun and hands back the World as it stood when the script ended. Some tests only inspect that
 * World; others go on feeding it input and stepping it by hand, with the 0.05 s step the script
 * ran at.
 */
using Busline.Engine;
using Busline.Game.Parking;
using Busline.Game.Settings;
using Busline.Game.Tests.Hosting;

namespace Busline.Game.Tests.Comfort;

/// <summary>Playing with the keyboard and pad alone: the briefing, the parking pause, the controls card.</summary>
public sealed class KeyboardFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own folder and no
    /// prefs or settings carry over to the next.
    /// </summary>
    readonly string dir = HostRun.TempDir();
    /// <summary>
    /// An IOException, such as a file still held open, leaves the folder behind rather than failing
    /// the test; other exceptions still surface.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Anything else the run should find in the folder, such as settings.json, must be written
    /// before this call.
    /// </summary>
    World Play(string scene, string script, int mission = 0)
    {
        // With the $$ prefix single braces are literal JSON and only the doubled ones are filled
        // in.
        HostRun.WritePrefs(dir, $$"""{ "ints": { "Selected": {{mission}}, "BusLevelNum": 3 }, "floats": {} }""");
        var file = Path.Combine(dir, "script.txt");
        File.WriteAllText(file, script);
        var r = HostRun.Run("--headless", "--data-dir", dir, "--scene", scene, "--script", file, "--fixed-dt", "0.05");
        // A non-zero exit code fails here with the run's error text, before the World is used.
        Assert.True(r.Code == 0, r.Err);
        return r.World!;
    }

    [Fact]
    public void Enter_confirms_the_briefing_without_a_tab_first()
    {
        var w = Play("bus", "wait 0.2\nkey Enter\nwait 0.5\n");
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.False(w.FindIncludingInactive("BriefingPanel")!.ShownSelf);
    }

    [Fact]
    public void Escape_on_the_briefing_goes_back_to_the_menu_and_the_card_says_so()
    {
        var w = Play("bus", "wait 0.2\nkey Escape\nwait 0.3\n");
        Assert.Equal("MainMenu", w.Scenes.ActiveName);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.Contains("Esc: back to the menu", BriefingKeys.For(InputDevice.Keyboard));
        Assert.Contains("B: back", BriefingKeys.For(InputDevice.Gamepad));
    }

    [Fact]
    public void Escape_pauses_a_parking_level_keeps_its_clock_and_a_second_escape_resumes()
    {
        // Driving time is 0.5 + 1 = 1.5 s before Escape. Had the paused wait counted too, Elapsed
        // would be near 3.5, well outside the range checked below.
        var w = Play("Parking Bus 1", "wait 0.5\nhold Up 1\nkey Escape\nwait 2\n");
        var play = w.FindFirst<ParkingPlay>()!;
        Assert.StartsWith("Parking", w.Scenes.ActiveName);
        Assert.True(play.Paused);
        Assert.Equal(0f, w.Time.TimeScale);
        float elapsed = play.Elapsed;
        Assert.InRange(elapsed, 1.4f, 1.7f); // the two paused seconds do not count
        Assert.False(w.FindIncludingInactive("DrivingOverlay")!.ShownSelf);

        // The press and the release each get a frame of their own, so the game sees the key go
        // down and come up again.
        w.Input.SetKey(Key.Escape, true);
        w.Update(0.05f); w.EndFrame();
        w.Input.SetKey(Key.Escape, false);
        w.Update(0.05f); w.EndFrame();
        Assert.False(play.Paused);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.True(w.FindIncludingInactive("DrivingOverlay")!.ShownSelf);
    }

    [Fact]
    public void A_parking_level_pauses_when_the_window_loses_focus_and_shows_the_controls_card_on_F1()
    {
        var w = Play("Parking Bus 1", "wait 0.5\nkey F1\nwait 0.2\n");
        Assert.True(w.FindIncludingInactive("ControlsCard")!.IsShown);
        var play = w.FindFirst<ParkingPlay>()!;
        w.App.Focused = false;
        w.Update(0.05f); w.EndFrame();
        Assert.True(play.Paused);
        Assert.Equal(0f, w.Time.TimeScale);
    }

    [Theory]
    [InlineData("ResumeButton", "Parking Bus 1", 1f)]
    [InlineData("RestartButton", "Parking Bus 1", 1f)]
    [InlineData("LevelsButton", "Garage", 1f)]
    public void The_parking_pause_card_resumes_restarts_or_goes_to_the_level_list(string button, string scene, float scale)
    {
        // The time scale is checked after leaving for the Garage as well: a pause left at 0 would
        // freeze the next scene.
        var w = Play("Parking Bus 1", $"wait 0.5\nkey P\nwait 0.2\nclick {button}\nwait 0.3\n");
        Assert.Equal(scene, w.Scenes.ActiveName);
        Assert.Equal(scale, w.Time.TimeScale);
    }

    static void Step(World w, Action<InputState> input)
    {
        input(w.Input);
        w.Update(0.05f); w.EndFrame();
    }

    [Theory]
    [InlineData(OnScreenControls.Auto, false, true, false)]
    [InlineData(OnScreenControls.Always, true, true, true)]
    [InlineData(OnScreenControls.Never, false, false, false)]
    public void On_screen_pedals_follow_the_device_that_drives(OnScreenControls mode, bool atStart, bool afterClick, bool afterKey)
    {
        // The mode is written in lower case, so Auto becomes "auto".
        File.WriteAllText(Path.Combine(dir, "settings.json"), $$"""{ "onScreenControls": "{{mode.ToString().ToLowerInvariant()}}" }""");
        var w = Play("bus", "click OkButton\nwait 0.2\n");
        var overlay = w.FindFirst<Busline.Game.Vehicles.DrivingOverlay>()!;
        var gas = w.FindIncludingInactive("GasPedal")!;
        Assert.Equal(atStart, overlay.ControlsVisible);
        Assert.Equal(atStart, gas.IsShown);
        // Under Auto the pedals start hidden, a mouse click brings them up and the Up key hides
        // them again; the other two modes hold one state throughout.
        Step(w, i => { i.SetPointer(new System.Numerics.Vector2(600, 300)); i.SetMouseButton(0, true); });
        Step(w, i => i.SetMouseButton(0, false));
        Assert.Equal(afterClick, gas.IsShown);
        Step(w, i => i.SetKey(Key.Up, true));
        Step(w, i => i.SetKey(Key.Up, false));
        Assert.Equal(afterKey, gas.IsShown);
        Assert.Equal(afterKey, w.FindIncludingInactive("HandbrakeButton")!.IsShown);
        Assert.True(w.FindIncludingInactive("Speedometer")!.IsShown); // the speed is always shown
    }

    [Fact]
    public void The_controls_card_draws_over_the_briefing()
    {
        var w = Play("bus", "wait 0.2\nkey F1\nwait 0.2\n");
        var order = w.UI.DrawOrder();
        // -1 means not found. A higher index is drawn later, and so on top.
        int card = -1, briefing = -1;
        for (int i = 0; i < order.Count; i++)
        {
            var name = order[i].Owner.Name;
            if (name == "ControlsCard") card = i;
            // The name "Card" alone is too general, so the parent must match too.
            if (name == "Card" && order[i].Owner.Transform.Parent?.Owner.Name == "BriefingPanel") briefing = i;
        }
        // Both must be found first: a missing briefing at -1 would let the order check below pass
        // for any card.
        Assert.True(card >= 0 && briefing >= 0, $"card {card}, briefing {briefing}");
        Assert.True(card > briefing, "the controls card is drawn under the briefing");
    }
}
