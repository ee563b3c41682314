/*
 * Checks when the game pauses by itself and how the pause key and Escape act on the pause. Each
 * test starts mission 3, brings it to some state, then takes the focus away or taps keys. The
 * results are read from the panels shown and from TimeScale. The briefing and a failed mission
 * also hold TimeScale at 0, so the pause panel has to be checked as well as the clock.
 */
using Busline.Engine;
using Busline.Game.Settings;

namespace Busline.Game.Tests.Comfort;

public class ComfortPauseTests
{
    /// <summary>
    /// Leaves the window unfocused; a caller that wants the focus back must set it and step a
    /// frame.
    /// </summary>
    static void LoseFocus(World w)
    {
        w.App.Focused = false;
        w.Frame(1 / 60f);
        w.Frame(1 / 60f);
    }

    [Fact]
    public void Losing_focus_while_driving_pauses_through_the_mission_controller()
    {
        var s = new ComfortBus(3);
        s.Click("OkButton");
        s.Drive(1f);
        LoseFocus(s.World);
        Assert.True(s.Shown("PausePanel"));
        Assert.False(s.Shown("PauseButton"));
        Assert.Equal(0f, s.World.Time.TimeScale);
        // coming back leaves the pause to the player
        s.World.App.Focused = true;
        s.World.Frame(1 / 60f);
        Assert.True(s.Shown("PausePanel"));
        s.Click("ResumeButton");
        Assert.Equal(1f, s.World.Time.TimeScale);
    }

    public static readonly TheoryData<string> NotDriving = new() { "briefing", "failed", "completed", "setting off", "slow motion" };

    [Theory]
    [MemberData(nameof(NotDriving))]
    public void Losing_focus_pauses_nothing_when_not_driving(string state)
    {
        var s = new ComfortBus(3);
        var c = s.World.FindFirst<Busline.Game.Progress.level1panel>()!;
        if (state != "briefing") s.Click("OkButton");
        // The time scale expected after the focus is lost, which must equal the one before. It
        // stays 1 unless a case below changes it.
        float scale = 1f;
        switch (state)
        {
            case "failed": c.MissionFailed(); scale = 0f; break;
            case "completed": c.MissionCompleted(); break;
            case "setting off": s.World.Service<PlayerSettings>().PauseOnFocusLoss = false; break;
            // Half speed must survive as it is, neither stopped nor set back to 1.
            case "slow motion": s.World.Time.TimeScale = scale = 0.5f; break;
            case "briefing": scale = 0f; break;
        }
        s.World.Frame(1 / 60f);
        LoseFocus(s.World);
        Assert.False(s.Shown("PausePanel"));
        Assert.Equal(scale, s.World.Time.TimeScale);
    }

    [Fact]
    public void The_pause_key_pauses_and_resumes_and_follows_its_binding()
    {
        var s = new ComfortBus(3);
        var w = s.World;
        s.Click("OkButton");
        void Tap(Key k) { w.Input.SetKey(k, true); w.Frame(1 / 60f); w.Input.SetKey(k, false); w.Frame(1 / 60f); }
        Tap(Key.P);
        Assert.True(s.Shown("PausePanel"));
        Tap(Key.P);
        Assert.False(s.Shown("PausePanel"));
        Assert.Equal(1f, w.Time.TimeScale);
        var b = w.Service<PlayerSettings>().Bindings;
        // The new binding must work at once, without a reload: P no longer pauses and Tab does.
        Assert.True(b.TryBindKey(DriveAction.Pause, 0, Key.Tab, out _));
        Tap(Key.P);
        Assert.False(s.Shown("PausePanel"));
        Tap(Key.Tab);
        Assert.True(s.Shown("PausePanel"));
    }

    [Fact]
    public void Escape_in_the_controls_panel_over_the_pause_closes_the_panel_and_keeps_the_pause()
    {
        var s = new ComfortBus(3);
        var w = s.World;
        s.Click("OkButton");
        s.Click("PauseButton");
        s.Click("ControlsButton");
        Assert.True(s.Shown("ControlsPanel"));
        Assert.Equal("Up", w.Find("BindThrottle0")!.FindBelow<Text>()!.Value);
        // Escape also belongs to the pause action, so the controls panel must use this press up.
        // If it reached the pause too, the clock would run again.
        w.Input.SetKey(Key.Escape, true); w.Frame(1 / 60f); w.Input.SetKey(Key.Escape, false); w.Frame(1 / 60f);
        Assert.False(s.Shown("ControlsPanel"));
        Assert.True(s.Shown("PausePanel"));
        Assert.Equal(0f, w.Time.TimeScale);
    }
}
