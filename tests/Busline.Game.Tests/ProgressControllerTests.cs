/*
 * Drives the mission controller through its public methods and checks the panels, buttons, clock
 * and stored progress that result. MissionScene leaves each test at the briefing with the clock
 * stopped; ok starts the drive, and pause, MissionCompleted or MissionFailed ends or halts it.
 * Home, Restart and nextlevel only request a scene, so those tests run frames before they look at
 * what was loaded.
 */
using Busline.Engine;
using Busline.Game.Progress;

namespace Busline.Game.Tests.Progress;

public class ProgressControllerTests
{
    /// <summary>
    /// Missions 0 and 1 show the timer, 2 shows the hit counter and the rest show neither. -1 and 6
    /// lie outside the six messages, so the text authored in the scene stays.
    /// </summary>
    [Theory]
    [InlineData(0, "Go to gas station", true, false)]
    [InlineData(1, "Reached at destination in given time", true, false)]
    [InlineData(2, "Avoid from stone collision", false, true)]
    [InlineData(3, "Pick passengers from stops", false, false)]
    [InlineData(4, "Avoid from landsliding", false, false)]
    [InlineData(5, "Start free roaming", false, false)]
    [InlineData(-1, "authored", false, false)]
    [InlineData(6, "authored", false, false)]
    public void Briefing_shows_the_mission_message_and_its_display_with_the_clock_stopped(int selected, string text, bool timerShown, bool counterShown)
    {
        var s = new MissionScene(selected);
        s.Frames(5);

        Assert.Equal(text, s.BriefingText);
        Assert.Equal("other", s.Obj("OtherText").GetComponent<Text>()!.Value);
        Assert.Equal(timerShown, s.Shown("TimerDisplay"));
        Assert.Equal(counterShown, s.Shown("CollisionDisplay"));
        Assert.Equal("B---", s.Panels);
        // The fifth panel has no letter in Panels, so it needs its own check.
        Assert.False(s.Shown("Extra"));
        Assert.False(s.Shown("PauseButton"));
        Assert.False(s.Shown("Overlay"));
        Assert.Equal(0f, s.TimeScale);
        Assert.Equal(selected, s.Controller.selected);
        // The fixture assigns an array of one message; a length of 6 shows that the controller put
        // its own list in its place.
        Assert.Equal(6, s.Controller.message.Length);
    }

    [Fact]
    public void Ok_starts_the_drive_and_keeps_the_mission_display()
    {
        var s = new MissionScene(2);
        s.Controller.ok();
        s.Frames(2);

        Assert.Equal("----", s.Panels);
        Assert.Equal(1f, s.TimeScale);
        Assert.True(s.Shown("Overlay"));
        Assert.True(s.Shown("PauseButton"));
        Assert.True(s.Shown("CollisionDisplay"));
        Assert.False(s.Shown("TimerDisplay"));
    }

    [Fact]
    public void Pause_stops_everything_and_resume_brings_the_drive_back()
    {
        var s = new MissionScene(0);
        s.Controller.ok();
        s.Frames(3);

        s.Controller.pause();
        Assert.Equal(1, s.Prefs.GetInt("Intestritial"));
        Assert.Equal("---P", s.Panels);
        Assert.Equal(0f, s.TimeScale);
        Assert.False(s.Shown("PauseButton"));
        Assert.False(s.Shown("Overlay"));
        // Pausing hides the overlay and the button but leaves the mission's own display up.
        Assert.True(s.Shown("TimerDisplay"));

        s.Controller.Resume();
        Assert.Equal("----", s.Panels);
        Assert.Equal(1f, s.TimeScale);
        Assert.True(s.Shown("PauseButton"));
        Assert.True(s.Shown("Overlay"));
    }

    /// <summary>
    /// The count rises by one when the selected mission is not below it: 0 with a count of 1 stays
    /// at 1, while 5 with a count of 2 gives 3, not 6.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]   // first completion
    [InlineData(0, 1, 1)]   // replaying mission 0 does not raise it
    [InlineData(1, 1, 2)]   // the next mission due
    [InlineData(0, 2, 2)]
    [InlineData(5, 2, 3)]   // above the count: still exactly one more
    public void Completion_raises_the_progress_only_for_the_mission_due(int selected, int completedBefore, int completedAfter)
    {
        var s = new MissionScene(selected, completedBefore);
        s.Controller.ok();
        s.Controller.MissionCompleted();

        Assert.Equal(completedAfter, s.Prefs.GetInt("Completed"));
        Assert.Equal(completedAfter, s.Controller.completed);
        Assert.Equal(1, s.Prefs.GetInt("Intestritial"));
        Assert.True(s.Shown("Completed"));
        Assert.False(s.Shown("PauseButton"));
        Assert.False(s.Shown("Overlay"));
        Assert.Equal(1f, s.TimeScale); // the goal volume stops the clock, not the controller
    }

    /// <summary>
    /// After the first call the stored count is 1, which is the "0, 1, 1" case above, so the second
    /// call must leave it alone.
    /// </summary>
    [Fact]
    public void Completing_twice_in_one_scene_counts_once()
    {
        var s = new MissionScene(0, 0);
        s.Controller.MissionCompleted();
        s.Controller.MissionCompleted();
        Assert.Equal(1, s.Prefs.GetInt("Completed"));
    }

