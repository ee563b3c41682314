using System.Numerics;

namespace Busline.Game.Town;

/// <summary>Which way a connector leaves its junction, seen from the driver coming in.</summary>
public enum Turn { Straight, Right, Left }

/// <summary>One driven line: a street lane between two junctions, or a connector across one junction.</summary>
public sealed class Lane
{
    /// <summary>Index in <see cref="LaneGraph.Lanes"/>.</summary>
    public int Id;
    /// <summary>Points along the lane centre, in driving order.</summary>
    public Vector3[] Points = Array.Empty<Vector3>();
    /// <summary>Distance from the first point to each point.</summary>
    public float[] Distances = Array.Empty<float>();
    /// <summary>True for a connector inside a junction.</summary>
    public bool IsConnector;
    /// <summary>The junction a connector crosses, or the junction a street lane runs into (-1 when none).</summary>
    public int Junction = -1;
    /// <summary>The junction a street lane comes out of (-1 for connectors).</summary>
    public int FromJunction = -1;
    /// <summary>Lanes that may follow this one.</summary>
    public int[] Next = Array.Empty<int>();
    /// <summary>For a street lane: the signal group its stop line obeys at the junction ahead, or -1 when unsignalled.</summary>
    public int SignalGroup = -1;
    /// <summary>For a connector: the turn it makes.</summary>
    public Turn Turn;
    /// <summary>For a connector: the street lane it comes from and the one it leads to.</summary>
    public int From = -1, To = -1;
    /// <summary>For a connector: the connectors of the same junction whose paths cross or merge with it.</summary>
    public int[] Conflicts = Array.Empty<int>();
    /// <summary>For a connector: who gives way to whom when both want in (higher goes first).</summary>
    public int Rank;
    /// <summary>Speed allowed along the lane, m/s.</summary>
    public float SpeedLimit = 11f;

    /// <summary>Length in metres.</summary>
    public float Length => Distances.Length > 0 ? Distances[^1] : 0f;

    /// <summary>The point at a distance along the lane and the driving direction there.</summary>
    public Vector3 PointAt(float s, out Vector3 direction)
    {
        int n = Points.Length;
        if (s <= 0f || n < 2)
        {
            direction = n >= 2 ? Vector3.Normalize(Points[1] - Points[0]) : Vector3.UnitZ;
            return n > 0 ? Points[0] + direction * MathF.Min(s, 0f) : Vector3.Zero;
        }
        int i = Segment(s);
        float seg = Distances[i + 1] - Distances[i];
        var d = Points[i + 1] - Points[i];
        direction = seg > 1e-6f ? d / seg : Vector3.UnitZ;
        float t = seg > 1e-6f ? (s - Distances[i]) / seg : 0f;
        return Points[i] + d * MathF.Min(t, 1f) + (s > Length ? direction * (s - Length) : Vector3.Zero);
    }

    /// <summary>The index of the segment holding distance s (binary search).</summary>
    int Segment(float s)
    {
        int lo = 0, hi = Distances.Length - 2;
        if (s >= Distances[hi]) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (Distances[mid] <= s) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    internal void Measure()
    {
        Distances = new float[Points.Length];
        for (int i = 1; i < Points.Length; i++) Distances[i] = Distances[i - 1] + Vector3.Distance(Points[i - 1], Points[i]);
    }
}

/// <summary>A junction of the lane graph: where its connectors lie and whether lights control it.</summary>
public sealed class Junction
{
    /// <summary>Index in <see cref="LaneGraph.Junctions"/>.</summary>
    public int Id;
    /// <summary>Centre of the crossing.</summary>
    public Vector3 Centre;
    /// <summary>True when traffic lights control it.</summary>
    public bool Signalled;
    /// <summary>Street lanes that run into it.</summary>
    public readonly List<int> Incoming = new();
    /// <summary>Its connectors.</summary>
    public readonly List<int> Connectors = new();
}

/// <summary>The town's lanes: a right-hand two-lane street grid, with connectors for every turn at every junction.</summary>
/// <remarks>Signal group 0 is the north-south street, group 1 the east-west street, at every signalled junction.</remarks>
public sealed class LaneGraph
{
    /// <summary>Distance from a junction's centre to its stop lines: far enough back that a turning bus's front,
    /// swinging out over the other lane, does not meet a car waiting there; the zebra lies just before it.</summary>
    public const float StopLine = 18f;

