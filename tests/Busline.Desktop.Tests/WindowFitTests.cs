/*
 * Checks that a window asked larger than its monitor is shrunk to fit, first as plain arithmetic
 * on GameWindow.FitSize, then on the running game. The second test starts a private X server of a
 * known size through the nested Screen class, runs the game on it for 20 frames, and compares the
 * size of the saved screenshot and the warning on stderr with what is expected. The server must
 * outlive the game process, so it is started first and disposed last.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Busline.Desktop.Window;

namespace Busline.Desktop.Tests.Window;

/// <summary>A window asked bigger than the monitor opens at the largest size of its shape that fits, with one line.</summary>
public sealed class WindowFitTests
{
    /// <summary>
    /// The smaller of the two ratios shrinks both sides, and fractions are cut: 1920x700 on
    /// 1280x720 takes 1280/1920, so 700 becomes 466.67 and then 466. For 160x5000 the ratio 0.144
    /// would leave a width of 23, so the width stays at 160 and only the height drops to 720.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 1280, 720, 960, 720)]
    [InlineData(1920, 700, 1280, 720, 1280, 466)]
    [InlineData(1280, 720, 1024, 600, 1024, 576)]
    [InlineData(1280, 720, 1280, 720, 1280, 720)] // fits exactly
    [InlineData(800, 600, 1920, 1080, 800, 600)]
    [InlineData(4000, 3000, 0, 0, 4000, 3000)]    // monitor unknown: as asked
    [InlineData(160, 5000, 1280, 720, 160, 720)]  // too thin to shrink: only the long side gives way
    [InlineData(16384, 200, 1280, 720, 1280, 200)]
    [InlineData(16384, 16384, 400, 200, 400, 200)] // a monitor smaller than the smallest window: all of it
    public void A_window_keeps_its_shape_and_fits_the_monitor(int w, int h, int mw, int mh, int fw, int fh) =>
        Assert.Equal((fw, fh), GameWindow.FitSize(w, h, mw, mh, GameWindow.MinWidth, GameWindow.MinHeight));

    // the game in its own process on its own virtual screen of a known size
    [WindowTheory]
    [InlineData("1280x720", new[] { "--width", "4000", "--height", "3000", "--fixed-dt", "0.02" }, 960, 720, "a 4000x3000 window does not fit the 1280x720 screen: opened at 960x720")]
    [InlineData("1024x600", new string[0], 1024, 576, "a 1280x720 window does not fit the 1024x600 screen: opened at 1024x576")] // the start's own size, real time
    [InlineData("1920x1080", new[] { "--width", "1600", "--height", "900", "--fixed-dt", "0.02" }, 1600, 900, null)]
    public void A_window_too_big_for_the_screen_opens_fitted_to_it(string screen, string[] args, int w, int h, string? line)
    {
        using var xvfb = Screen.Start(screen);
        var dir = Path.Combine(Path.GetTempPath(), "busline-fit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "shot.png");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Twenty frames and then a screenshot make the run end by itself, and the fresh data
        // folder keeps earlier settings out of it.
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Busline.dll"), "--data-dir", dir, "--mute", "--frames", "20", "--screenshot", shot })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = xvfb.Display;
        psi.Environment["WAYLAND_DISPLAY"] = "";
        using var p = Process.Start(psi)!;
        // Both streams are drained while the game runs; a full pipe would block it until the time
        // limit.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(true); Assert.Fail("the game did not exit"); }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
        var png = File.ReadAllBytes(shot);
        // A PNG holds its width at byte 16 and its height at byte 20, both big-endian, after the
        // 8-byte signature and the first chunk's length and type.
        Assert.Equal((w, h), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        // Other stderr output is ignored; only lines about the fit count, and there must be
        // exactly one or none.
        var fits = err.Result.Split('\n').Where(l => l.Contains("does not fit")).ToArray();
        if (line is null) Assert.Empty(fits);
        else Assert.Equal(new[] { "warning: " + line }, fits);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>An X server of its own, on the first free display.</summary>
    sealed class Screen : IDisposable
    {
        readonly Process process;
        public string Display { get; }

        Screen(Process p, string display) { process = p; Display = display; }

        public static Screen Start(string size)
        {
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // With -displayfd 1 the server picks a free display itself and prints its number on
            // stdout, so parallel runs do not collide.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", size + "x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var number = p.StandardOutput.ReadLineAsync();
            // A null line means the server ended without printing a number.
            if (!number.Wait(20_000) || number.Result is not string n) { p.Kill(); throw new InvalidOperationException("Xvfb did not start"); }
            return new Screen(p, ":" + n.Trim());
        }

        public void Dispose()
        {
            try { process.Kill(); process.WaitForExit(5000); } catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}
