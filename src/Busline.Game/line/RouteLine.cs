using System.Numerics;

namespace Busline.Game.Line;

/// <summary>The line's way through the town as a lane polyline, measured from its start.</summary>
public sealed class RouteLine
{
    readonly Vector3[] points;
    readonly float[] distances;

    /// <summary>A route through these lane points, start to end.</summary>
    public RouteLine(IReadOnlyList<Vector3> lanePoints)
    {
        if (lanePoints.Count < 2) throw new ArgumentException("a route needs two points", nameof(lanePoints));
        points = lanePoints.ToArray();
        distances = new float[points.Length];
        for (int i = 1; i < points.Length; i++) distances[i] = distances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
    }

    /// <summary>Length in metres.</summary>
    public float Length => distances[^1];

    /// <summary>The points, start to end.</summary>
    public ReadOnlySpan<Vector3> Points => points;

    /// <summary>Distance along the route of the point nearest to p between two distances, and how far p is from it.</summary>
    public float Project(Vector3 p, float from, float to, out float off)
    {
        float best = float.MaxValue, at = from;
        for (int i = 1; i < points.Length; i++)
        {
            if (distances[i] < from) continue;
            if (distances[i - 1] > to) break;
            var a = points[i - 1]; var ab = points[i] - a; ab.Y = 0;
            var ap = p - a; ap.Y = 0;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(ap, ab) / len2, 0f, 1f) : 0f;
            float d = (ap - ab * t).LengthSquared();
            if (d < best) { best = d; at = distances[i - 1] + t * MathF.Sqrt(len2); }
        }
        off = MathF.Sqrt(best);
        return at;
    }

    /// <summary>The point at a distance along the route, and the way the route runs there.</summary>
    public Vector3 PointAt(float s, out Vector3 direction)
    {
        if (s <= 0f) { direction = Vector3.Normalize(points[1] - points[0]); return points[0] + direction * s; }
        int lo = 0, hi = points.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (distances[mid] <= s) lo = mid; else hi = mid - 1;
        }
        float seg = distances[lo + 1] - distances[lo];
        var d = points[lo + 1] - points[lo];
        direction = seg > 1e-6f ? d / seg : Vector3.UnitZ;
        return points[lo] + direction * (s - distances[lo]);
    }

    /// <summary>How sharply the route turns around a distance: radians per metre over a few metres each way.</summary>
    public float Curvature(float s)
    {
        PointAt(s - 5f, out var d0);
        PointAt(s + 5f, out var d1);
        d0.Y = 0; d1.Y = 0;
        float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(d0), Vector3.Normalize(d1)), -1f, 1f));
        return turn / 10f;
    }
}
