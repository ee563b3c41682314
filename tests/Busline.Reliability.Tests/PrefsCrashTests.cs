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
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add(dll);
                psi.ArgumentList.Add(dir);
                using var p = Process.Start(psi)!;
                Assert.Equal("ready", p.StandardOutput.ReadLine());
                Thread.Sleep(rng.Next(5, 60));
                p.Kill();
                p.WaitForExit();

                var path = Path.Combine(dir, "prefs.json");
                Assert.True(File.Exists(path), $"kill {kill}: the store file vanished");
                var text = File.ReadAllText(path);
                Assert.False(string.IsNullOrWhiteSpace(text), $"kill {kill}: empty file");
                using var doc = JsonDocument.Parse(text); // throws on a torn file
                var ints = doc.RootElement.GetProperty("ints");
                int gen = ints.GetProperty("Gen").GetInt32();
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
}
