using System.Diagnostics;

namespace Busline.Desktop.Tests.Window;

/// <summary>A headless run ended from outside (a time limit, a service manager) ends as cleanly as after Ctrl+C.</summary>
public sealed class SignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_headless_run_told_to_stop_still_writes_its_dump(string signal)
    {
        var dir = Path.Combine(Path.GetTempPath(), "busline-signal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var dump = Path.Combine(dir, "dump.json");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Busline.dll"), "--headless", "--data-dir", dir,
                     "--scene", "bus", "--autopilot", "--fixed-dt", "0.02", "--dump", dump })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // the folder's lock is taken once the command line was read, after the signal handlers are in place
        var waited = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(dir, ".lock")) && waited.Elapsed < TimeSpan.FromSeconds(60) && !p.HasExited) await Task.Delay(50);
        await Task.Delay(500);
        using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!p.WaitForExit(30_000)) { p.Kill(true); Assert.Fail("the game did not stop"); }
        var errors = await err;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {errors}");
        Assert.Contains("\"scene\"", File.ReadAllText(dump));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
