/*
 * Starts the built game with dotnet exec and judges it from outside, by exit code, output, log and
 * the files it leaves. Most tests go through RunGame, which sets the environment, waits for the
 * exit and returns both output streams. The test that loses its display starts its own X server
 * and game instead, since it has to kill the server while the game is running. One theory starts
 * no process and calls the display check directly with a made-up environment.
 */
using System.Diagnostics;
using Busline.Desktop.Window;

namespace Busline.Desktop.Tests.Window;

/// <summary>The game started as its own process: no display, sound devices, frames with a screenshot.</summary>
[Collection("Window")]
public sealed class ProcessTests
{
    readonly WindowFixture window;
    public ProcessTests(WindowFixture window) { this.window = window; }

    static string GameDll => Path.Combine(AppContext.BaseDirectory, "Busline.dll");

    /// <summary>
    /// The env callback runs last, just before the start, so a test can change variables of the
    /// child without touching its own process. A game still running after 60 seconds is killed with
    /// its child processes and reported as a timeout.
    /// </summary>
    static (int code, string stdout, string stderr) RunGame(Action<ProcessStartInfo> env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        env(psi);
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs. A pipe left unread could fill up and block
        // the game, and WaitForExit would then time out.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "busline-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void Without_a_display_the_window_run_ends_with_one_clear_line()
    {
        var data = TempDir();
        var (code, _, err) = RunGame(psi => { psi.Environment["DISPLAY"] = ""; psi.Environment["WAYLAND_DISPLAY"] = ""; },
            "--frames", "5", "--data-dir", data, "--mute");
        // Exit code 2 stands for a window that could not open; losing a display later ends with 1.
        Assert.Equal(2, code);
        var lines = err.Trim().Split('\n');
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
        // Three spaces and "at" begin a line of a .NET stack trace, so this rules out an unhandled
        // exception.
        Assert.DoesNotContain("   at ", err);
    }

    // a Wayland session: the window goes through X11, so only an X display counts
    [Theory]
    [InlineData("", "no X display (DISPLAY is not set; the game's window needs X11, which a Wayland session offers through XWayland)")]
    [InlineData(":987", "cannot open display ':987' (no X server answers there)")]
    public void A_wayland_session_without_an_x_display_ends_with_one_clear_line(string display, string line)
    {
        var data = TempDir();
        var (code, _, err) = RunGame(psi => { psi.Environment["DISPLAY"] = display; psi.Environment["WAYLAND_DISPLAY"] = "wayland-9"; },
            "--frames", "5", "--data-dir", data, "--mute");
        Assert.Equal(2, code);
        Assert.Equal("busline: error: " + line + ": run with --headless, or under xvfb-run", Assert.Single(err.Trim().Split('\n')));
    }

    [Theory]
    [InlineData("", "DISPLAY and WAYLAND_DISPLAY")]
    [InlineData(":0", null)]
    public void The_display_check_reads_the_environment(string display, string? problem)
    {
        // The lookup is passed in as a function, so the test leaves the real environment alone. It
        // answers null for each name but DISPLAY, so WAYLAND_DISPLAY counts as unset in both
        // cases.
        var why = GameWindow.DisplayProblem(name => name == "DISPLAY" ? display : null);
        if (!OperatingSystem.IsLinux()) return;
        if (problem is null) Assert.Null(why); else Assert.Contains(problem, why);
    }

    // the X server going away (a crashed or closed session, a remote display lost) ends the game from inside Xlib: the
    // log file says why, and the progress is on disk
    [Fact]
    public async Task Losing_the_display_is_logged_and_the_progress_and_the_dump_are_kept()
    {
        if (!File.Exists("/usr/bin/Xvfb")) return;
        var data = TempDir();
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"ints": {"Completed": 3, "Selected": 1}, "floats": {}}""");
        // Starts somewhere from 90 to 489 and steps past numbers whose lock file exists, to keep
        // clear of X servers already running.
        int display = 90 + Random.Shared.Next(400);
        while (File.Exists($"/tmp/.X{display}-lock")) display++;
        using var server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", [$":{display}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
        { UseShellExecute = false, RedirectStandardError = true })!;
        _ = server.StandardError.ReadToEndAsync();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var dump = Path.Combine(TempDir(), "end.json");
        foreach (var a in new[] { "exec", GameDll, "--data-dir", data, "--mute", "--dump", dump }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = $":{display}";
        Process? game = null;
        try
        {
            // The server's socket file shows that it accepts clients. The wait lasts about 5
            // seconds at most (100 * 50 ms), and starting the game earlier could end in the
            // no-display error instead.
            for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{display}"); i++) Thread.Sleep(50);
            game = Process.Start(psi)!;
            var err = game.StandardError.ReadToEndAsync();
            _ = game.StandardOutput.ReadToEndAsync();
            var logFile = Path.Combine(data, "busline.log");
            // The game may hold the log open for writing, hence FileShare.ReadWrite. A file that
            // is not there yet also raises an IOException and reads as empty, so the polling loop
            // just tries again.
            string Log() { try { using var f = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); return new StreamReader(f).ReadToEnd(); } catch (IOException) { return ""; } }
            // the menu is up once the log file is there and the game has drawn for a moment
            for (int i = 0; i < 300 && !Log().Contains("started"); i++) Thread.Sleep(50);
            Thread.Sleep(1500);
            // The error text is awaited only once the game has exited, because that read doesn't
            // finish while the game keeps its stderr open.
            Assert.False(game.HasExited, game.HasExited ? await err : "");
            // This is the event under test: the server dies while the game is connected to it.
            server.Kill();
            Assert.True(game.WaitForExit(20_000), "the game did not end with its display");
            Assert.Equal(1, game.ExitCode);
            Assert.Contains("the connection to the display", Log());
            var said = await err;
            Assert.Contains("the connection to the display", said);
            Assert.DoesNotContain("   at ", said);
            var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
            // The value written before the start must still be there, so the sudden end neither
            // emptied nor reset the file.
            Assert.Contains("\"Completed\": 3", prefs);
            Assert.True(File.Exists(dump), "the dump asked for was not written");
            // Parsing fails on a half-written dump, so this checks that the file is complete as
            // well as present.
            using var snapshot = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(dump));
            Assert.Equal("MainMenu", snapshot.RootElement.GetProperty("scene").GetProperty("name").GetString());
        }
        finally
        {
            // The game goes first and its server second, and both checks are needed because a
            // failed assertion can leave either one running.
            if (game is not null && !game.HasExited) game.Kill(true);
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
            game?.Dispose();
        }
    }

    [WindowTheory]
    [InlineData(false)] // a sound device that plays into nothing
    [InlineData(true)]  // no sound device at all
    public void The_main_menu_runs_with_and_without_a_sound_device_and_saves_a_screenshot(bool noDevice) => window.Run(() =>
    {
        var home = TempDir();
        var shot = Path.Combine(home, "menu.png");
        // ALSA reads .asoundrc from the home folder, so the new HOME below selects the device: the
        // null plugin accepts sound and drops it, while card 99 is meant not to exist.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), noDevice ? "pcm.!default { type hw card 99 }\n" : "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var (code, stdout, err) = RunGame(psi =>
            {
                psi.Environment["HOME"] = home; psi.Environment["XDG_DATA_HOME"] = ""; psi.Environment["XDG_CONFIG_HOME"] = "";
                if (noDevice) psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(home, "no-such-server"); // nor a sound server
            },
            "--frames", "40", "--fixed-dt", "0.02", "--screenshot", shot);
        Assert.True(code == 0, $"exit {code}: {err}");
        // a quiet start: the sound library's own complaints stay off stderr, the game says it in one line
        Assert.DoesNotContain("ALSA", err);
        Assert.DoesNotContain("AUDIO:", stdout + err); // nor the window library's own warning
        // One line is allowed because the run without a device has to report that. With the null
        // device the count below must be zero.
        Assert.True(err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= 1, err);
        Assert.DoesNotContain("   at ", err + stdout);
        // Both streams are searched together, so the message may come on either, but exactly once
        // without a device and not at all with one.
        int silentLines = 0;
        foreach (var l in (stdout + err).Split('\n')) if (l.Contains("no sound device")) silentLines++;
        Assert.Equal(noDevice ? 1 : 0, silentLines);
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot should hold a picture");
        Assert.Contains("frame times over", stdout);
    });
}
