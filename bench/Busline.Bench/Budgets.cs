/*
 * Turns measured figures into budget rows and prints them as one closing table. AddMissions
 * reduces the mission rows of one game and process kind to their worst values and appends a judged
 * row for each to the caller's list. PrintTable later gathers rows from that list by key, so
 * native, JIT and bench figures with the same key land on one line. A key is the budget's text, a
 * bar and the figure's name; it is split at the first bar, so a budget's text must not contain
 * one.
 */
using System.Globalization;
using static Busline.Bench.Program;

namespace Busline.Bench;

/// <summary>The project's performance budgets, each with its figure for the native build and for the JIT build, and
/// whether it is met by the budget's own bound.</summary>
static class Budgets
{
    /// <summary>
    /// These texts are at once what the table prints and the first half of each key, and PrintTable
    /// ranks by exact match. A row that carries a differently worded budget gets its own line,
    /// after the known ones.
    /// </summary>
    public const string Simulation = "simulation p95 per frame in the window < 0.5 ms";
    public const string Bytes = "0 B per frame in steady driving";
    public const string FirstFrame = "first driving frame after OK < 10 ms";
    public const string Start = "start to first frame < 300 ms (native)";
    public const string Reload = "reload of \"bus\" to its first picture < 60 ms";
    public const string Drawing = "town draw time on the same poses >= 25% below before";
    public const string Fog = "triangles beyond the fog's full density: 0 (goal)";
    public const string Dumps = "native plays every mission to the same dumps";

    /// <summary>A budget's key: the budget, and which figure of it (a process kind, a scene).</summary>
    public static string Key(string budget, string line) => budget + "|" + line;

    /// <summary>The window figures of one game and process kind ("fresh" or "warm") against their budgets.</summary>
    public static void AddMissions(List<BudgetRow> budgets, List<GameRuns.MissionRow> rows, string game, string process)
    {
        double p95 = 0, first = 0, early = 0, bytes = 0, steady = 0, nextLoad = 0;
        int allocating = 0, steadyAllocating = 0, frames = 0, steadyFrames = 0, n = 0, withSteady = 0;
        // -1 means no mission has set the figure yet.
        int worstP95 = -1, worstFirst = -1, worstBytes = -1, worstSteady = -1, worstLoad = -1;
        foreach (var r in rows)
        {
            // Failed runs hold NaN figures and are left out. The process must match exactly, so
            // the mission that opens a warm run, labelled "opening", does not count as "warm".
            if (r.Game != game || r.Process != process || r.Failure is not null) continue;
            // Frames leaves out the first driving frame after OK, but the allocation figures
            // include it, hence the one added: 3599 becomes 3600.
            n++; frames += r.Frames + 1; allocating += r.AllocatingFrames;
            // With >= even a worst value of 0 B names a mission, the last one on a tie; the times
            // below use > and keep the first.
            if (r.BytesPerFrame >= bytes) { bytes = r.BytesPerFrame; worstBytes = r.Mission; }
            if (r.P95Ms > p95) { p95 = r.P95Ms; worstP95 = r.Mission; }
            if (r.FirstDrivingEngineMs > first) { first = r.FirstDrivingEngineMs; worstFirst = r.Mission; }
            early = Math.Max(early, r.EarlyWorstMs);
            // NaN means the game's summary had no steady part, as when a drive was too short for
            // one; such a mission must not count towards withSteady.
            if (!double.IsNaN(r.SteadyBytesPerFrame))
            {
                withSteady++; steadyFrames += r.SteadyFrames; steadyAllocating += r.SteadyAllocatingFrames;
                if (r.SteadyBytesPerFrame >= steady) { steady = r.SteadyBytesPerFrame; worstSteady = r.Mission; }
            }
            if (!double.IsNaN(r.NextLoadMs) && r.NextLoadMs > nextLoad) { nextLoad = r.NextLoadMs; worstLoad = r.Mission; }
        }
        // Without this, a scenario that was not run would report 0 ms and pass its budgets.
        if (n == 0) return;
        // The raw value is judged and the bound is strict, so exactly 0.5 ms does not meet it. The
        // mission count is part of the key: native and JIT share a table line only if equally many
        // missions succeeded in both.
        budgets.Add(new($"simulation in the window, p95 per frame, worst mission ({worstP95}), {game} {process}", p95, "ms", "< 0.5 ms", p95 < 0.5,
            Key(Simulation, $"{process}, worst of {n} missions"), game));
        budgets.Add(new($"first driving frame after OK, engine, worst mission ({worstFirst}), {game} {process}", first, "ms", "< 10 ms", first < 10,
            Key(FirstFrame, $"{process}, worst mission"), game));
        // For information only: there is no bound to judge, so Met is null and no key is given.
        budgets.Add(new($"worst frame of the next two seconds of driving, engine, worst mission, {game} {process}", early, "ms", "(no budget)", null));
        // With no steady figures the rows are left out, since the initial zeros would read as a
        // met budget.
        if (withSteady > 0)
        {
            budgets.Add(new($"allocated per frame from 2 s after OK to the ending, worst mission ({worstSteady}), {game} {process}", steady, "B", "0 B", steady == 0,
                Key(Bytes, $"{process}, from 2 s after OK, worst mission"), game));
            budgets.Add(new($"frames from 2 s after OK that allocated, of {steadyFrames}, {game} {process}", steadyAllocating, "", "0", steadyAllocating == 0,
                Key(Bytes, $"{process}, from 2 s after OK, frames that allocated"), game));
        }
        budgets.Add(new($"allocated per driving frame, the whole drive (the first frame after OK too), worst mission ({worstBytes}), {game} {process}", bytes, "B", "0 B", bytes == 0,
            Key(Bytes, $"{process}, whole drive, worst mission"), game));
        budgets.Add(new($"driving frames in the window that allocated, the whole drive, of {frames}, {game} {process}", allocating, "", "0", allocating == 0,
            Key(Bytes, $"{process}, whole drive, frames that allocated"), game));
        // Stays -1 unless some mission reported the load that followed it, so no reload row
        // appears without a measurement.
        if (worstLoad >= 0)
            budgets.Add(new($"the demo's reload of \"bus\" with the next mission, to its first picture, worst (after mission {worstLoad}), {game} {process}", nextLoad, "ms", "< 60 ms", nextLoad < 60,
                Key(Reload, $"next mission, {process}, worst"), game));
    }

