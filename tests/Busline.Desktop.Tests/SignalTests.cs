using System.Diagnostics;

namespace Busline.Desktop.Tests.Window;

/// <summary>A run ended from outside (Ctrl+C, a time limit, a service manager, a logout) ends as cleanly as a close: the last
/// frame's save and the dump are written.</summary>
public sealed class SignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public Task A_headless_run_told_to_stop_still_writes_its_dump(string signal) => StopsCleanly(signal, "--headless");

    // Ctrl+C in the terminal that started the game, or the TERM of a logout: the window closes as by its close button
    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public Task A_window_run_told_to_stop_closes_as_by_its_close_button(string signal) => StopsCleanly(signal, "--mute");

    static async Task StopsCleanly(string signal, string mode)
    {
        var dir = Path.Combine(Path.GetTempPath(), "busline-signal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var dump = Path.Combine(dir, "dump.json");
        // started as from a terminal: a test run begun in the background of a script has Ctrl+C ignored, and a game started
        // with it ignored rightly keeps ignoring it (env puts it back to the default, then runs the game in its own place)
        var psi = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--default-signal=INT", "dotnet", "exec", Path.Combine(AppContext.BaseDirectory, "Busline.dll"), mode, "--data-dir", dir,
                     "--scene", "bus", "--autopilot", "--fixed-dt", "0.02", "--dump", dump })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // the folder's lock is taken once the command line was read, after the signal handlers are in place
        var waited = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(dir, ".lock")) && waited.Elapsed < TimeSpan.FromSeconds(60) && !p.HasExited) await Task.Delay(50);
        await Task.Delay(mode == "--headless" ? 500 : 2000);
        using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!p.WaitForExit(30_000)) { p.Kill(true); Assert.Fail("the game did not stop"); }
        var errors = await err;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {errors}");
        Assert.Contains("\"scene\"", File.ReadAllText(dump));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
