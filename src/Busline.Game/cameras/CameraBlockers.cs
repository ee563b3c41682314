using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Cameras;

/// <summary>Shapes the cameras keep out of although nothing collides with them: the crowns of the trees. A bus
/// drives under a crown, but a camera inside one shows a screen of leaves.</summary>
/// <remarks>The crowns are ellipsoids kept in a flat grid, so the query of a camera's sight line looks at the few
/// cells it crosses and allocates nothing.</remarks>
public sealed class CameraBlockers : Component
{
    const float Cell = 16f;

    Vector3[] centres = Array.Empty<Vector3>(), radii = Array.Empty<Vector3>();
    int[] cellStart = new int[1], items = Array.Empty<int>();
    float minX, minZ, reach;
    int nx, nz;

    /// <summary>How many shapes there are.</summary>
    public int Count => centres.Length;

    /// <summary>Takes the shapes: each an ellipsoid's centre and its half sizes along x, y and z.</summary>
    public void Fill(IReadOnlyList<(Vector3 Centre, Vector3 Radii)> shapes)
    {
        int n = shapes.Count;
        centres = new Vector3[n];
        radii = new Vector3[n];
        if (n == 0) { nx = nz = 0; cellStart = new int[1]; items = Array.Empty<int>(); return; }
        float maxX = float.MinValue, maxZ = float.MinValue;
        minX = minZ = float.MaxValue;
        reach = 0f;
        for (int i = 0; i < n; i++)
        {
            var (c, r) = shapes[i];
            centres[i] = c;
            radii[i] = Vector3.Max(r, new Vector3(0.05f));
            minX = MathF.Min(minX, c.X); minZ = MathF.Min(minZ, c.Z);
            maxX = MathF.Max(maxX, c.X); maxZ = MathF.Max(maxZ, c.Z);
            reach = MathF.Max(reach, MathF.Max(radii[i].X, radii[i].Z));
        }
        nx = (int)((maxX - minX) / Cell) + 1;
        nz = (int)((maxZ - minZ) / Cell) + 1;
        // each shape goes into the cell of its centre; a query widens its cells by the largest reach
        var counts = new int[nx * nz + 1];
        for (int i = 0; i < n; i++) counts[CellOf(centres[i]) + 1]++;
        for (int c = 1; c < counts.Length; c++) counts[c] += counts[c - 1];
        cellStart = (int[])counts.Clone();
        items = new int[n];
        for (int i = 0; i < n; i++) items[counts[CellOf(centres[i])]++] = i;
    }

    int CellOf(Vector3 p) =>
        Math.Clamp((int)((p.Z - minZ) / Cell), 0, nz - 1) * nx + Math.Clamp((int)((p.X - minX) / Cell), 0, nx - 1);

    /// <summary>The first crossing of the segment from <paramref name="from"/> to <paramref name="to"/> with a shape,
    /// as a share of the segment (0..1); false when the segment is clear. A shape that holds <paramref name="from"/>
    /// does not count (the sight starts inside it).</summary>
    public bool FirstCrossing(Vector3 from, Vector3 to, out float share)
    {
        share = 1f;
        if (nx == 0) return false;
        var d = to - from;
        int x0 = Math.Clamp((int)((MathF.Min(from.X, to.X) - reach - minX) / Cell), 0, nx - 1);
        int x1 = Math.Clamp((int)((MathF.Max(from.X, to.X) + reach - minX) / Cell), 0, nx - 1);
        int z0 = Math.Clamp((int)((MathF.Min(from.Z, to.Z) - reach - minZ) / Cell), 0, nz - 1);
        int z1 = Math.Clamp((int)((MathF.Max(from.Z, to.Z) + reach - minZ) / Cell), 0, nz - 1);
        // a segment wholly outside the grid's span touches nothing
        if (MathF.Max(from.X, to.X) + reach < minX || MathF.Min(from.X, to.X) - reach > minX + nx * Cell) return false;
        if (MathF.Max(from.Z, to.Z) + reach < minZ || MathF.Min(from.Z, to.Z) - reach > minZ + nz * Cell) return false;
        bool found = false;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * nx + x;
                for (int k = cellStart[cell]; k < cellStart[cell + 1]; k++)
                {
                    int i = items[k];
                    // in the ellipsoid's own units it is the unit sphere
                    var o = (from - centres[i]) / radii[i];
                    var v = d / radii[i];
                    float a = Vector3.Dot(v, v), b = Vector3.Dot(o, v), c = Vector3.Dot(o, o) - 1f;
                    if (c <= 0f || a < 1e-12f) continue;
                    float disc = b * b - a * c;
                    if (disc < 0f) continue;
                    float t = (-b - MathF.Sqrt(disc)) / a;
                    if (t >= 0f && t < share) { share = t; found = true; }
                }
            }
        return found;
    }

    /// <summary>Where a camera wanted at <paramref name="wanted"/> and aimed at <paramref name="aim"/> may stand: pulled
    /// in along the line to the aim, <paramref name="clearance"/> short of the first solid collider or crown in the way,
    /// never nearer the aim than half a metre.</summary>
    public static Vector3 KeepOut(World world, CameraBlockers? crowns, Vector3 aim, Vector3 wanted, float clearance, SceneObject? ignore)
    {
        var ray = wanted - aim;
        float len = ray.Length();
        if (len < 1e-3f) return wanted;
        var dir = ray / len;
        float free = len;
        bool hitSolid = ignore is not null
            ? world.Physics.Raycast(aim, dir, len + clearance, out var hit, ignore)
            : world.Physics.Raycast(aim, dir, len + clearance, out hit);
        if (hitSolid) free = MathF.Min(free, hit.Distance - clearance);
        if (crowns.IsLive() && crowns.FirstCrossing(aim, aim + dir * (len + clearance), out float share))
            free = MathF.Min(free, share * (len + clearance) - clearance);
        return free >= len ? wanted : aim + dir * MathF.Max(0.5f, free);
    }
}
