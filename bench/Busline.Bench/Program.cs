using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Busline.Engine;
using Busline.Game.Hosting;
using Busline.Game.Route;
using Busline.Game.Scenes;
using Busline.Game.Vehicles;

namespace Busline.Bench;

/// <summary>Measures where the game's time and memory go; prints a table and writes the figures as JSON.</summary>
public static class Program
{
    const float Dt = 1f / 60f;

    public static int Main(string[] args)
    {
        string json = "bench-results.json";
        float seconds = 60f;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--json" && i + 1 < args.Length) json = args[++i];
            else if (args[i] == "--seconds" && i + 1 < args.Length && float.TryParse(args[++i], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
            else if (args[i] is "-h" or "--help") { Console.WriteLine("usage: Busline.Bench [--seconds S] [--json FILE]"); return 0; }
            else { Console.Error.WriteLine($"unknown option '{args[i]}' (try --help)"); return 2; }
        }

        var results = new Dictionary<string, object>();
        Console.WriteLine($"Busline benchmark: simulation at a fixed {Dt * 1000:F2} ms frame, {seconds:F0} s of game time per mission");
        Console.WriteLine();

        results["baseline"] = Baseline();
        results["simulation"] = Simulation(seconds);
        results["growth"] = Growth(Math.Min(seconds, 20f));
        results["loads"] = Loads();
        results["peakWorkingSetMB"] = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        Console.WriteLine($"peak working set: {results["peakWorkingSetMB"]:F1} MB");

        File.WriteAllText(json, JsonSerializer.Serialize(results, new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine($"figures written to {Path.GetFullPath(json)}");
        return 0;
    }

    static World NewDrivingWorld(int mission, bool autopilot)
    {
        var prefs = new MemoryPrefStore();
        prefs.SetInt("Selected", mission);
        var world = BuildList.NewWorld(prefs, seed: 1);
        world.Log.Echo = false;
        world.Service<HostSettings>().Options = new GameOptions { Headless = true, Autopilot = autopilot };
        return world;
    }

    /// <summary>An empty world stepped the same way: the engine's floor.</summary>
    static object Baseline()
    {
        var w = new World(seed: 1);
        w.Log.Echo = false;
        w.Scenes.Add("empty", _ => { });
        w.Scenes.LoadNow("empty");
        var frames = new List<double>();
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

    sealed record MissionResult(int Mission, double MedianMs, double P99Ms, double WorstMs, double PhysicsMs, double ComponentsMs,
        double EngineMs, double BytesPerFrame, double SteadyBytesPerFrame, int Gen0, int Gen1, int Gen2, string Outcome, float GameSeconds);

    static object Simulation(float seconds)
    {
        Console.WriteLine("simulation: the driving scene, autopilot driving, headless");
        Console.WriteLine("mission  median ms   p99 ms  worst ms | physics  comps  engine (mean ms) | B/frame  steady B/frame | GC0/1/2 | outcome");
        var list = new List<MissionResult>();
        for (int m = 0; m <= 5; m++)
        {
            var r = RunMission(m, seconds);
            list.Add(r);
            Console.WriteLine($"{r.Mission,7}  {r.MedianMs,9:F3} {r.P99Ms,8:F3} {r.WorstMs,9:F3} | {r.PhysicsMs,7:F3} {r.ComponentsMs,6:F3} {r.EngineMs,7:F3}          | {r.BytesPerFrame,7:F0} {r.SteadyBytesPerFrame,15:F1} | {r.Gen0}/{r.Gen1}/{r.Gen2} | {r.Outcome} after {r.GameSeconds:F1} s");
        }
        Console.WriteLine("budget: well under 1 ms per frame, 0 B per frame in steady driving");
        Console.WriteLine();
        return list;
    }

    static MissionResult RunMission(int mission, float seconds)
    {
        var world = NewDrivingWorld(mission, autopilot: true);
        world.Scenes.LoadNow(BuildList.Bus);
        var clock = new PhaseClock();
        world.Profiler = clock;
        // warm-up: JIT, first contacts, the briefing
        for (int i = 0; i < 120; i++) world.Frame(Dt);
        clock.Reset();

        int frames = (int)(seconds / Dt);
        var times = new List<double>(frames);
        var perFrameBytes = new long[frames];
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        string outcome = "driving";
        float endedAt = seconds;
        int ran = 0;
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Frame(Dt);
            long t1 = Stopwatch.GetTimestamp();
            perFrameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
            times.Add(PhaseClock.Ms(t1 - t0));
            ran++;
            string o = Outcome(world);
            if (o != "driving") { outcome = o; endedAt = (i + 1) * Dt; break; }
        }
        long allocTotal = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        var st = Stats.Of(times);
        double physics = PhaseClock.Ms(clock.Ticks[(int)FramePhase.PhysicsStep]) / Math.Max(1, ran);
        double comps = PhaseClock.Ms(clock.Ticks[(int)FramePhase.FixedUpdate] + clock.Ticks[(int)FramePhase.Update]
            + clock.Ticks[(int)FramePhase.LateUpdate] + clock.Ticks[(int)FramePhase.Routines] + clock.Ticks[(int)FramePhase.Starts]) / Math.Max(1, ran);
        double engine = Math.Max(0, st.Mean - physics - comps);
        // steady driving: the middle half of the run, away from start-up and the ending
        long steady = 0; int n = 0;
        for (int i = ran / 4; i < ran * 3 / 4; i++) { steady += perFrameBytes[i]; n++; }
        return new MissionResult(mission, st.Median, st.P99, st.Worst, physics, comps, engine,
            allocTotal / (double)Math.Max(1, ran), n > 0 ? steady / (double)n : 0,
            GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2, outcome, endedAt);
    }

    static string Outcome(World world)
    {
        var done = world.FindIncludingInactive("CompletedPanel");
        if (done is not null && done.ActiveInHierarchy) return "completed";
        var failed = world.FindIncludingInactive("FailedPanel");
        if (failed is not null && failed.ActiveInHierarchy) return "failed";
        return "driving";
    }

    static object Growth(float seconds)
    {
        Console.WriteLine("growth: free roaming with extra passengers, stones, trigger volumes and houses");
        Console.WriteLine("factor  entities  median ms  mean ms   p99 ms | per extra entity µs");
        var rows = new List<object>();
        double baseMean = 0; int baseCount = 0;
        foreach (int factor in new[] { 1, 4, 16 })
        {
            var world = NewDrivingWorld(5, autopilot: true);
            world.Scenes.LoadNow(BuildList.Bus);
            int count = Populate(world, factor);
            for (int i = 0; i < 120; i++) world.Frame(Dt);
            var times = new List<double>();
            int frames = (int)(seconds / Dt);
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                world.Frame(Dt);
                times.Add(PhaseClock.Ms(Stopwatch.GetTimestamp() - t0));
            }
            var st = Stats.Of(times);
            if (factor == 1) { baseMean = st.Mean; baseCount = count; }
            double per = count > baseCount ? (st.Mean - baseMean) * 1000.0 / (count - baseCount) : 0;
            Console.WriteLine($"{factor,6}x {count,9} {st.Median,10:F3} {st.Mean,8:F3} {st.P99,8:F3} | {(factor == 1 ? "-" : per.ToString("F2")),8}");
            rows.Add(new { factor, entities = count, medianMs = st.Median, meanMs = st.Mean, p99Ms = st.P99, perExtraEntityUs = per });
        }
        Console.WriteLine("linear growth shows as a steady cost per extra entity");
        Console.WriteLine();
        return rows;
    }

    /// <summary>Adds (factor − 1) extra copies of the scene's own kinds of things around the open country.</summary>
    static int Populate(World world, int factor)
    {
        int passengers = world.FindAll<charscript>(includeInactive: true).Count;
        int stones = world.FindAll<stoneforce>(includeInactive: true).Count;
        int triggers = 0;
        foreach (var c in world.FindAll<Collider>(includeInactive: true)) if (c.IsTrigger) triggers++;
        int houses = 0;
        foreach (var r in world.FindAll<MeshRenderer>(includeInactive: true)) if (r.IsStatic) houses++;
        int unit = Math.Max(8, passengers) + Math.Max(8, stones) + Math.Max(8, triggers) + Math.Max(8, houses);
        if (factor <= 1) return unit;

        var root = world.CreateObject("BenchExtras");
        var houseMesh = Busline.Game.Content.Props.House(Busline.Game.Content.HouseStyle.Cottage, 1);
        var mat = new Material("bench-house", Color.White);
        var rng = new Random(7);
        int extra = (factor - 1);
        Vector3 Spot() => new(rng.NextSingle() * 600f - 300f, 0f, rng.NextSingle() * 600f - 300f);
        for (int k = 0; k < extra * Math.Max(8, passengers); k++)
        {
            var p = root.CreateChild("BenchPassenger");
            p.Tag = "passenger";
            p.Transform.Position = Spot() + new Vector3(0, 0.1f, 0);
            p.AddComponent<CharacterController>();
            p.AddComponent<Animator>();
            p.AddComponent<charscript>().Enabled = false;
        }
        for (int k = 0; k < extra * Math.Max(8, stones); k++)
        {
            var s = root.CreateChild("BenchStone");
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
            var box = t.AddComponent<BoxCollider>(); box.IsTrigger = true; box.Size = new Vector3(6, 4, 6);
            t.AddComponent<redring>();
        }
        for (int k = 0; k < extra * Math.Max(8, houses); k++)
        {
            var h = root.CreateChild("BenchHouse");
            h.Transform.Position = Spot();
            var r = h.AddComponent<MeshRenderer>(); r.Mesh = houseMesh; r.Material = mat; r.IsStatic = true;
            h.AddComponent<BoxCollider>().Size = new Vector3(8, 6, 8);
        }
        return unit * factor;
    }

    static object Loads()
    {
        Console.WriteLine("loads (headless, median of 5)");
        var menuToBus = new List<double>();
        var reload = new List<double>();
        var firstMenu = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var world = NewDrivingWorld(0, autopilot: false);
            world.Scenes.LoadNow(0);
            world.Frame(Dt);
            firstMenu.Add(PhaseClock.Ms(Stopwatch.GetTimestamp() - t0));
            world.Frame(Dt);
            long t1 = Stopwatch.GetTimestamp();
            world.Scenes.Load(BuildList.Bus);
            world.Frame(Dt); // the load happens at the end of this frame
            world.Frame(Dt); // and the scene's first frame
            menuToBus.Add(PhaseClock.Ms(Stopwatch.GetTimestamp() - t1));
            for (int k = 0; k < 30; k++) world.Frame(Dt);
            var controller = world.FindFirst<Busline.Game.Progress.level1panel>();
            long t2 = Stopwatch.GetTimestamp();
            if (controller is not null) controller.Restart(); else world.Scenes.Load(BuildList.Bus);
            world.Frame(Dt);
            world.Frame(Dt);
            reload.Add(PhaseClock.Ms(Stopwatch.GetTimestamp() - t2));
        }
        var a = Stats.Of(firstMenu); var b = Stats.Of(menuToBus); var c = Stats.Of(reload);
        Console.WriteLine($"  new world to first menu frame  {a.Median,8:F1} ms (first run {firstMenu[0]:F1} ms, includes JIT)");
        Console.WriteLine($"  menu -> \"bus\" loaded + 1 frame {b.Median,8:F1} ms");
        Console.WriteLine($"  Restart (reload \"bus\")        {c.Median,8:F1} ms   budget < 100 ms");
        Console.WriteLine();
        return new { firstMenuFrameMs = a.Median, firstMenuFrameColdMs = firstMenu[0], menuToBusMs = b.Median, reloadBusMs = c.Median };
    }
}