    /// <summary>The closing table: one line per budget and figure, native and JIT side by side, and what the benchmark's
    /// own process measured where the figure is not a built game's.</summary>
    public static void PrintTable(List<BudgetRow> rows)
    {
        var keys = new List<string>();
        // Collects each key once, in order of first appearance; rows without a key stay out of the
        // table.
        foreach (var r in rows) if (r.Key is not null && !keys.Contains(r.Key)) keys.Add(r.Key);
        if (keys.Count == 0) return;
        // the budgets in one order whatever run they came from; a figure's lines in the order they came
        string[] order = { Simulation, Bytes, FirstFrame, Start, Reload, Drawing, Fog, Dumps };
        // An unknown budget ranks as order.Length, here 8, which puts it behind the eight listed
        // ones. The slice throws on a key without a bar.
        int Rank(string key) { int i = Array.IndexOf(order, key[..key.IndexOf('|')]); return i < 0 ? order.Length : i; }
        // The original index breaks ties, so figures of one budget keep the order in which they
        // came.
        keys = keys.Select((k, i) => (k, i)).OrderBy(x => Rank(x.k)).ThenBy(x => x.i).Select(x => x.k).ToList();
        Console.WriteLine("budgets: native and JIT (the published builds); \"bench\" = measured in the benchmark's own process (plain JIT)");
        Console.WriteLine($"  {"budget",-52} {"figure",-48} {"native",12} {"met",-4} {"JIT",12} {"met",-4} {"bench",12} {"met",-4}");
        string last = "";
        foreach (var key in keys)
        {
            int bar = key.IndexOf('|');
            string budget = key[..bar], line = key[(bar + 1)..];
            // the same figure from several runs' files: the last one stands
            BudgetRow? Of(string? game) { BudgetRow? found = null; foreach (var r in rows) if (r.Key == key && r.Game == game) found = r; return found; }
            // A row with no game was measured in the benchmark's own process and fills the last
            // column. The budget's text is printed only on the first of its lines.
            Console.WriteLine($"  {(budget == last ? "" : budget),-52} {line,-48} {Cell(Of("native"))} {Cell(Of("jit"))} {Cell(Of(null))}");
            last = budget;
        }
        Console.WriteLine("  (a budget with no figure in a column was not measured there: the drawing and the reload by Restart run in the");
        Console.WriteLine("   benchmark's process; a build that was not published, or a scenario not run, leaves its column empty)");
        Console.WriteLine();
    }

    static string Cell(BudgetRow? r)
    {
        // Padded to the same 12 and 4 characters as a filled cell, so the columns stay aligned.
        if (r is null) return $"{"",12} {"",-4}";
        // Ratios get three decimals and whole unitless counts none; the rest get three below 10
        // and one from there on: 0.4321 ms shows as 0.432, 287.46 ms as 287.5. Rounding affects
        // only the display: 0.4996 ms prints as 0.500 and can still say "yes".
        string v = r.Unit == "x" ? r.Value.ToString("F3", CultureInfo.InvariantCulture)
            : r.Unit == "" && r.Value == Math.Floor(r.Value) ? r.Value.ToString("F0", CultureInfo.InvariantCulture)
            : r.Value.ToString(Math.Abs(r.Value) < 10 ? "F3" : "F1", CultureInfo.InvariantCulture);
        string met = r.Met is null ? "-" : r.Met.Value ? "yes" : "NO";
        return $"{v + (r.Unit.Length > 0 ? " " + r.Unit : ""),12} {met,-4}";
    }
}
