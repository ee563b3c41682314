using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Busline.Bench;

/// <summary>The native build against the JIT build: every mission under the autopilot, headless, to the same scene dump.</summary>
/// <remarks>Each build plays each mission twice. Falling stones bounce chaotically and the physics library's default
/// solver does not keep one order of contacts from run to run, so two runs of the very same build can part there; what
/// differs between two runs of one build is noise. Everything else must match native against JIT within float noise.</remarks>
static class Dumps
{
    const int Frames = 6000;

    /// <summary>One mission: its objects, those that differ between two runs of each build (beyond float noise), those
    /// that differ native against JIT, and those of the latter that are not noise (the ones that count).</summary>
    public sealed record DumpRow(int Mission, int Objects, int NativeVsJit, int JitVsJit, int NativeOnly, string FirstOnlyNative, bool Same, string? Failure,
        int NativeVsNative = 0, int Noise = 0, int NativeVsJitBitwise = 0, string[]? Beyond = null);

    public const string Rule = "each build plays each mission twice; an object that differs between two runs of the same build is noise (falling stones: the physics library's solver does not keep one contact order from run to run); every other object must match native against JIT within float noise: numbers to 1e-3 (relative above 1), angles to 0.05 degrees, texts and flags exactly";

    public static List<DumpRow> Compare(IReadOnlyList<int> missions)
    {
        var games = GameRuns.Find(new[] { "native", "jit" });
        var native = games.Find(g => g.Name == "native"); var jit = games.Find(g => g.Name == "jit");
        Console.WriteLine($"dumps: every mission headless under the autopilot, {Frames} frames of 1/60 s, native against JIT");
        Console.WriteLine($"  rule: {Rule}");
        var rows = new List<DumpRow>();
        if (native is null || jit is null) { Console.WriteLine("  skipped: both published builds are needed"); Console.WriteLine(); return rows; }
        foreach (int m in missions)
        {
            // the four runs at once: they are headless, and only their end state is compared
            var runs = new[] { (native, 0), (native, 1), (jit, 0), (jit, 1) };
            var dumps = new string?[4]; var fails = new string?[4];
            Parallel.For(0, 4, i => dumps[i] = Dump(runs[i].Item1, m, out fails[i]));
            string? fail = Array.Find(fails, f => f is not null);
            if (Array.Exists(dumps, d => d is null)) { rows.Add(new DumpRow(m, 0, 0, 0, 0, "", false, fail ?? "no dump")); Console.WriteLine($"  mission {m}: failed: {fail}"); continue; }
            var nn = Differing(dumps[0]!, dumps[1]!, out int objects, tolerant: true);
            var jj = Differing(dumps[2]!, dumps[3]!, out _, tolerant: true);
            var nj = Differing(dumps[0]!, dumps[2]!, out _, tolerant: true);
            nj.UnionWith(Differing(dumps[1]!, dumps[3]!, out _, tolerant: true));
            int bitwise = Differing(dumps[0]!, dumps[2]!, out _, tolerant: false).Count;
            var noise = new HashSet<string>(nn); noise.UnionWith(jj);
            var beyond = new List<string>();
            foreach (var path in nj) if (!noise.Contains(path)) beyond.Add(path);
            beyond.Sort(StringComparer.Ordinal);
            var row = new DumpRow(m, objects, nj.Count, jj.Count, beyond.Count, beyond.Count > 0 ? beyond[0] : "", beyond.Count == 0, null,
                nn.Count, noise.Count, bitwise, beyond.ToArray());
            rows.Add(row);
            Console.WriteLine($"  mission {m}: {objects} objects; native/JIT differ in {bitwise} at all, {row.NativeVsJit} beyond float noise; noise (native/native {row.NativeVsNative}, JIT/JIT {row.JitVsJit}) {row.Noise}; beyond the noise {beyond.Count}{(beyond.Count > 0 ? ": " + string.Join(", ", beyond.Take(6)) + (beyond.Count > 6 ? ", ..." : "") : "")}");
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
    static HashSet<string> Differing(string a, string b, out int objects, bool tolerant)
    {
        using var da = JsonDocument.Parse(a); using var db = JsonDocument.Parse(b);
        var set = new HashSet<string>();
        var oa = da.RootElement.GetProperty("objects"); var ob = db.RootElement.GetProperty("objects");
        objects = oa.GetArrayLength();
        if (objects != ob.GetArrayLength()) { set.Add("(object count)"); return set; }
        if (!Same(da.RootElement.GetProperty("scene"), db.RootElement.GetProperty("scene"), tolerant)) set.Add("(scene)");
        for (int i = 0; i < objects; i++)
            if (!Same(oa[i], ob[i], tolerant)) set.Add(oa[i].TryGetProperty("path", out var path) ? path.GetString() ?? $"#{i}" : $"#{i}");
        return set;
    }

    // float noise: a thousandth (relative beyond 1), and for angles a twentieth of a degree around the circle
    static bool Same(JsonElement x, JsonElement y, bool tolerant, bool angles = false)
    {
        if (x.ValueKind != y.ValueKind) return false;
        switch (x.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in x.EnumerateObject())
                    if (!y.TryGetProperty(p.Name, out var q) || !Same(p.Value, q, tolerant, p.Name.Contains("euler", StringComparison.OrdinalIgnoreCase))) return false;
                return true;
            case JsonValueKind.Array:
                if (x.GetArrayLength() != y.GetArrayLength()) return false;
                for (int i = 0; i < x.GetArrayLength(); i++) if (!Same(x[i], y[i], tolerant, angles)) return false;
                return true;
            case JsonValueKind.Number:
                if (!tolerant) return x.GetRawText() == y.GetRawText();
                double u = x.GetDouble(), v = y.GetDouble();
                if (angles) { double d = Math.Abs(u - v) % 360.0; return Math.Min(d, 360.0 - d) <= 0.05; }
                return Math.Abs(u - v) <= 1e-3 * Math.Max(1.0, Math.Abs(u));
            default:
                return x.GetRawText() == y.GetRawText();
        }
    }
}
