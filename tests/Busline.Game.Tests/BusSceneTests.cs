/*
 * Plays the bus scene from briefing to pause, result card and scene change, and checks which
 * panels show, how the clock runs and what is saved. Load starts a world with its own in-memory
 * preferences and the chosen mission; Click and PressEscape then act as the player. Drives are
 * ended either by calling the level1panel controller or by handing contacts to Contacts, so no
 * test has to drive the bus anywhere. A click acts at once, while key presses and scene changes
 * are checked after a frame has run. The last tests measure screen rectangles for several screen
 * sizes with Inside and Overlap.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Progress;
using Busline.Game.Scenes;
using Busline.Game.UI;

namespace Busline.Game.Tests.BusSceneFlow;

public class BusSceneTests
{
    /// <summary>
    /// The preferences are filled before the scene loads, since the scene picks its mission from
    /// Selected. One frame has already run when the world is returned, and the briefing is up with
    /// the clock stopped.
    /// </summary>
    static World Load(int selected, int completed = 0)
    {
        var prefs = new MemoryPrefStore();
        prefs.SetInt("Selected", selected);
        prefs.SetInt("Completed", completed);
        var w = BuildList.NewWorld(prefs);
        w.Log.Echo = false;
        Assert.True(w.Scenes.LoadNow("bus"));
        w.Frame(1 / 60f);
        return w;
    }

    /// <summary>
    /// Find passes over hidden objects, so null means hidden as well as absent.
    /// FindIncludingInactive is the call for reaching a hidden one.
    /// </summary>
    static bool Shown(World w, string name) => w.Find(name) is not null;

    /// <summary>
    /// Checks first that the button is shown, so a failure tells a missing button from one that
    /// refuses the click. The button's action has run when this returns.
    /// </summary>
    static void Click(World w, string name)
    {
        var go = w.Find(name);
        Assert.True(go is not null, name + " is not shown");
        Assert.True(w.UI.Click(go!), name + " cannot be clicked");
    }

    [Theory]
    [InlineData(0, "Go to gas station", true, false)]
    [InlineData(2, "Avoid from stone collision", false, true)]
    [InlineData(5, "Start free roaming", false, false)]
    public void The_scene_opens_on_the_briefing_of_the_selected_mission(int mission, string message, bool timer, bool counter)
    {
        var w = Load(mission);
        w.Frame(1 / 60f);
        Assert.Equal("bus", w.Scenes.ActiveName);
        Assert.Equal(0f, w.Time.TimeScale);
        Assert.True(Shown(w, "BriefingPanel"));
        Assert.Equal(message, w.Find("Message")!.GetComponent<Text>()!.Value);
        // Only the display that belongs to the mission may show: the timer for 0, the collision
        // counter for 2 and neither for free roaming, 5.
        Assert.Equal(timer, Shown(w, "TimerDisplay"));
        Assert.Equal(counter, Shown(w, "CollisionDisplay"));
        foreach (var hidden in new[] { "CompletedPanel", "FailedPanel", "PausePanel", "PauseButton", "DrivingOverlay" })
            Assert.False(Shown(w, hidden), hidden);
        Assert.NotNull(w.FirstTagged("MainCamera"));
        if (timer) Assert.Equal("120", w.Find("TimerDisplay")!.FindBelow<Text>()!.Value);
    }

    [Fact]
    public void The_level_object_of_the_mission_is_the_only_one_shown()
    {
        var w = Load(3);
        var levels = w.FindFirst<GameController>()!.levels;
        Assert.Equal(6, levels.Length);
        // For mission 3 only levels[3] may be switched on; the index of the level is the number of
        // the mission.
        for (int i = 0; i < levels.Length; i++) Assert.Equal(i == 3, levels[i].ShownSelf);
    }

    [Fact]
    public void Ok_pause_resume_and_home_by_the_buttons()
    {
        var w = Load(1);
        Click(w, "OkButton");
        w.Frame(1 / 60f);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.False(Shown(w, "BriefingPanel"));
        Assert.True(Shown(w, "DrivingOverlay"));
        Assert.True(Shown(w, "TimerDisplay"));
        w.Advance(2f);
        // One frame and two seconds have run since OK. From a start of 120 that leaves about
        // 117.98, so a reading of 117 means the fraction is dropped, not rounded.
        Assert.Equal("117", w.Find("TimerDisplay")!.FindBelow<Text>()!.Value);

        Click(w, "PauseButton");
        Assert.Equal(0f, w.Time.TimeScale);
        Assert.True(Shown(w, "PausePanel"));
        Assert.False(Shown(w, "PauseButton"));
        // The store began without this key, so the value comes from this first pause.
        Assert.Equal(1, w.Prefs.GetInt("Intestritial"));

        Click(w, "ResumeButton");
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.False(Shown(w, "PausePanel"));
        Assert.True(Shown(w, "PauseButton"));

        Click(w, "PauseButton");
        Click(w, "HomeButton");
        // Home has to set the clock going itself, before the scene changes; a scale left at 0
        // would carry the pause into the menu.
        Assert.Equal(1f, w.Time.TimeScale);
        w.Frame(1 / 60f);
        Assert.Equal(0, w.Scenes.ActiveBuildIndex);
        Assert.Equal(1f, w.Time.TimeScale);
    }

    /// <summary>
    /// Holds the key for one frame and lets it go for another, so two calls in a row count as two
    /// presses.
    /// </summary>
    static void PressEscape(World w)
    {
        w.Input.SetKey(Key.Escape, true);
        w.Frame(1 / 60f);
        w.Input.SetKey(Key.Escape, false);
        w.Frame(1 / 60f);
    }

    [Fact]
    public void Escape_pauses_the_drive_and_resumes_it()
    {
        var w = Load(0);
        Click(w, "OkButton");
        w.Frame(1 / 60f);
        PressEscape(w);
        Assert.True(Shown(w, "PausePanel"));
        Assert.Equal(0f, w.Time.TimeScale);

        PressEscape(w);
        Assert.False(Shown(w, "PausePanel"));
        Assert.True(Shown(w, "PauseButton"));
        Assert.Equal(1f, w.Time.TimeScale);
    }

    // the controls card lies over everything: back closes it first and leaves what is under it as it was
    [Theory]
    [InlineData("briefing", "BriefingPanel")]
    [InlineData("driving", "PauseButton")]
    [InlineData("paused", "PausePanel")]
    [InlineData("failed", "FailedPanel")]
    public void Escape_closes_the_controls_card_first(string moment, string under)
    {
        var w = Load(0);
        // Each moment builds on the drive having begun, except the briefing, which is what Load
        // leaves on screen.
        if (moment != "briefing") { Click(w, "OkButton"); w.Frame(1 / 60f); }
        if (moment == "paused") PressEscape(w);
        if (moment == "failed") w.FindFirst<level1panel>()!.MissionFailed();
        // Remembered rather than fixed, because the clock stands in the briefing and in a pause
        // but runs while driving. Closing the card must bring back the value found here.
        float scale = w.Time.TimeScale;
        w.Input.SetKey(Key.F1, true);
        w.Frame(1 / 60f);
        w.Input.SetKey(Key.F1, false);
        w.Frame(1 / 60f);
        Assert.True(Shown(w, "ControlsCard"));
        PressEscape(w);
        Assert.False(Shown(w, "ControlsCard"));
        Assert.Equal("bus", w.Scenes.ActiveName);
        Assert.True(Shown(w, under), under);
        Assert.Equal(scale, w.Time.TimeScale);
        // the next back acts on the panel again
        PressEscape(w);
        // A back that leaves the scene may need one more frame to take effect. Either leaving or
        // hiding the panel passes, since the answer differs by moment: driving hides PauseButton
        // by pausing, while a failed drive goes to the menu.
        w.Frame(1 / 60f);
        Assert.True(w.Scenes.ActiveName != "bus" || !Shown(w, under), $"{under} ignored the second back");
    }

    // a pause asked in the very frame the drive ends: the result card is what stays, and back answers it
    [Theory]
    [InlineData("completed")]
    [InlineData("failed")]
    public void An_ending_in_the_frame_of_a_pause_leaves_only_the_result_card(string card)
    {
        var w = Load(0);
        Click(w, "OkButton");
        w.Frame(1 / 60f);
        var controller = w.FindFirst<level1panel>()!;
        // Both calls fall between two frames, so the pause is asked first and the ending must
        // still win.
        controller.pause();
        if (card == "completed") controller.MissionCompleted(); else controller.MissionFailed();
        w.Frame(1 / 60f);
        Assert.False(Shown(w, "PausePanel"));
        Assert.True(Shown(w, card == "completed" ? "CompletedPanel" : "FailedPanel"));
        PressEscape(w);
        w.Frame(1 / 60f);
        Assert.Equal("MainMenu", w.Scenes.ActiveName);
    }

    // back on a result card is its way out that keeps everything: Home, with the progress the ending saved
    [Theory]
    [InlineData("completed", 1)]
    [InlineData("failed", 0)]
    public void Escape_on_a_result_card_goes_home_and_keeps_the_progress(string card, int completed)
    {
        var w = Load(0);
        Click(w, "OkButton");
        w.Frame(1 / 60f);
        var controller = w.FindFirst<level1panel>()!;
        if (card == "completed") controller.MissionCompleted(); else controller.MissionFailed();
        // The ending is called directly here, so the test stops the clock itself. That gives the
        // later check for 1 its meaning: Home must start the clock again.
        w.Time.TimeScale = 0f;
        w.Frame(1 / 60f); // the card is on screen
        PressEscape(w);
        w.Frame(1 / 60f);
        Assert.Equal("MainMenu", w.Scenes.ActiveName);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.Equal(completed, w.Prefs.GetInt("Completed"));
        // Home saves the finished mission but does not move the selection on; in the test of
        // NextButton that button does.
        Assert.Equal(0, w.Prefs.GetInt("Selected"));
    }

    // ends the drive from inside a physics step, as the goal's trigger or a stone does
    sealed class EndInTheStep : Component, IEveryPhysicsStep
    {
        public Action? End;
        /// <summary>
        /// End is cleared before it is called, so the drive ends once however many steps follow.
        /// The cleared field also tells the test that a step has run.
        /// </summary>
        public void EveryPhysicsStep() { var end = End; End = null; end?.Invoke(); }
    }

    // back read before a card was on screen (in the frame it comes up, or the next, whose input was read as it was
    // drawn) was meant for the drive: the card stays to be seen, and the next press goes home
    [Theory]
    [InlineData("completed", false, 0, 1)]
    [InlineData("failed", false, 0, 0)]
    [InlineData("completed", false, 1, 1)]
    [InlineData("failed", true, 1, 0)]
    [InlineData("completed", true, 0, 1)]
    public void Back_pressed_as_a_result_card_comes_up_leaves_the_card_seen(string card, bool pad, int framesLater, int completed)
    {
        var w = Load(0);
        Click(w, "OkButton");
        w.Frame(1 / 60f);
        var controller = w.FindFirst<level1panel>()!;
        var ender = w.CreateObject("Ender").AddComponent<EndInTheStep>();
        ender.End = card == "completed" ? controller.MissionCompleted : controller.MissionFailed;
        // Escape and the pad's East button must behave alike, so the rows go through either one.
        void Back(bool down) { if (pad) w.Input.SetPadButton(PadButton.East, down); else w.Input.SetKey(Key.Escape, down); }
        void PressBack() { Back(true); w.Frame(1 / 60f); Back(false); }
        // With 0 the back key is already down in the frame whose physics step ends the drive. With
        // 1 that frame passes without input and the press comes in the next.
        if (framesLater == 0) PressBack();
        else w.Frame(1 / 60f);
        Assert.Null(ender.End); // the drive ended in that frame
        if (framesLater == 1) PressBack();
        w.Frame(1 / 60f);
        Assert.Equal("bus", w.Scenes.ActiveName);
        Assert.True(Shown(w, card == "completed" ? "CompletedPanel" : "FailedPanel"));
        Assert.False(Shown(w, "PausePanel"));
        Assert.Equal(completed, w.Prefs.GetInt("Completed"));
        // By now the card has been on screen for a frame, so this press counts as an answer to it.
        // PressBack runs no frame after letting go; the frame before this line made the earlier
        // release seen.
        PressBack();
        w.Frame(1 / 60f);
        Assert.Equal("MainMenu", w.Scenes.ActiveName);
        Assert.Equal(completed, w.Prefs.GetInt("Completed"));
    }

    [Fact]
    public void Completing_then_next_starts_the_following_mission()
    {
        var w = Load(0);
        Click(w, "OkButton");
        w.Frame(1 / 60f);
        w.FindFirst<level1panel>()!.MissionCompleted();
        w.Time.TimeScale = 0f;
        Assert.True(Shown(w, "CompletedPanel"));
        Assert.Equal(1, w.Prefs.GetInt("Completed"));

        Click(w, "NextButton");
        // Two frames leave room for the scene change and for the first frame of the new scene,
        // which stops the clock for its briefing.
        w.Frame(1 / 60f);
        w.Frame(1 / 60f);
        Assert.Equal(1, w.Prefs.GetInt("Selected"));
        Assert.Equal("Reached at destination in given time", w.Find("Message")!.GetComponent<Text>()!.Value);
        Assert.Equal(0f, w.Time.TimeScale);
    }

    [Fact]
    public void The_failure_panel_offers_restart_and_home_but_no_next()
    {
        var w = Load(4);
        Click(w, "OkButton");
        w.FindFirst<level1panel>()!.MissionFailed();
        Assert.True(Shown(w, "FailedPanel"));
        Assert.False(Shown(w, "NextButton"));
        Assert.True(Shown(w, "HomeButton"));

        Click(w, "RestartButton");
        // The clock runs again straight after the click and stands again two frames later, when
        // the restarted mission shows its briefing. Selected is untouched, so the message is again
        // that of mission 4.
        Assert.Equal(1f, w.Time.TimeScale);
        w.Frame(1 / 60f);
        w.Frame(1 / 60f);
        Assert.Equal("Avoid from landsliding", w.Find("Message")!.GetComponent<Text>()!.Value);
        Assert.True(Shown(w, "BriefingPanel"));
        Assert.Equal(0f, w.Time.TimeScale);
    }

    /// <summary>
    /// Gives the collider that stands for the bus in contacts made by hand. It is looked up by the
    /// tag redring, not by Player, so a change of that tag in the scene breaks the tests that use
    /// it.
    /// </summary>
    static Collider BusCollider(World w)
    {
        var shell = w.FirstTagged("redring");
        Assert.NotNull(shell);
        return shell!.GetComponent<Collider>()!;
    }

    [Fact]
    public void The_placed_bus_reaching_the_gas_station_goal_wins_and_hides_the_countdown()
    {
        var w = Load(0);
        Assert.NotNull(w.FirstTagged("Player"));
        Click(w, "OkButton");
        w.Advance(0.5f);
        var goal = w.FindFirst<LevelDetector>();
        Assert.NotNull(goal);
        // Reports the contact without moving the bus, so everything below must happen inside this
        // call: no frame runs before the checks.
        Contacts.TriggerEnter(goal!.Owner, BusCollider(w));
        Assert.True(Shown(w, "CompletedPanel"));
        Assert.False(Shown(w, "TimerDisplay"));
        Assert.False(Shown(w, "DrivingOverlay"));
        Assert.Equal(0f, w.Time.TimeScale);
        Assert.Equal(1, w.Prefs.GetInt("Completed"));
    }

    [Fact]
    public void Four_obstacle_hits_on_the_stone_road_fail_the_mission()
    {
        var w = Load(2);
        Click(w, "OkButton");
        w.Frame(1 / 60f);
        var rock = w.FindFirst<DetectCollision>();
        Assert.NotNull(rock);
        var bus = BusCollider(w);
        // Three hits only raise the counter to 3; the fourth fails the mission. The same rock is
        // used throughout, so repeated hits on one obstacle count each time.
        for (int i = 0; i < 3; i++) Contacts.CollisionEnter(rock!.Owner, new Collision(bus));
        Assert.Equal("3", w.Find("CollisionDisplay")!.GetComponent<Text>()!.Value);
        Assert.False(Shown(w, "FailedPanel"));
        Contacts.CollisionEnter(rock!.Owner, new Collision(bus));
        Assert.True(Shown(w, "FailedPanel"));
        Assert.Equal(0f, w.Time.TimeScale);
    }

    [Fact]
    public void Falling_off_the_cliff_road_fails_the_mission()
    {
        var w = Load(4);
        Click(w, "OkButton");
        w.Frame(1 / 60f);
        var end = w.FindFirst<enddetectors>();
        Assert.NotNull(end);
        // Touching the end detector is enough: the mission fails at once, with no count as for the
        // stones.
        Contacts.TriggerEnter(end!.Owner, BusCollider(w));
        Assert.True(Shown(w, "FailedPanel"));
        Assert.False(Shown(w, "PauseButton"));
    }

    /// <summary>
    /// Each row is a panel name, a screen width and a height. The sizes mix 16:9 with 4:3, where a
    /// card has less width to spare.
    /// </summary>
    public static TheoryData<string, int, int> PanelsAndScreens => new()
    {
        { "BriefingPanel", 1280, 720 }, { "PausePanel", 1280, 720 }, { "CompletedPanel", 1280, 720 }, { "FailedPanel", 1280, 720 },
        { "CompletedPanel", 800, 600 }, { "PausePanel", 1920, 1080 }, { "BriefingPanel", 1024, 768 },
    };

    [Theory]
    [MemberData(nameof(PanelsAndScreens))]
    public void Panel_buttons_are_big_inside_the_card_and_do_not_overlap(string panel, int width, int height)
    {
        var w = Load(0);
        w.App.ScreenWidth = width; w.App.ScreenHeight = height;
        // Only the briefing shows after Load, so the panel is fetched even if hidden and then
        // switched on. Its first child must be the card, as the checks below measure against that
        // child.
        var root = w.FindIncludingInactive(panel)!;
        root.SetShown(true);
        var card = root.Transform.GetChild(0).Owner.GetComponent<UiRect>()!.GetScreenRect();
        float scale = w.FindFirst<Canvas>()!.Scale;
        Assert.True(card.X >= 0 && card.Y >= 0 && card.X + card.Z <= width && card.Y + card.W <= height, "card off screen");

        var rects = new List<Vector4>();
        var texts = new List<Text>();
        root.FindAllBelow(texts);
        foreach (var t in texts)
        {
            var r = t.GetComponent<UiRect>()!.GetScreenRect();
            Assert.True(Inside(r, card), t.Owner.Name + " leaves the card");
        }
        var buttons = new List<Button>();
        root.FindAllBelow(buttons);
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var r = b.GetComponent<UiRect>()!.GetScreenRect();
            // Rectangles hold x, y, width and height in X, Y, Z and W. Dividing by the canvas
            // scale gives the height in canvas units, so the limit is the same on every screen: at
            // a scale of 0.625, 30 pixels are 48 units.
            Assert.True(r.W / scale >= 48f, b.Owner.Name + " is too small");
            Assert.True(Inside(r, card), b.Owner.Name + " leaves the card");
            // rects holds only the buttons already visited, so each pair is compared once and no
            // button with itself.
            foreach (var o in rects) Assert.False(Overlap(r, o), b.Owner.Name + " overlaps another button");
            rects.Add(r);
        }
        // Exactly one button per panel carries the accent colour, so a panel with none or with two
        // fails.
        Assert.Single(buttons, b => b.GetComponent<Image>()!.Color == Ui.AccentColor);
    }

    /// <summary>A mission driving on a screen of this size, one frame after OK, and the screen's rectangle.</summary>
    static (World, Vector4) DrivingOn(int mission, int width, int height)
    {
        var w = Load(mission);
        w.App.ScreenWidth = width; w.App.ScreenHeight = height;
        Click(w, "OkButton");
        w.Frame(1 / 60f);
        return (w, new Vector4(0, 0, width, height));
    }

    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(3, 1920, 1080)]
    [InlineData(1, 800, 600)]
    public void The_cards_over_the_road_stack_and_never_cover_each_other(int mission, int width, int height)
    {
        // a red light can come while the stop hint or the off-route countdown shows: each card keeps its own row
        var (w, screen) = DrivingOn(mission, width, height);
        var cards = new List<(string, Vector4)>();
        foreach (var n in new[] { "StopHint", "RouteWarning", "RedLightWarning" })
        {
            // These cards may be hidden at this moment, but their places are fixed enough to
            // measure, so hidden ones are included and a missing one is an error.
            var go = w.FindIncludingInactive(n);
            Assert.NotNull(go);
            var r = go!.GetComponent<UiRect>()!.GetScreenRect();
            Assert.True(Inside(r, screen), n + " off screen");
            foreach (var (other, o) in cards) Assert.False(Overlap(r, o), n + " covers " + other);
            cards.Add((n, r));
        }
    }

    [Theory]
    [InlineData(0, 1280, 720)]
    [InlineData(2, 1280, 720)]
    [InlineData(2, 1024, 768)]
    [InlineData(0, 800, 600)]
    public void Hud_displays_stay_on_screen_and_clear_of_every_control(int mission, int width, int height)
    {
        var (w, screen) = DrivingOn(mission, width, height);
        var mine = new List<(string, Vector4)>();
        foreach (var n in new[] { "PauseButton", "TimerDisplay", "TimerLabel", "CollisionDisplay" })
        {
            var go = w.Find(n);
            // Which displays exist depends on the mission: 0 has no collision counter and 2 has no
            // timer, so a missing one is passed over.
            if (go is null) continue;
            var r = go.GetComponent<UiRect>()!.GetScreenRect();
            Assert.True(Inside(r, screen), n + " off screen");
            mine.Add((n, r));
        }
        Assert.True(w.Find("PauseButton")!.GetComponent<UiRect>()!.GetRect().W >= 48f);

        var others = new List<Pressable>();
        w.FindAll(others);
        foreach (var s in others)
        {
            var r = s.GetComponent<UiRect>()!.GetScreenRect();
            foreach (var (n, m) in mine)
            {
                // PauseButton is both in the list of displays and a Pressable, and would otherwise
                // be found to overlap itself.
                if (s.Owner.Name == n) continue;
                Assert.False(Overlap(r, m), n + " overlaps " + s.Owner.Name);
            }
        }
        // Starting b after a takes each pair once: three displays give three comparisons.
        for (int a = 0; a < mine.Count; a++)
            for (int b = a + 1; b < mine.Count; b++)
                Assert.False(Overlap(mine[a].Item2, mine[b].Item2), mine[a].Item1 + " overlaps " + mine[b].Item1);
    }

    /// <summary>
    /// Allows half a pixel on every side for rounding: in a width of 1280 a right edge at 1280.4
    /// passes and one at 1280.6 does not.
    /// </summary>
    static bool Inside(Vector4 r, Vector4 outer) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.X + r.Z <= outer.X + outer.Z + 0.5f && r.Y + r.W <= outer.Y + outer.W + 0.5f;

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at x
    /// 100 is clear of one starting at 100.
    /// </summary>
    static bool Overlap(Vector4 a, Vector4 b) =>
        a.X < b.X + b.Z && b.X < a.X + a.Z && a.Y < b.Y + b.W && b.Y < a.Y + a.W;
}
