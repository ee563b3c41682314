/*
 * Plays missions in the real driving scene until they are lost and checks the line on the failure
 * panel. ComfortBus stores the mission number, loads the scene and offers helpers that click
 * buttons by name and run the clock. The clock stands still until OkButton is clicked, so each
 * test clicks it first, then drives or raises a cause directly, and runs a frame before it reads
 * the panel.
 */
using Busline.Engine;
using Busline.Game.Progress;
using Busline.Game.Route;
using Busline.Game.Scenes;
using Busline.Game.Settings;
using Busline.Game.UI;
using Busline.Game.Mission;

namespace Busline.Game.Tests.Comfort;

/// <summary>The real driving scene with the player's settings in memory.</summary>
sealed class ComfortBus
{
    public readonly World World;

    /// <summary>
    /// The mission number has to be in the preferences before the scene loads, since the scene is
    /// built for it. The frame at the end lets the loaded objects run once before a test clicks
    /// anything.
    /// </summary>
    public ComfortBus(int mission)
    {
        var prefs = new MemoryPrefStore();
        prefs.SetInt("Selected", mission);
        World = BuildList.NewWorld(prefs);
        World.Log.Echo = false;
        Assert.True(World.Scenes.LoadNow("bus"));
        World.Frame(1 / 60f);
    }

    /// <summary>
    /// Fails with the button's name when it is missing or cannot be clicked, then runs a frame so
    /// the click takes effect.
    /// </summary>
    public void Click(string name)
    {
        var go = World.Find(name);
        Assert.True(go is not null, name + " is not shown");
        Assert.True(World.UI.Click(go!), name + " cannot be clicked");
        World.Frame(1 / 60f);
    }

    /// <summary>
    /// The seconds count as game time only while the clock runs, that is after OK and outside a
    /// pause.
    /// </summary>
    public void Drive(float seconds) => World.Advance(seconds, 0.05f);

    public bool Shown(string name) => World.Find(name) is not null;

    /// <summary>
    /// Walks down from the panel by name, so an object called Line elsewhere in the scene cannot be
    /// read by mistake.
    /// </summary>
    public string FailureLine => World.Find("FailedPanel")!.Transform.Find("Card")!.Find("Line")!.Owner.GetComponent<Text>()!.Value;

    /// <summary>
    /// Makes a bare tagged collider to hand to Contacts. The contact is reported by the test, so
    /// nothing has to be driven into place.
    /// </summary>
    public Collider Toucher(string tag)
    {
        var go = World.CreateObject("Toucher");
        go.Tag = tag;
        return go.AddComponent<BoxCollider>();
    }
}

public class ComfortFailureTests
{
    /// <summary>
    /// Each row gives a mission, the way to lose it and the expected line. The causes strike after
    /// 7.2 s of driving, which reads as 00:07.
    /// </summary>
    public static readonly TheoryData<int, string, string> Causes = new()
    {
        { 2, "hits", "Fourth hit at 00:07" },
        { 4, "stone", "Hit by a falling stone at 00:07" },
        { 4, "shore", "Off the road at 00:07" },
        { 4, "probe", "Off the road at 00:07" },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void The_failure_panel_says_why_and_when_the_mission_was_lost(int mission, string how, string expected)
    {
        var s = new ComfortBus(mission);
        // time in the briefing does not count: the clock stands still until OK
        s.World.Advance(3f, 0.05f);
        s.Click("OkButton");
        s.Drive(7.2f);
        var w = s.World;
        switch (how)
        {
            case "hits":
                // Three hits are forgiven and the fourth loses the mission.
                var counter = w.FindFirst<ShowCollision>()!;
                for (int i = 0; i < 4; i++) counter.UpdateCount();
                break;
            case "stone":
                // The search includes hidden stones, but takes one whose parent is shown, so that
                // showing the stone itself is enough to bring it into play.
                var stone = w.FindAll<stonecollision>(includeInactive: true).Find(c => c.Transform.Parent!.Owner.IsShown)!.Owner;
                stone.SetShown(true);
                Contacts.CollisionEnter(stone, new Collision(s.Toucher(RouteTags.Bus)));
                break;
            case "shore":
                // The shore detector is touched by an object with the Redring tag, while the stone
                // and the height probe are given the Bus tag.
                Contacts.TriggerEnter(w.FindAll<enddetectors>(includeInactive: true)[0].Owner, s.Toucher(BusTag.Redring));
                break;
            case "probe":
                Contacts.TriggerEnter(w.FindAll<BusHeightControl>(includeInactive: true)[0].Owner, s.Toucher(RouteTags.Bus));
                break;
        }
        w.Frame(1 / 60f);
        Assert.True(s.Shown("FailedPanel"));
        Assert.Equal(expected, s.FailureLine);
    }

    [Fact]
    public void The_countdown_running_out_reads_time_is_up_at_two_minutes_and_a_pause_does_not_count()
    {
        var s = new ComfortBus(0);
        s.Click("OkButton");
        s.Drive(30f);
        s.Click("PauseButton");
        s.World.Advance(20f, 0.05f); // paused: the game clock stands still
        s.Click("ResumeButton");
        // 30 s before the pause and 95 s after it make 125 s of game time, just past the limit of
        // 120.
        s.Drive(95f);
        Assert.True(s.Shown("FailedPanel"));
        Assert.Equal("Time is up at 02:00", s.FailureLine);
        // the countdown keeps calling for the failure every frame: the first reason and time stay
        s.World.Advance(1f, 0.05f);
        Assert.Equal("Time is up at 02:00", s.FailureLine);
    }

    [Fact]
    public void Retry_is_the_main_button_and_starts_the_same_mission_again_with_a_fresh_reason()
    {
        var s = new ComfortBus(2);
        s.Click("OkButton");
        var counter = s.World.FindFirst<ShowCollision>()!;
        for (int i = 0; i < 4; i++) counter.UpdateCount();
        s.World.Frame(1 / 60f);
        var retry = s.World.Find("FailedPanel")!.Transform.Find("Card")!.Find("RestartButton")!.Owner;
        Assert.Equal(Ui.AccentColor, retry.GetComponent<Image>()!.Color);
        s.Click("RestartButton");
        // Click has already run one frame; this second one lets the reloaded scene come up before
        // it is checked.
        s.World.Frame(1 / 60f);
        Assert.Equal("bus", s.World.Scenes.ActiveName);
        Assert.Equal(2, s.World.Prefs.GetInt("Selected"));
        // The world and its services outlive the reload, so the cause of the lost run must have
        // been cleared for the new one.
        Assert.Equal(FailureCause.None, s.World.Service<FailureReason>().Cause);
        Assert.True(s.Shown("BriefingPanel"));
    }

    [Fact]
    public void Without_a_recorded_cause_the_panel_keeps_its_own_line()
    {
        var s = new ComfortBus(2);
        s.Click("OkButton");
        // Ends the mission directly, without a hit or contact that would record a cause.
        s.World.FindFirst<level1panel>()!.MissionFailed();
        s.World.Frame(1 / 60f);
        Assert.Equal("Give it another go.", s.FailureLine);
    }
}
