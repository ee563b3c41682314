using System.Numerics;

namespace Busline.Game.Town;

/// <summary>One car or van of the town's traffic: where it is on the lane graph and how fast it goes.</summary>
public struct TrafficCar
{
    /// <summary>The lane it is on.</summary>
    public int Lane;
    /// <summary>The lane it takes after this one.</summary>
    public int NextLane;
    /// <summary>Distance of its centre along its lane, m.</summary>
    public float S;
    /// <summary>Speed, m/s.</summary>
    public float V;
    /// <summary>Length, m.</summary>
    public float Length;
    /// <summary>Half its width, m.</summary>
    public float HalfWidth;
    /// <summary>True for a van.</summary>
    public bool Van;
    /// <summary>Seconds it has been standing without a break.</summary>
    public float Standing;
    /// <summary>World position of its centre on the road.</summary>
    public Vector3 Position;
    /// <summary>Horizontal unit vector it faces.</summary>
    public Vector3 Heading;
    /// <summary>What held it last time it had to stop (for the dump and for tests).</summary>
    public Hold Held;
    /// <summary>True once it is too close to its stop line to stop and was free to go: the junction counts it as in.</summary>
    public bool Committed;
}

/// <summary>Why a car is slower than its lane allows.</summary>
public enum Hold { None, Leader, Light, GiveWay, Blocked, Obstacle }

/// <summary>Something on the road that cars must not drive into: the bus (a box) or a person (a small box).</summary>
/// <param name="Centre">Centre on the ground.</param>
/// <param name="Forward">Horizontal unit vector of its length.</param>
/// <param name="HalfLength">Half its length.</param>
/// <param name="HalfWidth">Half its width.</param>
public readonly record struct RoadObstacle(Vector3 Centre, Vector3 Forward, float HalfLength, float HalfWidth);

/// <summary>The town's traffic on the lane graph: cars follow lanes, pick a turn at each junction, keep their
/// distance, stop at red lights, give way in the junctions and stop for what stands on their way.</summary>
/// <remarks>
/// Cars move along lanes rather than by their own physics, so none can leave the road; the scene gives each a
/// kinematic body that follows it, so the bus hits them as solid things. A car may enter a junction only when
/// nothing that crosses its way is in there, no car with the way before it is about to come in, and the street
/// it leads to has room for it, so a junction never locks up with cars.
/// </remarks>
public sealed class TrafficModel
{
    /// <summary>Braking a car plans with, m/s².</summary>
    public const float Braking = 3f;
    /// <summary>Hardest braking a car uses, m/s².</summary>
    public const float HardBraking = 7f;
    /// <summary>Acceleration of a car pulling away, m/s².</summary>
    public const float Accel = 1.8f;
    /// <summary>Gap kept to the car ahead when standing, m.</summary>
    public const float StandGap = 2.2f;
    /// <summary>Extra gap per m/s of speed (time headway), s.</summary>
    public const float Headway = 1.1f;
    /// <summary>Half the side of the square round a junction's centre in which a bus keeps the cars out.</summary>
    public const float BigClear = 13f;

    readonly LaneGraph graph;
    readonly Func<int, int, double, Signal> light;
    readonly Random rng;
    TrafficCar[] cars = Array.Empty<TrafficCar>();
    int count;
    float[] frontS = Array.Empty<float>();
    RoadObstacle[] obstacles = new RoadObstacle[16];
    int obstacleCount;

    /// <summary>Traffic on a graph whose lights show <paramref name="light"/> (junction, group, time).</summary>
    public TrafficModel(LaneGraph graph, Func<int, int, double, Signal> light, int seed)
    {
        this.graph = graph;
        this.light = light;
        rng = new Random(seed);
        // made here, not in the first step of the drive
        frontS = new float[graph.Lanes.Count];
    }

    /// <summary>The lane graph.</summary>
    public LaneGraph Graph => graph;
    /// <summary>Number of cars.</summary>
    public int Count => count;
    /// <summary>A car by index.</summary>
    public ref TrafficCar this[int i] => ref cars[i];

