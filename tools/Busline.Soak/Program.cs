using System.Diagnostics;
using System.Globalization;
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Engine.Hosting;
using Busline.Game.Scenes;

namespace Busline.Soak;

/// <summary>Hours of game time headless: menus, garage, missions driven by the autopilot, restarts and parking levels,
/// over and over; watches managed memory and the world's live objects, routines, bodies and generated assets.</summary>
public static class Program
{
    const string Usage = """
        Usage: Busline.Soak [--hours H] [--dt S] [--seed N] [--data-dir DIR] [--window] [--resizes N]
          --hours H     hours to play on the game clock (default 2)
          --dt S        every frame takes S seconds of game time (default 1/60; at most 1/3)
          --seed N      seed of the world's random numbers (default 1)
          --data-dir D  keep the run's saved progress in D (default: a fresh temporary folder)
          --window      draw and play sound in a window too (needs a display, e.g. xvfb-run), and watch
                        the meshes, textures and sounds held by the window and the process's memory
          --resizes N   with --window: resize the window N times in a storm half way through (default 138),
                        then go back to 1280x720; the process memory's slope is given before and after it
        Exit codes: 0 steady, 1 something grew or broke, 2 bad command line.
        """;

    public static int Main(string[] args)
    {
        double hours = 2;
        float dt = 1f / 60f;
        int seed = 1;
        string? dataDir = null;
        bool window = false;
        int resizes = 138;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--hours" when v is not null && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out hours) && hours > 0 && hours < 1000: i++; break;
                case "--dt" when v is not null && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out dt) && dt > 0 && dt <= GameTime.MaxFrame: i++; break;
                case "--seed" when v is not null && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed): i++; break;
                case "--data-dir" when v is not null: dataDir = v; i++; break;
                case "--window": window = true; break;
                case "--resizes" when v is not null && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out resizes) && resizes <= 100000: i++; break;
                case "-h" or "--help": Console.Write(Usage); return 0;
                default: Console.Error.WriteLine($"Busline.Soak: bad argument '{a}'\n{Usage}"); return 2;
            }
        }
        dataDir ??= Path.Combine(Path.GetTempPath(), "busline-soak-" + Guid.NewGuid().ToString("N"));
        if (window && !GameWindow.Open(1280, 720, false, false, false, out var error))
        {
            Console.Error.WriteLine("Busline.Soak: " + error);
            return 2;
        }
        try { return new Soak(hours, dt, seed, dataDir, window, resizes).Run(); }
        finally { if (window) GameWindow.Close(); }
    }
}

sealed record Sample(string Where, int Cycle, double GameHours, long Frames, int Loads, long ManagedBytes, int Objects, int Routines,
    int Bodies, int Triggers, int Assets, int LogLines, int Meshes, int Textures, int Clips, long ProcessBytes);

sealed class Soak
{
    readonly double hours;
    readonly float dt;
    readonly World w;
    readonly string dataDir;
    readonly List<Sample> samples = new();
    // resident memory every minute of frame time: (frame-time hours, MB)
    readonly List<(double Hours, double Mb)> resident = new();
    readonly int resizes;
    const double MaxMenuSlope = 5; // MB per hour of frame time; the allocator's high-water creep measured 12
    double stormAt = -1, nextResident;
    long frames;
    int missionsWon, missionsLost, restarts, parkingVisits, exceptions;
    double gameSeconds;

    readonly DesktopSession? session;

    public Soak(double hours, float dt, int seed, string dataDir, bool window, int resizes)
    {
        this.resizes = window ? resizes : 0;
        this.hours = hours;
        this.dt = dt;
        this.dataDir = dataDir;
        w = BuildList.NewWorld(null, seed);
        w.Log.Echo = false;
        w.Prefs = DataFolder.Open(Path.GetFullPath(dataDir), w.Log);
        w.Service<HostSettings>().Options = BuslineGame.WithAutopilot(new GameOptions { Headless = !window, FixedDt = dt });
        if (window) session = new DesktopSession(w, mute: false) { ReadDevices = false };
    }

