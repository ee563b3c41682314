using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Busline.Bench;

/// <summary>The native build against the JIT build: every mission under the autopilot, headless, to the same scene dump.</summary>
/// <remarks>Falling rocks bounce chaotically: two runs of the same JIT build already part there by float noise (tiered
/// code computes in a slightly different order), so the native build counts as the same when it differs only where
/// two JIT runs differ from each other.</remarks>
static class Dumps
{
    const int Frames = 6000;

    public sealed record DumpRow(int Mission, int Objects, int NativeVsJit, int JitVsJit, int NativeOnly, string FirstOnlyNative, bool Same, string? Failure);

    public static List<DumpRow> Compare(IReadOnlyList<int> missions)
    {
        var games = GameRuns.Find(new[] { "native", "jit" });
        var native = games.Find(g => g.Name == "native"); var jit = games.Find(g => g.Name == "jit");
        Console.WriteLine($"dumps: every mission headless under the autopilot, {Frames} frames of 1/60 s, native against JIT (and JIT against itself)");
        var rows = new List<DumpRow>();
        if (native is null || jit is null) { Console.WriteLine("  skipped: both published builds are needed"); Console.WriteLine(); return rows; }
        foreach (int m in missions)
        {
            string? a = Dump(native, m, out var fa), b = Dump(jit, m, out var fb), c = Dump(jit, m, out var fc);
            if (a is null || b is null || c is null) { rows.Add(new DumpRow(m, 0, 0, 0, 0, "", false, fa ?? fb ?? fc)); Console.WriteLine($"  mission {m}: failed: {fa ?? fb ?? fc}"); continue; }
            var nj = Differing(a, b, out int objects); var jj = Differing(b, c, out _);
            var only = new List<string>();
            foreach (var path in nj) if (!jj.Contains(path)) only.Add(path);
            var row = new DumpRow(m, objects, nj.Count, jj.Count, only.Count, only.Count > 0 ? only[0] : "", only.Count == 0, null);
            rows.Add(row);
            Console.WriteLine($"  mission {m}: {objects} objects; differing native/JIT {row.NativeVsJit}, JIT/JIT {row.JitVsJit}; native only {row.NativeOnly}{(only.Count > 0 ? " (" + only[0] + ")" : "")}");
        }
        Console.WriteLine();
        return rows;
    }

    static string? Dump(GameRuns.Game game, int mission, out string? failure)
    {
        var dir = Directory.CreateTempSubdirectory("busline-bench-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "prefs.json"), $"{{\"ints\": {{\"Selected\": {mission}}}, \"floats\": {{}}}}");
            string dump = Path.Combine(dir.FullName, "dump.json");
            var psi = new ProcessStartInfo(game.Path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { "--headless", "--data-dir", dir.FullName, "--scene", "bus", "--autopilot", "--fixed-dt", (1f / 60f).ToString("R", CultureInfo.InvariantCulture),
                "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--dump", dump }) psi.ArgumentList.Add(arg);
            using var p = Process.Start(psi)!;
            _ = p.StandardOutput.ReadToEndAsync(); var err = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(300_000)) { p.Kill(entireProcessTree: true); failure = "no exit within 300 s"; return null; }
            if (p.ExitCode != 0 || !File.Exists(dump)) { failure = $"exit code {p.ExitCode}: {err.Result.Trim()}"; return null; }
            failure = null;
            return File.ReadAllText(dump);
        }
        finally { dir.Delete(recursive: true); }
    }

    // the objects (by path) whose dumped values differ beyond float noise
    static HashSet<string> Differing(string a, string b, out int objects)
    {
        using var da = JsonDocument.Parse(a); using var db = JsonDocument.Parse(b);
        var set = new HashSet<string>();
        var oa = da.RootElement.GetProperty("objects"); var ob = db.RootElement.GetProperty("objects");
        objects = oa.GetArrayLength();
        if (objects != ob.GetArrayLength()) { set.Add("(object count)"); return set; }
        if (!Same(da.RootElement.GetProperty("scene"), db.RootElement.GetProperty("scene"))) set.Add("(scene)");
        for (int i = 0; i < objects; i++)
            if (!Same(oa[i], ob[i])) set.Add(oa[i].TryGetProperty("path", out var path) ? path.GetString() ?? $"#{i}" : $"#{i}");
        return set;
    }

    // float noise: a thousandth (relative beyond 1), and for angles a twentieth of a degree around the circle
    static bool Same(JsonElement x, JsonElement y, bool angles = false)
    {
        if (x.ValueKind != y.ValueKind) return false;
        switch (x.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in x.EnumerateObject())
                    if (!y.TryGetProperty(p.Name, out var q) || !Same(p.Value, q, p.Name.Contains("euler", StringComparison.OrdinalIgnoreCase))) return false;
                return true;
            case JsonValueKind.Array:
                if (x.GetArrayLength() != y.GetArrayLength()) return false;
                for (int i = 0; i < x.GetArrayLength(); i++) if (!Same(x[i], y[i], angles)) return false;
                return true;
            case JsonValueKind.Number:
                double u = x.GetDouble(), v = y.GetDouble();
                if (angles) { double d = Math.Abs(u - v) % 360.0; return Math.Min(d, 360.0 - d) <= 0.05; }
                return Math.Abs(u - v) <= 1e-3 * Math.Max(1.0, Math.Abs(u));
            default:
                return x.GetRawText() == y.GetRawText();
        }
    }
}