    /// <summary>Every lane: street lanes first, then connectors.</summary>
    public readonly List<Lane> Lanes = new();
    /// <summary>Every junction.</summary>
    public readonly List<Junction> Junctions = new();
    readonly float lane;

    LaneGraph(float laneOffset) => lane = laneOffset;

    /// <summary>Builds the graph of a street grid: streets along x at each of <paramref name="xs"/>, along z at each of <paramref name="zs"/>.</summary>
    /// <param name="xs">x of the north-south streets, west to east.</param>
    /// <param name="zs">z of the east-west streets, south to north.</param>
    /// <param name="laneOffset">Lane centre's distance from the road centre.</param>
    /// <param name="signalled">Whether the junction at (x, z) has traffic lights.</param>
    public static LaneGraph Grid(float[] xs, float[] zs, float laneOffset, Func<float, float, bool> signalled)
    {
        var g = new LaneGraph(laneOffset);
        var index = new int[xs.Length, zs.Length];
        for (int i = 0; i < xs.Length; i++)
            for (int j = 0; j < zs.Length; j++)
            {
                var jn = new Junction { Id = g.Junctions.Count, Centre = new Vector3(xs[i], 0, zs[j]), Signalled = signalled(xs[i], zs[j]) };
                index[i, j] = jn.Id;
                g.Junctions.Add(jn);
            }
        for (int i = 0; i < xs.Length; i++)
            for (int j = 0; j + 1 < zs.Length; j++)
            {
                g.Street(index[i, j], index[i, j + 1], 0);
                g.Street(index[i, j + 1], index[i, j], 0);
            }
        for (int j = 0; j < zs.Length; j++)
            for (int i = 0; i + 1 < xs.Length; i++)
            {
                g.Street(index[i, j], index[i + 1, j], 1);
                g.Street(index[i + 1, j], index[i, j], 1);
            }
        foreach (var jn in g.Junctions) g.Connect(jn);
        foreach (var jn in g.Junctions) g.FindConflicts(jn);
        return g;
    }

    /// <summary>The right-hand side of a horizontal direction.</summary>
    public static Vector3 RightOf(Vector3 d) => new(d.Z, 0, -d.X);

    void Street(int from, int to, int group)
    {
        var a = Junctions[from].Centre; var b = Junctions[to].Centre;
        var d = Vector3.Normalize(b - a);
        var off = RightOf(d) * lane;
        var l = new Lane
        {
            Id = Lanes.Count,
            FromJunction = from,
            Junction = to,
            Points = new[] { a + d * StopLine + off, b - d * StopLine + off },
            SignalGroup = Junctions[to].Signalled ? group : -1,
            SpeedLimit = 12.5f,
        };
        l.Measure();
        Lanes.Add(l);
        Junctions[to].Incoming.Add(l.Id);
    }

    void Connect(Junction jn)
    {
        int streetCount = 0;
        while (streetCount < Lanes.Count && !Lanes[streetCount].IsConnector) streetCount++;
        var next = new Dictionary<int, List<int>>();
        foreach (int inId in jn.Incoming)
        {
            var inLane = Lanes[inId];
            var din = Vector3.Normalize(inLane.Points[^1] - inLane.Points[0]);
            var list = new List<int>();
            for (int k = 0; k < streetCount; k++)
            {
                var outLane = Lanes[k];
                if (outLane.FromJunction != jn.Id) continue;
                var dout = Vector3.Normalize(outLane.Points[^1] - outLane.Points[0]);
                float cross = din.X * dout.Z - din.Z * dout.X; // > 0: turning left (counter-clockwise seen from above)
                float dot = Vector3.Dot(din, dout);
                if (dot < -0.5f) continue; // no U-turns
                var turn = dot > 0.5f ? Turn.Straight : cross > 0f ? Turn.Left : Turn.Right;
                var c = new Lane
                {
                    Id = Lanes.Count,
                    IsConnector = true,
                    Junction = jn.Id,
                    From = inId,
                    To = outLane.Id,
                    Turn = turn,
                    Next = new[] { outLane.Id },
                    Rank = (turn == Turn.Straight ? 2 : turn == Turn.Right ? 1 : 0) + (MathF.Abs(din.Z) > 0.5f ? 3 : 0),
                    SpeedLimit = turn == Turn.Straight ? 11f : turn == Turn.Right ? 4.5f : 6f,
                };
                c.Points = Curve(inLane.Points[^1], din, outLane.Points[0], dout, turn);
                c.Measure();
                Lanes.Add(c);
                jn.Connectors.Add(c.Id);
                list.Add(c.Id);
            }
            next[inId] = list;
        }
        foreach (var (inId, list) in next) Lanes[inId].Next = list.ToArray();
    }