    /// <summary>Places cars on the street lanes, spread out, none within reach of <paramref name="keepClear"/>; every fifth one a van.</summary>
    public void Spawn(int n, Vector3 keepClear, float clearRadius)
    {
        cars = new TrafficCar[n];
        count = 0;
        var streets = new List<int>();
        foreach (var l in graph.Lanes) if (!l.IsConnector) streets.Add(l.Id);
        for (int tries = 0; count < n && tries < n * 40; tries++)
        {
            int lane = streets[rng.Next(streets.Count)];
            var l = graph.Lanes[lane];
            float s = 6f + (float)rng.NextDouble() * MathF.Max(1f, l.Length - 30f);
            bool van = count % 5 == 4;
            float len = van ? 5.2f : 4.2f;
            if (!Free(lane, s, len + 8f)) continue;
            var p = l.PointAt(s, out _);
            if (Vector3.Distance(p, keepClear) < clearRadius) continue;
            ref var c = ref cars[count++];
            c = new TrafficCar { Lane = lane, S = s, Length = len, HalfWidth = van ? 1.0f : 0.9f, Van = van, V = 0f };
            c.NextLane = Choose(lane);
            Place(ref c);
        }
    }

    bool Free(int lane, float s, float gap)
    {
        for (int i = 0; i < count; i++)
            if (cars[i].Lane == lane && MathF.Abs(cars[i].S - s) < gap) return false;
        return true;
    }

    int Choose(int lane)
    {
        var next = graph.Lanes[lane].Next;
        if (next.Length == 0) return -1;
        if (next.Length == 1) return next[0];
        // mostly straight on, now and then a turn
        double r = rng.NextDouble();
        int straight = -1;
        for (int i = 0; i < next.Length; i++) if (graph.Lanes[next[i]].Turn == Turn.Straight) straight = next[i];
        if (straight >= 0 && r < 0.5) return straight;
        return next[rng.Next(next.Length)];
    }

    /// <summary>Sets what stands on the road this step (the bus, people on the crossings); copied.</summary>
    public void SetObstacles(ReadOnlySpan<RoadObstacle> list)
    {
        if (obstacles.Length < list.Length) obstacles = new RoadObstacle[list.Length * 2];
        list.CopyTo(obstacles);
        obstacleCount = list.Length;
    }

    /// <summary>Moves every car on by dt seconds at a time on the lights' clock.</summary>
    public void Step(float dt, double time)
    {
        if (dt <= 0f) return;
        // the first car of each lane: only a car at the head of its queue is given way to
        if (frontS.Length != graph.Lanes.Count) frontS = new float[graph.Lanes.Count];
        Array.Fill(frontS, float.MinValue);
        for (int i = 0; i < count; i++) frontS[cars[i].Lane] = MathF.Max(frontS[cars[i].Lane], cars[i].S);
        for (int i = 0; i < count; i++)
        {
            ref var c = ref cars[i];
            float target = Target(i, ref c, time);
            if (c.V < target) c.V = MathF.Min(target, c.V + Accel * dt);
            else c.V = MathF.Max(target, c.V - HardBraking * dt);
            if (c.V < 0f) c.V = 0f;
            c.Standing = c.V < 0.1f ? c.Standing + dt : 0f;
            Advance(ref c, c.V * dt);
            Place(ref c);
        }
    }

    void Advance(ref TrafficCar c, float ds)
    {
        c.S += ds;
        while (c.S > graph.Lanes[c.Lane].Length && c.NextLane >= 0)
        {
            c.S -= graph.Lanes[c.Lane].Length;
            c.Lane = c.NextLane;
            c.NextLane = Choose(c.Lane);
            if (!graph.Lanes[c.Lane].IsConnector) c.Committed = false;
        }
    }

    void Place(ref TrafficCar c)
    {
        var l = graph.Lanes[c.Lane];
        // heading from a point a little behind to one a little ahead, so turns come out smooth
        var p = l.PointAt(c.S, out var dir);
        var ahead = PathPoint(c, 1.2f);
        var behind = l.PointAt(c.S - 1.2f, out _);
        var h = ahead - behind; h.Y = 0;
        c.Position = p;
        c.Heading = h.LengthSquared() > 1e-4f ? Vector3.Normalize(h) : dir;
    }

    /// <summary>The point of a car's way at a distance ahead of its centre (over into the next lanes).</summary>
    Vector3 PathPoint(in TrafficCar c, float ahead)
    {
        var l = graph.Lanes[c.Lane];
        float s = c.S + ahead;
        if (s <= l.Length || c.NextLane < 0) return l.PointAt(s, out _);
        s -= l.Length;
        var n = graph.Lanes[c.NextLane];
        if (s <= n.Length || n.Next.Length == 0) return n.PointAt(s, out _);
        return graph.Lanes[n.Next[0]].PointAt(s - n.Length, out _);
    }

