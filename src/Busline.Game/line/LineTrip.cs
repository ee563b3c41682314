namespace Busline.Game.Line;

/// <summary>Where a stop of the run stands.</summary>
public enum StopState { Ahead, Serving, Served, Departed, Missed }

/// <summary>Follows one run along the timetable: which stop is next, when the bus stood at each with open doors,
/// when it left, and which stops it drove past.</summary>
/// <remarks>The first stop (the depot) is served from the start; its departure is when the bus first moves off.
/// A stop is served once the bus has stood in its bay with the doors open and everyone has got on and off; its
/// departure time is the moment the bus moves off after that. The last stop is reached when the doors open in
/// its bay; its time is that arrival.</remarks>
public sealed class LineTrip
{
    /// <summary>Metres before and after a stop's point within which the door counts as in the bay.</summary>
    public const float BayHalf = 7f;
    /// <summary>Metres past a stop's bay after which an unserved stop counts as missed.</summary>
    public const float MissAfter = 6f;
    /// <summary>Speed under which the bus counts as standing, m/s.</summary>
    public const float Standing = 0.3f;
    /// <summary>Speed at which the bus counts as moving off, m/s.</summary>
    public const float MovingOff = 1f;

    readonly Timetable table;
    /// <summary>State of each stop.</summary>
    public readonly StopState[] States;
    /// <summary>Departure (last stop: arrival) time of each stop in run seconds; NaN until it happens.</summary>
    public readonly float[] Times;

    /// <summary>A trip over a timetable, standing at its first stop.</summary>
    public LineTrip(Timetable table)
    {
        this.table = table;
        int n = table.Stops.Count;
        States = new StopState[n];
        Times = new float[n];
        Array.Fill(Times, float.NaN);
        States[0] = StopState.Served;
    }

    /// <summary>The stop the bus is heading for or standing at (the stops' count once the trip is over).</summary>
    public int Next { get; private set; }
    /// <summary>True once the last stop is reached.</summary>
    public bool Finished { get; private set; }
    /// <summary>The timetable.</summary>
    public Timetable Table => table;

    /// <summary>True while the door is in the bay of the next stop.</summary>
    public bool InBay(float along) => Next < States.Length && MathF.Abs(along - table.Stops[Next].At) <= BayHalf;

    /// <summary>Seconds the bus is behind (positive) or ahead of (negative) the time of the next stop at a run time.</summary>
    public float LateAt(float time) => Next < States.Length ? time - table.Stops[Next].Due : 0f;

    /// <summary>Moves the trip on: the run time, the door's distance along the route, the bus's speed, whether the
    /// doors are open and whether everyone at the stop has got on and off.</summary>
    /// <returns>The stop whose state changed in this step, or -1.</returns>
    public int Step(float time, float along, float speed, bool doorsOpen, bool exchangeDone)
    {
        if (Finished || Next >= States.Length) return -1;
        int i = Next;
        var stop = table.Stops[i];
        bool last = i == States.Length - 1;
        switch (States[i])
        {
            case StopState.Served:
                // standing at a served stop until the bus moves off with closed doors
                if (!doorsOpen && MathF.Abs(speed) > MovingOff)
                {
                    States[i] = StopState.Departed;
                    Times[i] = time;
                    Next++;
                    return i;
                }
                if (along > stop.At + BayHalf + MissAfter && i == 0)
                {
                    // rolled out of the depot without ever passing the moving-off speed: count it now
                    States[i] = StopState.Departed;
                    Times[i] = time;
                    Next++;
                    return i;
                }
                return -1;
            case StopState.Ahead:
                if (InBay(along) && MathF.Abs(speed) < Standing && doorsOpen)
                {
                    States[i] = StopState.Serving;
                    if (last)
                    {
                        Times[i] = time;
                        Finished = true;
                    }
                    return i;
                }
                if (along > stop.At + BayHalf + MissAfter)
                {
                    States[i] = StopState.Missed;
                    Next++;
                    if (Next >= States.Length) Finished = true;
                    return i;
                }
                return -1;
            case StopState.Serving:
                if (exchangeDone && !doorsOpen) { States[i] = StopState.Served; return i; }
                if (along > stop.At + BayHalf + MissAfter)
                {
                    // left with the exchange unfinished: it counts as served late, not missed
                    States[i] = StopState.Departed;
                    Times[i] = time;
                    Next++;
                    return i;
                }
                return -1;
        }
        return -1;
    }

    /// <summary>The score of the trip so far, from the comfort and the counted faults.</summary>
    public LineScore Score(float comfort, int redLights, int collisions, int doorFaults)
    {
        int n = States.Length;
        var s = new LineScore { StopPoints = new float[n], Comfort = comfort, RedLights = redLights, Collisions = collisions, DoorFaults = doorFaults };
        for (int i = 0; i < n; i++)
        {
            bool done = States[i] is StopState.Departed || (i == n - 1 && States[i] is StopState.Serving or StopState.Served);
            if (States[i] == StopState.Missed || (!done && Finished)) s.Missed++;
            s.StopPoints[i] = done && !float.IsNaN(Times[i]) ? Punctuality.Points(Times[i] - table.Stops[i].Due) : 0f;
        }
        return s;
    }

    /// <summary>Counts every stop not yet reached as missed and ends the trip (the bus left the line or the run was given up).</summary>
    public void Abandon()
    {
        for (int i = Next; i < States.Length; i++)
            if (States[i] is StopState.Ahead) States[i] = StopState.Missed;
        Next = States.Length;
        Finished = true;
    }
}