    /// <summary>How far from the centre a turn's curve starts and ends: the cars drive straight from the stop line to there.</summary>
    public const float TurnMouth = 7f;

    static Vector3[] Curve(Vector3 a, Vector3 din, Vector3 b, Vector3 dout, Turn turn)
    {
        if (turn == Turn.Straight) return new[] { a, b };
        // straight on to the junction's mouth, round the corner where the two lane lines meet, straight out again
        var a1 = a + din * (StopLine - TurnMouth);
        var b1 = b - dout * (StopLine - TurnMouth);
        float t = Vector3.Dot(b1 - a1, RightOf(dout)) / Vector3.Dot(din, RightOf(dout));
        var corner = a1 + din * t;
        const int n = 10;
        var pts = new Vector3[n + 3];
        pts[0] = a;
        for (int k = 0; k <= n; k++)
        {
            float u = (float)k / n;
            pts[k + 1] = (1 - u) * (1 - u) * a1 + 2 * (1 - u) * u * corner + u * u * b1;
        }
        pts[n + 2] = b;
        return pts;
    }

    void FindConflicts(Junction jn)
    {
        foreach (int ci in jn.Connectors)
        {
            var c = Lanes[ci];
            var list = new List<int>();
            foreach (int oi in jn.Connectors)
            {
                if (oi == ci) continue;
                var o = Lanes[oi];
                if (o.From == c.From) continue; // one behind the other: following keeps them apart
                if (o.To == c.To || Cross(c.Points, o.Points)) list.Add(oi);
            }
            c.Conflicts = list.ToArray();
        }
    }

    static bool Cross(Vector3[] a, Vector3[] b)
    {
        for (int i = 1; i < a.Length; i++)
            for (int k = 1; k < b.Length; k++)
                if (SegmentsMeet(a[i - 1], a[i], b[k - 1], b[k], 1.6f)) return true;
        return false;
    }

    // true when two segments come closer than gap metres (cars are wide; paths that brush count)
    static bool SegmentsMeet(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, float gap)
    {
        static float Side(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
        float d1 = Side(q0, q1, p0), d2 = Side(q0, q1, p1), d3 = Side(p0, p1, q0), d4 = Side(p0, p1, q1);
        if (d1 * d2 < 0f && d3 * d4 < 0f) return true;
        float best = MathF.Min(MathF.Min(DistanceToSegment(p0, q0, q1), DistanceToSegment(p1, q0, q1)),
            MathF.Min(DistanceToSegment(q0, p0, p1), DistanceToSegment(q1, p0, p1)));
        return best < gap;
    }

    /// <summary>Horizontal distance from a point to a segment.</summary>
    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a; ab.Y = 0;
        var ap = p - a; ap.Y = 0;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-9f ? Math.Clamp(Vector3.Dot(ap, ab) / len2, 0f, 1f) : 0f;
        return (ap - ab * t).Length();
    }

    /// <summary>The street lane nearest to a point and facing roughly the given way, or -1 when none is within reach.</summary>
    public int NearestStreetLane(Vector3 p, Vector3 heading, float reach, out float along)
    {
        int best = -1; along = 0f;
        float bestD = reach;
        for (int i = 0; i < Lanes.Count; i++)
        {
            var l = Lanes[i];
            if (l.IsConnector) continue;
            var a = l.Points[0]; var b = l.Points[^1];
            var d = Vector3.Normalize(b - a);
            if (Vector3.Dot(d, heading) < 0.5f) continue;
            float dist = DistanceToSegment(p, a, b);
            if (dist < bestD)
            {
                bestD = dist; best = i;
                along = Math.Clamp(Vector3.Dot(p - a, d), 0f, l.Length);
            }
        }
        return best;
    }
}