    float Target(int self, ref TrafficCar c, double time)
    {
        var lane = graph.Lanes[c.Lane];
        float v = lane.SpeedLimit;
        float toEnd = lane.Length - c.S - c.Length * 0.5f; // front to the end of the lane
        c.Held = Hold.None;

        // slow for the turn ahead
        if (c.NextLane >= 0)
        {
            var next = graph.Lanes[c.NextLane];
            if (next.SpeedLimit < v) v = MathF.Min(v, Reach(next.SpeedLimit, toEnd));
        }

        // the stop line: lights and giving way
        if (!lane.IsConnector && c.NextLane >= 0 && !c.Committed)
        {
            var conn = graph.Lanes[c.NextLane];
            float stopAt = toEnd - 0.3f;
            float brakingRoom = c.V * c.V / (2f * HardBraking) + 0.5f;
            bool mayGo = true;
            var hold = Hold.None;
            if (lane.SignalGroup >= 0)
            {
                var s = light(lane.Junction, lane.SignalGroup, time);
                // on amber a car that can still stop stops; one too close goes on
                if (s == Signal.Amber) mayGo = stopAt < c.V * c.V / (2f * Braking);
                else if (s != Signal.Green) mayGo = false;
                if (!mayGo) hold = Hold.Light;
            }
            if (mayGo && stopAt < 25f)
            {
                if (!JunctionClear(self, conn, time)) { mayGo = false; hold = Hold.GiveWay; }
                else if (!Room(self, conn.To, c.Length)) { mayGo = false; hold = Hold.Blocked; }
            }
            if (mayGo && stopAt < brakingRoom + 1.5f) c.Committed = true;
            else if (!mayGo && stopAt > -0.5f)
            {
                // stop at the line; only a car that could not stop any more in time goes on
                bool canStop = c.V < 0.5f || c.V * c.V / (2f * MathF.Max(stopAt, 0.01f)) <= HardBraking;
                if (canStop)
                {
                    float cap = stopAt <= 0.05f ? 0f : Stop(stopAt);
                    if (cap < v) { v = cap; c.Held = hold; }
                }
                else c.Committed = true;
            }
        }

        // the car ahead, on this lane or the next ones
        float gap = LeaderGap(self, c, out float leaderV);
        if (gap < float.MaxValue)
        {
            float want = StandGap + Headway * c.V;
            float cap = MathF.Sqrt(leaderV * leaderV + 2f * Braking * MathF.Max(0f, gap - want));
            if (gap < StandGap) cap = 0f;
            if (cap < v) { v = cap; c.Held = Hold.Leader; }
        }

        // the bus, people on a crossing
        float block = ObstacleAhead(c);
        if (block < float.MaxValue)
        {
            float cap = Stop(block - 1.5f);
            if (cap < v) { v = cap; c.Held = Hold.Obstacle; }
        }
        return MathF.Max(v, 0f);
    }

    static float Stop(float distance) => distance <= 0f ? 0f : MathF.Sqrt(2f * Braking * distance);

    static float Reach(float speed, float distance) => MathF.Sqrt(speed * speed + 2f * Braking * MathF.Max(distance, 0f));

    /// <summary>True when a car may enter a connector: nothing on a crossing connector, and no car with the way
    /// before it about to come in.</summary>
    bool JunctionClear(int self, Lane conn, double time)
    {
        // a big vehicle (the bus, told first) turning in the junction sweeps more than its own lane: wait until it is out
        if (obstacleCount > 0 && obstacles[0].HalfLength > 3f)
        {
            var rel = obstacles[0].Centre - graph.Junctions[conn.Junction].Centre;
            if (MathF.Abs(rel.X) < BigClear && MathF.Abs(rel.Z) < BigClear) return false;
        }
        var conflicts = conn.Conflicts;
        for (int i = 0; i < count; i++)
        {
            if (i == self) continue;
            ref var o = ref cars[i];
            for (int k = 0; k < conflicts.Length; k++)
            {
                int cl = conflicts[k];
                if (o.Lane == cl || (o.NextLane == cl && o.Committed)) return false;
                if (o.NextLane != cl || graph.Lanes[cl].Rank <= conn.Rank || o.S < frontS[o.Lane] - 0.01f) continue;
                // a car with the way before us, close to its line, free to go: let it in first
                var ol = graph.Lanes[o.Lane];
                float toLine = ol.Length - o.S - o.Length * 0.5f;
                if (toLine > 14f) continue;
                if (ol.SignalGroup >= 0 && light(ol.Junction, ol.SignalGroup, time) != Signal.Green) continue;
                if (!Room(i, graph.Lanes[cl].To, o.Length)) continue;
                return false;
            }
        }
        return true;
    }