    public int Run()
    {
        var wall = Stopwatch.StartNew();
        Console.WriteLine($"soak: {hours} h of game time at {dt:0.####} s a frame, data in {dataDir}");
        Console.WriteLine("where  cycle  game h    frames   loads  managed MB  objects  routines  bodies  triggers  assets  log" +
            (session is null ? "" : "  meshes  textures  clips  process MB"));
        double end = hours * 3600;
        int cycle = 0;
        try
        {
            w.Scenes.LoadNow(BuildList.MainMenu);
            // the game clock stands still in briefings and pauses; frame time bounds a run that would never end
            while (w.Time.Clock < end && gameSeconds < 2 * end)
            {
                if (resizes > 0 && stormAt < 0 && w.Time.Clock >= end / 2) ResizeStorm(cycle);
                Cycle(cycle);
                cycle++;
            }
        }
        catch (Exception e)
        {
            exceptions++;
            Console.WriteLine($"soak: the game threw after {frames} frames in \"{w.Scenes.ActiveName}\": {e}");
        }
        Measure("end", cycle);
        Console.WriteLine("soak: last log lines:");
        foreach (var line in w.Log.Lines.Skip(Math.Max(0, w.Log.Lines.Count - 5))) Console.WriteLine("  " + line);
        Console.WriteLine($"soak: {frames} frames, {gameSeconds / 3600:0.00} h of frame time ({w.Time.Clock / 3600:0.00} h on the game clock, " +
            $"which stands still in briefings and pauses), {w.Scenes.LoadCount} scene loads, " +
            $"{missionsWon} missions won, {missionsLost} lost, {restarts} restarts, {parkingVisits} parking visits, in {wall.Elapsed.TotalMinutes:0.0} min");
        bool steady = Verdict();
        if (session is not null && !ResidentSlope())
        {
            Console.WriteLine("soak: but the resident memory kept climbing");
            steady = false;
        }
        session?.Dispose();
        return steady && exceptions == 0 ? 0 : 1;
    }

    // One round of play: menu, garage, missions by the autopilot, a restart from the pause panel, a parking level.
    void Cycle(int cycle)
    {
        ToScene(BuildList.MainMenu, "Play");
        Play(2);
        Measure("menu", cycle); // always at the same point: the main menu, two seconds in
        Play(3);
        Click("Play");
        Play(1);
        ToScene(BuildList.Garage, null);
        Play(2);
        for (int i = 0; i < 4; i++) { Click("Next"); Play(0.5); }
        Click("Continue");
        Play(1);
        Click("Missions");
        Play(1);

        int mission = cycle % 6;
        if (!Click("Mission" + mission))
        {
            w.Prefs.SetInt("Selected", mission);
            w.Scenes.Load(BuildList.Bus);
        }
        Play(1);
        ToScene(BuildList.Bus, null);
        Play(1);
        Measure("bus " + w.Prefs.GetInt("Selected"), cycle); // the driving scene of one mission, one second in (briefing)

        // the autopilot takes the briefing, drives, and goes on to the next mission or retries
        double driveUntil = gameSeconds + 6 * 60;
        bool restarted = false;
        while (gameSeconds < driveUntil)
        {
            bool won = Shown("CompletedPanel"), lost = Shown("FailedPanel");
            Play(1);
            if (won && !Shown("CompletedPanel")) missionsWon++;
            if (lost && !Shown("FailedPanel")) missionsLost++;
            if (!restarted && gameSeconds > driveUntil - 3 * 60 && Shown("PauseButton"))
            {
                Click("PauseButton");
                Play(0.5);
                if (Click("RestartButton")) restarts++;
                restarted = true;
            }
        }
        if (Shown("PauseButton")) { Click("PauseButton"); Play(0.2); }
        if (!Click("HomeButton")) w.Scenes.Load(BuildList.MainMenu);
        Play(1);

        // a parking level, round the build list
        var list = w.Scenes.BuildList;
        int parking = 3 + cycle % Math.Max(1, list.Count - 3);
        if (parking < list.Count)
        {
            w.Scenes.Load(parking);
            Play(1);
            w.Input.SetKey(Key.Up, true);
            Play(20);
            w.Input.SetKey(Key.Up, false);
            Play(10);
            parkingVisits++;
        }
        w.Scenes.Load(BuildList.MainMenu);
        Play(0.5);
    }

