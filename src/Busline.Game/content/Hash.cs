/*
 * Hashes integer pairs into repeatable numbers and supplies unit spheres as triangle meshes. Unit
 * keeps the top 24 bits of Mix, which a float holds exactly, so it stays below 1; Signed and Range
 * rescale Unit. No state is kept between hash calls. The sphere levels are built once by a static
 * initialiser, and Get hands out those same arrays, so writing to one changes it for all callers.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>Small deterministic hashes for repeatable variation (same seed, same house).</summary>
public static class Hash
{
    /// <summary>A well-mixed 32-bit hash of two integers.</summary>
    public static uint Mix(int a, int b)
    {
        // Different multipliers keep (a, b) and (b, a) from cancelling alike; (0, 0) still hashes
        // to 0.
        uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return h;
    }

    /// <summary>A repeatable number in [0, 1).</summary>
    public static float Unit(int seed, int i) => (Mix(seed, i) >> 8) / 16777216f;

    /// <summary>A repeatable number in [-1, 1).</summary>
    public static float Signed(int seed, int i) => Unit(seed, i) * 2f - 1f;

    /// <summary>A repeatable number in [min, max).</summary>
    public static float Range(int seed, int i, float min, float max) => min + (max - min) * Unit(seed, i);
}

/// <summary>Unit icosahedron, optionally subdivided once or twice; outward-wound.</summary>
static class Icosphere
{
    static readonly (Vector3[] V, int[] T)[] Levels = Build();

    /// <summary>
    /// Out-of-range detail takes the nearest level: -1 gives 20 triangles, 5 gives 320.
    /// </summary>
    public static (Vector3[] V, int[] T) Get(int detail) => Levels[Math.Clamp(detail, 0, Levels.Length - 1)];

    static (Vector3[], int[])[] Build()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        var f = new List<int>
        {
            0,11,5, 0,5,1, 0,1,7, 0,7,10, 0,10,11, 1,5,9, 5,11,4, 11,10,2, 10,7,6, 7,1,8,
            3,9,4, 3,4,2, 3,2,6, 3,6,8, 3,8,9, 4,9,5, 2,4,11, 6,2,10, 8,6,7, 9,8,1,
        };
        var levels = new (Vector3[], int[])[3];
        for (int level = 0; level < 3; level++)
        {
            // Copied because v keeps growing: 12, 42, then 162 vertices.
            levels[level] = (v.ToArray(), Outward(v, f));
            if (level == 2) break;
            var mid = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                // Smaller index first, so both triangles on an edge find the same midpoint: 5-11
                // and 11-5 share one vertex.
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (mid.TryGetValue(key, out int m)) return m;
                v.Add(Vector3.Normalize((v[a] + v[b]) * 0.5f));
                mid[key] = v.Count - 1;
                return v.Count - 1;
            }
            var nf = new List<int>();
            for (int i = 0; i < f.Count; i += 3)
            {
                int a = f[i], b = f[i + 1], c = f[i + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                // Three corner triangles and the middle one, all wound like their parent.
                nf.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
            }
            f = nf;
        }
        return levels;
    }

    static int[] Outward(List<Vector3> v, List<int> f)
    {
        var r = f.ToArray();
        for (int i = 0; i < r.Length; i += 3)
        {
            var a = v[r[i]]; var b = v[r[i + 1]]; var c = v[r[i + 2]];
            // The solid surrounds the origin, so a + b + c points outward; a normal against it
            // means swapping two corners.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0) (r[i + 1], r[i + 2]) = (r[i + 2], r[i + 1]);
        }
        return r;
    }
}
