/*
 * Checks the host from start to exit: reading the options, refusing bad starts, ending a run and
 * finding or doing without a data folder. HostRun is shared with other test classes; it runs the
 * host inside the test process with captured output and gives back the exit code and the world.
 * Because the world outlives the run, tests can look at its clock, log, services and prefs
 * afterwards. Exit code 0 means a good run or an answer, 1 a script step that failed, and 2 a
 * start that was refused.
 */
using System.Text.Json;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Hosting;

static class HostRun
{
    /// <summary>
    /// The folder exists on return, so a test can put prefs or scripts in it before the run. The
    /// GUID keeps tests that run side by side out of each other's files.
    /// </summary>
    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "busline-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Runs the host in-process; returns the exit code, what it printed and the world.</summary>
    public static (int Code, string Out, string Err, World? World) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var r = GameHost.RunWorld(BuslineGame.Definition, args, stdout, stderr);
        // The world is null when the host refused the start or just printed help. Otherwise echo
        // is switched off, so that what a test does with the world later prints nothing.
        if (r.World is not null) r.World.Log.Echo = false;
        return (r.ExitCode, stdout.ToString(), stderr.ToString(), r.World);
    }

    /// <summary>
    /// The folder has to exist already, and the call must come before the run that is to see these
    /// prefs.
    /// </summary>
    public static void WritePrefs(string dataDir, string json) => File.WriteAllText(Path.Combine(dataDir, "prefs.json"), json);
}

