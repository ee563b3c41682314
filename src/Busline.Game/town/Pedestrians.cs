using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Town;

/// <summary>People walking round the town's blocks on the pavements, and over the zebra crossings of the
/// junctions with lights when their way has green.</summary>
/// <remarks>They are drawn only (no bodies): the cars see the ones on a crossing as obstacles and wait.</remarks>
public sealed class Pedestrians : Component, IEveryFrame
{
    /// <summary>Most people on the road at once that the cars are told about.</summary>
    public const int MaxOnRoad = 12;
    /// <summary>Distance of a pavement's walking line from its street's centre.</summary>
    public const float Kerb = 5f;
    /// <summary>Distance of a crossing from its junction's centre (just before the stop lines).</summary>
    public const float Crossing = 15.5f;

    /// <summary>The lights whose green lets people cross.</summary>
    public TrafficLights Lights = null!;
    /// <summary>x of the north-south streets, west to east.</summary>
    public float[] StreetX = Array.Empty<float>();
    /// <summary>z of the east-west streets, south to north.</summary>
    public float[] StreetZ = Array.Empty<float>();
    /// <summary>How many people walk.</summary>
    public int Count = 36;
    /// <summary>Seed of where they start and how they go.</summary>
    public int Seed = 11;
    /// <summary>Boxes (min x, min z, max x, max z) where nobody walks (the square, the stop bays).</summary>
    public List<Vector4> Keep = new();

    struct Walker
    {
        public int Bx, Bz;        // block: between StreetX[Bx], StreetX[Bx+1] and StreetZ[Bz], StreetZ[Bz+1]
        public float U;           // distance along the block's loop, anticlockwise from its south-west corner
        public float Dir;         // +1 anticlockwise, -1 clockwise
        public float Speed;
        public bool Crossing, Waiting, Approach;
        public Vector3 From, To;  // the crossing
        public float T;           // 0..1 over the crossing
        public int Group, Junction;
        public Vector3 Position, Heading;
        public float Bob;
    }

