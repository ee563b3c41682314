/*
 * Checks which contacts complete or fail a mission and which count as a hit. Driving starts a
 * mission, Volume or Obstacle adds the object to touch, and the test raises the contact through
 * Contacts instead of moving bodies with physics. The outcome is read from the panels, the clock,
 * the counter and the stored progress. The bus is recognised by the tag "redring" on its collider.
 */
using Busline.Engine;
using Busline.Game.Progress;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Progress;

public class ProgressGoalTests
{
    /// <summary>
    /// Two of the goals are handed the display they hide on completion. An unknown kind falls
    /// through to enddetectors, the volume that fails the mission, so a misspelt name does not
    /// raise an error.
    /// </summary>
    static SceneObject Volume(MissionScene s, string kind)
    {
        var go = s.World.CreateObject("Volume-" + kind);
        go.AddComponent<BoxCollider>().IsTrigger = true;
        switch (kind)
        {
            case "LevelDetector": go.AddComponent<LevelDetector>().timer = s.Obj("TimerDisplay"); break;
            case "level1": go.AddComponent<level1>(); break;
            case "collisionlevel": go.AddComponent<collisionlevel>().colcount = s.Obj("CollisionDisplay"); break;
            default: go.AddComponent<enddetectors>(); break;
        }
        return go;
    }

    /// <summary>
    /// The mission number decides which display is on: the timer for 0 and 1, the hit counter for
    /// 2.
    /// </summary>
    static MissionScene Driving(int mission)
    {
        var s = new MissionScene(mission);
        s.Controller.ok();
        s.Frames(2);
        return s;
    }

    /// <summary>
    /// Two rows are near misses, "Redring" with a capital and "redring " with a trailing space: the
    /// tag must match exactly.
    /// </summary>
    [Theory]
    [InlineData("LevelDetector", "Player")]
    [InlineData("level1", "passenger")]
    [InlineData("collisionlevel", "Redring")]
    [InlineData("enddetectors", "Player")]
    [InlineData("enddetectors", "redring ")]
    public void Colliders_other_than_the_bus_change_nothing(string kind, string tag)
    {
        // The stone goal is tried in mission 2, where its counter display is shown.
        var s = Driving(kind == "collisionlevel" ? 2 : 0);
        var v = Volume(s, kind);
        Contacts.TriggerEnter(v, s.Collider(tag));
        s.Frames(2);
        Assert.Equal("----", s.Panels);
        Assert.Equal(1f, s.TimeScale);
        Assert.True(s.Shown("PauseButton"));
        Assert.Equal(0, s.Prefs.GetInt("Completed"));
    }

    [Theory]
    [InlineData("LevelDetector", 0, "-C--", "TimerDisplay")]
    [InlineData("level1", 1, "-C--", null)]
    [InlineData("collisionlevel", 2, "-C--", "CollisionDisplay")]
    [InlineData("enddetectors", 4, "--F-", null)]
    public void The_bus_entering_a_volume_ends_the_mission_with_the_clock_stopped(string kind, int mission, string panels, string? hidden)
    {
        var s = Driving(mission);
        var v = Volume(s, kind);
        // No frame runs before the checks, so the panel, the clock and the progress must all
        // change within the contact call.
        Contacts.TriggerEnter(v, s.Collider("redring"));
        Assert.Equal(panels, s.Panels);
        Assert.Equal(0f, s.TimeScale);
        Assert.False(s.Shown("PauseButton"));
        // The store starts without a count, so a win in mission 0, 1 or 2 alike raises it to 1,
        // not to the mission's number.
        Assert.Equal(panels == "-C--" ? 1 : 0, s.Prefs.GetInt("Completed"));
        if (hidden is not null) Assert.False(s.Shown(hidden));
    }

    [Fact]
    public void Staying_in_or_leaving_a_goal_does_nothing()
    {
        var s = Driving(3);
        var v = Volume(s, "level1");
        var bus = s.Collider("redring");
        // The goal answers to entering alone; a bus reported as staying or leaving must not
        // complete the mission.
        Contacts.TriggerStay(v, bus);
        Contacts.TriggerExit(v, bus);
        Assert.Equal("----", s.Panels);
    }

