using System.Numerics;
using Busline.Engine;
using Busline.Game.Route;

namespace Busline.Game.Route;

/// <summary>Where the route of a mission has to halt: a stop volume, and the barrier standing at it (if any).</summary>
public sealed class RouteHalt
{
    /// <summary>The stop volume whose dwell has to run out.</summary>
    public redring? Stop;
    /// <summary>The barrier the bus has to touch and wait at, or null.</summary>
    public SceneObject? Barrier;
    /// <summary>Where along the route the bus should stand (the stop's centre on the route), metres from the start.</summary>
    public float At;
}

/// <summary>A mission's way through the world, on its level object: the lane line the markings show and the autopilot drives.</summary>
public sealed class MissionRoute : Component
{
    /// <summary>Points along the driving lane, start to goal.</summary>
    public List<Vector3> Waypoints = new();
    /// <summary>Halts in route order.</summary>
    public List<RouteHalt> Halts = new();
    /// <summary>Cruising speed on straight road, m/s.</summary>
    public float CruiseSpeed = 13f;
    /// <summary>Distance from the start to each waypoint.</summary>
    public float[] Distances = Array.Empty<float>();

    /// <summary>Fills <see cref="Distances"/> from the waypoints.</summary>
    public void Measure()
    {
        Distances = new float[Waypoints.Count];
        for (int i = 1; i < Waypoints.Count; i++) Distances[i] = Distances[i - 1] + Vector3.Distance(Waypoints[i - 1], Waypoints[i]);
    }

    /// <summary>Total length in metres.</summary>
    public float Length => Distances.Length > 0 ? Distances[^1] : 0f;

    /// <summary>Distance along the route of the point on it nearest to p (searched over the whole route).</summary>
    public float Project(Vector3 p) => ProjectBetween(p, 0f, float.MaxValue);

    /// <summary>Distance along the route of the point nearest to p, searched only between two distances.</summary>
    public float ProjectBetween(Vector3 p, float from, float to)
    {
        float best = float.MaxValue, at = from;
        for (int i = 1; i < Waypoints.Count; i++)
        {
            if (Distances[i] < from) continue;
            if (Distances[i - 1] > to) break;
            var a = Waypoints[i - 1]; var b = Waypoints[i];
            var ab = b - a; ab.Y = 0;
            var ap = p - a; ap.Y = 0;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(ap, ab) / len2, 0f, 1f) : 0f;
            float d = (ap - ab * t).LengthSquared();
            if (d < best) { best = d; at = Distances[i - 1] + t * MathF.Sqrt(len2); }
        }
        return at;
    }

    /// <summary>The point at a distance along the route.</summary>
    public Vector3 PointAt(float s)
    {
        if (Waypoints.Count == 0) return Vector3.Zero;
        if (s <= 0f) return Waypoints[0];
        for (int i = 1; i < Waypoints.Count; i++)
            if (Distances[i] >= s)
            {
                float seg = Distances[i] - Distances[i - 1];
                float t = seg > 1e-6f ? (s - Distances[i - 1]) / seg : 0f;
                return Vector3.Lerp(Waypoints[i - 1], Waypoints[i], t);
            }
        return Waypoints[^1];
    }
}

/// <summary>Keeps its object on a point of the player's bus (its door, or its body), found when the bus is placed.</summary>
/// <remarks>The bus is placed at run time, so the gate points of the passengers and the clearance probe's target
/// follow whichever bus was placed through one of these.</remarks>
public sealed class BusPointFollower : Component, IEveryFrame, ILateInFrame
{
    /// <summary>The child of the bus to follow ("Door"); empty follows the bus itself.</summary>
    public string Point = "";
    /// <summary>Height kept above the followed point's ground level.</summary>
    public float Lift;
    Transform? bus, point;

    /// <summary>The followed point, once the bus is there.</summary>
    public Transform? Followed => point;

    public void EveryFrame() => Follow();

    public void LateInFrame() => Follow();

    void Follow()
    {
        if (!point.IsLive())
        {
            var player = World.FirstTagged("Player");
            if (player is null) return;
            bus = player.Transform;
            point = Point.Length == 0 ? bus : FindDeep(bus, Point) ?? bus;
        }
        var p = point.Position;
        Transform.Position = new Vector3(p.X, p.Y + Lift, p.Z);
        Transform.Rotation = bus!.Rotation;
    }

    static Transform? FindDeep(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Owner.Name == name) return c;
            var deeper = FindDeep(c, name);
            if (deeper is not null) return deeper;
        }
        return null;
    }
}
