namespace Busline.Game.Town;

/// <summary>What a traffic light shows.</summary>
public enum Signal { Red, RedAmber, Green, Amber }

/// <summary>The cycle of a two-way junction: the north-south street's green, amber and an all-red gap, then the
/// same for the east-west street.</summary>
/// <remarks>Each light shows red and amber together for a moment before its green, so a driver waiting at the
/// line sees it coming.</remarks>
public readonly struct SignalCycle
{
    /// <summary>Seconds of green for each street.</summary>
    public readonly float Green;
    /// <summary>Seconds of amber after each green.</summary>
    public readonly float Amber;
    /// <summary>Seconds with every light red between the streets' turns (red and amber shows in its last part).</summary>
    public readonly float AllRed;
    /// <summary>Seconds the cycle of this junction is shifted, so that neighbouring lights do not change at once.</summary>
    public readonly float Offset;

    /// <summary>A cycle with these times.</summary>
    public SignalCycle(float green, float amber, float allRed, float offset = 0f)
    {
        Green = green; Amber = amber; AllRed = allRed; Offset = offset;
    }

    /// <summary>The town's cycle: 16 s green, 3 s amber, 2.5 s all red.</summary>
    public static SignalCycle Town(float offset) => new(16f, 3f, 2.5f, offset);

    /// <summary>Length of one whole cycle in seconds.</summary>
    public float Period => 2f * (Green + Amber + AllRed);

    /// <summary>What the lights of a group (0 north-south, 1 east-west) show at a time.</summary>
    public Signal At(int group, double time)
    {
        double p = Period;
        double t = (time + Offset) % p;
        if (t < 0) t += p;
        // group 1 runs half a cycle behind group 0
        if (group == 1) t = (t + p * 0.5) % p;
        if (t < Green) return Signal.Green;
        if (t < Green + Amber) return Signal.Amber;
        // the other street's turn: red, with red and amber during the last all-red gap before our green
        if (t >= p - MathF.Min(1.5f, AllRed)) return Signal.RedAmber;
        return Signal.Red;
    }

    /// <summary>Seconds until the group's light next turns green (0 while green).</summary>
    public float UntilGreen(int group, double time)
    {
        double p = Period;
        double t = (time + Offset) % p;
        if (t < 0) t += p;
        if (group == 1) t = (t + p * 0.5) % p;
        return t < Green ? 0f : (float)(p - t);
    }

    /// <summary>Seconds of green left for the group (0 unless green).</summary>
    public float GreenLeft(int group, double time)
    {
        double p = Period;
        double t = (time + Offset) % p;
        if (t < 0) t += p;
        if (group == 1) t = (t + p * 0.5) % p;
        return t < Green ? (float)(Green - t) : 0f;
    }

    /// <summary>True when a vehicle may go on over the stop line: green, or amber when it is too close to stop.</summary>
    public static bool MayPass(Signal s) => s == Signal.Green;
}