    /// <summary>
    /// Unlike the volumes, this is a solid collider, so its hits arrive through CollisionEnter.
    /// </summary>
    static SceneObject Obstacle(MissionScene s)
    {
        var go = s.World.CreateObject("Rock");
        go.AddComponent<BoxCollider>();
        go.AddComponent<DetectCollision>();
        return go;
    }

    [Fact]
    public void Three_hits_count_the_fourth_fails_and_a_fifth_fails_again()
    {
        var s = Driving(2);
        var rock = Obstacle(s);
        var bus = s.Collider("redring");
        Assert.Equal("0", s.CounterLabel);

        for (int hit = 1; hit <= 3; hit++)
        {
            Contacts.CollisionEnter(rock, new Collision(bus));
            Assert.Equal(hit.ToString(), s.CounterLabel);
            Assert.Equal("----", s.Panels);
        }
        // Three hits are allowed and the fourth ends the drive.
        Contacts.CollisionEnter(rock, new Collision(bus));
        Assert.Equal("4", s.CounterLabel);
        Assert.Equal("--F-", s.Panels);
        Assert.Equal(0f, s.TimeScale);

        // Reset so that a 1 below proves the fifth hit failed the mission again. The stopped clock
        // does not keep contacts from being handled.
        s.Prefs.SetInt("Intestritial", 0);
        Contacts.CollisionEnter(rock, new Collision(bus));
        Assert.Equal("5", s.CounterLabel);
        Assert.Equal(1, s.Prefs.GetInt("Intestritial"));
        Assert.Equal("--F-", s.Panels);
    }

    [Fact]
    public void Hits_by_other_bodies_do_not_count()
    {
        var s = Driving(2);
        var rock = Obstacle(s);
        Contacts.CollisionEnter(rock, new Collision(s.Collider("Player")));
        Contacts.CollisionEnter(rock, new Collision(s.Collider("passenger")));
        Assert.Equal("0", s.CounterLabel);
        Assert.Equal(0, s.Obj("CollisionDisplay").GetComponent<ShowCollision>()!.collCount);
    }

    /// <summary>
    /// Missions 0 and 4 keep the counter hidden. Six hits would pass the limit if they were
    /// counted, yet the count stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Without_the_counter_display_hits_are_not_counted(int mission)
    {
        var s = Driving(mission);
        var rock = Obstacle(s);
        var bus = s.Collider("redring");
        for (int i = 0; i < 6; i++) Contacts.CollisionEnter(rock, new Collision(bus));
        Assert.Equal("----", s.Panels);
        Assert.Equal(0, s.Obj("CollisionDisplay").GetComponent<ShowCollision>()!.collCount);
    }

    [Fact]
    public void After_the_stone_goal_hides_the_counter_hits_no_longer_count()
    {
        var s = Driving(2);
        var rock = Obstacle(s);
        var bus = s.Collider("redring");
        Contacts.CollisionEnter(rock, new Collision(bus));
        // The goal hides the counter, which stops the counting: the five hits that follow would
        // make 6 and fail a mission already won.
        Contacts.TriggerEnter(Volume(s, "collisionlevel"), bus);
        for (int i = 0; i < 5; i++) Contacts.CollisionEnter(rock, new Collision(bus));
        Assert.Equal("1", s.CounterLabel);
        Assert.Equal("-C--", s.Panels);
    }

    [Fact]
    public void The_counter_starts_at_zero_whatever_the_scene_set()
    {
        // Built without MissionScene, so that the count can be set to 9 before the first frame.
        // Starting the component must reset both the field and the text.
        var prefs = new MemoryPrefStore();
        var w = GameServices.NewWorld(prefs);
        var go = w.CreateObject("Counter");
        var text = go.AddComponent<Text>();
        go.AddComponent<ShowCollision>().collCount = 9;
        w.Frame(0.1f);
        Assert.Equal("0", text.Value);
        Assert.Equal(0, go.GetComponent<ShowCollision>()!.collCount);
    }
}