    /// <summary>True when a street lane has room at its start for one more car after those already heading into it.</summary>
    bool Room(int self, int lane, float length)
    {
        float need = length + StandGap + 1f;
        float free = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            if (i == self) continue;
            ref var o = ref cars[i];
            if (o.Lane == lane) free = MathF.Min(free, o.S - o.Length * 0.5f);
            else if (graph.Lanes[o.Lane].IsConnector ? graph.Lanes[o.Lane].To == lane : o.Committed && graph.Lanes[o.NextLane].To == lane)
                need += o.Length + StandGap + 1f;
        }
        return free >= need;
    }

    /// <summary>Bumper-to-bumper gap to the nearest car ahead along this car's way, and its speed.</summary>
    float LeaderGap(int self, in TrafficCar c, out float leaderV)
    {
        float best = float.MaxValue;
        leaderV = 0f;
        var lane = graph.Lanes[c.Lane];
        int next = c.NextLane;
        int after = next >= 0 && graph.Lanes[next].Next.Length > 0 ? graph.Lanes[next].Next[0] : -1;
        if (next >= 0 && !graph.Lanes[next].IsConnector) after = -1; // past a street lane the turn is not chosen yet
        float nextLength = next >= 0 ? graph.Lanes[next].Length : 0f;
        for (int i = 0; i < count; i++)
        {
            if (i == self) continue;
            ref var o = ref cars[i];
            float ahead;
            var ol = graph.Lanes[o.Lane];
            if (o.Lane == c.Lane && o.S > c.S) ahead = o.S - c.S;
            else if (o.Lane == next) ahead = lane.Length - c.S + o.S;
            // cars taking another turn out of the same lane share the first metres of the junction
            else if (ol.IsConnector && !lane.IsConnector && ol.From == c.Lane) ahead = lane.Length - c.S + o.S;
            else if (ol.IsConnector && lane.IsConnector && ol.From == lane.From && o.S > c.S && o.S < 25f) ahead = Vector3.Distance(o.Position, c.Position);
            else if (o.Lane == after) ahead = lane.Length - c.S + nextLength + o.S;
            else continue;
            float gap = ahead - (o.Length + c.Length) * 0.5f;
            if (gap < best) { best = gap; leaderV = o.V; }
        }
        return best;
    }

    /// <summary>Distance from the car's front to the first obstacle on its way within its braking reach.</summary>
    float ObstacleAhead(in TrafficCar c)
    {
        if (obstacleCount == 0) return float.MaxValue;
        float reach = 6f + c.V * c.V / (2f * Braking) + c.V * 0.8f;
        float front = c.Length * 0.5f;
        float best = float.MaxValue;
        for (int k = 0; k < obstacleCount; k++)
        {
            var ob = obstacles[k];
            var rel = ob.Centre - c.Position; rel.Y = 0;
            float r = reach + front + ob.HalfLength + ob.HalfWidth;
            if (rel.LengthSquared() > r * r) continue;
            // walk the way ahead in one-metre steps (from the rear, so something beside the car counts too)
            for (float d = -front; d <= reach; d += 1f)
            {
                var p = PathPoint(c, front + d);
                if (Inside(ob, p, c.HalfWidth + 0.35f))
                {
                    if (d < best) best = d;
                    break;
                }
            }
        }
        return best <= 0f ? 0f : best;
    }

    static bool Inside(in RoadObstacle ob, Vector3 p, float grow)
    {
        var rel = p - ob.Centre; rel.Y = 0;
        var f = ob.Forward;
        var r = new Vector3(f.Z, 0, -f.X);
        return MathF.Abs(Vector3.Dot(rel, f)) <= ob.HalfLength + grow && MathF.Abs(Vector3.Dot(rel, r)) <= ob.HalfWidth + grow;
    }
}
