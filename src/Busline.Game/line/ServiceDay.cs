namespace Busline.Game.Line;

/// <summary>When in the day the line is run: it sets the light, the traffic and how many people travel.</summary>
public enum DayPart { Morning, Midday, Evening }

/// <summary>What a part of the day means for a run of the line.</summary>
public static class ServiceDay
{
    /// <summary>The name on the buttons and the board.</summary>
    public static string Name(DayPart d) => d switch { DayPart.Morning => "Morning", DayPart.Midday => "Midday", _ => "Evening" };

    /// <summary>Service clock at the start of the run, seconds after midnight.</summary>
    public static int StartClock(DayPart d) => d switch { DayPart.Morning => 7 * 3600 + 28 * 60, DayPart.Midday => 12 * 3600 + 13 * 60, _ => 17 * 3600 + 43 * 60 };

    /// <summary>Cars and vans in the town.</summary>
    public static int Traffic(DayPart d) => d switch { DayPart.Morning => 24, DayPart.Midday => 14, _ => 20 };

    /// <summary>How busy the stops are, relative to the morning rush.</summary>
    public static float Riders(DayPart d) => d switch { DayPart.Morning => 1f, DayPart.Midday => 0.45f, _ => 0.8f };
}

/// <summary>Who waits where: the passengers of one run, each with the stop they board at and the one they ride to.</summary>
public static class RiderPlan
{
    /// <summary>Most people waiting at one stop (keeps the boarding within a minute).</summary>
    public const int MaxPerStop = 8;

    /// <summary>For each stop, the destinations of the people waiting there (stop indices further along the line).</summary>
    /// <param name="stops">Number of stops on the line, depot and terminal included.</param>
    /// <param name="busy">How busy the stops are (1 for the morning rush).</param>
    /// <param name="seed">Fixes the draw, so one run of a part of the day is like the next.</param>
    public static int[][] Draw(int stops, float busy, int seed)
    {
        var rng = new Random(seed);
        var waiting = new int[stops][];
        for (int i = 0; i < stops; i++)
        {
            // nobody boards at the depot or at the terminal, where the line ends
            if (i == 0 || i == stops - 1) { waiting[i] = Array.Empty<int>(); continue; }
            int n = (int)MathF.Round((3f + rng.Next(0, 5)) * busy);
            n = Math.Clamp(n, 1, MaxPerStop);
            waiting[i] = new int[n];
            for (int k = 0; k < n; k++)
            {
                // most ride to the terminal in town; the rest get off at a stop on the way
                int to = rng.NextDouble() < 0.55 ? stops - 1 : rng.Next(i + 1, stops);
                waiting[i][k] = to;
            }
        }
        return waiting;
    }
}