    [Fact]
    public void Repeated_failure_gives_the_same_lost_state_and_writes_the_flag_each_time()
    {
        var s = new MissionScene(3);
        s.Controller.ok();
        s.Controller.MissionFailed();
        Assert.Equal("--F-", s.Panels);
        Assert.Equal(0f, s.TimeScale);
        Assert.False(s.Shown("PauseButton"));
        Assert.False(s.Shown("Overlay"));

        // Cleared by hand, so that the 1 read below can only come from the second failure.
        s.Prefs.SetInt("Intestritial", 0);
        s.Frames(3);
        s.Controller.MissionFailed();
        Assert.Equal(1, s.Prefs.GetInt("Intestritial"));
        Assert.Equal("--F-", s.Panels);
        Assert.Equal(0f, s.TimeScale);
    }

    /// <summary>
    /// The next mission is one higher up to 4, then wraps to 0. Mission 5, free roaming, is not
    /// reached from 4, and it also leads back to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(4, 0)]
    [InlineData(5, 0)]
    public void Nextlevel_writes_the_next_mission_and_reloads_the_driving_scene(int from, int to)
    {
        var s = new MissionScene(from);
        s.Controller.MissionCompleted();
        // MissionCompleted leaves the clock running, so the test stops it as the goal volume does
        // in play.
        s.World.Time.TimeScale = 0f;
        // Taken before the request, so that the check for one more load also rules out a double
        // load.
        int loads = s.World.Scenes.LoadCount;

        s.Controller.nextlevel();
        Assert.Equal(to, s.Prefs.GetInt("Selected"));
        s.Frames(1); // the load happens after this frame
        s.Frames(1);

        Assert.Equal(loads + 1, s.World.Scenes.LoadCount);
        Assert.Equal("bus", s.World.Scenes.ActiveName);
        // Controller is looked up anew at each use, so this reads the controller of the reloaded
        // scene, not the one that nextlevel was called on.
        Assert.Equal(to, s.Controller.selected);
        Assert.Equal("B---", s.Panels);
        Assert.Equal(0f, s.TimeScale);
    }

    public static TheoryData<string> EndStates => new() { "paused", "completed", "failed" };

    /// <summary>
    /// Brings the scene to one of the EndStates with the time scale at 0 in each case: pause and
    /// MissionFailed stop the clock themselves, the completed case needs it done here.
    /// </summary>
    static void Reach(MissionScene s, string state)
    {
        s.Controller.ok();
        s.Frames(2);
        switch (state)
        {
            case "paused": s.Controller.pause(); break;
            case "completed": s.Controller.MissionCompleted(); s.World.Time.TimeScale = 0f; break;
            default: s.Controller.MissionFailed(); break;
        }
    }

    [Theory]
    [MemberData(nameof(EndStates))]
    public void Home_reaches_the_main_menu_with_the_clock_running(string state)
    {
        var s = new MissionScene(1);
        Reach(s, state);
        s.Controller.Home();
        // Read before any frame runs, so Home itself must restart the clock and cannot leave that
        // to the menu scene.
        Assert.Equal(1f, s.TimeScale);
        s.Frames(1);
        // The fixture adds "Menu" first, which gives it build index 0.
        Assert.Equal(0, s.World.Scenes.ActiveBuildIndex);
        Assert.NotNull(s.World.Find("MenuRoot"));
        Assert.Null(s.World.FindFirst<level1panel>());
        Assert.Equal(1f, s.TimeScale);
    }

    [Theory]
    [MemberData(nameof(EndStates))]
    public void Restart_replays_the_same_mission_and_switches_the_menu_music_off(string state)
    {
        var s = new MissionScene(2, withMusic: true);
        Reach(s, state);
        s.Controller.Restart();
        Assert.Equal(1f, s.TimeScale);
        // The music object is kept across loads and is switched off rather than destroyed, so only
        // a search that includes inactive objects finds it.
        Assert.False(s.World.FindIncludingInactive("MenuMusic")!.ShownSelf);
        s.Frames(2);

        Assert.Equal("bus", s.World.Scenes.ActiveName);
        Assert.Equal(2, s.Prefs.GetInt("Selected"));
        Assert.Equal("Avoid from stone collision", s.BriefingText);
        Assert.Equal("B---", s.Panels);
        Assert.Equal(0f, s.TimeScale);
        Assert.False(s.World.FindIncludingInactive("MenuMusic")!.ShownSelf); // nothing switches it back on
    }

    [Fact]
    public void Restart_without_menu_music_still_reloads()
    {
        // The fixture adds no music object by default, so Restart has to cope with finding none.
        // It is also called straight from the briefing here, without ok.
        var s = new MissionScene(4);
        int loads = s.World.Scenes.LoadCount;
        s.Controller.Restart();
        s.Frames(2);
        Assert.Equal(loads + 1, s.World.Scenes.LoadCount);
        Assert.Equal("Avoid from landsliding", s.BriefingText);
    }
}
