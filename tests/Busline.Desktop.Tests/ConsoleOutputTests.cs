/*
 * Starts the built game through bash once per row, with a stream redirected to a full or null
 * device, and checks the exit code and whatever still reaches the test's own pipes.
 */
using System.Diagnostics;

namespace Busline.Desktop.Tests.Window;

/// <summary>Standard output and error sent where nothing can be written (a full disk): the game never dies of it, and
/// a command whose whole answer is that output says it failed.</summary>
public sealed class ConsoleOutputTests
{
    [Theory]
    [InlineData("--version", ">/dev/full", 1, "the standard output could not be written")]
    [InlineData("--help", ">/dev/full", 1, "the standard output could not be written")]
    [InlineData("--headless --frames 3 --data-dir /dev/null", "2>/dev/full", 0, null)]        // its warning goes nowhere
    [InlineData("--headless --frames 200 --fixed-dt 0.05 --scene bus --autopilot --data-dir {dir}", ">/dev/full 2>/dev/full", 0, null)]
    [InlineData("--headless --frames x", "2>/dev/full", 2, null)]
    public async Task Output_that_cannot_be_written_is_lost_without_a_crash(string args, string redirect, int code, string? line)
    {
        var dir = Path.Combine(Path.GetTempPath(), "busline-output-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var dll = Path.Combine(AppContext.BaseDirectory, "Busline.dll");
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        // With exec, dotnet replaces bash, so the exit code and Kill belong to the game itself.
        psi.ArgumentList.Add($"exec dotnet exec '{dll}' {args.Replace("{dir}", dir)} {redirect}");
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs; a full pipe that nobody reads would block it
        // until the timeout.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the game did not exit"); }
        p.WaitForExit();
        string seen = await output + await err;
        Assert.Equal(code, p.ExitCode);
        Assert.DoesNotContain("Unhandled exception", seen);
        // A redirected stream leaves nothing in its pipe, so with standard output lost this one
        // error line must be all that is seen.
        if (line is not null) Assert.Equal("busline: error: " + line + "\n", seen);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
