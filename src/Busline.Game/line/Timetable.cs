namespace Busline.Game.Line;

/// <summary>A stop of the line in the timetable: its name, where it lies along the route and when the bus leaves it.</summary>
/// <param name="Name">The name on the board and the display.</param>
/// <param name="At">Metres along the route from the start to where the door should stand.</param>
/// <param name="Due">Seconds after the start of the run at which the bus is due to leave (for the last stop: to arrive).</param>
public readonly record struct TimetableStop(string Name, float At, float Due);

/// <summary>The line's timetable: its stops in order with a time at each.</summary>
public sealed class Timetable
{
    /// <summary>The stops, first (the depot) to last (the terminal).</summary>
    public IReadOnlyList<TimetableStop> Stops { get; }
    /// <summary>Service clock at the start of the run, seconds after midnight.</summary>
    public int StartClock { get; }

    /// <summary>A timetable from ready stops.</summary>
    public Timetable(IReadOnlyList<TimetableStop> stops, int startClock)
    {
        if (stops.Count < 2) throw new ArgumentException("a line needs at least two stops", nameof(stops));
        Stops = stops;
        StartClock = startClock;
    }

    /// <summary>Plans the times: the running time at an average speed plus a dwell at every stop between, rounded up
    /// to the next half minute as printed timetables are.</summary>
    /// <param name="names">Stop names in order.</param>
    /// <param name="at">Metres along the route of each stop.</param>
    /// <param name="firstDeparture">Seconds after the start at which the bus leaves the first stop.</param>
    /// <param name="averageSpeed">Average running speed between stops, m/s.</param>
    /// <param name="dwell">Seconds allowed at each stop between the first and the last.</param>
    /// <param name="startClock">Service clock at the start, seconds after midnight.</param>
    public static Timetable Plan(IReadOnlyList<string> names, IReadOnlyList<float> at, float firstDeparture, float averageSpeed, float dwell, int startClock)
    {
        if (names.Count != at.Count) throw new ArgumentException("one distance per stop", nameof(at));
        var stops = new TimetableStop[names.Count];
        float t = firstDeparture;
        for (int i = 0; i < names.Count; i++)
        {
            if (i > 0)
            {
                t += (at[i] - at[i - 1]) / averageSpeed;
                if (i < names.Count - 1) t += dwell;
            }
            float due = i == 0 ? firstDeparture : MathF.Ceiling(t / 30f) * 30f;
            stops[i] = new TimetableStop(names[i], at[i], due);
        }
        return new Timetable(stops, startClock);
    }

    /// <summary>The service clock for a time of the run, as "07:42:30".</summary>
    public string ClockText(float runSeconds) => ClockText(StartClock + (int)MathF.Floor(runSeconds));

    /// <summary>A clock time in seconds after midnight as "07:42:30".</summary>
    public static string ClockText(int secondsAfterMidnight)
    {
        int s = ((secondsAfterMidnight % 86400) + 86400) % 86400;
        return $"{s / 3600:00}:{s / 60 % 60:00}:{s % 60:00}";
    }
}

/// <summary>How a stop's departure time earns points: on time is full marks, early costs more than late.</summary>
/// <remarks>A bus that leaves early strands the passengers who come on time, so early departures weigh
/// heavier than late ones, as in real service.</remarks>
public static class Punctuality
{
    /// <summary>Points for a stop done on time.</summary>
    public const float Full = 100f;
    /// <summary>Seconds early still counted as on time.</summary>
    public const float EarlyGrace = 5f;
    /// <summary>Seconds late still counted as on time.</summary>
    public const float LateGrace = 30f;
    /// <summary>Points lost per second early beyond the grace.</summary>
    public const float EarlyCost = 2f;
    /// <summary>Points lost per second late beyond the grace.</summary>
    public const float LateCost = 1f / 3f;

    /// <summary>Points for a departure this many seconds after its time (negative: early).</summary>
    public static float Points(float late)
    {
        if (float.IsNaN(late)) return 0f;
        if (late < -EarlyGrace) return MathF.Max(0f, Full - (-EarlyGrace - late) * EarlyCost);
        if (late > LateGrace) return MathF.Max(0f, Full - (late - LateGrace) * LateCost);
        return Full;
    }

    /// <summary>"on time", "12 s late", "1 min 5 s early": how the board says it.</summary>
    public static string Describe(float late)
    {
        int s = (int)MathF.Round(MathF.Abs(late));
        if (s == 0) return "on time";
        string amount = s >= 60 ? $"{s / 60} min {s % 60} s" : $"{s} s";
        return late > 0 ? amount + " late" : amount + " early";
    }
}
