/*
 * Covers the store of best results and the screens that show it: the JSON file, the time format,
 * the completion panel and the mission list, plus the failure line. File tests open a store on a
 * temporary folder, and opening a second one on the same folder plays the part of a game restart.
 * Screen tests take the store of a world from MissionResults.Of, drive or load scenes, and read
 * the labels through Texts.
 */
using Busline.Engine;
using Busline.Game.Progress;
using Busline.Game.Scenes;
using Busline.Game.Tests.Missions;

namespace Busline.Game.Tests.Progress;

public sealed class ProgressResultsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own folder and no
    /// results file leaks from one to another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "busline-results-" + Guid.NewGuid().ToString("N"));

    public ProgressResultsTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// A folder that cannot be removed because of an IOException is left behind, so that cleanup
    /// does not fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Hidden labels are included, so a text can be found whether or not its panel is on screen.
    /// </summary>
    static List<Text> Texts(SceneObject o)
    {
        var all = new List<Text>();
        o.FindAllBelow(all, includeInactive: true);
        return all;
    }

    /// <summary>
    /// Returns a new store each time, so whatever it knows must have come from the folder.
    /// </summary>
    static MissionResults Open(string folder, Log log)
    {
        var r = new MissionResults();
        r.Open(folder, log);
        return r;
    }

    /// <summary>
    /// For times the lower value wins: 61.23 is stored, 70 refused, 55.5 replaces it and brings its
    /// own hit count, 0 instead of 1. For scores the higher wins, so 500 does not replace 870. NaN
    /// is refused and leaves no entry.
    /// </summary>
    [Fact]
    public void Only_a_better_time_is_kept_and_it_survives_a_restart_of_the_game()
    {
        var log = new Log { Echo = false };
        var a = Open(dir, log);
        Assert.True(a.RecordTime("mission0", 61.23f, 1));
        Assert.False(a.RecordTime("mission0", 70f, 0), "slower is not a best");
        Assert.True(a.RecordTime("mission0", 55.5f, 0));
        Assert.False(a.RecordTime("mission1", float.NaN, 0));
        Assert.True(a.RecordScore("line1", 870f));
        Assert.False(a.RecordScore("line1", 500f));

        var b = Open(dir, log);
        Assert.True(b.TryGet("mission0", out var m0));
        Assert.Equal(55.5f, m0.Seconds, 2);
        Assert.Equal(0, m0.Hits);
        // An entry made only from a score reports that it has no time, so a reader must check
        // HasTime before using Seconds.
        Assert.True(b.TryGet("line1", out var l1) && l1.Score == 870f && !l1.HasTime);
        Assert.False(b.TryGet("mission1", out _));
        // small and versioned, and nothing left behind by the write
        var text = File.ReadAllText(Path.Combine(dir, MissionResults.FileName));
        Assert.Contains("\"version\": 1", text);
        // The exact folder listing would expose a temporary file left by the write.
        Assert.Equal(new[] { MissionResults.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName).ToArray());
        Assert.DoesNotContain(log.Lines, l => l.Contains("best results"));
    }

    /// <summary>
    /// Covers text that is not JSON, a root that is not an object, a missing version, an empty file
    /// and versions of the wrong type. Where why is null, only the presence of the log line is
    /// checked, not its reason.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"best\": {}}")]
    [InlineData("", "it is empty")]
    [InlineData("{\"version\": \"x\", \"best\": {}}", "it has no version")] // a version of the wrong type is no version
    [InlineData("{\"version\": [1], \"best\": {}}", "it has no version")]
    public void A_broken_file_is_kept_aside_and_the_game_starts_with_no_results(string content, string? why = null)
    {
        var log = new Log { Echo = false };
        File.WriteAllText(Path.Combine(dir, MissionResults.FileName), content);
        var r = Open(dir, log);
        Assert.False(r.TryGet("mission0", out _));
        Assert.True(File.Exists(Path.Combine(dir, "results.bad-1.json")));
        Assert.Single(log.Lines, l => l.Contains("best results") && (why is null || l.Contains(why)));
        // The bad file must not block later writes: a new result is recorded and a fresh store
        // reads it back from the same folder.
        Assert.True(r.RecordTime("mission0", 40f, 0));
        Assert.True(Open(dir, log).TryGet("mission0", out _));
    }

    /// <summary>
    /// The file itself is accepted, though its version is 2 and not the 1 that the store writes.
    /// One entry has text for its seconds and another is a bare number; each is dropped without
    /// losing mission0.
    /// </summary>
    [Fact]
    public void Entries_it_cannot_read_are_skipped_one_by_one()
    {
        File.WriteAllText(Path.Combine(dir, MissionResults.FileName),
            "{\"version\": 2, \"best\": {\"mission0\": {\"seconds\": 42.5, \"hits\": 2}, \"mission1\": {\"seconds\": \"fast\"}, \"mission2\": 7}}");
        var r = Open(dir, new Log { Echo = false });
        Assert.True(r.TryGet("mission0", out var m0) && m0.Seconds == 42.5f && m0.Hits == 2);
        Assert.False(r.TryGet("mission1", out _));
        Assert.False(r.TryGet("mission2", out _));
    }

    /// <summary>
    /// Rounding to tenths happens before the split into minutes: 599.96 becomes 600.0 and so reads
    /// 10:00.0, not 9:60.0.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.0")]
    [InlineData(61.26f, "1:01.3")]
    [InlineData(599.96f, "10:00.0")]
    public void Times_read_as_minutes_seconds_and_tenths(float seconds, string text) =>
        Assert.Equal(text, MissionResults.FormatTime(seconds));

    // the result and failure lines are written in the frame a drive ends, often before the runtime has optimised
    // anything: the same characters as the strings, and nothing made, from the first call on
    [Theory]
    [InlineData(0f, Busline.Game.Mission.FailureCause.TimeUp)]
    [InlineData(61.26f, Busline.Game.Mission.FailureCause.Stone)]
    [InlineData(6000.4f, Busline.Game.Mission.FailureCause.FourthHit)]
    public void The_ending_lines_are_written_into_buffers_without_garbage(float seconds, Busline.Game.Mission.FailureCause cause)
    {
        var w = new Busline.Engine.World();
        var reason = new Busline.Game.Mission.FailureReason();
        reason.StartDrive(-seconds); // the world's clock stands at 0: the drive began that long ago
        reason.Set(w, cause);
        // The expected strings are made before the byte count starts, because making them
        // allocates.
        string time = MissionResults.FormatTime(seconds), line = reason.Line();
        // Stack buffers add nothing to the managed heap. The longest time here, 6000.4 seconds,
        // reads 100:00.4 and needs 8 of the 16 characters.
        Span<char> a = stackalloc char[16], b = stackalloc char[Busline.Game.Mission.FailureReason.LineRoom];
        long before = GC.GetAllocatedBytesForCurrentThread();
        int na = MissionResults.FormatTime(a, seconds), nb = reason.Line(b);
        // The difference is taken before the asserts, which build strings of their own and would
        // spoil the count.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(time, new string(a[..na]));
        Assert.Equal(line, new string(b[..nb]));
        Assert.Equal(0, made);
    }

    [Fact]
    public void The_completion_panel_shows_the_time_the_hits_and_the_best_of_the_mission()
    {
        var run = new MissionRun(0);
        run.RunUntilEnd(200f);
        Assert.True(run.Won);
        var panel = run.Controller.panel[1];
        var line = Texts(panel).First(t => t.Owner.Name == "Line");
        Assert.StartsWith("Time ", line.Value);
        Assert.Contains("0 hits", line.Value);
        Assert.EndsWith("First finish!", line.Value);
        // the goal card steps aside for the panel
        Assert.False(run.World.FindIncludingInactive("GoalCard")!.IsShown);
        var results = MissionResults.Of(run.World);
        Assert.True(results.TryGet(MissionResults.MissionKey(0), out var best));
        // The time starts at index 5, right after "Time ", and must match the stored best, as a
        // first finish is also the best one.
        Assert.Equal(line.Value.Substring(5, MissionResults.FormatTime(best.Seconds).Length), MissionResults.FormatTime(best.Seconds));

        // a slower second run says what the best is
        results.RecordTime(MissionResults.MissionKey(0), 1f, 0);
        run.Controller.Restart();
        run.World.Frame(0.02f); // the load happens at the end of this frame
        run.World.Frame(0.02f);
        run.World.UI.Click(run.World.Find("OkButton")!);
        run.World.Frame(0.02f);
        run.World.CreateObject("Autopilot").AddComponent<Demo.Autopilot>();
        run.RunUntilEnd(200f);
        Assert.True(run.Won, "second drive: " + run.Where());
        // The label is looked up again because the restart loaded the scene anew, with a new
        // panel.
        line = Texts(run.Controller.panel[1]).First(t => t.Owner.Name == "Line");
        Assert.EndsWith("Best 0:01.0", line.Value);
    }

    /// <summary>
    /// Two ways to record a finish that never happened are ruled out: loading the mission after 5
    /// seconds in the garage, and loading it again 3 seconds into a drive. Neither may leave an
    /// entry for mission 0.
    /// </summary>
    [Fact]
    public void Opening_a_mission_after_time_in_the_menus_keeps_no_result()
    {
        // the completion panel is built shown and then hidden: that must not count as a finish
        var w = BuildList.NewWorld(seed: 4);
        w.Log.Echo = false;
        Assert.True(w.Scenes.LoadNow("Garage"));
        w.Advance(5f);
        w.Prefs.SetInt("Selected", 0);
        Assert.True(w.Scenes.LoadNow("bus"));
        w.Advance(1f);
        Assert.False(MissionResults.Of(w).TryGet(MissionResults.MissionKey(0), out _));
        // and a scene loaded again after a drive started
        w.UI.Click(w.Find("OkButton")!);
        w.Advance(3f);
        Assert.True(w.Scenes.LoadNow("bus"));
        w.Advance(1f);
        Assert.False(MissionResults.Of(w).TryGet(MissionResults.MissionKey(0), out _));
    }

    [Fact]
    public void The_mission_list_shows_each_best_and_what_opens_a_locked_card()
    {
        var w = BuildList.NewWorld(seed: 3);
        w.Log.Echo = false;
        w.Prefs.SetInt("Completed", 1);
        // 83.4 seconds is one minute and 23.4 seconds, hence "Best 1:23.4" on the card. It is
        // recorded before the garage loads, so the list can find it when it is built.
        MissionResults.Of(w).RecordTime(MissionResults.MissionKey(0), 83.4f, 0);
        Assert.True(w.Scenes.LoadNow("Garage"));
        w.Frame(1f / 60f);
        // The lookup includes inactive objects because the list may still be hidden; it is then
        // shown and given a frame before its labels are read.
        var list = w.FindIncludingInactive("MissionList")!;
        list.SetShown(true);
        w.Frame(1f / 60f);
        var cards = Texts(list);
        Assert.Contains(cards, t => t.Owner.Name == "Best" && t.Value == "Best 1:23.4");
        Assert.Contains(cards, t => t.Owner.Name == "Unlock" && t.Value == "Finish Beat the Clock to unlock");
        Assert.Contains(cards, t => t.Owner.Name == "Unlock" && t.Value == "Finish Gas Station to unlock");
    }
}
