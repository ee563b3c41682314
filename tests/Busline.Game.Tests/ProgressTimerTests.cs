/*
 * Tests the mission countdown, the elapsed time label and the memory use of a running mission.
 * Countdown tests build a MissionScene, end the briefing with ok() and step frames of a fixed
 * length, so the time gone is frames times step times TimeScale. The elapsed label is tested on a
 * bare world with one Text and one timer component. The allocation tests stand in a class of their
 * own because they belong to a named xUnit collection, whose tests run one after another.
 */
using Busline.Engine;
using Busline.Game.Progress;
using Busline.Game.Scenes;
using ElapsedTimer = Busline.Game.Progress.Timer;

namespace Busline.Game.Tests.Progress;

public class ProgressTimerTests
{
    [Fact]
    public void Briefing_shows_a_full_countdown_until_ok_then_it_runs()
    {
        var s = new MissionScene(0);
        s.Frames(30);
        Assert.Equal("120", s.TimerLabel);
        Assert.Equal(1f, s.TimerFill);

        s.Controller.ok();
        s.Frames(1, 0.3f);
        Assert.Equal("119", s.TimerLabel); // 119.7 cut toward zero
        Assert.Equal(119.7f / 120f, s.TimerFill, 4);
    }

    /// <summary>
    /// The fill at the pause is 57.6 / 120 = 0.48, while the label cuts 57.6 down to 57. After
    /// Resume, four frames of 0.25 s take one second more, leaving 56.6 and the label 56.
    /// </summary>
    [Fact]
    public void Pause_freezes_the_countdown_and_keeps_the_label_string()
    {
        var s = new MissionScene(1);
        s.Controller.ok();
        // 62.4 s: 120 - 62.4 = 57.6 left
        s.Frames(208, 0.3f);
        s.Controller.pause();
        s.Frames(1);
        Assert.Equal("57", s.TimerLabel);
        Assert.Equal(0.48f, s.TimerFill, 3);
        var label = s.TimerLabel;

        s.Frames(120);
        Assert.Equal(0.48f, s.TimerFill, 3);
        // Compares references, not text: an equal but newly made string would fail.
        Assert.Same(label, s.TimerLabel); // no new string while the value stands still

        s.Controller.Resume();
        s.Frames(4, 0.25f);
        Assert.Equal("56", s.TimerLabel);
    }

    /// <summary>
    /// The doubled time scale turns the last 0.3 s frame into 0.6 s, taking the countdown from 0.3
    /// to about -0.3. Cut toward zero, the label still reads 0 while the fill goes slightly
    /// negative. Only the next frame shows the failure panel and stops the clock.
    /// </summary>
    [Fact]
    public void Time_out_shows_zero_then_fails_in_the_next_frame_and_again_every_frame()
    {
        var s = new MissionScene(0);
        s.Controller.ok();
        s.Frames(399, 0.3f);              // 119.7 s gone, 0.3 left (give or take rounding)
        Assert.Equal("0", s.TimerLabel);
        Assert.Equal("----", s.Panels);
        s.World.Time.TimeScale = 2f;      // the last frame runs past the end: about -0.3 s
        s.Frames(1, 0.3f);
        Assert.Equal("0", s.TimerLabel);
        Assert.True(s.TimerFill < 0f);
        Assert.Equal("----", s.Panels);   // not yet: the failure comes one frame later

        s.Frames(1);
        Assert.Equal("--F-", s.Panels);
        Assert.Equal(0f, s.TimeScale);
        Assert.Equal("0", s.TimerLabel);

        // Clearing the stored value and seeing it return to 1 proves that the failure step runs
        // again in each frame, even with the clock stopped.
        s.Prefs.SetInt("Intestritial", 0);
        s.Frames(1);
        Assert.Equal(1, s.Prefs.GetInt("Intestritial"));
    }

