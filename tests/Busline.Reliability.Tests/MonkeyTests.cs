using Busline.Engine;
using Busline.Game.Scenes;

namespace Busline.Reliability.Tests.Monkey;

/// <summary>Random play through every scene of the build list, several fixed seeds.</summary>
public class MonkeyTests
{
    const int FramesPerVisit = 700;

    // Every scene of the build list, the driving scene once per mission.
    static List<(string Scene, int Mission)> Visits(World w)
    {
        var list = new List<(string, int)> { (BuildList.MainMenu, -1), (BuildList.Garage, -1) };
        for (int m = 0; m <= 5; m++) list.Add((BuildList.Bus, m));
        foreach (var e in w.Scenes.BuildList)
            if (e.Name != BuildList.MainMenu && e.Name != BuildList.Garage && e.Name != BuildList.Bus) list.Add((e.Name, -1));
        return list;
    }

    static Monkey Play(int seed, int framesPerVisit, FilePrefStore prefs)
    {
        var w = BuildList.NewWorld(prefs, seed);
        w.Log.Echo = false;
        var monkey = new Monkey(w, seed);
        var visits = Visits(w);
        // a different order per seed, so that scenes are entered from different states
        var rng = new Random(seed);
        var order = visits.OrderBy(_ => rng.Next()).ToList();
        foreach (var (scene, mission) in order)
        {
            if (mission >= 0) w.Prefs.SetInt("Selected", mission);
            Assert.True(w.Scenes.LoadNow(scene), scene);
            // the driving scene holds the most to break: it gets twice the frames
            monkey.Run(scene == BuildList.Bus ? 2 * framesPerVisit : framesPerVisit);
        }
        return monkey;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Random_play_through_every_scene_keeps_the_game_whole(int seed)
    {
        var w = BuildList.NewWorld();
        int visits = Visits(w).Count;
        var dir = Busline.Reliability.Tests.Play.GameRun.TempDir("monkey");
        var log = new Log { Echo = false };
        var prefs = new FilePrefStore(dir, log);
        var monkey = Play(seed, FramesPerVisit, prefs);
        Assert.True(monkey.Frames >= 20_000, $"{monkey.Frames} frames");
        Assert.True(monkey.DrivingFrames > 500, $"{monkey.DrivingFrames} frames of driving; " + string.Join(", ", monkey.FramesByScene.Where(kv => kv.Key.StartsWith("bus") || kv.Value > 2000).Select(kv => $"{kv.Key} {kv.Value}")));

        // every write of the play reached the file, and the file reads back whole
        Assert.True(prefs.LastSaveSucceeded);
        var reread = new FilePrefStore(dir, log);
        Assert.Null(reread.SetAsidePath);
        Assert.Equal(prefs.Ints.OrderBy(kv => kv.Key), reread.Ints.OrderBy(kv => kv.Key));
        Assert.Equal(prefs.Floats.OrderBy(kv => kv.Key), reread.Floats.OrderBy(kv => kv.Key));
        Assert.DoesNotContain(log.Lines, l => l.Contains("could not"));
        foreach (var e in w.Scenes.BuildList) Assert.Contains(e.Name, monkey.ScenesSeen);
        Assert.True(monkey.Loads >= visits);
        Assert.True(monkey.ButtonsClicked > 1000, $"{monkey.ButtonsClicked} buttons clicked");
        Assert.True(monkey.UnknownLoadsRefused >= 5, $"{monkey.UnknownLoadsRefused} unknown scene loads");
    }
}

/// <summary>What the random play found, kept as plain cases.</summary>
public class MonkeyFindingsTests
{
    // seeds 2 and 3: opening the controls panel from the pause card threw in its first frame (its labels were
    // looked up while the panel was still hidden, so none was found)
    [Fact]
    public void The_controls_panel_opens_from_the_pause_card_and_shows_the_bindings()
    {
        var w = BuildList.NewWorld(new MemoryPrefStore(), 2);
        w.Log.Echo = false;
        Play.GameRun.Drive(w, 0, settleFrames: 10);
        Play.GameRun.Click(w, "PauseButton");
        Play.GameRun.Frames(w, 2);
        Play.GameRun.Click(w, "ControlsButton");
        Play.GameRun.Frames(w, 5);
        var cell = w.Find("BindThrottle0");
        Assert.NotNull(cell);
        var label = cell!.FindBelow<Text>()!;
        Assert.NotEqual("-", label.Value);
        Play.GameRun.Click(w, "DoneButton");
        Play.GameRun.Frames(w, 2);
        Assert.Equal(0f, w.Time.TimeScale);
        Assert.True(Play.GameRun.Shown(w, "PausePanel"));
    }
}

/// <summary>Buttons whose scene name the build does not hold.</summary>
public class UnknownSceneButtonTests
{
    [Theory]
    [InlineData("Nowhere")]
    [InlineData("")]
    [InlineData("garage")]
    public void The_menu_logs_the_name_stays_and_still_works(string name)
    {
        var w = BuildList.NewWorld();
        w.Log.Echo = false;
        w.Scenes.LoadNow(BuildList.MainMenu);
        Play.GameRun.Frames(w, 5);
        w.FindFirst<Busline.Game.Frontend.MainMenu>()!.LoadLevel(name);
        w.FindFirst<Busline.Game.Frontend.mainmenu>()!.playfunction(name);
        Play.GameRun.Frames(w, 10);
        Assert.Equal(BuildList.MainMenu, w.Scenes.ActiveName);
        Assert.Equal(2, w.Log.Count($"scene \"{name}\" is not in the build list; staying in \"MainMenu\""));
        // no loading indicator left over the menu: the play button still answers a real press
        Assert.False(Play.GameRun.Shown(w, "Loading"));
        var play = w.UI.FindClickable("Play")!.GetComponent<UiRect>()!.GetScreenRect();
        w.Input.SetPointer(new System.Numerics.Vector2(play.X + play.Z / 2, play.Y + play.W / 2));
        w.Input.SetMouseButton(0, true);
        w.Frame(1f / 60f);
        w.Input.SetMouseButton(0, false);
        Play.GameRun.Frames(w, 5);
        Assert.Equal(BuildList.Garage, w.Scenes.ActiveName);
    }
}
