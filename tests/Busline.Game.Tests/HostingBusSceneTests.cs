/*
 * Runs the bus scene headless and judges it by the JSON dump written at the end, without touching
 * the world in memory. RunBus prepares a data folder with the chosen mission, adds a script if
 * there is one, runs the host through HostRun and hands back the parsed dump, which Find and Shown
 * then search. The tests that check a running clock pass --fixed-dt, so their totals follow from
 * frame counts and not from the machine's speed.
 */
using System.Globalization;
using System.Text.Json;
using Busline.Engine.Hosting;

namespace Busline.Game.Tests.Hosting;

/// <summary>The headless run seen from outside: command line in, dump file out.</summary>
public class HostingBusSceneTests
{
    /// <summary>
    /// Matches the bare name and returns the first hit in dump order. A missing object throws with
    /// its name, so a renamed object is not mistaken for a hidden one.
    /// </summary>
    static JsonElement Find(JsonElement dump, string name)
    {
        foreach (var o in dump.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("name").GetString() == name) return o;
        throw new Xunit.Sdk.XunitException($"the dump has no object named {name}");
    }

    static bool Shown(JsonElement dump, string name) => Find(dump, name).GetProperty("shown").GetBoolean();

    /// <summary>
    /// Without a script the caller has to pass --frames so that the run ends; with one, the run
    /// ends when the script does. The caller must dispose the document, and elements taken from it
    /// are valid just until then.
    /// </summary>
    static JsonDocument RunBus(int selected, string? script, params string[] more)
    {
        var dir = HostRun.TempDir();
        // The doubled braces are literal ones: for mission 2 this writes {"ints": {"Selected": 2},
        // "floats": {}}. It has to be on disk before the run, which reads it at the start.
        HostRun.WritePrefs(dir, $"{{\"ints\": {{\"Selected\": {selected}}}, \"floats\": {{}}}}");
        var dump = Path.Combine(dir, "out.json");
        var args = new List<string> { "--headless", "--scene", "bus", "--data-dir", dir, "--dump", dump };
        if (script is not null)
        {
            File.WriteAllText(Path.Combine(dir, "s.txt"), script);
            args.AddRange(new[] { "--script", Path.Combine(dir, "s.txt") });
        }
        args.AddRange(more);
        var (code, _, stderr, _) = HostRun.Run(args.ToArray());
        Assert.True(code == 0, stderr);
        return JsonDocument.Parse(File.ReadAllBytes(dump));
    }

    [Fact]
    public void Five_frames_of_mission_2_show_its_briefing_and_collision_display_on_a_stopped_clock()
    {
        using var doc = RunBus(2, null, "--frames", "5");
        var d = doc.RootElement;
        Assert.Equal("bus", d.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal(2, d.GetProperty("scene").GetProperty("buildIndex").GetInt32());
        // Five frames have passed and the time is still 0, because the briefing holds the time
        // scale at 0 until OK is clicked.
        Assert.Equal(0f, d.GetProperty("timeScale").GetSingle());
        Assert.Equal(0f, d.GetProperty("time").GetSingle());
        Assert.True(Shown(d, "BriefingPanel"));
        // Objects without a Text carry no "text" field at all, so the filter asks with
        // TryGetProperty; GetProperty would throw on them.
        var texts = d.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("path").GetString()!.StartsWith("Dialogs/BriefingPanel/") && o.TryGetProperty("text", out _))
            .Select(o => o.GetProperty("text").GetString());
        Assert.Contains("Avoid from stone collision", texts);
        Assert.True(Shown(d, "CollisionDisplay"));
        Assert.False(Shown(d, "TimerDisplay"));
        Assert.False(Shown(d, "DrivingOverlay"));
        Assert.False(Shown(d, "PauseButton"));
        Assert.Equal(2, d.GetProperty("prefs").GetProperty("ints").GetProperty("Selected").GetInt32());
    }

    [Fact]
    public void Clicking_ok_starts_the_clock_and_the_countdown_runs()
    {
        using var doc = RunBus(0, "click OkButton\nwait 3\n", "--fixed-dt", "0.02");
        var d = doc.RootElement;
        Assert.Equal(1f, d.GetProperty("timeScale").GetSingle());
        // The OK click lands in a frame that still ran at scale 0 and adds nothing, so the 150
        // frames of 0.02 s that follow give 3 s.
        Assert.Equal(3f, d.GetProperty("time").GetSingle(), 2);
        Assert.False(Shown(d, "BriefingPanel"));
        Assert.True(Shown(d, "DrivingOverlay"));
        Assert.True(Shown(d, "PauseButton"));
        Assert.True(Shown(d, "TimerDisplay"));
        int left = int.Parse(Find(d, "TimerLabel").GetProperty("text").GetString()!, CultureInfo.InvariantCulture);
        // The label and the bar must agree: both ranges fit a limit of 120 s, where 117 left is a
        // fill of 0.975 and 116 left is 0.967.
        Assert.InRange(left, 116, 117);
        Assert.InRange(Find(d, "TimerDisplay").GetProperty("fill").GetSingle(), 0.96f, 0.98f);
    }

    [Fact]
    public void Pausing_stops_the_clock_again_and_resuming_restarts_it()
    {
        // the pause click lands in a frame that still ran at scale 1: 1 s of waiting plus that frame
        using (var doc = RunBus(0, "click OkButton\nwait 1\nclick PauseButton\nwait 1\nexpect-scene bus\n", "--fixed-dt", "0.05"))
        {
            var d = doc.RootElement;
            Assert.Equal(0f, d.GetProperty("timeScale").GetSingle());
            // The second wait adds nothing to this clock and yet comes to its end, so script waits
            // count frame time and not scaled game time.
            Assert.Equal(1.05f, d.GetProperty("time").GetSingle(), 3);
            Assert.True(Shown(d, "PausePanel"));
            Assert.False(Shown(d, "DrivingOverlay"));
        }
        using (var doc = RunBus(0, "click OkButton\nwait 1\nclick PauseButton\nwait 1\nclick ResumeButton\nwait 0.5\n", "--fixed-dt", "0.05"))
        {
            var d = doc.RootElement;
            Assert.Equal(1f, d.GetProperty("timeScale").GetSingle());
            // The 1.05 s from before the pause plus 0.5 s after it. The frame of the resume click
            // still ran at scale 0 and adds nothing.
            Assert.Equal(1.55f, d.GetProperty("time").GetSingle(), 3);
            Assert.False(Shown(d, "PausePanel"));
            Assert.True(Shown(d, "DrivingOverlay"));
        }
    }
}
