using System.Diagnostics;
using System.Text.Json;
using Busline.Engine;

namespace Busline.Reliability.Tests;

public class PrefsCrashTests
{
    static string StressDll()
    {
        // the tool is built next to this test project's output by the project reference
        var here = AppContext.BaseDirectory;
        var config = here.Contains("/Release/") ? "Release" : "Debug";
        var root = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        var dll = Path.Combine(root, "tools", "Busline.PrefsStress", "bin", config, "net10.0", "Busline.PrefsStress.dll");
        Assert.True(File.Exists(dll), "stress tool not built at " + dll);
        return dll;
    }

    [Fact]
    public void Killing_the_writer_at_random_moments_never_leaves_a_torn_or_empty_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busline-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rng = new Random(20261223);
        var dll = StressDll();
        int lastGen = 0;
        try
        {
            for (int kill = 0; kill < 50; kill++)
            {
                using var p = StartWriter(dll, dir, frames: false);
                Thread.Sleep(rng.Next(5, 60));
                p.Kill();
                p.WaitForExit();

                var path = Path.Combine(dir, "prefs.json");
                Assert.True(File.Exists(path), $"kill {kill}: the store file vanished");
                var text = File.ReadAllText(path);
                Assert.False(string.IsNullOrWhiteSpace(text), $"kill {kill}: empty file");
                using var doc = JsonDocument.Parse(text); // throws on a torn file
                var ints = doc.RootElement.GetProperty("ints");
                // a writer killed right after its first save has written only the mirror
                int gen = ints.TryGetProperty("Gen", out var g) ? g.GetInt32() : 0;
                int mirror = ints.TryGetProperty("Mirror", out var m) ? m.GetInt32() : 0;
                // Mirror is written right after Gen's padding write: it lags by at most one generation
                Assert.InRange(gen - mirror, 0, 1);
                Assert.True(gen >= lastGen, $"kill {kill}: progress went back from {lastGen} to {gen}");
                lastGen = gen;

                // the game's own store opens it cleanly
                var log = new Log { Echo = false };
                var store = new FilePrefStore(dir, log);
                Assert.Equal(gen, store.GetInt("Gen"));
                Assert.Null(store.SetAsidePath);
            }
            Assert.True(lastGen > 0);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static Process StartWriter(string dll, string dir, bool frames)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(dir);
        if (frames) psi.ArgumentList.Add("--frames");
        var p = Process.Start(psi)!;
        Assert.Equal("ready", p.StandardOutput.ReadLine());
        return p;
    }

    // Reads one finish out of the file; throws on a torn or empty file, fails on a finish that is half there.
    static int ReadFinish(string path, string when)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 0, $"{when}: empty file");
        using var doc = JsonDocument.Parse(bytes);
        var ints = doc.RootElement.GetProperty("ints");
        var floats = doc.RootElement.GetProperty("floats");
        int level = ints.GetProperty("Level").GetInt32();
        float time = floats.GetProperty("Minutes").GetSingle() * 60 + floats.GetProperty("Seconds").GetSingle();
        Assert.True(time == level, $"{when}: a best time of {time} s with level {level}: a finish half saved");
        Assert.Equal(5 * level, ints.GetProperty("Coins").GetInt32());
        return level;
    }

    [Fact]
    public void Killing_the_game_during_a_finish_saves_the_whole_finish_or_none_of_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busline-killframe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rng = new Random(20261225);
        var dll = StressDll();
        int last = 0;
        try
        {
            for (int kill = 0; kill < 60; kill++)
            {
                using var p = StartWriter(dll, dir, frames: true);
                Thread.Sleep(rng.Next(5, 60));
                p.Kill();
                p.WaitForExit();
                var path = Path.Combine(dir, "prefs.json");
                // killed before its first finish: nothing was saved, and nothing is lost
                int level = File.Exists(path) || last > 0 ? ReadFinish(path, $"kill {kill}") : 0;
                Assert.True(level >= last, $"kill {kill}: progress went back from {last} to {level}");
                last = level;
            }
            Assert.True(last > 0);
            // nothing was ever set aside, and the next start clears what the killed writers left
            var log = new Log { Echo = false };
            Assert.Equal(last, new FilePrefStore(dir, log).GetInt("Level"));
            Assert.Empty(log.Lines);
            Assert.Single(Directory.GetFiles(dir));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Two_writers_on_one_folder_never_show_a_reader_an_empty_or_torn_file()
    {
        // the game itself refuses a second instance on a folder; this is the store underneath, with no lock at all
        var dir = Path.Combine(Path.GetTempPath(), "busline-twowriters-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var dll = StressDll();
        var path = Path.Combine(dir, "prefs.json");
        using var a = StartWriter(dll, dir, frames: true);
        using var b = StartWriter(dll, dir, frames: true);
        int reads = 0;
        try
        {
            // the writers may not have saved their first finish yet
            var first = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(path) && DateTime.UtcNow < first) Thread.Sleep(1);
            var until = DateTime.UtcNow.AddSeconds(3);
            while (DateTime.UtcNow < until)
            {
                ReadFinish(path, $"read {reads}");
                reads++;
            }
        }
        finally
        {
            a.Kill();
            b.Kill();
            a.WaitForExit();
            b.WaitForExit();
        }
        ReadFinish(path, "after both were killed");
        Assert.True(reads > 100, $"only {reads} reads");
        _ = new FilePrefStore(dir, new Log { Echo = false });
        Assert.Single(Directory.GetFiles(dir));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