    void ToScene(string name, string? _)
    {
        if (w.Scenes.ActiveName == name) return;
        w.Scenes.Load(name);
        Play(0.1);
    }

    bool Shown(string name) => w.Find(name) is not null;

    bool Click(string name)
    {
        var go = w.UI.FindClickable(name);
        return go is not null && w.UI.Click(go);
    }

    // Frames worth some seconds of the game's frame clock; the game clock itself may stand still (briefings, pauses).
    void Play(double seconds)
    {
        int n = Math.Max(1, (int)Math.Round(seconds / dt));
        for (int i = 0; i < n; i++)
        {
            if (session is not null) session.Frame(dt);
            else w.Frame(dt);
            frames++;
            gameSeconds += dt;
            if (session is not null && gameSeconds >= nextResident)
            {
                nextResident = gameSeconds + 60;
                resident.Add((gameSeconds / 3600, Environment.WorkingSet / 1048576.0));
            }
        }
    }

    // The window dragged to odd sizes every few frames, as a player resizing it would, then back to the start size.
    void ResizeStorm(int cycle)
    {
        Measure("storm<", cycle);
        stormAt = gameSeconds / 3600;
        var rng = new Random(cycle);
        for (int i = 0; i < resizes; i++)
        {
            Raylib_cs.Raylib.SetWindowSize(rng.Next(480, 1921), rng.Next(270, 1081));
            Play(3 * dt);
        }
        Raylib_cs.Raylib.SetWindowSize(1280, 720);
        Play(1);
        Measure("storm>", cycle);
        Console.WriteLine($"soak: {resizes} resizes at {stormAt:0.00} h of frame time");
    }

    // Least-squares slope of resident memory over frame time, after a warm-up of a quarter of the run (at least 10 min),
    // at the main menu, for the whole rest of the run and for the part after the resize storm alone. False when the
    // menu's climbs faster than MaxMenuSlope: a creep too slow for the halves check of the verdict.
    bool ResidentSlope()
    {
        if (resident.Count < 4) { Console.WriteLine("soak: too short for a resident memory slope"); return true; }
        double total = resident[^1].Hours;
        double warm = Math.Max(total / 4, 10.0 / 60);
        static (double Slope, int N) Fit(IEnumerable<(double Hours, double Mb)> pts)
        {
            var list = pts.ToList();
            if (list.Count < 3) return (double.NaN, list.Count);
            double mx = list.Average(p => p.Hours), my = list.Average(p => p.Mb);
            double sxy = list.Sum(p => (p.Hours - mx) * (p.Mb - my)), sxx = list.Sum(p => (p.Hours - mx) * (p.Hours - mx));
            return (sxx > 0 ? sxy / sxx : double.NaN, list.Count);
        }
        var all = Fit(resident.Where(p => p.Hours >= warm));
        // the main menu two seconds in, once a cycle: the same moment each time, so the least noisy series
        var menu = Fit(samples.Where(s => s.Where == "menu" && s.GameHours >= warm).Select(s => (s.GameHours, s.ProcessBytes / 1048576.0)));
        bool flat = !(menu.Slope > MaxMenuSlope); // too few cycles to fit (NaN) is not a verdict
        Console.WriteLine($"soak: resident memory at the main menu after the warm-up: slope {menu.Slope:+0.00;-0.00} MB/h over {menu.N} cycles" +
            (flat ? "" : $" GREW (more than {MaxMenuSlope} MB/h)"));
        Console.WriteLine($"soak: resident memory after a {warm * 60:0} min warm-up: {resident.Where(p => p.Hours >= warm).Min(p => p.Mb):0.0}..{resident.Where(p => p.Hours >= warm).Max(p => p.Mb):0.0} MB, " +
            $"slope {all.Slope:+0.00;-0.00} MB/h over {all.N} samples");
        if (stormAt >= 0)
        {
            var before = Fit(resident.Where(p => p.Hours >= warm && p.Hours < stormAt));
            var after = Fit(resident.Where(p => p.Hours > stormAt + 5.0 / 60));
            double lastBefore = resident.Where(p => p.Hours < stormAt).Select(p => p.Mb).DefaultIfEmpty(double.NaN).Last();
            double firstAfter = resident.Where(p => p.Hours > stormAt + 5.0 / 60).Select(p => p.Mb).DefaultIfEmpty(double.NaN).First();
            Console.WriteLine($"soak: before the storm {before.Slope:+0.00;-0.00} MB/h ({before.N} samples), after it {after.Slope:+0.00;-0.00} MB/h ({after.N} samples); " +
                $"step across the storm {lastBefore:0.0} -> {firstAfter:0.0} MB");
        }
        Console.WriteLine($"soak: resident MB by frame-time hour: {string.Join(" ", resident.Where((_, i) => i % 10 == 0).Select(p => $"{p.Hours:0.00}:{p.Mb:0}"))}");
        return flat;
    }