public class HostingCommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Both ways of giving a value are mixed on purpose, as "--width 800" and "--height=600".
        // The second argument hands the parser the game's own switches, such as --autopilot, which
        // end up in Flags.
        var p = CommandLine.Parse(new[]
        {
            "--scene", "bus", "--data-dir=/tmp/x", "--frames", "5", "--fixed-dt", "0.02",
            "--script", "s.txt", "--autopilot", "--dump", "out.json", "--width", "800", "--height=600",
            "--fullscreen", "--mute", "--screenshot", "shot.png",
        }, BuslineGame.Definition.Flags);
        Assert.True(p.ShouldRun);
        // The options are compared as a whole, so one that is set without being asked for fails as
        // well.
        Assert.Equal(new GameOptions
        {
            Scene = "bus", DataDir = "/tmp/x", Frames = 5, FixedDt = 0.02f, Script = "s.txt",
            Flags = default(GameSwitches).With(BuslineGame.Autopilot), Dump = "out.json", Width = 800, Height = 600, Fullscreen = true, Mute = true,
            Screenshot = "shot.png",
        }, p.Options);
        // An empty command line is valid and leaves the defaults untouched.
        Assert.Equal(new GameOptions(), CommandLine.Parse(Array.Empty<string>(), BuslineGame.Definition.Flags).Options);
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus' (see --help)")]
    [InlineData("bus", "unexpected argument 'bus' (options start with --; see --help)")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames -1", "--frames must be a whole number of frames, 0 or more (got '-1')")]
    [InlineData("--frames 2.5", "--frames must be a whole number of frames, 0 or more (got '2.5')")]
    [InlineData("--frames 99999999999", "--frames must be a whole number of frames, 0 or more (got '99999999999')")]
    [InlineData("--fixed-dt 0", "--fixed-dt must be a number of seconds from 0.0001 to 1 (got '0')")]
    [InlineData("--fixed-dt NaN", "--fixed-dt must be a number of seconds from 0.0001 to 1 (got 'NaN')")]
    [InlineData("--fixed-dt 0.0000001", "--fixed-dt must be a number of seconds from 0.0001 to 1 (got '0.0000001')")]
    [InlineData("--fixed-dt 5", "--fixed-dt must be a number of seconds from 0.0001 to 1 (got '5')")]
    [InlineData("--width 0", "--width must be a whole number of pixels from 1 to 16384 (got '0')")]
    [InlineData("--height tall", "--height must be a whole number of pixels from 1 to 16384 (got 'tall')")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--scene= ", "--scene needs a scene name")]
    [InlineData("--screenshot shot.txt", "--screenshot needs a picture name ending in .png (or .jpg, .bmp, .qoi) (got 'shot.txt')")]
    [InlineData("--screenshot=shot", "--screenshot needs a picture name ending in .png (or .jpg, .bmp, .qoi) (got 'shot')")]
    [InlineData("--frames 3 --frames 4", "--frames is given twice ('3', then '4'); give it once")]
    [InlineData("--scene=bus --fixed-dt 0.1 --scene MainMenu", "--scene is given twice ('bus', then 'MainMenu'); give it once")]
    [InlineData("--headless --mute --headless", "--headless is given twice; give it once")]
    [InlineData("--autopilot --autopilot", "--autopilot is given twice; give it once")]
    public void A_bad_command_line_is_one_line_naming_the_problem(string args, string message)
    {
        // Split keeps empty parts: "--scene= " becomes "--scene=" and an empty argument, and the
        // message has to be about the empty scene name that comes first.
        var p = CommandLine.Parse(args.Split(' '), BuslineGame.Definition.Flags);
        Assert.False(p.ShouldRun);
        Assert.Equal(message, p.Error);
    }

    // a value pasted by mistake (a whole file, say) is quoted by its start, not printed whole
    [Theory]
    [InlineData("--frames", "--frames must be a whole number of frames, 0 or more (got '{v}')")]
    [InlineData("--scene", "unknown scene '{v}' (scenes: MainMenu, ")]
    [InlineData("--script", "s.txt:1: '{v}' is not a number of seconds from 0 to 86400")]
    [InlineData("--script", "s.txt:2: unknown key '{v}'")]
    public void A_huge_value_is_quoted_by_its_start(string option, string message)
    {
        var dir = HostRun.TempDir();
        // 90 sevens and 200,000 x's make 200,090 characters. The first 80 are all sevens, which is
        // the start the message should quote.
        string huge = new string('7', 90) + new string('x', 200_000);
        string script = Path.Combine(dir, "s.txt");
        File.WriteAllText(script, message.Contains(":2:") ? "wait 0\nkey " + huge + "\n" : "wait " + huge + "\n");
        // For --script the value is the path of the file that holds the huge word; for the others
        // it is the word itself.
        var (code, _, stderr, _) = HostRun.Run("--headless", "--data-dir", Path.Combine(dir, "data"), option, option == "--script" ? script : huge);
        Assert.Equal(2, code);
        Assert.Contains(message.Replace("{v}", new string('7', 80) + "… (200090 characters)"), stderr);
        // The upper limit shows that the long value is not printed a second time elsewhere in the
        // output.
        Assert.InRange(stderr.Length, 1, 600);
    }

    [Fact]
    public void Help_lists_every_option_and_script_command()
    {
        // The options before --help are valid by themselves, and still nothing runs.
        var (code, stdout, stderr, world) = HostRun.Run("--frames", "3", "--help");
        Assert.Equal(0, code);
        Assert.Null(world);
        Assert.Empty(stderr);
        foreach (var word in new[] { "--headless", "--scene", "--data-dir", "--frames", "--fixed-dt", "--script", "--autopilot",
                     "--dump", "--width", "--height", "--fullscreen", "--mute", "--screenshot", "--help",
                     "wait S", "click NAME", "key K", "hold K S", "pointer X Y", "press X Y", "wheel N", "expect-scene NAME",
                     "XDG_DATA_HOME", ".local/share/busline" })
            Assert.Contains(word, stdout);
        // a last line without its end leaves the shell's prompt glued to it
        Assert.EndsWith("data folder.\n", stdout);
    }
}

public class HostingStartTests
{
    /// <summary>
    /// A row holds the arguments and a part of the expected message. The temporary folder is not
    /// known yet when the rows are made, so "{dir}" stands for it and the test fills it in on both
    /// sides.
    /// </summary>
    public static IEnumerable<object[]> BadStarts()
    {
        yield return new object[] { new[] { "--frames", "x" }, "--frames must be a whole number" };
        yield return new object[] { new[] { "--scene", "Nowhere" }, "unknown scene 'Nowhere' (scenes: MainMenu, Garage, bus" };
        yield return new object[] { new[] { "--scene", "99" }, "unknown scene '99'" };
        yield return new object[] { new[] { "--script", "{dir}/missing.txt" }, "script file '{dir}/missing.txt' does not exist" };
        yield return new object[] { new[] { "--script", "{dir}/bad.txt" }, "{dir}/bad.txt:2: unknown command 'fly'" };
        yield return new object[] { new[] { "--dump", "{dir}/no/such/folder/out.json" }, "--dump {dir}/no/such/folder/out.json: folder" };
        yield return new object[] { new[] { "--dump", "{dir}" }, "is a folder, not a file" };
        // The second value comes from the test, which adds its own "--frames 2" to the row's
        // arguments.
        yield return new object[] { new[] { "--frames", "3" }, "--frames is given twice ('3', then '2'); give it once" };
        yield return new object[] { new[] { "--script", "{dir}/bad.txt", "--dump", "{dir}/bad.txt" }, "--dump {dir}/bad.txt is the script file; choose another name" };
        // The same file spelt another way, so comparing the two paths as plain text would miss it.
        yield return new object[] { new[] { "--script", "{dir}/bad.txt", "--dump", "{dir}/./bad.txt" }, "--dump {dir}/./bad.txt is the script file; choose another name" };
    }

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void A_bad_start_prints_one_line_exits_2_and_writes_nothing(string[] args, string message)
    {
        var dir = HostRun.TempDir();
        File.WriteAllText(Path.Combine(dir, "bad.txt"), "wait 1\nfly away\n");
        var data = Path.Combine(dir, "data");
        var dump = Path.Combine(dir, "out.json");
        // A dump is added just for rows that bring none; a second --dump would be refused as given
        // twice and hide the problem under test.
        var full = args.Select(a => a.Replace("{dir}", dir))
            .Concat(new[] { "--headless", "--frames", "2", "--data-dir", data })
            .Concat(args.Contains("--dump") ? Array.Empty<string>() : new[] { "--dump", dump }).ToArray();

        var (code, stdout, stderr, world) = HostRun.Run(full);

        Assert.Equal(2, code);
        Assert.Null(world);
        Assert.Empty(stdout);
        Assert.StartsWith("busline: error: ", stderr);
        Assert.Contains(message.Replace("{dir}", dir), stderr);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));   // one line, no stack trace
        // The data folder must not even have been created, so the host has to check all its
        // arguments before it touches the disk.
        Assert.False(Directory.Exists(data));
        Assert.False(File.Exists(dump));
        Assert.Equal(new[] { "bad.txt" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    // the dump and the picture are both written at the end: on one file the picture would be lost without a word
    [Theory]
    [InlineData("same.png", "same.png", true)]
    [InlineData("same.png", "./same.png", true)]
    [InlineData("link.png", "same.png", true)]  // a link to the picture
    [InlineData("out.json", "same.png", false)]
    public void A_dump_and_a_screenshot_on_one_file_are_refused_before_the_run(string dump, string shot, bool refused)
    {
        var dir = HostRun.TempDir();
        // The target is written first so that the link leads to a real file. The names differ
        // here, so the clash can be seen only by following the link.
        if (dump == "link.png") { File.WriteAllText(Path.Combine(dir, "same.png"), "old picture"); File.CreateSymbolicLink(Path.Combine(dir, "link.png"), Path.Combine(dir, "same.png")); }
        bool windowRan = false;
        var err = new StringWriter();
        // The last argument takes the place of the window: it records that it was reached and
        // returns 0, which becomes the exit code. There is no --headless here, as a screenshot is
        // refused with it.
        var r = GameHost.RunWorld(BuslineGame.Definition, new[] { "--frames", "1", "--data-dir", Path.Combine(dir, "data"),
            "--dump", Path.Combine(dir, dump), "--screenshot", Path.Combine(dir, shot) }, new StringWriter(), err,
            (_, _, _) => { windowRan = true; return 0; });
        Assert.Equal(refused ? 2 : 0, r.ExitCode);
        // A refusal has to come before the window opens, not after a run whose picture would then
        // be lost.
        Assert.Equal(!refused, windowRan);
        if (refused) Assert.Contains("are the same file; give each its own", err.ToString());
    }

    [Fact]
    public void A_scene_may_be_given_by_build_index_and_the_options_reach_the_game()
    {
        var data = HostRun.TempDir();
        var (code, _, stderr, world) = HostRun.Run("--headless", "--scene", "1", "--frames", "2", "--fixed-dt", "0.05",
            "--data-dir", data, "--autopilot", "--mute", "--width", "1920", "--height", "1080");
        Assert.True(code == 0, stderr);
        // Build indexes count from 0, so 1 is the second scene listed, after MainMenu.
        Assert.Equal("Garage", world!.Scenes.ActiveName);
        Assert.Equal(2, world.Time.Frames);
        // Two frames of 0.05 s; the tolerance of four decimals allows for the rounding of float
        // steps.
        Assert.Equal(0.1, world.Time.RealClock, 4);
        var settings = world.Service<HostSettings>();
        Assert.True(settings.Options.Has(BuslineGame.Autopilot));
        Assert.True(settings.Mute);
        Assert.True(settings.Headless);
        Assert.Equal(1920, world.App.ScreenWidth);
        // A usable data folder gives prefs kept on disk. The tests of unusable folders expect
        // another type here.
        Assert.IsType<FilePrefStore>(world.Prefs);
    }

    [Fact]
    public void Without_frames_a_scripted_run_ends_with_its_script()
    {
        var dir = HostRun.TempDir();
        var script = Path.Combine(dir, "s.txt");
        File.WriteAllText(script, "wait 0.5\n");
        var (code, _, _, world) = HostRun.Run("--headless", "--fixed-dt", "0.1", "--script", script, "--data-dir", dir);
        Assert.Equal(0, code);
        // With no --frames the script sets the length: 0.5 s in steps of 0.1 s is five frames,
        // with none added after the last step.
        Assert.Equal(5, world!.Time.Frames);
        Assert.True(world.Service<HostSettings>().Script!.Finished);
    }

    [Fact]
    public void A_failed_script_step_exits_1_with_its_message_and_still_dumps()
    {
        var dir = HostRun.TempDir();
        var script = Path.Combine(dir, "s.txt");
        // The script is well formed, so the start is accepted and the fault shows up just when the
        // click is tried, after two frames of 0.05 s.
        File.WriteAllText(script, "wait 0.1\nclick NoSuchButton\n");
        var dump = Path.Combine(dir, "out.json");
        var (code, _, stderr, _) = HostRun.Run("--headless", "--fixed-dt", "0.05", "--script", script, "--data-dir", dir, "--dump", dump);
        Assert.Equal(1, code);
        Assert.Equal($"busline: error: {script}:2: no shown, enabled UI element named 'NoSuchButton' to click in scene 'MainMenu'", stderr.Trim());
        // The dump is still written after a failure, so the state at that point can be examined.
        Assert.True(File.Exists(dump));
    }
}

public class HostingDataFolderTests
{
    [Theory]
    [InlineData("/given", "/xdg", "/home/u", "/given")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/busline")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/busline")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/busline")] // a relative XDG path is ignored
    [InlineData(null, null, "/home/u", "/home/u/.local/share/busline")]
    public void The_data_folder_is_given_or_follows_the_xdg_rules(string? given, string? xdg, string? home, string expected)
    {
        // A dictionary stands in for the environment, so the result does not depend on the machine
        // and no real variable is changed. A null entry reads the same as an unset one.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // A given folder is used as it is, while the XDG folder gets the game's name added. An
        // empty XDG value counts as unset and falls back to the home folder.
        Assert.Equal(expected, DataFolder.Resolve(given, BuslineGame.Name, k => env.GetValueOrDefault(k)));
    }

    // what stands where the data folder belongs → the reason the one line gives
    [Theory]
    [InlineData("a file", "it is a file, not a folder")]
    [InlineData("a file above it", "{dir}/file is a file, not a folder")]
    [InlineData("a link to nowhere", "it is a link to {dir}/nowhere/data, which does not exist")]
    [InlineData("a link to itself", "it is a link that leads round in a circle")]
    [InlineData("two links to each other", "it is a link that leads round in a circle")]
    [InlineData("a named pipe", "it is a named pipe, not a folder")]
    public void A_data_folder_that_is_not_one_is_named_for_what_it_is(string what, string reason)
    {
        var dir = HostRun.TempDir();
        var data = Path.Combine(dir, "data");
        switch (what)
        {
            case "a file": File.WriteAllText(data, "x"); break;
            // The data path is moved to lie below the file, so it is the parent that blocks it and
            // the message names the parent.
            case "a file above it": File.WriteAllText(Path.Combine(dir, "file"), "x"); data = Path.Combine(dir, "file", "data"); break;
            // A symbolic link can be made without its target being there, which this case and the
            // circular ones depend on.
            case "a link to nowhere": File.CreateSymbolicLink(data, Path.Combine(dir, "nowhere", "data")); break;
            case "a link to itself": File.CreateSymbolicLink(data, data); break;
            case "two links to each other": File.CreateSymbolicLink(data, Path.Combine(dir, "other")); File.CreateSymbolicLink(Path.Combine(dir, "other"), data); break;
            default:
                // The pipe is made by the system's mkfifo command. Waiting for it to exit makes
                // sure the pipe is there before the host looks.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [data])) mkfifo.WaitForExit();
                break;
        }
        var (code, _, stderr, world) = HostRun.Run("--headless", "--frames", "2", "--data-dir", data);
        // A bad data folder is no reason to refuse the start: the run succeeds and the trouble
        // goes to the log.
        Assert.True(code == 0, stderr);
        // The whole line is compared, and Single also fails if it is logged twice. The reason may
        // name a path, so "{dir}" is filled in here too.
        Assert.Single(world!.Log.Lines, l => l == $"data folder {data} cannot be used ({reason.Replace("{dir}", dir)}); progress will not be saved this run");
    }

    [Fact]
    public void An_unusable_data_folder_is_said_once_and_the_game_goes_on_in_memory()
    {
        var dir = HostRun.TempDir();
        var blocked = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocked, "a file where the data folder should be");
        var (code, _, stderr, world) = HostRun.Run("--headless", "--frames", "2", "--data-dir", blocked);
        Assert.True(code == 0, stderr);
        // The prefs fall back to a store that is not on disk, and setting and reading a value
        // below still works for the rest of the run.
        Assert.IsNotType<FilePrefStore>(world!.Prefs);
        Assert.Single(world.Log.Lines, l => l.StartsWith($"data folder {blocked} cannot be used") && l.EndsWith("progress will not be saved this run"));
        world.Prefs.SetInt("Selected", 3);
        Assert.Equal(3, world.Prefs.GetInt("Selected"));
        // The file in the way belongs to the player and must come through the run unchanged.
        Assert.Equal("a file where the data folder should be", File.ReadAllText(blocked));
    }

    [Fact]
    public void Saved_progress_from_a_run_is_there_for_the_next_run()
    {
        var data = HostRun.TempDir();
        HostRun.WritePrefs(data, "{\"ints\": {\"Selected\": 2, \"Completed\": 1}, \"floats\": {\"BusMinutes3\": 1.5}}");
        var (code, _, _, world) = HostRun.Run("--headless", "--frames", "1", "--data-dir", data);
        Assert.Equal(0, code);
        Assert.Equal(2, world!.Prefs.GetInt("Selected"));
        Assert.Equal(1.5f, world.Prefs.GetFloat("BusMinutes3"));
        world.Prefs.SetInt("CarID", 1);
        // A new store on the same folder reads the value back, so SetInt has reached the disk
        // without a separate save.
        Assert.Equal(1, new FilePrefStore(data, new Log { Echo = false }).GetInt("CarID"));
    }
}