    [Fact]
    public void Reaching_the_goal_hides_the_countdown_which_then_never_fails()
    {
        var s = new MissionScene(0);
        var goal = s.World.CreateObject("Goal");
        goal.AddComponent<LevelDetector>().timer = s.Obj("TimerDisplay");
        var bus = s.Collider("redring");
        s.Controller.ok();
        s.Frames(100, 0.3f);
        string left = s.TimerLabel;

        Contacts.TriggerEnter(goal, bus);
        Assert.False(s.Shown("TimerDisplay"));
        Assert.Equal("-C--", s.Panels);
        s.World.Time.TimeScale = 1f;      // even with the clock running again nothing counts down
        // 500 frames of 0.3 s are 150 s, more than the whole countdown, so a timer still running
        // would have failed by now.
        s.Frames(500, 0.3f);
        Assert.Equal(left, s.TimerLabel);
        Assert.False(s.Shown("Failed"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void Missions_without_a_countdown_never_time_out(int mission)
    {
        var s = new MissionScene(mission);
        s.Controller.ok();
        // 135 s pass here, beyond the 120 s that the timed missions allow.
        s.Frames(450, 0.3f);
        Assert.False(s.Shown("TimerDisplay"));
        Assert.False(s.Shown("Failed"));
        Assert.Equal(1f, s.TimeScale);
    }

    /// <summary>
    /// Minutes are not carried into hours: 3725.5 s is 62 minutes and 5.5 s. The last field is
    /// hundredths, so half a second reads 50.
    /// </summary>
    [Theory]
    [InlineData(0, "00 : 00 : 00")]
    [InlineData(59.5, "00 : 59 : 50")]
    [InlineData(60, "01 : 00 : 00")]
    [InlineData(75.25, "01 : 15 : 25")]
    [InlineData(3725.5, "62 : 05 : 50")]
    [InlineData(6000, "100 : 00 : 00")]
    public void Elapsed_label_shows_minutes_seconds_and_hundredths(double seconds, string expected)
    {
        var w = GameServices.NewWorld();
        w.Frame(0.1f); // some game time passes before the label exists
        var go = w.CreateObject("Elapsed");
        var label = go.AddComponent<Text>();
        go.AddComponent<ElapsedTimer>().timerLabel = label;
        w.Frame(0.05f); // first frame: the start time is taken here
        // The times are multiples of 0.25, which floats hold exactly, so the summed frames reach
        // them without drift: 75.25 s takes 301 frames.
        int quarters = (int)Math.Round(seconds / 0.25);
        for (int i = 0; i < quarters; i++) w.Frame(0.25f);
        // With no quarters to step, a frame of zero length still updates the label once after the
        // start time is taken, without adding time.
        if (quarters == 0) w.Frame(0f);
        Assert.Equal(expected, label.Value);
    }

    [Fact]
    public void Elapsed_label_does_not_count_time_at_scale_zero()
    {
        var w = GameServices.NewWorld();
        var go = w.CreateObject("Elapsed");
        var label = go.AddComponent<Text>();
        go.AddComponent<ElapsedTimer>().timerLabel = label;
        w.Frame(0.25f);
        for (int i = 0; i < 4; i++) w.Frame(0.25f);
        w.Time.TimeScale = 0f;
        for (int i = 0; i < 40; i++) w.Frame(0.25f);
        var shown = label.Value;
        w.Frame(0.25f);
        Assert.Equal("00 : 01 : 00", shown);
        Assert.Same(shown, label.Value);
    }
}

[Collection(CountsBytesAlone.Name)]
public class ProgressAllocationTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_running_mission_allocates_nothing_per_frame(int mission)
    {
        var s = new MissionScene(mission);
        s.Controller.ok();
        s.Frames(120); // warm up: lookups, first labels
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Frames(600); // ten seconds: the countdown label changes ten times
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // 720 frames of 1/60 s leave 120 - 12 = 108; a sum slightly above 12 leaves just under
        // that, and the cut makes it 107.
        if (mission == 0) Assert.InRange(int.Parse(s.TimerLabel), 107, 108); // 12 s of 1/60 frames, float sums
        else Assert.Equal("0", s.CounterLabel);
    }
}
