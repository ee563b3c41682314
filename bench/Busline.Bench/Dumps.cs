using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Busline.Bench;

/// <summary>The native build against the JIT build: every mission under the autopilot, headless, to the same scene dump.</summary>
/// <remarks>Each build plays each mission twice. Falling stones bounce chaotically and the physics library's default
/// solver does not keep one order of contacts from run to run, so two runs of the very same build can part; from there
/// on nothing can be compared. Such a mission is compared at the latest earlier frame where every run still agrees with
/// the other run of its own build.</remarks>
static class Dumps
{
    const int Frames = 6000;
    // where to look again when runs of one build have parted by the end
    static readonly int[] Earlier = { 4800, 3600, 2400, 1200, 600 };

    /// <summary>One mission: its objects, the frame compared, how many objects differ there native against JIT (at all,
    /// and beyond float noise: the ones that count), and at the last frame those of one build's two runs.</summary>
    public sealed record DumpRow(int Mission, int Objects, int NativeVsJit, int JitVsJit, int NativeOnly, string FirstOnlyNative, bool Same, string? Failure,
        int NativeVsNative = 0, int ComparedAt = 0, int NativeVsJitBitwise = 0, string[]? Beyond = null);

    public const string Rule = "each build plays each mission twice to a scene dump; where two runs of one build part (falling stones: the physics library's solver does not keep one contact order from run to run) the mission is compared at the latest earlier frame where both builds still repeat themselves; there every object must match native against JIT within float noise: numbers to 1e-3 (relative above 1), angles to 0.05 degrees, texts and flags exactly";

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
            int frames = Frames, step = 0, endNn = 0, endJj = 0;
            DumpRow? row = null;
            while (row is null)
            {
                // the four runs at once: they are headless, and only their end state is compared
                var runs = new[] { native, native, jit, jit };
                var dumps = new string?[4]; var fails = new string?[4];
                Parallel.For(0, 4, i => dumps[i] = Dump(runs[i], m, frames, out fails[i]));
                string? fail = Array.Find(fails, f => f is not null);
                if (Array.Exists(dumps, d => d is null)) { row = new DumpRow(m, 0, 0, 0, 0, "", false, fail ?? "no dump"); break; }
                var nn = Differing(dumps[0]!, dumps[1]!, out int objects, tolerant: true);
                var jj = Differing(dumps[2]!, dumps[3]!, out _, tolerant: true);
                if (frames == Frames) { endNn = nn.Count; endJj = jj.Count; }
                if ((nn.Count > 0 || jj.Count > 0) && step < Earlier.Length) { frames = Earlier[step++]; continue; }
                var nj = Differing(dumps[0]!, dumps[2]!, out _, tolerant: true);
                nj.UnionWith(Differing(dumps[1]!, dumps[3]!, out _, tolerant: true));
                int bitwise = Differing(dumps[0]!, dumps[2]!, out _, tolerant: false).Count;
                var beyond = new List<string>(nj);
                beyond.Sort(StringComparer.Ordinal);
                bool repeatable = nn.Count == 0 && jj.Count == 0;
                row = new DumpRow(m, objects, nj.Count, endJj, beyond.Count, beyond.Count > 0 ? beyond[0] : "", repeatable && beyond.Count == 0,
                    repeatable ? null : "runs of one build part even at the earliest frame looked at", endNn, frames, bitwise, beyond.ToArray());
            }
            rows.Add(row);
            if (row.Failure is not null && row.Objects == 0) { Console.WriteLine($"  mission {m}: failed: {row.Failure}"); continue; }
            string parted = row.ComparedAt == Frames ? "every run repeats its build" : $"runs of one build part by frame {Frames} (native/native {row.NativeVsNative}, JIT/JIT {row.JitVsJit} objects): compared at frame {row.ComparedAt}";
            Console.WriteLine($"  mission {m}: {row.Objects} objects; {parted}; native/JIT differ in {row.NativeVsJitBitwise} at all, {row.NativeVsJit} beyond float noise{(row.NativeVsJit > 0 ? ": " + string.Join(", ", row.Beyond!.Take(6)) + (row.NativeVsJit > 6 ? ", ..." : "") : "")} -> {(row.Same ? "same" : "DIFFERENT")}");
        }
        Console.WriteLine();
        return rows;
    }

    static string? Dump(GameRuns.Game game, int mission, int frames, out string? failure)
    {
        var dir = Directory.CreateTempSubdirectory("busline-bench-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "prefs.json"), $"{{\"ints\": {{\"Selected\": {mission}}}, \"floats\": {{}}}}");
            string dump = Path.Combine(dir.FullName, "dump.json");
            var psi = new ProcessStartInfo(game.Path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { "--headless", "--data-dir", dir.FullName, "--scene", "bus", "--autopilot", "--fixed-dt", (1f / 60f).ToString("R", CultureInfo.InvariantCulture),
                "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dump", dump }) psi.ArgumentList.Add(arg);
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
