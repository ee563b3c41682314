using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Tests.Hosting;
using Busline.Game.Vehicles;

namespace Busline.Game.Tests.Progress;

/// <summary>Leaving a mission through the real scenes and the scripted player, in the order the engine runs things.</summary>
public sealed class ProgressFlowTests : IDisposable
{
    readonly string dir = HostRun.TempDir();
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    World Play(int mission, string script)
    {
        HostRun.WritePrefs(dir, $$"""{ "ints": { "Selected": {{mission}} }, "floats": {} }""");
        var file = Path.Combine(dir, "script.txt");
        File.WriteAllText(file, script);
        var r = HostRun.Run("--headless", "--data-dir", dir, "--scene", "bus", "--script", file, "--fixed-dt", "0.25");
        Assert.True(r.Code == 0, r.Err);
        return r.World!;
    }

    // the countdown fails the mission in every frame once its time is out; the button's scene request comes first
    [Theory]
    [InlineData("HomeButton", "MainMenu", 1f)]
    [InlineData("RestartButton", "bus", 0f)] // the new briefing stops the clock itself
    public void Leaving_the_failure_panel_after_the_countdown_ran_out_does_not_freeze_the_next_scene(string button, string scene, float scale)
    {
        var w = Play(1, $"click OkButton\nwait 121\nclick {button}\nwait 0.5\n");
        Assert.Equal(scene, w.Scenes.ActiveName);
        Assert.Equal(scale, w.Time.TimeScale);
    }

    [Fact]
    public void After_a_timeout_and_Home_the_menu_clock_runs()
    {
        var w = Play(1, "click OkButton\nwait 121\nclick HomeButton\nwait 1\n");
        double t0 = w.Time.Clock;
        for (int i = 0; i < 10; i++) { w.Update(0.1f); w.EndFrame(); }
        Assert.True(w.Time.Clock - t0 > 0.9f, "the menu clock stands still");
    }

    [Fact]
    public void Retrying_after_a_timeout_starts_a_countdown_that_runs()
    {
        var w = Play(0, "click OkButton\nwait 121\nclick RestartButton\nwait 0.5\nclick OkButton\nwait 5\n");
        Assert.Equal("bus", w.Scenes.ActiveName);
        Assert.Equal(1f, w.Time.TimeScale);
        var countdown = w.FindFirst<Busline.Game.Progress.timer>()!;
        Assert.Equal("115", countdown.timeText!.Value);
    }

    [Fact]
    public void Every_load_of_the_main_menu_resets_the_steering_style_without_opening_its_settings()
    {
        var w = Busline.Game.Scenes.BuildList.NewWorld(new MemoryPrefStore());
        w.Scenes.LoadNow(0);
        var steering = w.Service<VehicleSettings>();
        steering.UseTilt = true;
        steering.UseSteeringWheel = true;
        w.Scenes.Load(0);
        w.Update(0.02f); w.EndFrame();
        w.Update(0.02f); w.EndFrame();
        Assert.False(steering.UseTilt);
        Assert.False(steering.UseSteeringWheel);
        // the settings panel was never shown in the reloaded menu
        Assert.False(w.FindAll<ChangeControls>(includeInactive: true)[0].Owner.IsShown);
    }
    // a player on the keyboard answers a card with Enter: the card's main button has the focus when it opens
    [Theory]
    [InlineData("wait 121\nkey Enter\n", "BriefingPanel")]   // failed: Retry
    [InlineData("key Escape\nwait 0.5\nkey Enter\n", null)] // paused: Resume
    public void Enter_answers_a_card_with_its_main_button(string then, string? shown)
    {
        var w = Play(1, "click OkButton\nhold Up 0.5\n" + then + "wait 0.5\n");
        Assert.Equal("bus", w.Scenes.ActiveName);
        foreach (var panel in new[] { "BriefingPanel", "FailedPanel", "PausePanel", "CompletedPanel" })
            Assert.True((w.Find(panel) is not null) == (panel == shown), panel);
        Assert.Equal(shown is null ? 1f : 0f, w.Time.TimeScale);
    }
}
