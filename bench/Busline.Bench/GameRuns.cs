using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Busline.Engine;
using Busline.Game.Scenes;

namespace Busline.Bench;

/// <summary>The shipped games (the native build and the JIT build) started as a player starts them, in the window:
/// start to first frame, and whole missions under the autopilot with the game's own frame summary.</summary>
static partial class GameRuns
{
    const float Dt = 1f / 60f;

    /// <summary>A built game: its name in the tables, its file, and environment settings for the run.</summary>
    public sealed record Game(string Name, string Path, string Note, (string Key, string Value)[] Environment);

    /// <summary>The games that are built: the two published ones, and the plain build with and without tiered PGO.</summary>
    public static List<Game> Find(IReadOnlyCollection<string> wanted)
    {
        var list = new List<Game>();
        string? root = Root();
        if (root is null) return list;
        string desktop = System.IO.Path.Combine(root, "src", "Busline.Desktop", "bin");
        void Add(string name, string path, string note, params (string, string)[] env)
        {
            if (wanted.Contains(name) && File.Exists(path)) list.Add(new Game(name, path, note, env));
        }
        Add("native", System.IO.Path.Combine(desktop, "publish", "native", "Busline"), "ahead-of-time (dotnet publish)");
        Add("jit", System.IO.Path.Combine(desktop, "publish", "jit", "Busline"), "ReadyToRun, tiered PGO off (publish -p:PublishAot=false)");
        Add("jit-build", System.IO.Path.Combine(desktop, "Release", "net10.0", "Busline"), "dotnet build -c Release, tiered PGO off");
        Add("jit-default", System.IO.Path.Combine(desktop, "Release", "net10.0", "Busline"), "dotnet build -c Release with the runtime's defaults (tiered PGO on)", ("DOTNET_TieredPGO", "1"));
        return list;
    }

    static string? Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Busline.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>One run of a game; null and a reason when it failed.</summary>
    static (string? output, string? failure) Run(Game game, string dataDir, int timeoutSeconds, params string[] args) =>
        Run(game, dataDir, timeoutSeconds, null, args);

