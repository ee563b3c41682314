using System.Numerics;
using Busline.Game.Content;

namespace Busline.Game.Scenes;

/// <summary>The shape of the driving world: road lines, ground height, where things stand.</summary>
/// <remarks>x runs east, z north, y up; the plateau the town stands on is at height 0.</remarks>
public static class TownMap
{
    /// <summary>Half the side of the square map.</summary>
    public const float Half = 500f;
    /// <summary>Width of an ordinary two-lane road.</summary>
    public const float RoadWidth = 7f;
    /// <summary>Width of the cliff road.</summary>
    public const float CliffRoadWidth = 6.4f;
    /// <summary>Offset of a lane centre from the road centre.</summary>
    public const float Lane = 1.75f;
    /// <summary>Height of the lake's water surface.</summary>
    public const float WaterLevel = -1.2f;
    /// <summary>Height of the shore at the foot of the cliff.</summary>
    public const float ShoreLevel = -22f;

    // the south road, the depot and the gas station
    /// <summary>z of the south road.</summary>
    public const float SouthRoadZ = -400f;
    /// <summary>East end of the south road (at the gas station).</summary>
    public const float SouthRoadEast = 410f;
    /// <summary>Where every mission starts: the depot yard, facing north.</summary>
    public static readonly Vector3 Spawn = new(Lane, 0.6f, -452f);

    // the town grid
    /// <summary>x of the town's north-south streets.</summary>
    public static readonly float[] StreetX = { -150f, 0f, 150f };
    /// <summary>z of the town's east-west streets.</summary>
    public static readonly float[] StreetZ = { -250f, -150f, -50f, 50f, 150f };

    // the east road to the lake
    /// <summary>x of the east road.</summary>
    public const float EastRoadX = 300f;
    /// <summary>Centre of the lake.</summary>
    public static readonly Vector2 LakeCentre = new(395f, 385f);
    /// <summary>Radius of the lake's water.</summary>
    public const float LakeRadius = 78f;

    /// <summary>Centre line x of the cliff road at z (it runs from the south road to the lookout).</summary>
    public static float CliffRoadX(float z) => -420f + 9f * MathF.Sin((z - SouthRoadZ) / 105f);

    /// <summary>z of the cliff lookout at the north end of the cliff road.</summary>
    public const float LookoutZ = 430f;

    /// <summary>Where the plateau ends at the cliff.</summary>
    public static float CliffEdgeX(float z) => CliffRoadX(z) - 12f;

    /// <summary>South end of the stone road (the main street goes on into the hills here).</summary>
    public const float StoneRoadStartZ = 190f;
    /// <summary>North end of the stone road: the pass.</summary>
    public const float PassZ = 478f;

    /// <summary>Centre line x of the stone road at z (0 on the main street south of the hills).</summary>
    public static float StoneRoadX(float z)
    {
        if (z <= StoneRoadStartZ) return 0f;
        float t = z - StoneRoadStartZ;
        float ramp = Smooth01(t / 60f);
        return ramp * (26f * MathF.Sin(t / 52f) - 8f * MathF.Sin(t / 23f));
    }

    /// <summary>Height of the ground at (x, z).</summary>
    public static float Height(float x, float z)
    {
        float h = 0f;

        // west: the ridge east of the cliff road, then the cliff down to the shore
        float cx = CliffRoadX(z);
        float edge = cx - 12f;
        if (x < edge) h = ShoreLevel * Smooth01((edge - x) / 20f);
        float ridgeMask = Smooth01((z + 300f) / 60f) * Smooth01((LookoutZ - 40f - z) / 50f);
        if (ridgeMask > 0f && x > cx + 9f)
        {
            float d = x - (cx + 9f);
            float rise = Smooth01(d / 25f) * (1f - Smooth01((d - 40f) / 30f));
            h += 22f * rise * ridgeMask * (0.85f + 0.15f * MathF.Sin(z / 37f));
        }

        // north: the stone road runs along a hillside, hills up on its west, a ravine down on its east
        float hillMask = Smooth01((z - StoneRoadStartZ - 10f) / 50f);
        if (hillMask > 0f && x > -330f && x < 260f)
        {
            float d = x - StoneRoadX(z);
            if (d < -7f)
            {
                float up = Smooth01((-d - 7f) / 55f);
                h += hillMask * up * (26f + 8f * MathF.Sin(x / 41f + z / 29f));
            }
            else if (d > 8f)
            {
                float down = Smooth01((d - 8f) / 22f) * (1f - Smooth01((d - 55f) / 45f));
                h -= hillMask * down * 9f;
            }
            // fade the hills out toward the lake and the cliff ridge
            float fade = Smooth01((260f - x) / 60f) * Smooth01((x + 330f) / 60f);
            h = h * fade;
        }

        // north-east: the lake basin with a beach
        float r = Vector2.Distance(new Vector2(x, z), LakeCentre);
        if (r < LakeRadius + 25f)
        {
            float lake = r <= LakeRadius
                ? -6.5f + (6.5f - 1.6f) * Smooth01((r - 20f) / (LakeRadius - 20f))
                : -1.6f * (1f - Smooth01((r - LakeRadius) / 25f));
            h = MathF.Min(h, lake);
        }
        return h;
    }