    void Measure(string where, int cycle)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var s = new Sample(where, cycle, gameSeconds / 3600, frames, w.Scenes.LoadCount, GC.GetTotalMemory(true), w.Objects.Count, w.RoutineCount,
            w.Physics.BodyCount, w.Physics.TriggerCount, w.Service<ContentLibrary>().Generated, w.Log.Lines.Count,
            session?.Scene.UploadedMeshes ?? 0, session?.Scene.UploadedTextures ?? 0, session?.Audio.LoadedClips ?? 0, Environment.WorkingSet);
        samples.Add(s);
        Console.WriteLine($"{s.Where,-6} {s.Cycle,5}  {s.GameHours,6:0.00}  {s.Frames,9}  {s.Loads,6}  {s.ManagedBytes / 1048576.0,10:0.0}  {s.Objects,7}  {s.Routines,8}  {s.Bodies,6}  {s.Triggers,8}  {s.Assets,6}  {s.LogLines,4}" +
            (session is null ? "" : $"  {s.Meshes,6}  {s.Textures,8}  {s.Clips,5}  {s.ProcessBytes / 1048576.0,10:0.0}"));
    }

    // Steady when, at each measuring point, the later half of the run never stays above the earlier half's peak
    // (memory: plus a tenth and a megabyte of slack); single peaks (a sweep not yet run) do not count.
    bool Verdict()
    {
        bool ok = true;
        bool judged = false;
        foreach (var series in samples.Where(s => s.Where != "end" && s.Cycle >= 1).GroupBy(s => s.Where).OrderBy(g => g.Key))
        {
            var list = series.ToList();
            if (list.Count < 2) continue;
            judged = true;
            var first = list.Take(list.Count / 2).ToList();
            var second = list.Skip(list.Count / 2).ToList();
            var line = new System.Text.StringBuilder($"soak: {series.Key,-6} ({list.Count} samples)");
            void Check(string what, Func<Sample, double> f, double slack)
            {
                // a leak lifts the floor: the later half's lowest value ends up above the earlier half's highest
                double before = first.Max(f), after = second.Min(f);
                bool grew = after > before * (1 + slack) + (slack > 0 ? 1 : 0);
                line.Append($"  {what} {first.Min(f):0.#}..{before:0.#} -> {after:0.#}..{second.Max(f):0.#}{(grew ? " GREW" : "")}");
                ok &= !grew;
            }
            Check("MB", s => s.ManagedBytes / 1048576.0, 0.10);
            Check("objects", s => s.Objects, 0);
            Check("routines", s => s.Routines, 0);
            Check("bodies", s => s.Bodies, 0);
            Check("triggers", s => s.Triggers, 0);
            Check("assets", s => s.Assets, 0);
            if (session is not null)
            {
                Check("meshes", s => s.Meshes, 0);
                Check("textures", s => s.Textures, 0);
                Check("clips", s => s.Clips, 0);
                Check("process MB", s => s.ProcessBytes / 1048576.0, 0.15);
            }
            Console.WriteLine(line);
        }
        if (!judged) Console.WriteLine("soak: too short to judge");
        Console.WriteLine(ok ? "soak: steady" : "soak: something grew");
        return ok;
    }
}
