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
    static (string? output, string? failure) Run(Game game, string dataDir, int timeoutSeconds, params string[] args)
    {
        var psi = new ProcessStartInfo(game.Path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--mute"); psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(dataDir);
        foreach (var (k, v) in game.Environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(entireProcessTree: true); return (null, $"no exit within {timeoutSeconds} s"); }
        if (p.ExitCode != 0) return (null, $"exit code {p.ExitCode}: {Last(err.Result)}");
        return (output.Result, null);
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
        double FirstDrivingEngineMs, double FirstDrivingFrameMs, double EarlyWorstMs, double BytesPerFrame, int AllocatingFrames, string? Failure);

    /// <summary>Frames from the scene's start to the mission's ending under the autopilot (headless, the same seed).</summary>
    public static int[] MissionLengths(IReadOnlyList<int> missions, float capSeconds)
    {
        var frames = new int[6];
        foreach (int m in missions)
        {
            var world = Program.NewDrivingWorld(m, autopilot: true);
            world.Scenes.LoadNow(BuildList.Bus);
            int load = world.Scenes.LoadCount, f = 0, cap = (int)(capSeconds / Dt);
            // the demo autopilot moves on by itself after each ending: the mission lasts until that load
            while (f < cap && world.Scenes.LoadCount == load) { world.Frame(Dt); f++; }
            frames[m] = f;
        }
        return frames;
    }

    /// <summary>Each mission from a fresh process, then all of them one after the other in one process (warm), under the
    /// autopilot at 1/60 s frames, read from the game's own summary: the simulation between drawn frames.</summary>
    public static List<MissionRow> Missions(List<Game> games, IReadOnlyList<int> missions, int[] lengths, bool fresh, bool warm)
    {
        Console.WriteLine("simulation in the window: whole missions under the autopilot, 1/60 s frames, engine time between drawn frames");
        Console.WriteLine($"  {"game",-12} {"mission",7} {"process",-6} {"frames",6} {"median",8} {"p95",8} {"max",8} {"1st drive",9} {"next 2 s",8} {"B/frame",8} {"alloc'd",7}");
        var rows = new List<MissionRow>();
        // mission by mission, the games in turns, so a busy machine weighs on them alike
        foreach (int m in fresh ? missions : Array.Empty<int>())
            foreach (var g in games)
            {
                var dir = DataDir(m);
                try
                {
                    var (output, fail) = Run(g, dir.FullName, 1800, "--scene", "bus", "--autopilot", "--fixed-dt", Dt.ToString("R", CultureInfo.InvariantCulture),
                        "--frames", lengths[m].ToString(CultureInfo.InvariantCulture));
                    var segs = output is null ? new List<Match>() : Segments(output);
                    rows.Add(segs.Count > 0 ? Row(g.Name, m, "fresh", segs[0]) : Failed(g.Name, m, "fresh", fail ?? "no driving frames in the summary"));
                }
                finally { dir.Delete(recursive: true); }
                Print(rows[^1]);
            }
        if (warm)
            foreach (var g in games)
            {
                // one process through every mission in the demo's order: each after the ones before it
                int first = missions[0], total = 0;
                for (int m = first; m <= missions[^1]; m++) total += lengths[m];
                var wdir = DataDir(first);
                try
                {
                    var (output, fail) = Run(g, wdir.FullName, 3600, "--scene", "bus", "--autopilot", "--fixed-dt", Dt.ToString("R", CultureInfo.InvariantCulture),
                        "--frames", (total + 60).ToString(CultureInfo.InvariantCulture));
                    var segs = output is null ? new List<Match>() : Segments(output);
                    for (int m = first, k = 0; m <= missions[^1]; m++, k++)
                    {
                        if (!missions.Contains(m)) continue;
                        rows.Add(k < segs.Count ? Row(g.Name, m, "warm", segs[k]) : Failed(g.Name, m, "warm", fail ?? "fewer scene loads than missions"));
                        Print(rows[^1]);
                    }
                }
                finally { wdir.Delete(recursive: true); }
            }
        Console.WriteLine("  (the first driving frame after OK is left out of median, p95 and max; bytes are managed allocations of engine and drawing)");
        Console.WriteLine();
        return rows;
    }

    static void Print(MissionRow r)
    {
        if (r.Failure is not null) { Console.WriteLine($"  {r.Game,-12} {r.Mission,7} {r.Process,-6} failed: {r.Failure}"); return; }
        Console.WriteLine($"  {r.Game,-12} {r.Mission,7} {r.Process,-6} {r.Frames,6} {r.MedianMs,8:F3} {r.P95Ms,8:F3} {r.MaxMs,8:F2} {r.FirstDrivingEngineMs,9:F2} {r.EarlyWorstMs,8:F2} {r.BytesPerFrame,8:F1} {r.AllocatingFrames,7}");
    }

    static MissionRow Failed(string game, int mission, string process, string why) =>
        new(game, mission, process, 0, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, 0, why);

    static double D(Match m, string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);

    static MissionRow Row(string game, int mission, string process, Match s) =>
        new(game, mission, process, (int)D(s, "n"), D(s, "med"), D(s, "p95"), D(s, "max"), D(s, "fe"), D(s, "ff"), D(s, "ew"), D(s, "b"), (int)D(s, "a"), null);

    static List<Match> Segments(string output)
    {
        var list = new List<Match>();
        foreach (Match m in Segment().Matches(output)) list.Add(m);
        return list;
    }

    [GeneratedRegex(@"first frame shown (\d+) ms after the process started")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"scene load \d+: (?<n>\d+) driving frames; engine median (?<med>[\d.]+) ms p95 (?<p95>[\d.]+) ms max (?<max>[\d.]+) ms; first driving frame engine (?<fe>[\d.]+) ms, whole frame (?<ff>[\d.]+) ms, worst of the next 120 (?<ew>[\d.]+) ms; allocated (?<b>[\d.]+) B per driving frame \((?<a>\d+) frames allocated\)")]
    private static partial Regex Segment();
}