    /// <summary>One run of a game, its output read line by line as it comes: once <paramref name="enough"/> says so the
    /// game is stopped and the run counts as done (a whole drive's figures come before the game's own end).</summary>
    static (string? output, string? failure) Run(Game game, string dataDir, int timeoutSeconds, Func<string, bool>? enough, params string[] args)
    {
        var psi = new ProcessStartInfo(game.Path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--mute"); psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(dataDir);
        foreach (var (k, v) in game.Environment) psi.Environment[k] = v;
        using var p = new Process { StartInfo = psi };
        var output = new System.Text.StringBuilder();
        var done = new ManualResetEventSlim();
        bool stopped = false;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { done.Set(); return; }
            lock (output) output.AppendLine(e.Data);
            if (stopped || enough is null || !enough(e.Data)) return;
            stopped = true;
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        };
        p.Start();
        var err = p.StandardError.ReadToEndAsync();
        p.BeginOutputReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(entireProcessTree: true); return (null, $"no exit within {timeoutSeconds} s"); }
        done.Wait(5000);
        lock (output)
        {
            if (!stopped && p.ExitCode != 0) return (null, $"exit code {p.ExitCode}: {Last(err.Result)}");
            return (output.ToString(), null);
        }
    }

    static string Last(string s)
    {
        var lines = s.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return lines.Length == 0 ? "" : lines[^1].Trim();
    }

    static DirectoryInfo DataDir(int selected)
    {
        var dir = Directory.CreateTempSubdirectory("busline-bench-");
        File.WriteAllText(System.IO.Path.Combine(dir.FullName, "prefs.json"), $"{{\"ints\": {{\"Selected\": {selected}}}, \"floats\": {{}}}}");
        return dir;
    }

    public sealed record StartRow(string Game, string Scene, double MedianMs, double FirstRunMs, int Runs, string? Failure);

    /// <summary>Process start to the first frame shown, for the menu and for "bus", afresh each time with a new data folder.</summary>
    public static List<StartRow> StartUp(List<Game> games, int runs)
    {
        Console.WriteLine($"start-up: process start -> first frame shown (median of {runs}, first run in brackets)");
        var rows = new List<StartRow>();
        var scenes = new[] { "menu", "bus" };
        var times = new List<double>[games.Count, scenes.Length];
        var failures = new string?[games.Count, scenes.Length];
        for (int g = 0; g < games.Count; g++) for (int k = 0; k < scenes.Length; k++) times[g, k] = new List<double>();
        // round by round, every game and scene in turns, so a busy machine weighs on them alike
        for (int i = 0; i < runs; i++)
            for (int g = 0; g < games.Count; g++)
                for (int k = 0; k < scenes.Length; k++)
                {
                    var dir = DataDir(0);
                    try
                    {
                        var args = scenes[k] == "bus" ? new[] { "--scene", "bus", "--frames", "1" } : new[] { "--frames", "1" };
                        var (output, fail) = Run(games[g], dir.FullName, 60, args);
                        var m = output is null ? Match.Empty : FirstFrame().Match(output);
                        if (!m.Success) { failures[g, k] = fail ?? "no first-frame note"; continue; }
                        times[g, k].Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                    }
                    finally { dir.Delete(recursive: true); }
                }
        for (int g = 0; g < games.Count; g++)
            for (int k = 0; k < scenes.Length; k++)
            {
                var st = Stats.Of(times[g, k]);
                var row = new StartRow(games[g].Name, scenes[k], st.Median, times[g, k].Count > 0 ? times[g, k][0] : double.NaN, times[g, k].Count, failures[g, k]);
                rows.Add(row);
                Console.WriteLine($"  {row.Game,-12} {row.Scene,-5} {row.MedianMs,7:F0} ms  ({row.FirstRunMs:F0}){(row.Failure is null ? "" : "   a run failed: " + row.Failure)}");
            }
        Console.WriteLine();
        return rows;
    }

    public sealed record MissionRow(string Game, int Mission, string Process, int Frames, double MedianMs, double P95Ms, double MaxMs,
        double FirstDrivingEngineMs, double FirstDrivingFrameMs, double EarlyWorstMs, double BytesPerFrame, int AllocatingFrames, string? Failure,
        double SteadyBytesPerFrame = double.NaN, int SteadyFrames = 0, int SteadyAllocatingFrames = 0, double SteadyMostBytes = double.NaN,
        double FrameMeanMs = double.NaN, double NextLoadMs = double.NaN, int HeadlessFrames = 0, string? Note = null);

    /// <summary>A mission's length under the autopilot (headless, the same seed): every frame from the scene's start to
    /// the demo's next load, and the frames of those in which game time ran.</summary>
    public sealed record Length(int Frames, int Driving);

    public static Length[] MissionLengths(IReadOnlyList<int> missions, float capSeconds)
    {
        var lengths = new Length[6];
        foreach (int m in missions)
        {
            var world = Program.NewDrivingWorld(m, autopilot: true);
            world.Scenes.LoadNow(BuildList.Bus);
            int load = world.Scenes.LoadCount, f = 0, driving = 0, cap = (int)(capSeconds / Dt);
            // the demo autopilot moves on by itself after each ending: the mission lasts until that load
            while (f < cap && world.Scenes.LoadCount == load)
            {
                if (world.Time.TimeScale > 0f) driving++;
                world.Frame(Dt); f++;
            }
            lengths[m] = new Length(f, driving);
        }
        return lengths;
    }

    /// <summary>The demo's order: after each ending it goes on to the next mission, from 4 back to 0 (nothing leads to 5).</summary>
    public static int NextInDemo(int mission) => mission < 4 ? mission + 1 : 0;

    /// <summary>Each mission from a fresh process, and all of them one after the other in one process (warm), under the
    /// autopilot at 1/60 s frames, read from the game's own figures for each scene load as soon as it ends: the simulation
    /// between drawn frames. A mission lasts until the demo loads the next one; the game is stopped then.</summary>
    /// <param name="added">Called with each row as soon as it is known (the rows list already holds it).</param>
    public static List<MissionRow> Missions(List<Game> games, IReadOnlyList<int> missions, Length[] lengths, bool fresh, bool warm, Action<MissionRow>? added = null)
    {
        Console.WriteLine("simulation in the window: whole missions under the autopilot, 1/60 s frames, engine time between drawn frames");
        Console.WriteLine("  steady = driving frames from 2 s after OK to the ending; \"whole\" bytes count every driving frame, the first one after OK too");
        Console.WriteLine($"  {"game",-12} {"mission",7} {"process",-7} {"frames",6} {"median",8} {"p95",8} {"max",8} {"1st drive",9} {"next 2 s",8} {"B/frame",8} {"alloc'd",7} {"steady B",8} {"alloc'd",7} {"frame ms",8} {"next load",9}");
        var rows = new List<MissionRow>();
        void Add(MissionRow r) { lock (rows) rows.Add(r); Print(r); added?.Invoke(r); }
        string dt = Dt.ToString("R", CultureInfo.InvariantCulture);
        // mission by mission, the games in turns, so a busy machine weighs on them alike
        foreach (int m in fresh ? missions : Array.Empty<int>())
            foreach (var g in games)
            {
                var dir = DataDir(m);
                try
                {
                    // room beyond the headless length: a mission drawn in the window may part from it (falling stones)
                    int cap = lengths[m].Frames + Math.Max(1200, lengths[m].Frames / 4);
                    Match? seg = null;
                    var (output, fail) = Run(g, dir.FullName, 3600, line =>
                    {
                        var mm = Segment().Match(line);
                        if (!mm.Success) return false;
                        seg = mm;
                        return true;
                    }, "--scene", "bus", "--autopilot", "--fixed-dt", dt, "--frames", cap.ToString(CultureInfo.InvariantCulture));
                    string? note = null;
                    if (seg is null && output is not null)
                    {
                        // a game that tells its figures only at the end, or a mission that did not end within the cap
                        var segs = Segments(output);
                        if (segs.Count > 0) { seg = segs[0]; note = $"did not end within {cap} frames"; }
                    }
                    Add(seg is not null ? Row(g.Name, m, "fresh", seg, lengths[m].Driving, note) : Failed(g.Name, m, "fresh", fail ?? "no driving frames in the summary"));
                }
                finally { dir.Delete(recursive: true); }
            }
        if (warm)
        {
            // one process through every mission in the demo's order. It opens with 5 (nothing else leads to it), so 5's row
            // there is a first mission in its process ("opening"), and each of the others comes after at least one mission.
            var order = new List<int>();
            for (int m = 5; order.Count < 6 && !order.Contains(m); m = NextInDemo(m)) order.Add(m);
            int last = order.Count - 1;
            while (last > 0 && !missions.Contains(order[last])) last--;
            int total = 0;
            for (int k = 0; k <= last; k++) total += (lengths[order[k]]?.Frames ?? (int)(MissionCapFallback / Dt)) + 600;
            foreach (var g in games)
            {
                var wdir = DataDir(order[0]);
                int seen = 0;
                var loads = new HashSet<string>();
                try
                {
                    var (output, fail) = Run(g, wdir.FullName, 7200, line =>
                    {
                        var mm = Segment().Match(line);
                        if (!mm.Success || !loads.Add(mm.Groups["load"].Value)) return false;
                        int k = seen++, m = order[k];
                        if (missions.Contains(m)) Add(Row(g.Name, m, k == 0 ? "opening" : "warm", mm, lengths[m]?.Driving ?? 0, null));
                        return seen > last;
                    }, "--scene", "bus", "--autopilot", "--fixed-dt", dt, "--frames", total.ToString(CultureInfo.InvariantCulture));
                    for (int k = seen; k <= last; k++)
                        if (missions.Contains(order[k])) Add(Failed(g.Name, order[k], k == 0 ? "opening" : "warm", fail ?? $"the run ended ({total} frames) before this mission did"));
                }
                finally { wdir.Delete(recursive: true); }
            }
        }
        Console.WriteLine("  (the first driving frame after OK is left out of median, p95 and max; bytes are managed allocations of engine and drawing;");
        Console.WriteLine("   \"next load\" is the demo's reload of \"bus\" with the next mission, from the end of the last drawn frame to the first picture)");
        Console.WriteLine();
        return rows;
    }

    const float MissionCapFallback = 240f;

    static void Print(MissionRow r)
    {
        if (r.Failure is not null) { Console.WriteLine($"  {r.Game,-12} {r.Mission,7} {r.Process,-7} failed: {r.Failure}"); return; }
        Console.WriteLine($"  {r.Game,-12} {r.Mission,7} {r.Process,-7} {r.Frames,6} {r.MedianMs,8:F3} {r.P95Ms,8:F3} {r.MaxMs,8:F2} {r.FirstDrivingEngineMs,9:F2} {r.EarlyWorstMs,8:F2} {r.BytesPerFrame,8:F1} {r.AllocatingFrames,7} {r.SteadyBytesPerFrame,8:F1} {r.SteadyAllocatingFrames,7} {r.FrameMeanMs,8:F2} {r.NextLoadMs,9:F1}{(r.Note is null ? "" : "   " + r.Note)}");
    }

    static MissionRow Failed(string game, int mission, string process, string why) =>
        new(game, mission, process, 0, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, 0, why);

    static double D(Match m, string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
    static double Maybe(Match m, string g) => m.Groups[g].Success ? D(m, g) : double.NaN;

    static MissionRow Row(string game, int mission, string process, Match s, int headlessDriving, string? note)
    {
        int frames = (int)D(s, "n") + 1;
        // a lost mission restarts, and the rows that follow would be another mission's: say so where the lengths part
        if (note is null && headlessDriving > 0 && Math.Abs(frames - headlessDriving) > headlessDriving / 10)
            note = $"{frames} driving frames against {headlessDriving} headless";
        return new(game, mission, process, (int)D(s, "n"), D(s, "med"), D(s, "p95"), D(s, "max"), D(s, "fe"), D(s, "ff"), D(s, "ew"), D(s, "b"), (int)D(s, "a"), null,
            Maybe(s, "sb"), s.Groups["sn"].Success ? (int)D(s, "sn") : 0, s.Groups["sa"].Success ? (int)D(s, "sa") : 0, Maybe(s, "sm"),
            Maybe(s, "fm"), Maybe(s, "nl"), headlessDriving, note);
    }

    static List<Match> Segments(string output)
    {
        var list = new List<Match>();
        foreach (Match m in Segment().Matches(output)) list.Add(m);
        return list;
    }

    [GeneratedRegex(@"first frame shown (\d+) ms after the process started")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"scene load (?<load>\d+): (?<n>\d+) driving frames; engine median (?<med>[\d.]+) ms p95 (?<p95>[\d.]+) ms max (?<max>[\d.]+) ms; first driving frame engine (?<fe>[\d.]+) ms, whole frame (?<ff>[\d.]+) ms, worst of the next 120 (?<ew>[\d.]+) ms; allocated (?<b>[\d.]+) B per driving frame \((?<a>\d+) frames allocated\)(; from 2 s after OK (?<sb>[\d.]+) B per frame over (?<sn>\d+) frames \((?<sa>\d+) allocated, most (?<sm>[\d.]+) B\); whole frames mean (?<fm>[\d.]+) ms)?(; the next load to its first picture (?<nl>[\d.]+) ms)?")]
    private static partial Regex Segment();
}
