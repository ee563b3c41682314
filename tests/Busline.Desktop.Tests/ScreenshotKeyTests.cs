/*
 * Checks that F12 in a running game saves numbered pictures under the data folder. One test feeds
 * key presses through a script file and lets the game end by itself. The other finds the game's
 * window with xdotool and presses the key through the X server, then kills the game. Each test
 * works in its own temporary root and deletes it at the end, so the numbering starts at 0001 and
 * the folder listing can be compared exactly.
 */
using System.Diagnostics;

namespace Busline.Desktop.Tests.Window;

/// <summary>F12 in the running game, pressed through the X server as a player would.</summary>
public sealed class ScreenshotKeyTests
{
    /// <summary>
    /// Runs a helper tool to its end and returns only what it printed to stdout. A failing tool
    /// raises nothing here, so callers have to judge by the text or by the effect.
    /// </summary>
    static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return o;
    }

    // a scripted press is the way a recorded session or a bug report takes its pictures: it saves as a real press does
    [WindowFact]
    public void A_scripted_F12_saves_a_picture_as_the_real_key_does()
    {
        var root = Path.Combine(Path.GetTempPath(), "busline-f12s-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var script = Path.Combine(root, "script.txt");
        // With the fixed step of 0.02 each wait spans about ten frames, which separates the two
        // presses.
        File.WriteAllText(script, "wait 0.2\nkey F12\nwait 0.2\nkey F12\nwait 0.2\n");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Busline.dll"), "--data-dir", data, "--mute", "--script", script, "--fixed-dt", "0.02" })
                psi.ArgumentList.Add(a);
            using var game = Process.Start(psi)!;
            // Stderr is read in the background while stdout is read to its end, so neither pipe
            // can fill up and block the game.
            var err = game.StandardError.ReadToEndAsync();
            game.StandardOutput.ReadToEnd();
            Assert.True(game.WaitForExit(60_000), "the game did not exit");
            Assert.True(game.ExitCode == 0, err.Result);
            var shots = Path.Combine(data, "screenshots");
            Assert.True(Directory.Exists(shots), "no picture was saved");
            // GetFiles promises no order, so the names are sorted before comparing. The zero
            // padding makes text order equal number order.
            Assert.Equal(new[] { "screenshot-0001.png", "screenshot-0002.png" }, Directory.GetFiles(shots).Select(Path.GetFileName).Order().ToArray());
            Assert.True(new FileInfo(Path.Combine(shots, "screenshot-0001.png")).Length > 10_000, "the picture should hold the menu");
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    [XdotoolFact]
    public void Each_F12_press_saves_one_numbered_picture_in_the_screenshots_folder_and_nothing_in_the_working_folder()
    {
        var root = Path.Combine(Path.GetTempPath(), "busline-f12-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        var cwd = Path.Combine(root, "cwd");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(cwd);
        // The game runs in an empty folder of its own, so a stray file it drops there is easy to
        // see at the end.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = cwd };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Busline.dll"), "--data-dir", data, "--mute" }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var err = game.StandardError.ReadToEndAsync();
        try
        {
            string window = "";
            // Tries up to 100 times, 200 ms apart, because the window appears some time after the
            // process starts. An empty answer gives an empty first line and the loop goes on.
            for (int i = 0; i < 100 && window.Length == 0; i++)
            {
                Thread.Sleep(200);
                window = Run("xdotool", "search", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            }
            Assert.True(window.Length > 0, "the game's window did not appear");
            var shots = Path.Combine(data, "screenshots");
            // The folder may not exist before the first picture, and that counts as zero.
            int Count() => Directory.Exists(shots) ? Directory.GetFiles(shots).Length : 0;
            int pressed = 0;
            void Press()
            {
                // held a moment, and (every other press) a tap that goes down and up between two frames
                if (pressed++ % 2 == 1) { Run("xdotool", "key", "--window", window, "F12"); return; }
                Run("xdotool", "keydown", "--window", window, "F12");
                Thread.Sleep(60);
                Run("xdotool", "keyup", "--window", window, "F12");
            }
            bool Within(double seconds, Func<bool> done)
            {
                var until = DateTime.UtcNow.AddSeconds(seconds);
                while (DateTime.UtcNow < until) { if (done()) return true; Thread.Sleep(50); }
                // One last look after the deadline catches a result that came during the final
                // sleep.
                return done();
            }
            // the first press once the game is drawing (a slow start may miss an early one)
            for (int tries = 0; tries < 10 && Count() == 0; tries++) { Press(); Within(3, () => Count() > 0); }
            Assert.True(Count() > 0, "no press saved a picture");
            // on a busy machine a retried press may have been taken too, late: what counts from here is one per press
            Thread.Sleep(1000);
            // Retries may have saved more than one picture, so the later checks count up from here
            // instead of from 1.
            int first = Count();
            for (int i = 1; i <= 2; i++)
            {
                Press();
                Assert.True(Within(5, () => Count() >= first + i), $"press {first + i} saved nothing");
            }
            // Leaves time for a surplus picture to appear, so that a press saving two would show
            // in the list below.
            Thread.Sleep(500);
            // With first = 1 the list is 0001 to 0003. The exact match rules out gaps in the
            // numbers as well as extra files.
            var expected = Enumerable.Range(1, first + 2).Select(k => $"screenshot-{k:0000}.png").ToArray();
            Assert.Equal(expected, Directory.GetFiles(shots).Select(Path.GetFileName).Order().ToArray());
            // the window library's own F12 capture (screenshotNNN.png) is gone again
            Assert.Empty(Directory.GetFiles(cwd));
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            // The killed game has to be gone before its folder is deleted, or it could still be
            // writing there.
            game.WaitForExit(10_000);
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
