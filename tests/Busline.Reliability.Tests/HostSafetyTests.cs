using System.Text;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Game.Scenes;
using Busline.Reliability.Tests.Play;

namespace Busline.Reliability.Tests.Host;

/// <summary>The command line and its files from outside: a second game on one folder, scripts that are not small text
/// files or ask for absurd times, dumps aimed at devices or the saved progress, control bytes in messages.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class HostSafetyTests
{
    static (int Code, string Err, World? World) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // a hang (a pipe read, a wait that never ends) fails the test instead of stalling the suite
        var run = Task.Run(() => GameHost.RunWorld(BuslineGame.Definition, args, stdout, stderr));
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "the run did not end: " + string.Join(' ', args));
        if (run.Result.World is not null) run.Result.World.Log.Echo = false;
        return (run.Result.ExitCode, stderr.ToString(), run.Result.World);
    }

    static string OneLine(string err)
    {
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return Assert.Single(lines);
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_leaves_it_alone()
    {
        var dir = GameRun.TempDir("twice");
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"ints": {"Completed": 3}, "floats": {}}""");
        var before = File.ReadAllBytes(Path.Combine(dir, "prefs.json"));
        using (var first = DataFolderLock.TryTake(dir, out _, out _))
        {
            Assert.NotNull(first);
            var (code, err, w) = Run("--headless", "--data-dir", dir, "--frames", "5", "--fixed-dt", "0.02");
            Assert.Equal(GameHost.FolderInUse, code);
            Assert.Null(w);
            Assert.Contains("already playing on the data folder " + dir, OneLine(err));
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(dir, "prefs.json")));
        }
        var again = Run("--headless", "--data-dir", dir, "--frames", "5", "--fixed-dt", "0.02");
        Assert.Equal(0, again.Code);
        Assert.Equal(3, again.World!.Prefs.GetInt("Completed"));
        // the lock went with the run: a third start takes it again
        Assert.Equal(0, Run("--headless", "--data-dir", dir, "--frames", "1", "--fixed-dt", "0.02").Code);
    }

    [Fact]
    public void A_start_clears_what_a_killed_start_left_in_the_folder()
    {
        var dir = GameRun.TempDir("leftovers");
        string hex = new('b', 32);
        int dead = int.MaxValue - 3;
        string[] left = [$".probe-{dead}-{hex}", $".probe.tmp-{dead}-{hex}", $"prefs.json.tmp-{dead}-{hex}", $"settings.json.tmp-{dead}-{hex}"];
        foreach (var n in left) File.WriteAllText(Path.Combine(dir, n), "");
        Assert.Equal(0, Run("--headless", "--data-dir", dir, "--frames", "2", "--fixed-dt", "0.02").Code);
        foreach (var n in left) Assert.False(File.Exists(Path.Combine(dir, n)), n);
    }

    public static TheoryData<string> OddScripts() => ["a named pipe", "a device", "a folder", "far too large"];

    [Theory]
    [MemberData(nameof(OddScripts))]
    public void A_script_that_is_not_a_small_text_file_is_refused_in_one_line(string what)
    {
        var dir = GameRun.TempDir("script");
        var script = Path.Combine(dir, "script.txt");
        switch (what)
        {
            case "a named pipe": GameRun.MakeFifo(script); break;
            case "a device": script = "/dev/zero"; break;
            case "a folder": Directory.CreateDirectory(script); break;
            case "far too large": File.WriteAllText(script, string.Concat(Enumerable.Repeat("wait 0\n", 200_000))); break;
        }
        var (code, err, _) = Run("--headless", "--data-dir", dir, "--script", script);
        Assert.Equal(GameHost.UsageError, code);
        Assert.Contains(script, OneLine(err));
    }

    [Fact]
    public void A_long_wait_at_very_short_frames_ends_on_time()
    {
        // a float sum of 0.0001 s frames stops growing at 2048 s; the wait must still end
        var w = GameServices.NewWorld();
        var script = ScriptRunner.Parse("wait 2100");
        long frames = 0;
        while (!script.Finished && frames < 30_000_000)
        {
            script.BeforeFrame(w, 0.0001f);
            frames++;
        }
        Assert.True(script.Finished);
        Assert.InRange(frames * 0.0001f, 2099.0, 2101.0);
    }

    [Fact]
    public void Control_bytes_from_a_script_never_reach_the_terminal()
    {
        var dir = GameRun.TempDir("script");
        var script = Path.Combine(dir, "s.txt");
        File.WriteAllText(script, "wait 1\n\u001b[2Jjump\u001b[31m\u0085fake: line\n");
        var (code, err, _) = Run("--headless", "--data-dir", dir, "--script", script);
        Assert.Equal(GameHost.UsageError, code);
        var line = OneLine(err);
        Assert.DoesNotContain('\u001b', line);
        Assert.DoesNotContain('\r', line);
        Assert.Contains("\\x1b[2J", line);
    }

    // where --dump points → what lies there afterwards must be exactly what was there
    public static TheoryData<string> RefusedDumps() =>
        ["a device", "a named pipe", "a folder", "the saved progress", "the settings", "a link to the saved progress", "a copy kept aside",
            "a file in a folder that takes no new file", "the log", "the log of a run before", "the results"];

    [Theory]
    [MemberData(nameof(RefusedDumps))]
    public void A_dump_never_replaces_a_device_a_pipe_a_folder_or_the_game_s_own_files(string what)
    {
        var root = GameRun.TempDir("dump");
        var dir = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        var prefs = Path.Combine(dir, "prefs.json");
        File.WriteAllText(prefs, """{"ints": {"Completed": 4}, "floats": {}}""");
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{"hudScale": 1.25}""");
        File.WriteAllText(Path.Combine(dir, "prefs.bad-1.json"), "kept");
        File.WriteAllText(Path.Combine(dir, "busline.log"), "the last run's log");
        File.WriteAllText(Path.Combine(dir, "busline.2.log"), "an older run's log");
        var snapshot = Directory.GetFiles(dir).ToDictionary(f => f, File.ReadAllBytes);
        string target = what switch
        {
            "a device" => "/dev/full",
            "a named pipe" => Path.Combine(root, "pipe"),
            "a folder" => Directory.CreateDirectory(Path.Combine(root, "folder")).FullName,
            "the saved progress" => prefs,
            "the settings" => Path.Combine(dir, "settings.json"),
            "a link to the saved progress" => Path.Combine(root, "looks-harmless.json"),
            "a file in a folder that takes no new file" => "/proc/self/mem",
            "the log" => Path.Combine(dir, "busline.log"),
            "the log of a run before" => Path.Combine(dir, "busline.2.log"),
            "the results" => Path.Combine(dir, "results.json"),
            _ => Path.Combine(dir, "prefs.bad-1.json"),
        };
        if (what == "a named pipe") GameRun.MakeFifo(target);
        if (what == "a link to the saved progress") File.CreateSymbolicLink(target, prefs);
        var kind = DataFile.Kind(target);

        var (code, err, _) = Run("--headless", "--data-dir", dir, "--frames", "3", "--fixed-dt", "0.02", "--dump", target);

        Assert.Equal(GameHost.UsageError, code);
        Assert.Contains("--dump", OneLine(err));
        Assert.Equal(kind, DataFile.Kind(target));
        foreach (var (file, bytes) in snapshot) Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Theory]
    [InlineData("s.txt")]
    [InlineData("./s.txt")]
    [InlineData("link.txt")]
    public void A_dump_never_replaces_the_script_it_runs(string name)
    {
        var root = GameRun.TempDir("dump");
        var script = Path.Combine(root, "s.txt");
        File.WriteAllText(script, "wait 0.1\n");
        if (name == "link.txt") File.CreateSymbolicLink(Path.Combine(root, name), script);
        var (code, err, _) = Run("--headless", "--data-dir", Path.Combine(root, "data"), "--fixed-dt", "0.02", "--script", script, "--dump", Path.Combine(root, name));
        Assert.Equal(GameHost.UsageError, code);
        Assert.EndsWith("is the script file; choose another name", OneLine(err));
        Assert.Equal("wait 0.1\n", File.ReadAllText(script));
    }

    [Fact]
    public void A_dump_replaces_an_ordinary_file_or_makes_a_new_one()
    {
        var root = GameRun.TempDir("dump");
        var old = Path.Combine(root, "old.json");
        File.WriteAllText(old, "an older dump");
        foreach (var target in new[] { old, Path.Combine(root, "new.json") })
        {
            var (code, err, _) = Run("--headless", "--data-dir", Path.Combine(root, "data"), "--frames", "2", "--fixed-dt", "0.02", "--dump", target);
            Assert.True(code == 0, err);
            Assert.Contains("\"scene\"", File.ReadAllText(target));
        }
        Assert.Equal(["data", "new.json", "old.json"], Directory.GetFileSystemEntries(root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
