using System.Numerics;

namespace Busline.Game.Town;

/// <summary>Notices a vehicle driving over a stop line against the light: its front crossing the line of a
/// signalled lane, heading the lane's way, while that lane's light shows red (or red and amber).</summary>
/// <remarks>Amber is not counted: a driver who is too close to stop may go on.</remarks>
public sealed class StopLines
{
    /// <summary>Half the width across which a stop line reaches from its lane's centre.</summary>
    public const float HalfWidth = 2.2f;

    readonly LaneGraph graph;
    readonly Func<int, int, double, Signal> light;
    Vector3 lastFront;
    bool primed;

    /// <summary>A watch over a graph's signalled lanes; <paramref name="light"/> gives (junction, group, time) → signal.</summary>
    public StopLines(LaneGraph graph, Func<int, int, double, Signal> light)
    {
        this.graph = graph;
        this.light = light;
    }

    /// <summary>Moves the watched front point to where it is now; returns the lane whose red line it crossed, or -1.</summary>
    public int Step(Vector3 front, Vector3 heading, double time)
    {
        if (!primed) { lastFront = front; primed = true; return -1; }
        var from = lastFront;
        lastFront = front;
        heading.Y = 0;
        if (heading.LengthSquared() < 1e-6f) return -1;
        heading = Vector3.Normalize(heading);
        var lanes = graph.Lanes;
        for (int i = 0; i < lanes.Count; i++)
        {
            var l = lanes[i];
            if (l.IsConnector || l.SignalGroup < 0) continue;
            var p = l.Points[^1];
            var d = (l.Points[^1] - l.Points[0]) / l.Length;
            if (Vector3.Dot(heading, d) < 0.5f) continue;
            float before = Vector3.Dot(from - p, d), after = Vector3.Dot(front - p, d);
            if (!(before < 0f && after >= 0f)) continue;
            float side = Vector3.Dot(front - p, LaneGraph.RightOf(d));
            if (MathF.Abs(side) > HalfWidth) continue;
            var s = light(l.Junction, l.SignalGroup, time);
            if (s is Signal.Red or Signal.RedAmber) return i;
        }
        return -1;
    }

    /// <summary>Forgets the last position (after the vehicle was put somewhere else).</summary>
    public void Reset() => primed = false;
}
