using System.Numerics;

namespace Busline.Game.Effects;

/// <summary>Where the ground is hard (asphalt, paving, yards): road strips along centre lines and rectangles, looked up
/// through a grid of cells so that a wheel's question each frame touches only the few shapes near it.</summary>
public sealed class PavedGround
{
    const float Cell = 16f;
    /// <summary>The widest margin a look-up may ask for: a shape this near a cell's edge is found from the next cell too.</summary>
    public const float MaxMargin = 2f;

    readonly List<(Vector2 A, Vector2 B, float Half)> strips = new();
    readonly List<(Vector2 Min, Vector2 Max)> areas = new();
    // cells in rows: shapes of cell k are items[start[k] .. start[k + 1]); a strip is its index, an area ~index
    int[] start = Array.Empty<int>(), items = Array.Empty<int>();
    Vector2 origin;
    int columns, rows;
    bool built;

    /// <summary>A paved strip of a width along a centre line (y is ignored).</summary>
    public void AddStrip(IReadOnlyList<Vector3> line, float width)
    {
        for (int i = 1; i < line.Count; i++)
            strips.Add((new Vector2(line[i - 1].X, line[i - 1].Z), new Vector2(line[i].X, line[i].Z), width * 0.5f));
        built = false;
    }

    /// <summary>A paved rectangle around a centre, of a size (x and z; y is ignored).</summary>
    public void AddArea(Vector3 centre, Vector3 size)
    {
        var c = new Vector2(centre.X, centre.Z); var h = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Z)) * 0.5f;
        areas.Add((c - h, c + h));
        built = false;
    }

    /// <summary>True where (x, z) lies on a paved strip or area, or within a margin of one (metres).</summary>
    public bool IsPaved(float x, float z, float margin = 0f)
    {
        if (!built) Build();
        margin = Math.Min(margin, MaxMargin);
        if (columns == 0 || !float.IsFinite(x) || !float.IsFinite(z)) return false;
        int cx = (int)MathF.Floor((x - origin.X) / Cell), cz = (int)MathF.Floor((z - origin.Y) / Cell);
        if (cx < 0 || cz < 0 || cx >= columns || cz >= rows) return false;
        int k = cz * columns + cx;
        var p = new Vector2(x, z);
        for (int i = start[k]; i < start[k + 1]; i++)
        {
            int id = items[i];
            if (id >= 0)
            {
                var (a, b, half) = strips[id];
                var ab = b - a;
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
                float reach = half + margin;
                if (Vector2.DistanceSquared(p, a + ab * t) <= reach * reach) return true;
            }
            else
            {
                var (min, max) = areas[~id];
                if (x >= min.X - margin && x <= max.X + margin && z >= min.Y - margin && z <= max.Y + margin) return true;
            }
        }
        return false;
    }

    /// <summary>Sorts the shapes into cells (done once after the last shape; a later shape sorts them again).</summary>
    public void Build()
    {
        built = true;
        const float Pad = MaxMargin;
        if (strips.Count == 0 && areas.Count == 0) { columns = rows = 0; return; }
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < strips.Count; i++) Bounds(i, Pad, out var a, out var b, ref min, ref max);
        for (int i = 0; i < areas.Count; i++) { min = Vector2.Min(min, areas[i].Min - new Vector2(Pad)); max = Vector2.Max(max, areas[i].Max + new Vector2(Pad)); }
        origin = min;
        columns = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / Cell));
        rows = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / Cell));
        var counts = new int[columns * rows + 1];
        Fill(counts, null, Pad);
        start = new int[counts.Length];
        for (int k = 0; k < counts.Length - 1; k++) start[k + 1] = start[k] + counts[k];
        items = new int[start[^1]];
        Array.Clear(counts);
        Fill(counts, items, Pad);
    }

    void Bounds(int strip, float pad, out Vector2 lo, out Vector2 hi, ref Vector2 min, ref Vector2 max)
    {
        var (a, b, half) = strips[strip];
        var r = new Vector2(half + pad);
        lo = Vector2.Min(a, b) - r; hi = Vector2.Max(a, b) + r;
        min = Vector2.Min(min, lo); max = Vector2.Max(max, hi);
    }

    // counts the shapes of each cell, or with items writes them in
    void Fill(int[] counts, int[]? into, float pad)
    {
        Vector2 dummyMin = default, dummyMax = default;
        for (int i = 0; i < strips.Count; i++)
        {
            Bounds(i, pad, out var lo, out var hi, ref dummyMin, ref dummyMax);
            Put(counts, into, lo, hi, i);
        }
        for (int i = 0; i < areas.Count; i++) Put(counts, into, areas[i].Min - new Vector2(pad), areas[i].Max + new Vector2(pad), ~i);
    }

    void Put(int[] counts, int[]? into, Vector2 lo, Vector2 hi, int id)
    {
        int x0 = Math.Clamp((int)MathF.Floor((lo.X - origin.X) / Cell), 0, columns - 1), x1 = Math.Clamp((int)MathF.Floor((hi.X - origin.X) / Cell), 0, columns - 1);
        int z0 = Math.Clamp((int)MathF.Floor((lo.Y - origin.Y) / Cell), 0, rows - 1), z1 = Math.Clamp((int)MathF.Floor((hi.Y - origin.Y) / Cell), 0, rows - 1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int k = z * columns + x;
                if (into is not null) into[start[k] + counts[k]] = id;
                counts[k]++;
            }
    }
}
