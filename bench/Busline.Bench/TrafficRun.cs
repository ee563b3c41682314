/*
 * Measures the cost of a frame in the headless driving scene. Run builds a seeded world, sets its
 * options and day part, loads the scene, and steps it untimed before looking up the objects it
 * reports on. Each measured frame then yields a time and a byte count, which are summarised at the
 * end.
 */
using System.Diagnostics;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Game.Line;
using Busline.Game.Scenes;
using Busline.Game.Town;

namespace Busline.Bench;

/// <summary>The driving scene with the town at its busiest: Line 1 in the morning, its autopilot driving, the
/// most cars and people of any drive, headless.</summary>
static class TrafficRun
{
    const float Dt = 1f / 60f;

    public sealed record Result(int Cars, int People, double MedianMs, double P99Ms, double WorstMs, double SteadyBytesPerFrame,
        int SteadyAllocatingFrames, string Outcome, float GameSeconds);

    public static Result Run(float seconds)
    {
        var world = BuildList.NewWorld(new MemoryPrefStore(), seed: 1);
        world.Log.Echo = false;
        world.Prefs.SetInt("Selected", 5);
        world.Service<HostSettings>().Options = BuslineGame.WithAutopilot(new GameOptions { Headless = true, Mute = true });
        LineChoice.Of(world).Pick(DayPart.Morning);
        world.Scenes.LoadNow(BuildList.Bus);
        // warm-up: JIT, the briefing (the line's autopilot confirms it), first contacts
        for (int i = 0; i < 240; i++) world.Frame(Dt);
        var traffic = world.FindFirst<TownTraffic>();
        var people = world.FindFirst<Pedestrians>();
        var service = world.FindFirst<LineService>();

        int frames = (int)(seconds / Dt);
        var times = new List<double>(frames);
        var bytes = new long[frames];
        int ran = 0;
        for (int i = 0; i < frames; i++)
        {
            times.Add(PhaseClock.TimedFrame(world, Dt, out bytes[i]));
            ran++;
            // The frame that ends the line is already counted; without a LineService all frames
            // run.
            if (service?.Result is not null) break;
        }
        long steady = 0; int n = 0, allocating = 0;
        // Middle half of the frames that ran: 600 give indices 150 to 449. Using frames instead
        // would take in zeros left by an early break.
        for (int i = ran / 4; i < ran * 3 / 4; i++) { steady += bytes[i]; n++; if (bytes[i] != 0) allocating++; }
        var st = Stats.Of(times);
        string outcome = service?.Result is LineScore r ? $"line over, score {r.Total} of {r.Max}" : "driving";
        // GameSeconds leaves out the 240 warm-up frames (4 s); a single measured frame leaves n at
        // 0, hence the guard.
        return new Result(traffic?.Model?.Count ?? 0, people?.Count ?? 0, st.Median, st.P99, st.Worst, n > 0 ? steady / (double)n : 0, allocating, outcome, ran * Dt);
    }
}