    Walker[] walkers = Array.Empty<Walker>();
    Transform[] bodies = Array.Empty<Transform>();
    Random rng = new(1);

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        rng = new Random(Seed);
        walkers = new Walker[Count];
        bodies = new Transform[Count];
        var material = new Material("People", Color.White);
        for (int i = 0; i < Count; i++)
        {
            ref var w = ref walkers[i];
            w.Bx = rng.Next(StreetX.Length - 1);
            w.Bz = rng.Next(StreetZ.Length - 1);
            w.U = (float)rng.NextDouble() * Perimeter(w.Bx, w.Bz);
            w.Dir = rng.Next(2) == 0 ? 1f : -1f;
            w.Speed = 1.1f + (float)rng.NextDouble() * 0.5f;
            w.Bob = (float)rng.NextDouble() * 6f;
            Place(ref w);
            var go = Owner.CreateChild("Person" + i);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = PersonMesh(i);
            r.Material = material;
            go.Transform.Position = w.Position;
            bodies[i] = go.Transform;
        }
    }

    float Width(int bx) => StreetX[bx + 1] - StreetX[bx] - 2f * Kerb;
    float Depth(int bz) => StreetZ[bz + 1] - StreetZ[bz] - 2f * Kerb;
    float Perimeter(int bx, int bz) => 2f * (Width(bx) + Depth(bz));

    /// <summary>The point of a block's loop at a distance, and the way it runs there (anticlockwise).</summary>
    Vector3 LoopPoint(int bx, int bz, float u, out Vector3 dir)
    {
        float w = Width(bx), d = Depth(bz), p = 2f * (w + d);
        u = ((u % p) + p) % p;
        var sw = new Vector3(StreetX[bx] + Kerb, 0, StreetZ[bz] + Kerb);
        if (u < w) { dir = Vector3.UnitX; return sw + new Vector3(u, 0, 0); }
        u -= w;
        if (u < d) { dir = Vector3.UnitZ; return sw + new Vector3(w, 0, u); }
        u -= d;
        if (u < w) { dir = -Vector3.UnitX; return sw + new Vector3(w - u, 0, d); }
        u -= w;
        dir = -Vector3.UnitZ;
        return sw + new Vector3(0, 0, d - u);
    }

    void Place(ref Walker w)
    {
        if (w.Crossing)
        {
            if (w.Approach) return;
            w.Position = Vector3.Lerp(w.From, w.To, w.T);
            w.Heading = w.Waiting ? w.Heading : Vector3.Normalize(w.To - w.From);
            return;
        }
        w.Position = LoopPoint(w.Bx, w.Bz, w.U, out var dir);
        w.Heading = dir * w.Dir;
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        float dt = World.Time.FrameTime;
        if (dt <= 0f) return;
        double t = World.Time.Clock;
        for (int i = 0; i < walkers.Length; i++)
        {
            ref var w = ref walkers[i];
            if (w.Crossing) Cross(ref w, dt, t);
            else Walk(ref w, dt);
            Place(ref w);
            w.Bob += dt * w.Speed * 6f;
            var p = w.Position;
            bool onRoad = w.Crossing && !w.Waiting && !w.Approach;
            p.Y = (onRoad ? 0f : 0.15f) + (w.Waiting && !w.Approach ? 0f : 0.04f * MathF.Abs(MathF.Sin(w.Bob)));
            bodies[i].SetPositionAndRotation(p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(w.Heading.X, w.Heading.Z)));
        }
    }

    void Walk(ref Walker w, float dt)
    {
        float before = w.U;
        w.U += w.Dir * w.Speed * dt;
        float p = Perimeter(w.Bx, w.Bz);
        // at a corner: now and then go over to the next block by the crossing
        float wd = Width(w.Bx), dd = Depth(w.Bz);
        for (int k = 0; k < 5; k++)
        {
            // the loop's corners: south-west (at 0 and at the whole perimeter), south-east, north-east, north-west
            float c = k switch { 0 => 0f, 1 => wd, 2 => wd + dd, 3 => 2f * wd + dd, _ => p };
            bool passed = w.Dir > 0 ? before < c && w.U >= c : before > c && w.U <= c;
            if (!passed) continue;
            if (rng.NextDouble() < 0.45) StartCrossing(ref w, k % 4);
            break;
        }
        if (!w.Crossing) w.U = ((w.U % p) + p) % p;
    }

    void StartCrossing(ref Walker w, int corner)
    {
        // corners: 0 south-west, 1 south-east, 2 north-east, 3 north-west of the block
        int jx = corner is 1 or 2 ? w.Bx + 1 : w.Bx, jz = corner is 2 or 3 ? w.Bz + 1 : w.Bz;
        var c = new Vector3(StreetX[jx], 0, StreetZ[jz]);
        float sx = corner is 1 or 2 ? -1f : 1f, sz = corner is 2 or 3 ? -1f : 1f; // toward the block from the junction
        // either of the corner's two crossings: over the north-south street, or over the east-west one
        bool alongX = rng.Next(2) == 0;
        int nbx = w.Bx, nbz = w.Bz;
        Vector3 from, to;
        if (alongX)
        {
            // over the north-south street: across x at the crossing's z
            from = c + new Vector3(sx * Kerb, 0, sz * Crossing);
            to = c + new Vector3(-sx * Kerb, 0, sz * Crossing);
            nbx += sx > 0 ? -1 : 1;
        }
        else
        {
            from = c + new Vector3(sx * Crossing, 0, sz * Kerb);
            to = c + new Vector3(sx * Crossing, 0, -sz * Kerb);
            nbz += sz > 0 ? -1 : 1;
        }
        if (nbx < 0 || nbz < 0 || nbx >= StreetX.Length - 1 || nbz >= StreetZ.Length - 1) return;
        int jn = jx * StreetZ.Length + jz;
        if (jn >= Lights.Graph.Junctions.Count || !Lights.Graph.Junctions[jn].Signalled) return;
        if (Blocked(to)) return;
        w.Crossing = true;
        w.Waiting = true;
        w.Approach = true; // first along the pavement to the kerb at the zebra
        w.From = from; w.To = to; w.T = 0f;
        // crossing the north-south street goes with the east-west traffic's green, and the other way round
        w.Group = alongX ? 1 : 0;
        w.Junction = jn;
        w.Bx = nbx; w.Bz = nbz;
    }

    bool Blocked(Vector3 p)
    {
        foreach (var k in Keep)
            if (p.X > k.X && p.X < k.Z && p.Z > k.Y && p.Z < k.W) return true;
        return false;
    }

    void Cross(ref Walker w, float dt, double t)
    {
        if (w.Approach)
        {
            var to = w.From - w.Position; to.Y = 0;
            float d = to.Length(), step = w.Speed * dt;
            if (d > step) { w.Position += to / d * step; w.Heading = to / d; return; }
            w.Position = w.From;
            w.Approach = false;
        }
        if (w.Waiting)
        {
            // step out only with a fresh green that leaves time to get over
            var s = Lights.At(w.Junction, w.Group, t);
            if (s != Signal.Green || Lights.Cycles[w.Junction].GreenLeft(w.Group, t) < 7f) return;
            w.Waiting = false;
        }
        float len = Vector3.Distance(w.From, w.To);
        w.T += w.Speed * 1.15f * dt / MathF.Max(len, 0.1f);
        if (w.T < 1f) return;
        // over: join the new block's loop at the nearest point
        w.Crossing = false;
        w.U = Nearest(w.Bx, w.Bz, w.To);
    }

    float Nearest(int bx, int bz, Vector3 p)
    {
        float best = float.MaxValue, at = 0f, per = Perimeter(bx, bz);
        for (float u = 0f; u < per; u += 0.5f)
        {
            float d = Vector3.DistanceSquared(LoopPoint(bx, bz, u, out _), p);
            if (d < best) { best = d; at = u; }
        }
        return at;
    }

    /// <summary>Writes the people now on the road (walking over a crossing) as obstacles; returns how many.</summary>
    public int OnRoad(Span<RoadObstacle> into)
    {
        int n = 0;
        for (int i = 0; i < walkers.Length && n < into.Length && n < MaxOnRoad; i++)
        {
            ref var w = ref walkers[i];
            if (!w.Crossing || w.Waiting || w.Approach) continue;
            into[n++] = new RoadObstacle(w.Position, w.Heading, 0.5f, 0.5f);
        }
        return n;
    }

    static readonly Color[] Coats =
    {
        Palette.BusRed, Palette.SignBlue, Palette.SignGreen, Palette.SignAmber, Palette.BusPurple, Palette.BusTeal, Color.FromHex(0x3A3A40), Palette.BusWhite,
    };
    static readonly Color[] Skins = { Color.FromHex(0xF1C9A5), Color.FromHex(0xC68E62), Color.FromHex(0x8D5A3B), Color.FromHex(0xE0AC7E) };

    /// <summary>A standing person about 1.75 m tall, feet at y 0, facing +z.</summary>
    public static Mesh PersonMesh(int seed)
    {
        var b = new MeshBuilder();
        var coat = Coats[(int)(Hash.Unit(seed, 1) * Coats.Length) % Coats.Length];
        var legs = Hash.Unit(seed, 2) < 0.5f ? Color.FromHex(0x2C3E5A) : Color.FromHex(0x3B3B3B);
        var skin = Skins[(int)(Hash.Unit(seed, 3) * Skins.Length) % Skins.Length];
        b.Box(new Vector3(-0.11f, 0.42f, 0), new Vector3(0.17f, 0.84f, 0.2f), legs);
        b.Box(new Vector3(0.11f, 0.42f, 0), new Vector3(0.17f, 0.84f, 0.2f), legs);
        b.Box(new Vector3(0, 1.17f, 0), new Vector3(0.46f, 0.66f, 0.26f), coat);
        b.Box(new Vector3(-0.29f, 1.15f, 0), new Vector3(0.11f, 0.6f, 0.13f), coat);
        b.Box(new Vector3(0.29f, 1.15f, 0), new Vector3(0.11f, 0.6f, 0.13f), coat);
        b.Sphere(new Vector3(0, 1.6f, 0), 0.14f, 5, 8, skin);
        if (Hash.Unit(seed, 4) < 0.4f) b.Box(new Vector3(0, 1.73f, 0), new Vector3(0.3f, 0.07f, 0.3f), Color.FromHex(0x2B2D33));
        return b.ToMesh("Person");
    }
}