    /// <summary>True where the plateau at height 0 is guaranteed flat (roads and yards stand there).</summary>
    public static bool IsFlatPlateau(float x, float z) => x > CliffEdgeX(z) + 1f && z < StoneRoadStartZ + 5f;

    /// <summary>A smooth step from 0 to 1 over t in 0..1.</summary>
    public static float Smooth01(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Points along a centre line given as x(z), from z0 to z1, every step metres.</summary>
    public static List<Vector3> AlongZ(Func<float, float> xOfZ, float z0, float z1, float step, float y = 0f)
    {
        var pts = new List<Vector3>();
        int n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(z1 - z0) / step));
        for (int i = 0; i <= n; i++)
        {
            float z = z0 + (z1 - z0) * i / n;
            pts.Add(new Vector3(xOfZ(z), y, z));
        }
        return pts;
    }

    /// <summary>A line shifted sideways: positive to the right of the direction of travel.</summary>
    public static List<Vector3> Offset(IReadOnlyList<Vector3> line, float right)
    {
        var o = new List<Vector3>(line.Count);
        for (int i = 0; i < line.Count; i++)
        {
            var a = line[Math.Max(i - 1, 0)]; var b = line[Math.Min(i + 1, line.Count - 1)];
            var t = b - a; t.Y = 0;
            t = t.LengthSquared() > 1e-9f ? Vector3.Normalize(t) : Vector3.UnitZ;
            var r = new Vector3(t.Z, 0, -t.X);
            o.Add(line[i] + r * right);
        }
        return o;
    }

    /// <summary>The same line in the other direction.</summary>
    public static List<Vector3> Reversed(IReadOnlyList<Vector3> line)
    {
        var l = new List<Vector3>(line);
        l.Reverse();
        return l;
    }

    /// <summary>A path through corner points with each corner rounded by an arc (radius shrinks where legs are short).</summary>
    public static List<Vector3> Fillet(IReadOnlyList<Vector3> corners, float radius, float step = 2f)
    {
        var pts = new List<Vector3> { corners[0] };
        for (int i = 1; i < corners.Count - 1; i++)
        {
            var p0 = corners[i - 1]; var p1 = corners[i]; var p2 = corners[i + 1];
            var d0 = Vector3.Normalize(p1 - p0); var d1 = Vector3.Normalize(p2 - p1);
            float cos = Math.Clamp(Vector3.Dot(d0, d1), -1f, 1f);
            float turn = MathF.Acos(cos);
            if (turn < 0.02f) { pts.Add(p1); continue; }
            float tanHalf = MathF.Tan(turn * 0.5f);
            float r = MathF.Min(radius, 0.45f * MathF.Min(Vector3.Distance(p0, p1), Vector3.Distance(p1, p2)) / tanHalf);
            float cut = r * tanHalf;
            var a = p1 - d0 * cut; var b = p1 + d1 * cut;
            int n = Math.Max(2, (int)MathF.Ceiling(r * turn / step));
            // arc as a quadratic bezier is close enough for a driven line
            for (int k = 0; k <= n; k++)
            {
                float t = (float)k / n;
                pts.Add((1 - t) * (1 - t) * a + 2 * (1 - t) * t * p1 + t * t * b);
            }
        }
        pts.Add(corners[^1]);
        return Densify(pts, step * 2f);
    }

    /// <summary>Adds points so no two neighbours are further apart than <paramref name="maxStep"/>.</summary>
    public static List<Vector3> Densify(IReadOnlyList<Vector3> line, float maxStep)
    {
        var o = new List<Vector3>();
        for (int i = 0; i < line.Count; i++)
        {
            if (i > 0)
            {
                var a = line[i - 1]; var b = line[i];
                float d = Vector3.Distance(a, b);
                if (d < 0.05f) continue;
                int n = (int)MathF.Ceiling(d / maxStep);
                for (int k = 1; k < n; k++) o.Add(Vector3.Lerp(a, b, (float)k / n));
            }
            o.Add(line[i]);
        }
        return o;
    }

    /// <summary>Length of a line in metres.</summary>
    public static float Length(IReadOnlyList<Vector3> line) => RoadStrip.Length(line);
}
