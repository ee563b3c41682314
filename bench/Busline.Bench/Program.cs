/*
 * Parses the command line into one Options object, then runs the chosen entries of the Scenarios
 * table, which add raw figures to a shared results dictionary and judged lines to a shared budgets
 * list. Headless scenarios go first; those that need a display follow in this process when there
 * is one, else in a child copy under xvfb-run whose JSON is merged back. Both collections are
 * written again after each scenario, and the closing table is printed from the budgets. The later
 * methods are the headless measurements, which step worlds by hand at a fixed time step and time
 * single frames.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Game.Route;
using Busline.Game.Scenes;
using Busline.Game.Vehicles;

namespace Busline.Bench;

/// <summary>Measures where the game's time and memory go; prints a table and writes the figures as JSON.</summary>
public static class Program
{
    /// <summary>
    /// Game time per step, whatever a frame costs to compute, so a run's length in frames follows
    /// from its game seconds: 60 s is about 3600 frames.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>What the command line set; every scenario reads what it needs.</summary>
    internal sealed class Options
    {
        /// <summary>
        /// Game time, not wall-clock time; the growth scenario caps it at 20.
        /// </summary>
        public float Seconds = 60f;
        /// <summary>
        /// Also sets the look scenario's length, which takes a quarter of it but at least 60.
        /// </summary>
        public int DrawFrames = 600;
        /// <summary>
        /// Null means no pictures are saved, and for the poses that Poses.DefaultFile is asked for
        /// the place.
        /// </summary>
        public string? ShotsDir, PosesFile;
        public int PoseFrames = 20;
        /// <summary>
        /// Names are not checked while parsing: GameRuns.Find gets them later, and startup and
        /// missions skip themselves when it finds no game.
        /// </summary>
        public HashSet<string> Games = new() { "native", "jit" };
        /// <summary>
        /// Read by the missions and dumps scenarios; the simulation runs 0 to 5 whatever stands
        /// here.
        /// </summary>
        public List<int> Missions = new() { 0, 1, 2, 3, 4, 5 };
        /// <summary>
        /// Each has one switch that clears it: --no-warm the first, --warm-only the second.
        /// </summary>
        public bool Warm = true, Fresh = true;
        public float MissionCapSeconds = 240f;
        public int StartRuns = 5;
        /// <summary>Writes the figures known so far (a long run's JSON grows while it runs).</summary>
        public Action Checkpoint = () => { };
    }

    /// <summary>One scenario: its name for --only, whether it needs the window (a display), and what it measures into
    /// the results and the budget table. A new scenario is one more line in <see cref="Scenarios"/>.</summary>
    internal sealed record Scenario(string Name, bool Window, string About, Action<Options, Dictionary<string, object>, List<BudgetRow>> Run);

    /// <summary>
    /// Table order is run order within the headless group and within the window group. Name is
    /// matched exactly by --only, and Window decides which of the two loops runs the entry.
    /// </summary>
    internal static readonly Scenario[] Scenarios =
    {
        new("simulation", false, "the driving scene headless, autopilot, every mission", RunSimulation),
        new("traffic", false, "Line 1 in the morning: the line's autopilot among the most cars and people, headless", RunTraffic),
        new("growth", false, "free roaming with 1x/4x/16x passengers, stones, triggers, houses", RunGrowth),
        new("loads", false, "menu -> \"bus\" and Restart, headless", RunLoads),
        new("dumps", false, "the native build against the JIT build: every mission to the same scene dump", RunDumps),
        new("drawing", true, "the chase view while driving, and loads in the window", RunDrawing),
        new("poses", true, "fixed camera poses drawn as before the draw distance and now, in turns", RunPoses),
        new("startup", true, "the built games: process start -> first frame, menu and \"bus\"", RunStartUp),
        new("missions", true, "the built games: whole missions in the window, fresh and warm", RunMissions),
        new("look", true, "shadows, edge smoothing and the graphics presets, each setting in turn", RunLook),
    };

    /// <summary>
    /// Exact, case-sensitive match; null for an unknown name, which Main turns into exit code 2
    /// before anything is measured.
    /// </summary>
    static Scenario? Named(string name)
    {
        foreach (var s in Scenarios) if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Returns 0 after a run, even if the window scenarios were skipped, 2 for a bad command line
    /// or a window part without a display, and 1 when --report cannot read a file.
    /// </summary>
    public static int Main(string[] args)
    {
        // beside the built benchmark by default, where git does not look
        string json = Path.Combine(AppContext.BaseDirectory, "bench-results.json");
        var o = new Options();
        // Starts with every scenario, so a run without --only measures them all.
        var only = new HashSet<string>();
        foreach (var sc in Scenarios) only.Add(sc.Name);
        bool windowPart = false;
        // The options a child under xvfb-run must get again, in their order on the command line.
        var forwarded = new List<string>();
        // Options with a value consume it inside the condition by ++i. A number that fails its
        // check therefore falls through to the last branch with i already on the value, so
        // "--frames 0" is reported as '0'.
        for (int i = 0; i < args.Length; i++)
        {
            // Keeps the place of the option's name, since i may stand on its value by the end of
            // the round.
            int start = i;
            // Skips the copying at the end of the loop: the child is given a --json of its own and
            // must not write to this run's file.
            if (args[i] == "--json" && i + 1 < args.Length) { json = args[++i]; continue; }
            else if (args[i] == "--seconds" && i + 1 < args.Length && float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) o.Seconds = s;
            else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0) o.DrawFrames = f;
            else if (args[i] == "--only" && i + 1 < args.Length)
            {
                // The list replaces the default set, and a second --only replaces the first.
                only.Clear();
                foreach (var name in args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    // Checked here so that a typing mistake ends the run at once instead of
                    // silently measuring less.
                    if (Named(name) is null) { Console.Error.WriteLine($"unknown scenario '{name}' (scenarios: {string.Join(", ", Array.ConvertAll(Scenarios, x => x.Name))})"); return 2; }
                    only.Add(name);
                }
            }
            else if (args[i] == "--poses" && i + 1 < args.Length) o.PosesFile = Path.GetFullPath(args[++i]);
            else if (args[i] == "--shots" && i + 1 < args.Length) o.ShotsDir = Path.GetFullPath(args[++i]);
            else if (args[i] == "--pose-frames" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var pf) && pf > 0) o.PoseFrames = pf;
            else if (args[i] == "--games" && i + 1 < args.Length) o.Games = new HashSet<string>(args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            else if (args[i] == "--missions" && i + 1 < args.Length && Missions(args[++i]) is List<int> ms) o.Missions = ms;
            else if (args[i] == "--mission-cap" && i + 1 < args.Length && float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var cap) && cap > 0) o.MissionCapSeconds = cap;
            else if (args[i] == "--no-warm") o.Warm = false;
            else if (args[i] == "--warm-only") o.Fresh = false;
            else if (args[i] == "--window-part") { windowPart = true; continue; } // the display scenarios, run by the bench itself under xvfb-run
            else if (args[i] == "--report" && i + 1 < args.Length) return Report(args[++i]);
            else if (args[i] is "-h" or "--help") { Console.WriteLine(Usage); return 0; }
            else { Console.Error.WriteLine($"unknown option or missing value '{args[i]}' (try --help)"); return 2; }
            // Copies the option together with its value: two entries for "--frames 300", one for
            // "--no-warm".
            for (int k = start; k <= i; k++) forwarded.Add(args[k]);
        }

        var results = new Dictionary<string, object>();
        var budgets = new List<BudgetRow>();
        // Lets a scenario save the figures without knowing the path or the collections. It is set
        // ahead of the window branch because the child's scenarios call it too.
        o.Checkpoint = () => Write(json, results, budgets);
        // The child leaves here, before the baseline and the headless loop, so it repeats none of
        // the parent's measurements even when the forwarded --only names headless scenarios.
        if (windowPart) return RunWindowPart(only, o, json, results, budgets);

        Console.WriteLine($"Busline benchmark: simulation at a fixed {Dt * 1000:F2} ms frame, {o.Seconds:F0} s of game time per mission headless");
        Console.WriteLine();

        // The baseline and the driving table run whatever --only names.
        results["baseline"] = Baseline();
        results["driving"] = DrivingTable.Run();
        // Saved after each scenario, so stopping during a later one loses only that one's figures.
        foreach (var sc in Scenarios)
            if (!sc.Window && only.Contains(sc.Name)) { sc.Run(o, results, budgets); o.Checkpoint(); }
        // Looks for a window scenario first, so a purely headless run neither asks for a display
        // nor starts xvfb-run.
        bool anyWindow = false;
        foreach (var sc in Scenarios) anyWindow |= sc.Window && only.Contains(sc.Name);
        if (anyWindow) WindowPart(only, o, forwarded, json, results, budgets);
        // Read after the scenarios so that it covers them. It counts this process alone, not a
        // child under xvfb-run or the built games.
        double peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        results["peakWorkingSetMB"] = peak;
        Console.WriteLine($"peak working set of the benchmark process: {peak:F1} MB");
        Console.WriteLine();

        PrintBudgets(budgets);
        // Needed once more after the last checkpoint, because the peak working set was added since
        // then.
        Write(json, results, budgets);
        Console.WriteLine($"figures written to {Path.GetFullPath(json)}");
        return 0;
    }

    /// <summary>
    /// Held for a whole write, since two writers at once would use the same temporary file name.
    /// </summary>
    static readonly object Writing = new();

    // the figures so far: written after each scenario and each mission row, so a long run that is stopped keeps them
    static void Write(string json, Dictionary<string, object> results, List<BudgetRow> budgets)
    {
        lock (Writing)
        {
            // Stored under the key that Report and WindowPart look for when they read such a file
            // back.
            results["budgets"] = budgets;
            // The text goes to a neighbouring file that then takes the real one's place, so a run
            // stopped in the middle of writing leaves the previous figures whole.
            string tmp = json + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(results, JsonOptions));
            File.Move(tmp, json, overwrite: true);
        }
    }

    // the closing tables of several runs' figures (e.g. start-up alone, then the missions of each build side by side)
    static int Report(string files)
    {
        // Rows are appended in the order of the files, so a figure found in two files is printed
        // twice, side by side in neither table but once per file.
        var rows = new List<BudgetRow>();
        foreach (var file in files.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                // A file without budgets is named and passed over; the others still make their
                // table.
                if (!doc.RootElement.TryGetProperty("budgets", out var list)) { Console.Error.WriteLine($"{file}: no budgets in it"); continue; }
                foreach (var row in list.EnumerateArray()) rows.Add(row.Deserialize<BudgetRow>(JsonOptions)!);
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
            {
                // A file that cannot be read or parsed ends the report before a table is printed,
                // so a partial table is not taken for the full one.
                Console.Error.WriteLine($"{file}: {e.Message}");
                return 1;
            }
        }
        PrintBudgets(rows);
        return 0;
    }

    /// <summary>
    /// Gives the missions sorted and without repeats, "3,0,3" becoming 0 and 3. Null for an empty
    /// list or a bad entry sends Main to its error branch.
    /// </summary>
    static List<int>? Missions(string list)
    {
        var ms = new List<int>();
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // NumberStyles.None refuses a sign, so only the upper end of the range 0 to 5 is left
            // to check.
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int m) || m > 5) return null;
            if (!ms.Contains(m)) ms.Add(m);
        }
        ms.Sort();
        return ms.Count > 0 ? ms : null;
    }

    static void RunSimulation(Options o, Dictionary<string, object> results, List<BudgetRow> budgets)
    {
        // Runs all missions; each figure below is then the worst over them, taken on its own, so
        // the highest median and the highest p99 may come from different missions.
        var sim = Simulation(o.Seconds);
        results["simulation"] = sim;
        double med = 0, p99 = 0, steady = 0, worst = 0;
        foreach (var m in sim)
        {
            med = Math.Max(med, m.MedianMs); p99 = Math.Max(p99, m.P99Ms);
            steady = Math.Max(steady, m.SteadyBytesPerFrame); worst = Math.Max(worst, m.WorstMs);
        }
        // A null verdict marks a row as information only; the closing table shows "-" for it.
        budgets.Add(new("headless simulation per frame, slowest mission: median (warm process, for reference)", med, "ms", "(see the window figures)", null));
        budgets.Add(new("headless simulation per frame, slowest mission: p99", p99, "ms", "(see the window figures)", null));
        budgets.Add(new("headless simulation, worst single frame", worst, "ms", "(no budget)", null));
        // Comparing with exactly 0 is sound here: the figure is a sum of whole bytes divided by a
        // frame count, so one allocated byte makes it positive.
        budgets.Add(new("allocated per frame in steady driving headless (middle half of each run), worst mission", steady, "B", "0 B", steady == 0));
        int allocating = 0, steadyFrames = 0;
        // Summed over the missions, unlike the maxima above, so the row tells how many frames
        // allocated out of all the steady ones.
        foreach (var m in sim) { allocating += m.SteadyAllocatingFrames; steadyFrames += m.SteadyFrames; }
        budgets.Add(new($"frames of steady driving headless that allocated at all, of {steadyFrames}", allocating, "", "0", allocating == 0));
    }

    static void RunTraffic(Options o, Dictionary<string, object> results, List<BudgetRow> budgets)
    {
        Console.WriteLine("traffic: Line 1 in the morning, its autopilot driving, headless");
        // One run yields both the printed line and the rows; only the p99 and the steady bytes are
        // judged, while the median, the worst frame and the outcome are just reported.
        var t = TrafficRun.Run(o.Seconds);
        results["traffic"] = t;
        Console.WriteLine($"  {t.Cars} cars, {t.People} people: median {t.MedianMs:F3} ms  p99 {t.P99Ms:F3} ms  worst {t.WorstMs:F3} ms | steady {t.SteadyBytesPerFrame:F1} B/frame ({t.SteadyAllocatingFrames} frames allocated) | {t.Outcome} after {t.GameSeconds:F0} s");
        Console.WriteLine();
        budgets.Add(new("headless simulation per frame with the town's traffic (Line 1 morning): p99", t.P99Ms, "ms", "under 1 ms", t.P99Ms < 1.0));
        budgets.Add(new("allocated per frame in steady driving with traffic, headless", t.SteadyBytesPerFrame, "B", "0 B", t.SteadyBytesPerFrame == 0));
    }

    static void RunGrowth(Options o, Dictionary<string, object> results, List<BudgetRow> budgets)
    {
        // At most 20 game seconds per factor, since the 16x world is stepped for as many frames as
        // the plain one.
        var growth = Growth(Math.Min(o.Seconds, 20f));
        results["growth"] = growth;
        // Index 1 is 4x and index 2 is 16x, by the order of the factors in Growth. Noise can make
        // the 4x cost zero or negative; no ratio is formed then and the row is left out.
        if (growth.Count == 3 && growth[1].PerExtraEntityUs > 0)
        {
            double r = growth[2].PerExtraEntityUs / growth[1].PerExtraEntityUs;
            // With 0.20 µs per extra entity at 4x and 0.25 µs at 16x the ratio is 1.25, which
            // passes; the verdict turns at 1.5.
            budgets.Add(new("growth: cost per extra entity at 16x over 4x", r, "x", "<= ~1 (linear or less)", r < 1.5));
        }
    }

    static void RunLoads(Options o, Dictionary<string, object> results, List<BudgetRow> budgets)
    {
        var loads = Loads();
        results["loads"] = loads;
        // The two parts are added because the load leaves physics work to the first step, and a
        // player waits for both. Not judged here, as the budget is for the window.
        budgets.Add(new("reload \"bus\" (Restart), headless, with its physics set-up", loads.ReloadBusMs + loads.ReloadPendingPhysicsMs, "ms", "(in the window: < 60 ms)", null));
    }

    static void RunDumps(Options o, Dictionary<string, object> results, List<BudgetRow> budgets)
    {
        var rows = Dumps.Compare(o.Missions);
        results["dumps"] = rows;
        // Nothing was compared, so no row claims that zero missions differ.
        if (rows.Count == 0) return;
        int differ = 0;
        foreach (var r in rows) if (!r.Same) differ++;
        // The last two arguments place the row in the second closing table: the key picks the
        // budget, the game its build.
        budgets.Add(new($"missions where the native build's dump differs from the JIT build's beyond float noise and each build's own run-to-run noise, of {rows.Count}", differ, "", "0", differ == 0,
            Budgets.Key(Budgets.Dumps, $"missions where native differs from JIT, of {rows.Count}"), "native"));
    }

    static void RunDrawing(Options o, Dictionary<string, object> results, List<BudgetRow> budgets)
    {
        var d = WindowScenarios.Drawing(o.DrawFrames);
        results["drawing"] = d;
        budgets.Add(new("drawing while driving (chase view, mission 0): scene + UI, median per frame", d.EngineMedianMs, "ms", "(see the poses: now / before)", null));
        budgets.Add(new("allocated per drawn frame while driving (scene + UI)", d.EngineBytesPerFrame, "B", "0 B", d.EngineBytesPerFrame == 0));
        // Separate from the drawing run above: three loads, whose figures give the two rows below.
        var l = WindowScenarios.Loads(3);
        results["windowLoads"] = l;
        // Judged on the sum of the load and the physics work it leaves behind, so moving work from
        // one to the other does not change the verdict.
        budgets.Add(new("reload \"bus\" (Restart) in the window, to its first picture, with its physics set-up", l.ReloadBusMs + l.ReloadPendingPhysicsMs, "ms", "< 60 ms", l.ReloadBusMs + l.ReloadPendingPhysicsMs < 60,
            Budgets.Key(Budgets.Reload, "Restart, with its physics set-up, median of 3")));
        budgets.Add(new("menu -> \"bus\" in the window, to its first picture, with its physics set-up", l.MenuToBusMs + l.MenuToBusPendingPhysicsMs, "ms", "(no budget)", null));
    }

    static void RunPoses(Options o, Dictionary<string, object> results, List<BudgetRow> budgets)
    {
        // Without --poses and outside the repository there is no file to read or record, and the
        // scenario ends without a row.
        if ((o.PosesFile ?? Poses.DefaultFile()) is not string poseFile) return;
        var list = Poses.LoadOrRecord(poseFile);
        var pr = Poses.Measure(list, o.PoseFrames, o.ShotsDir);
        results["poses"] = pr;
        // Both variants come from the same run, drawn in turns, so load on the machine weighs on
        // both and largely cancels in the quotient.
        double before = Poses.TownMean(pr, "before"), now = Poses.TownMean(pr, "now");
        // Means of 8.0 ms before and 5.6 ms now give 0.70, which passes. With no town pose both
        // means are 0; the row then shows 0 and counts as not met, because the quotient is never
        // formed.
        budgets.Add(new("town missions: draw time on the fixed poses, now / before the draw distance (same run, in turns)", before > 0 ? now / before : 0, "x", "<= 0.75 (25% less)", before > 0 && now / before <= 0.75,
            Budgets.Key(Budgets.Drawing, "now / before, mean of the town poses' medians")));
        foreach (var (name, variant) in new[] { ("now", "now"), ("before", "before") })
        {
            var (tris, draws) = Poses.WorstScene(pr, variant);
            budgets.Add(new($"triangles per frame, busiest pose ({name})", tris, "", "(fewer is better)", null));
            budgets.Add(new($"draw calls per frame, busiest pose ({name})", draws, "", "(fewer is better)", null));
        }
        // A fraction from 0 to 1, hence the factor 100 in the row.
        double share = Poses.WorstShareBeyondFog(pr, "now");
        budgets.Add(new("triangles sent beyond the fog's full density, worst pose", share * 100, "%", "0 (goal)", share == 0,
            Budgets.Key(Budgets.Fog, "worst pose, share of the triangles sent")));
    }

    static void RunStartUp(Options o, Dictionary<string, object> results, List<BudgetRow> budgets)
    {
        var games = GameRuns.Find(o.Games);
        // Finding no game is not an error: the message says how to build one and the rest of the
        // benchmark goes on.
        if (games.Count == 0) { Console.WriteLine($"start-up: skipped, no built game among {string.Join(", ", o.Games)} ({PublishHint})"); Console.WriteLine(); return; }
        var rows = GameRuns.StartUp(games, o.StartRuns);
        results["startUp"] = rows;
        foreach (var r in rows)
        {
            bool native = r.Game == "native";
            // Only the native build is judged against 300 ms; for other builds the verdict stays
            // null.
            budgets.Add(new($"start -> first frame shown, {r.Scene}, {r.Game}", r.MedianMs, "ms", native ? "< 300 ms" : "(native: < 300 ms)", native ? r.MedianMs < 300 : null,
                Budgets.Key(Budgets.Start, $"{(r.Scene == "bus" ? "\"bus\"" : "menu")}, median of {r.Runs}"), r.Game is "native" or "jit" ? r.Game : null));
        }
    }

    static void RunMissions(Options o, Dictionary<string, object> results, List<BudgetRow> budgets)
    {
        var games = GameRuns.Find(o.Games);
        if (games.Count == 0) { Console.WriteLine($"missions: skipped, no built game among {string.Join(", ", o.Games)} ({PublishHint})"); Console.WriteLine(); return; }
        // every mission's length, also those a warm run passes through on its way to the ones asked for
        var lengths = GameRuns.MissionLengths(new[] { 0, 1, 2, 3, 4, 5 }, o.MissionCapSeconds);
        // The dictionary gets this list while it is still empty. Rows added later are in the same
        // object, so each checkpoint writes those finished by then.
        var rows = new List<GameRuns.MissionRow>();
        results["missions"] = rows;
        // the budgets of the rows so far, made again with each row, so the figures written meanwhile hold them too
        var mine = new List<BudgetRow>();
        // Takes the budget rows of the previous round out of the shared list and builds them
        // afresh from all mission rows so far. Without the removal every finished mission would
        // add another copy of them.
        void Again()
        {
            lock (rows)
            {
                // BudgetRow is a record, so Remove finds a row by its values and takes out the
                // first equal one.
                foreach (var b in mine) budgets.Remove(b);
                mine.Clear();
                foreach (var g in games)
                    foreach (var process in new[] { "fresh", "warm" })
                        Budgets.AddMissions(mine, rows, g.Name, process);
                budgets.AddRange(mine);
            }
        }
        // The order inside the callback matters: the row must be in the list before the budgets
        // are rebuilt from it, and both must be done before the checkpoint writes them.
        GameRuns.Missions(games, o.Missions, lengths, o.Fresh, o.Warm, r => { lock (rows) rows.Add(r); Again(); o.Checkpoint(); });
        // Gives the budgets one round even when no mission row arrived.
        Again();
    }

    static void RunLook(Options o, Dictionary<string, object> results, List<BudgetRow> budgets)
    {
        // A frame here is drawn once for each setting, so a quarter of the drawing scenario's
        // frames is used: 600 gives 150, while 100 is raised to 60.
        var look = LookScenario.Run(Math.Max(60, o.DrawFrames / 4));
        results["look"] = look;
        budgets.Add(new("look: preset low against today's drawing in town (same run, in turns)", look.LowVersusTodayPercent, "%", "<= +5%", look.LowVersusTodayPercent <= 5));
    }

    const string PublishHint = "dotnet publish src/Busline.Desktop -c Release, and with -p:PublishAot=false for the JIT build";

    const string Usage = """
        usage: Busline.Bench [--only LIST] [--seconds S] [--frames N] [--json FILE] [options of the scenarios]
          --only LIST        comma-separated scenarios (default: all):
                               simulation, growth, loads, dumps (headless); drawing, poses, startup, missions, look (window)
          --seconds S        game seconds per mission headless (default 60; growth uses at most 20)
          --frames N         frames of the drawing scenario (default 600)
          --poses FILE       the fixed camera poses (default bench/poses.json; recorded from the autopilot when missing)
          --pose-frames N    timed frames per pose and variant (default 20)
          --shots DIR        save each pose's picture, before and now, into DIR
          --games LIST       built games for startup and missions: native, jit, jit-build, jit-default (default native,jit)
          --missions LIST    missions for the missions scenario (default 0,1,2,3,4,5)
          --mission-cap S    longest mission in game seconds (default 240)
          --no-warm          missions: only fresh processes, not the warm run through all missions
          --warm-only        missions: only the warm run (one process through every mission in the demo's order:
                             5, 0, 1, 2, 3, 4); the two can run as two benchmarks side by side
          --json FILE        where the figures go (default: bench-results.json beside the built benchmark); written
                             after each scenario and each mission row, so a run that is stopped keeps what it measured
          --report FILES     no run: the closing tables of the figures in these JSON files (comma-separated)
        The window scenarios need a display: without one the bench runs them itself under xvfb-run.
        startup and missions start the published games: dotnet publish src/Busline.Desktop -c Release (native)
        and -p:PublishAot=false (JIT); missions take about as long as the missions themselves, per game and
        process kind (~15 min each at ~40 drawn frames a second): each row is printed as soon as its mission ends.
        """;

    /// <summary>
    /// Shared by writing and reading, since rows only come back whole under the same naming. The
    /// number handling lets an infinite value through, such as the fog distance of a pose without
    /// full fog, where the serializer would otherwise throw.
    /// </summary>
    static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>One line of the closing table: a figure beside its budget.</summary>
    /// <remarks><paramref name="Key"/> names one budget of the closing table, <paramref name="Game"/> the build it was measured on.</remarks>
    public sealed record BudgetRow(string Figure, double Value, string Unit, string Budget, bool? Met, string? Key = null, string? Game = null);

    static void PrintBudgets(List<BudgetRow> rows)
    {
        Console.WriteLine("figures and budgets");
        Console.WriteLine($"  {"figure",-100} {"value",12}  {"budget",-26} met");
        foreach (var r in rows)
        {
            // Ratios and values under 10 get three decimals, the others one: 0.75 prints as 0.750
            // and 123.456 as 123.5. The invariant culture keeps the decimal point the same on each
            // machine.
            string v = r.Unit == "x" ? r.Value.ToString("F3", CultureInfo.InvariantCulture) : r.Value.ToString(r.Value < 10 ? "F3" : "F1", CultureInfo.InvariantCulture);
            string met = r.Met is null ? "-" : r.Met.Value ? "yes" : "NO";
            Console.WriteLine($"  {r.Figure,-100} {v,9} {r.Unit,-2}  {r.Budget,-26} {met}");
        }
        Console.WriteLine();
        // Prints a second table from the same rows, which carry the key and the game for it.
        Budgets.PrintTable(rows);
    }

    /// <summary>Runs the display scenarios here when there is a display, else in a child of this process under xvfb-run.</summary>
    static bool WindowPart(HashSet<string> only, Options o, List<string> forwarded, string json, Dictionary<string, object> results, List<BudgetRow> budgets)
    {
        // Null means the display can be used; then the scenarios add to the caller's collections
        // directly and nothing has to be merged.
        if (GameWindow.DisplayProblem() is null)
        {
            RunWindowScenarios(only, o, results, budgets);
            return true;
        }
        // Without a display the scenarios need a virtual one; when the tool is missing too, they
        // are skipped and the headless figures stay.
        var xvfb = FindOnPath("xvfb-run");
        if (xvfb is null)
        {
            Console.WriteLine("window scenarios: skipped (no display and no xvfb-run)");
            Console.WriteLine();
            return false;
        }
        // beside the figures: it grows while the window scenarios run, and is merged into them at the end
        var full = Path.GetFullPath(json);
        // For bench-results.json this is bench-results.window-part.json in the same folder.
        var tmp = Path.Combine(Path.GetDirectoryName(full)!, Path.GetFileNameWithoutExtension(full) + ".window-part.json");
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false };
        // a display number of its own, away from the 99 that other xvfb-run users on the machine start from;
        // no server reset when the last client leaves, or the game started next finds no display
        string first = (200 + Environment.ProcessId % 600).ToString(CultureInfo.InvariantCulture);
        // The first display number lies between 200 and 799: process id 1234 gives 234. With -a,
        // xvfb-run goes on to a free number if that one is taken. The virtual screen has the size
        // of the window the scenarios open.
        foreach (var a in new[] { "-a", "-n", first, "-s", $"-screen 0 {WindowScenarios.ScreenWidth}x{WindowScenarios.ScreenHeight}x24 -noreset" }) psi.ArgumentList.Add(a);
        // Either the program's own executable or the dotnet host, depending on how it was started.
        var self = Environment.ProcessPath ?? "dotnet";
        psi.ArgumentList.Add(self);
        // The host needs the assembly as its first argument, ahead of the program's own options.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        // Sends the child into RunWindowPart, which gives up without a display instead of starting
        // another xvfb-run.
        psi.ArgumentList.Add("--window-part");
        foreach (var a in forwarded) psi.ArgumentList.Add(a);
        // Main left this run's --json out of the forwarded options, so the child sees just this
        // one.
        psi.ArgumentList.Add("--json"); psi.ArgumentList.Add(tmp);
        // The child writes to the same console, so pending text must go out first to keep the
        // order.
        Console.Out.Flush();
        using (var p = Process.Start(psi)!)
        {
            p.WaitForExit();
            // Success takes both a zero exit code and the file, as the figures come back only
            // through it. On failure the file is not deleted.
            if (p.ExitCode != 0 || !File.Exists(tmp))
            {
                Console.WriteLine($"window scenarios: the run under xvfb-run failed (exit code {p.ExitCode})");
                Console.WriteLine();
                return false;
            }
        }
        // The document gives up its memory at the end of this block, which is why values kept in
        // the results are cloned.
        using (var doc = JsonDocument.Parse(File.ReadAllText(tmp)))
        {
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                // The child's rows are added to the ones already here; storing its list under the
                // key instead would be undone by the next Write, which sets that key from this
                // run's own list.
                if (prop.Name == "budgets")
                {
                    foreach (var row in prop.Value.EnumerateArray())
                        budgets.Add(row.Deserialize<BudgetRow>(JsonOptions)!);
                }
                else results[prop.Name] = prop.Value.Clone();
            }
        }
        // Deleted only once its content has been merged.
        File.Delete(tmp);
        return true;
    }

    static int RunWindowPart(HashSet<string> only, Options o, string json, Dictionary<string, object> results, List<BudgetRow> budgets)
    {
        // The child's own check: its exit code 2 is what the parent reports as a failed run.
        if (GameWindow.DisplayProblem() is string problem) { Console.Error.WriteLine(problem); return 2; }
        RunWindowScenarios(only, o, results, budgets);
        // Makes sure the file exists for the parent even when the window did not open and no
        // scenario reached a checkpoint.
        Write(json, results, budgets);
        return 0;
    }

    static void RunWindowScenarios(HashSet<string> only, Options o, Dictionary<string, object> results, List<BudgetRow> budgets)
    {
        // the window stays open through the runs of the built games too: an X server resets when its last client leaves,
        // and a game started in that moment finds no display
        if (!GameWindow.Open(WindowScenarios.ScreenWidth, WindowScenarios.ScreenHeight, fullscreen: false, vsync: false, hidden: false, out var error))
        {
            Console.WriteLine($"window scenarios: skipped ({error})");
            Console.WriteLine();
            return;
        }
        // The window is closed even when a scenario throws.
        try
        {
            // One window serves all these scenarios in table order, each followed by a checkpoint.
            foreach (var sc in Scenarios)
                if (sc.Window && only.Contains(sc.Name)) { sc.Run(o, results, budgets); o.Checkpoint(); }
        }
        finally { GameWindow.Close(); }
    }

    /// <summary>
    /// Goes through PATH from the front and returns the first file of that name, or null; an unset
    /// PATH counts as empty. Entries are split at colons, as on Unix.
    /// </summary>
    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Builds the world for the headless runs here and for the poses and look scenarios. It has no
    /// scene loaded yet; the caller loads one before stepping it.
    /// </summary>
    internal static World NewDrivingWorld(int mission, bool autopilot, bool headless = true)
    {
        var prefs = new MemoryPrefStore();
        // The mission choice goes in through the preferences, so it is stored before the world is
        // made from them.
        prefs.SetInt("Selected", mission);
        // The same seed each time keeps runs of the same mission comparable.
        var world = BuildList.NewWorld(prefs, seed: 1);
        world.Log.Echo = false;
        world.Service<HostSettings>().Options = autopilot ? BuslineGame.WithAutopilot(new GameOptions { Headless = headless, Mute = true }) : new GameOptions { Headless = headless, Mute = true };
        return world;
    }

    /// <summary>An empty world stepped the same way: the engine's floor.</summary>
    static object Baseline()
    {
        // An empty scene is still loaded, so the frame loop goes through its usual course with
        // nothing in it.
        var w = new World(seed: 1);
        w.Log.Echo = false;
        w.Scenes.Add("empty", _ => { });
        w.Scenes.LoadNow("empty");
        var frames = new List<double>();
        // Ten game seconds go by untimed so that JIT work stays out of the figures; the 3600 timed
        // frames after it are one game minute.
        for (int i = 0; i < 600; i++) w.Frame(Dt);
        for (int i = 0; i < 3600; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            w.Frame(Dt);
            frames.Add(PhaseClock.Ms(Stopwatch.GetTimestamp() - t0));
        }
        var st = Stats.Of(frames);
        Console.WriteLine($"baseline (empty world)       median {st.Median,7:F4} ms  p99 {st.P99,7:F4} ms");
        Console.WriteLine();
        return new { medianMs = st.Median, p99Ms = st.P99, worstMs = st.Worst };
    }

    /// <summary>
    /// WorstFrame is counted from the end of the warm-up. PhysicsMs, ComponentsMs and EngineMs are
    /// means per frame that together make up MeanMs, unless the engine's remainder had to be raised
    /// to 0. The steady figures cover only the middle half of the frames.
    /// </summary>
    sealed record MissionResult(int Mission, double MedianMs, double MeanMs, double P99Ms, double WorstMs, int WorstFrame, double WorstFrameBytes, string WorstFramePhases,
        double PhysicsMs, double ComponentsMs, double EngineMs, double BytesPerFrame, double SteadyBytesPerFrame, int SteadyFrames, int SteadyAllocatingFrames, string SteadyAllocations, int Gen0, int Gen1, int Gen2, string Outcome, float GameSeconds);

    static List<MissionResult> Simulation(float seconds)
    {
        Console.WriteLine("simulation: the driving scene, autopilot driving, headless");
        Console.WriteLine("mission  median ms  mean ms   p99 ms  worst ms (frame, bytes) | physics  comps  engine (mean ms) | B/frame  steady B/frame | GC0/1/2 | outcome");
        var list = new List<MissionResult>();
        // Each mission gets a new world but shares the process, so code compiled during an earlier
        // one is already warm for the next.
        for (int m = 0; m <= 5; m++)
        {
            var r = RunMission(m, seconds);
            list.Add(r);
            Console.WriteLine($"{r.Mission,7}  {r.MedianMs,9:F3} {r.MeanMs,8:F3} {r.P99Ms,8:F3} {r.WorstMs,9:F3} ({r.WorstFrame,5}, {r.WorstFrameBytes,9:F0}) | {r.PhysicsMs,7:F3} {r.ComponentsMs,6:F3} {r.EngineMs,7:F3}          | {r.BytesPerFrame,7:F0} {r.SteadyBytesPerFrame,15:F1} | {r.Gen0}/{r.Gen1}/{r.Gen2} | {r.Outcome} after {r.GameSeconds:F1} s");
        }
        // Printed after the loop so that the table's rows stay together.
        foreach (var r in list) Console.WriteLine($"  mission {r.Mission}: worst frame {r.WorstFrame} after the warm-up, ms by phase: {r.WorstFramePhases}");
        foreach (var r in list)
            if (r.SteadyAllocatingFrames > 0) Console.WriteLine($"  mission {r.Mission}: {r.SteadyAllocatingFrames} frames of steady driving allocated: {r.SteadyAllocations}");
        Console.WriteLine("budget: well under 1 ms per frame, 0 B per frame in steady driving");
        Console.WriteLine();
        return list;
    }

    /// <summary>
    /// Runs one mission until it ends or the time is up and records time, bytes and phase totals
    /// for each frame. The worst frame and the steady part are worked out only afterwards, so that
    /// this work does not disturb the measurement.
    /// </summary>
    static MissionResult RunMission(int mission, float seconds)
    {
        var world = NewDrivingWorld(mission, autopilot: true);
        world.Scenes.LoadNow(BuildList.Bus);
        // Attached before the warm-up, so the clock's own methods are compiled by then as well.
        var clock = new PhaseClock();
        world.Profiler = clock;
        // warm-up: JIT, first contacts, the briefing
        for (int i = 0; i < 120; i++) world.Frame(Dt);
        // Phase totals start again from zero here, so frame 0 needs no earlier snapshot to
        // subtract.
        clock.Reset();

        int frames = (int)(seconds / Dt);
        var times = new List<double>(frames);
        // The arrays and the list's full capacity are allocated before the byte count begins, so
        // recording a frame does not show up as an allocation.
        var perFrameBytes = new long[frames];
        // Holds running totals, not single frames: the eight values of frame i start at i *
        // Phases, and a frame's own share is the difference from the row before.
        var phaseTicks = new long[frames * PhaseClock.Phases];
        var phaseBytes = new long[frames * PhaseClock.Phases];
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        string outcome = "driving";
        float endedAt = seconds;
        int ran = 0;
        for (int i = 0; i < frames; i++)
        {
            // The byte count covers only the frame itself. The total taken around the whole loop
            // also includes the outcome look-up below.
            times.Add(PhaseClock.TimedFrame(world, Dt, out perFrameBytes[i]));
            Array.Copy(clock.Ticks, 0, phaseTicks, i * PhaseClock.Phases, PhaseClock.Phases);
            Array.Copy(clock.Bytes, 0, phaseBytes, i * PhaseClock.Phases, PhaseClock.Phases);
            ran++;
            // Looked up after the frame's time and bytes are taken, so it adds to neither.
            string o = Outcome(world);
            // Frame 599 is the 600th, so a mission ending there is reported at 10 s, counted from
            // the end of the warm-up. A run that reaches the limit keeps the full length.
            if (o != "driving") { outcome = o; endedAt = (i + 1) * Dt; break; }
        }
        long allocTotal = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        var st = Stats.Of(times);
        // Divided by the frames that ran, since a mission may end early; Max keeps a run of no
        // frames from dividing by zero.
        double physics = PhaseClock.Ms(clock.Ticks[(int)FramePhase.PhysicsStep]) / Math.Max(1, ran);
        double comps = PhaseClock.Ms(clock.Ticks[(int)FramePhase.EveryPhysicsStep] + clock.Ticks[(int)FramePhase.EveryFrame]
            + clock.Ticks[(int)FramePhase.LateInFrame] + clock.Ticks[(int)FramePhase.Routines] + clock.Ticks[(int)FramePhase.BeforeFirstFrame]) / Math.Max(1, ran);
        // The remainder of the mean frame: 0.50 ms less 0.20 for physics and 0.22 for components
        // leaves 0.08. Phases not named in the two sums above land here too.
        double engine = Math.Max(0, st.Mean - physics - comps);
        int worstAt = 0;
        // Strictly greater, so of equal times the first frame is kept.
        for (int i = 1; i < ran; i++) if (times[i] > times[worstAt]) worstAt = i;
        var worstPhases = new System.Text.StringBuilder();
        for (int k = 0; k < PhaseClock.Phases; k++)
        {
            // Turns running totals into this frame's share: 900 ticks after the frame before and
            // 1400 after this one mean 500.
            long before = worstAt > 0 ? phaseTicks[(worstAt - 1) * PhaseClock.Phases + k] : 0;
            double ms = PhaseClock.Ms(phaseTicks[worstAt * PhaseClock.Phases + k] - before);
            // Phases under 0.05 ms are left out, so the line names only those that matter to the
            // peak.
            if (ms >= 0.05) worstPhases.Append(CultureInfo.InvariantCulture, $"{(worstPhases.Length > 0 ? ", " : "")}{(FramePhase)k} {ms:F1}");
        }
        // steady driving: the middle half of the run, away from start-up and the ending
        long steady = 0; int n = 0, allocating = 0;
        var steadySites = new System.Text.StringBuilder();
        // Whole-number division: 3600 frames give 900 up to but not including 2700, which is 1800
        // steady frames. A single frame gives none, and the average then falls back to 0.
        for (int i = ran / 4; i < ran * 3 / 4; i++)
        {
            steady += perFrameBytes[i]; n++;
            if (perFrameBytes[i] == 0) continue;
            // All allocating frames are counted, but only the first four are described, to keep
            // the printed line short.
            if (++allocating > 4) continue;
            steadySites.Append(CultureInfo.InvariantCulture, $"{(steadySites.Length > 0 ? "; " : "")}frame {i}: {perFrameBytes[i]} B");
            for (int k = 0; k < PhaseClock.Phases; k++)
            {
                // The same step from running totals to one frame, this time for bytes.
                long b = phaseBytes[i * PhaseClock.Phases + k] - (i > 0 ? phaseBytes[(i - 1) * PhaseClock.Phases + k] : 0);
                if (b > 0) steadySites.Append(CultureInfo.InvariantCulture, $" {(FramePhase)k} {b}");
            }
        }
        // The worst frame's bytes are read only if a frame ran.
        return new MissionResult(mission, st.Median, st.Mean, st.P99, st.Worst, worstAt, ran > 0 ? perFrameBytes[worstAt] : 0, worstPhases.ToString(), physics, comps, engine,
            allocTotal / (double)Math.Max(1, ran), n > 0 ? steady / (double)n : 0, n, allocating, steadySites.ToString(),
            GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2, outcome, endedAt);
    }

    /// <summary>
    /// Reads the result off the panels the player would see. They are searched for even while
    /// hidden, and a missing panel counts as not shown; RunMission goes on for as long as this
    /// returns "driving".
    /// </summary>
    static string Outcome(World world)
    {
        var done = world.FindIncludingInactive("CompletedPanel");
        if (done is not null && done.IsShown) return "completed";
        var failed = world.FindIncludingInactive("FailedPanel");
        if (failed is not null && failed.IsShown) return "failed";
        return "driving";
    }

    /// <summary>
    /// PerExtraEntityUs compares with the 1x world's mean, so it is 0 in that world's own row.
    /// </summary>
    public sealed record GrowthRow(int Factor, int Entities, double MedianMs, double MeanMs, double P99Ms, double PerExtraEntityUs,
        double PhysicsMs, double ComponentsMs);

    static List<GrowthRow> Growth(float seconds)
    {
        Console.WriteLine("growth: free roaming with extra passengers, stones, trigger volumes and houses");
        Console.WriteLine("factor  entities  median ms  mean ms   p99 ms | per extra entity µs | physics  comps (mean ms)");
        var rows = new List<GrowthRow>();
        double baseMean = 0; int baseCount = 0;
        // Factor 1 has to come first, because the other two are measured against its mean and
        // count. RunGrowth relies on this order as well.
        foreach (int factor in new[] { 1, 4, 16 })
        {
            var world = NewDrivingWorld(5, autopilot: true);
            world.Scenes.LoadNow(BuildList.Bus);
            // The extras are added before the first frame, so their set-up falls into the untimed
            // frames below.
            int count = Populate(world, factor);
            // past the briefing and the first physics step (which sets up the bodies)
            for (int i = 0; i < 300; i++) world.Frame(Dt);
            // Attached only after the warm-up, so its totals hold just the timed frames and need
            // no reset.
            var clock = new PhaseClock();
            world.Profiler = clock;
            var times = new List<double>();
            int frames = (int)(seconds / Dt);
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                world.Frame(Dt);
                times.Add(PhaseClock.Ms(Stopwatch.GetTimestamp() - t0));
            }
            var st = Stats.Of(times);
            double physMs = PhaseClock.Ms(clock.Ticks[(int)FramePhase.PhysicsStep]) / frames;
            // Covers the three regular component phases; RunMission also counts routines and the
            // work before a first frame.
            double compMs = PhaseClock.Ms(clock.Ticks[(int)FramePhase.EveryPhysicsStep] + clock.Ticks[(int)FramePhase.EveryFrame] + clock.Ticks[(int)FramePhase.LateInFrame]) / frames;
            if (factor == 1) { baseMean = st.Mean; baseCount = count; }
            // If 100 entities take 0.300 ms and 400 take 0.360 ms, the extra 0.060 ms over 300
            // entities is 0.2 µs each. The factor 1000 turns milliseconds into microseconds.
            double per = count > baseCount ? (st.Mean - baseMean) * 1000.0 / (count - baseCount) : 0;
            Console.WriteLine($"{factor,6}x {count,9} {st.Median,10:F3} {st.Mean,8:F3} {st.P99,8:F3} | {(factor == 1 ? "-" : per.ToString("F2", CultureInfo.InvariantCulture)),8}            | {physMs,7:F3} {compMs,6:F3}");
            rows.Add(new GrowthRow(factor, count, st.Median, st.Mean, st.P99, per, physMs, compMs));
        }
        Console.WriteLine("linear growth shows as a steady cost per extra entity");
        Console.WriteLine();
        return rows;
    }

    /// <summary>Adds (factor − 1) extra copies of the scene's own kinds of things around the open country.</summary>
    static int Populate(World world, int factor)
    {
        // Inactive objects are counted too, so the result does not depend on what the scene shows
        // at the start.
        int passengers = world.FindAll<charscript>(includeInactive: true).Count;
        int stones = world.FindAll<stoneforce>(includeInactive: true).Count;
        int triggers = 0;
        foreach (var c in world.FindAll<Collider>(includeInactive: true)) if (c.IsTrigger) triggers++;
        int houses = 0;
        foreach (var r in world.FindAll<MeshRenderer>(includeInactive: true)) if (r.IsStatic) houses++;
        // Each kind counts as at least 8, so a rare one still grows. With 3 passengers, 20 stones,
        // 10 triggers and 40 houses the unit is 78. The extras use the same minimums, so the
        // returned counts differ by exactly the number of objects added.
        int unit = Math.Max(8, passengers) + Math.Max(8, stones) + Math.Max(8, triggers) + Math.Max(8, houses);
        if (factor <= 1) return unit;

        var root = world.CreateObject("BenchExtras");
        // One mesh and one material serve all added houses, so their number grows but not the
        // content behind them.
        var houseMesh = Busline.Game.Content.Props.House(Busline.Game.Content.HouseStyle.Cottage, 1);
        var mat = new Material("bench-house", Color.White);
        // A fixed seed gives the same layout in every run.
        var rng = new Random(7);
        int extra = (factor - 1);
        // A point at height 0 whose other two coordinates lie between -300 and 300.
        Vector3 Spot() => new(rng.NextSingle() * 600f - 300f, 0f, rng.NextSingle() * 600f - 300f);
        for (int k = 0; k < extra * Math.Max(8, passengers); k++)
        {
            var p = root.CreateChild("BenchPassenger");
            p.Tag = "passenger";
            p.Transform.Position = Spot() + new Vector3(0, 0.1f, 0);
            p.AddComponent<CharacterMover>();
            p.AddComponent<AnimationSwitch>();
            // The script is added but switched off; the mover and the animation switch stay as
            // they were created.
            p.AddComponent<charscript>().Enabled = false;
        }
        for (int k = 0; k < extra * Math.Max(8, stones); k++)
        {
            var s = root.CreateChild("BenchStone");
            // With a radius of 0.8 and the centre at height 2, a stone starts 1.2 above height 0
            // and does not begin inside a floor at that level.
            s.Transform.Position = Spot() + new Vector3(0, 2f, 0);
            s.AddComponent<SphereCollider>().Radius = 0.8f;
            var rb = s.AddComponent<Rigidbody>(); rb.Mass = 400f;
            s.AddComponent<stoneforce>().force = 50f;
            s.AddComponent<stonecollision>();
        }
        for (int k = 0; k < extra * Math.Max(8, triggers); k++)
        {
            var t = root.CreateChild("BenchTrigger");
            t.Transform.Position = Spot();
            // Made a trigger, the same property by which the scene's own ones were counted above.
            var box = t.AddComponent<BoxCollider>(); box.IsTrigger = true; box.Size = new Vector3(6, 4, 6);
            t.AddComponent<redring>();
        }
        for (int k = 0; k < extra * Math.Max(8, houses); k++)
        {
            var h = root.CreateChild("BenchHouse");
            h.Transform.Position = Spot();
            // Marked static like the houses counted above; the collider added next makes the
            // physics grow with them too.
            var r = h.AddComponent<MeshRenderer>(); r.Mesh = houseMesh; r.Material = mat; r.IsStatic = true;
            h.AddComponent<BoxCollider>().Size = new Vector3(8, 6, 8);
        }
        return unit * factor;
    }

    // the load happens at the end of the frame that asked for it: timed from there to the end of the new scene's first frame
    static double LoadToFirstFrame(World world)
    {
        // Expects a load to have been asked for already; the old scene's update runs outside the
        // timed span.
        world.Update(Dt);
        long t0 = Stopwatch.GetTimestamp();
        world.EndFrame();
        world.Frame(Dt);
        return PhaseClock.Ms(Stopwatch.GetTimestamp() - t0);
    }

    /// <summary>
    /// FirstMenuFrameColdMs is the first of the five runs, JIT included; the others are medians.
    /// The physics set-up is kept apart from each load, and RunLoads adds it for the reload.
    /// </summary>
    sealed record LoadsResult(double FirstMenuFrameMs, double FirstMenuFrameColdMs, double MenuToBusMs, double MenuToBusPendingPhysicsMs,
        double ReloadBusMs, double ReloadPendingPhysicsMs);

    static LoadsResult Loads()
    {
        Console.WriteLine("loads (headless, median of 5)");
        var menuToBus = new List<double>();
        var reload = new List<double>();
        var firstMenu = new List<double>();
        var toBusPhysics = new List<double>(); var reloadPhysics = new List<double>();
        // Each round builds a new world, so no round starts from scenes an earlier one had loaded.
        for (int i = 0; i < 5; i++)
        {
            // Started before the world is built, as its construction is part of the time to the
            // first menu frame.
            long t0 = Stopwatch.GetTimestamp();
            var world = NewDrivingWorld(0, autopilot: false);
            world.Scenes.LoadNow(0);
            world.Frame(Dt);
            firstMenu.Add(PhaseClock.Ms(Stopwatch.GetTimestamp() - t0));
            world.Frame(Dt);
            // Only asks for the scene; LoadToFirstFrame carries the load out and times it.
            world.Scenes.Load(BuildList.Bus);
            menuToBus.Add(LoadToFirstFrame(world));
            // Must follow directly on the first frame: the 30 frames below step the physics and
            // would use up the set-up work this measures.
            toBusPhysics.Add(WindowScenarios.PendingPhysics(world));
            for (int k = 0; k < 30; k++) world.Frame(Dt);
            var controller = world.FindFirst<Busline.Game.Progress.level1panel>();
            // Goes through the game's own Restart where its controller exists, and loads the scene
            // directly otherwise, so that LoadToFirstFrame has a load to time either way.
            if (controller is not null) controller.Restart(); else world.Scenes.Load(BuildList.Bus);
            reload.Add(LoadToFirstFrame(world));
            reloadPhysics.Add(WindowScenarios.PendingPhysics(world));
        }
        var a = Stats.Of(firstMenu); var b = Stats.Of(menuToBus); var c = Stats.Of(reload);
        var bp = Stats.Of(toBusPhysics); var cp = Stats.Of(reloadPhysics);
        Console.WriteLine($"  new world to first menu frame  {a.Median,8:F1} ms (first run {firstMenu[0]:F1} ms, includes JIT)");
        Console.WriteLine($"  menu -> \"bus\" + its first frame {b.Median,8:F1} ms   + physics set-up left for the first step {bp.Median:F1} ms");
        Console.WriteLine($"  Restart + the first frame      {c.Median,8:F1} ms   + physics set-up left for the first step {cp.Median:F1} ms   budget < 100 ms");
        Console.WriteLine();
        return new LoadsResult(a.Median, firstMenu[0], b.Median, bp.Median, c.Median, cp.Median);
    }
}
