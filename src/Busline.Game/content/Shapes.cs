using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>Single primitives as ready meshes (each one draw); merge many with <see cref="MeshBuilder"/> instead.</summary>
public static class Shapes
{
    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, Color? color = null) => new MeshBuilder().Box(Vector3.Zero, size, color).ToMesh("Box");

    /// <summary>A capped cylinder centred on the origin along an axis.</summary>
    public static Mesh Cylinder(float radius, float length, int segments = 16, Axis axis = Axis.Y, Color? color = null) =>
        new MeshBuilder().Cylinder(Vector3.Zero, radius, length, segments, axis, color).ToMesh("Cylinder");

    /// <summary>A smooth sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int rings = 10, int segments = 16, Color? color = null) =>
        new MeshBuilder().Sphere(Vector3.Zero, radius, rings, segments, color).ToMesh("Sphere");

    /// <summary>A capsule centred on the origin (length overall, ends included).</summary>
    public static Mesh Capsule(float radius, float length, int segments = 12, Axis axis = Axis.Y, Color? color = null) =>
        new MeshBuilder().Capsule(Vector3.Zero, radius, length, segments, axis, color).ToMesh("Capsule");

    /// <summary>A flat rectangle on the xz plane facing up, centred on the origin; UVs in metres times uvScale.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, int cellsX = 1, int cellsZ = 1, float uvScale = 1f, Color? color = null) =>
        new MeshBuilder().Plane(Vector3.Zero, sizeX, sizeZ, cellsX, cellsZ, color, uvScale).ToMesh("Plane");

    /// <summary>A quad on the xy plane facing -z (towards a camera that looks along +z), UVs 0..1 with v down.</summary>
    public static Mesh Quad(float width, float height, Color? color = null)
    {
        var b = new MeshBuilder();
        if (color is Color c) b.Color = c;
        float x = width * 0.5f, y = height * 0.5f;
        var n = -Vector3.UnitZ;
        int a = b.Vertex(new Vector3(-x, -y, 0), n, new Vector2(0, 1));
        int bb = b.Vertex(new Vector3(x, -y, 0), n, new Vector2(1, 1));
        int cc = b.Vertex(new Vector3(x, y, 0), n, new Vector2(1, 0));
        int d = b.Vertex(new Vector3(-x, y, 0), n, new Vector2(0, 0));
        b.Quad(a, bb, cc, d);
        return b.ToMesh("Quad");
    }

    /// <summary>A cone standing on the origin.</summary>
    public static Mesh Cone(float radius, float height, int segments = 12, Color? color = null) =>
        new MeshBuilder().Cone(Vector3.Zero, radius, height, segments, color).ToMesh("Cone");

    /// <summary>A four-sided pyramid standing on the origin.</summary>
    public static Mesh Pyramid(float sizeX, float sizeZ, float height, Color? color = null) =>
        new MeshBuilder().Pyramid(Vector3.Zero, sizeX, sizeZ, height, color).ToMesh("Pyramid");
}

/// <summary>A road surface along a centre line: UV u across (0 left edge, 1 right edge), v along in tiles.</summary>
public static class RoadStrip
{
    /// <summary>
    /// Builds the strip. <paramref name="tileLength"/> metres of road use one texture height, so a marking texture
    /// tiles along it; <paramref name="bankDeg"/> (one per point, positive lifts the left edge) tilts it in curves;
    /// <paramref name="skirt"/> adds side walls hanging down that far, hiding gaps to the ground below.
    /// </summary>
    public static Mesh Build(IReadOnlyList<Vector3> points, float width, float tileLength = 8f, IReadOnlyList<float>? bankDeg = null,
        float skirt = 0f, Color? color = null, string name = "Road") =>
        Build(points, width, default, null, tileLength, bankDeg, skirt, color, name);

    /// <summary>
    /// The strip with more vertices across it: <paramref name="profile"/> gives, from the left edge (u 0) to the right
    /// (u 1), where each row of vertices lies and how its colour is shaded (worn tyre tracks, a dusty or dirty edge);
    /// <paramref name="alongShade"/> shades each cross-section by its centre point (patchy wear along the road).
    /// An empty profile gives the two edges alone.
    /// </summary>
    public static Mesh Build(IReadOnlyList<Vector3> points, float width, ReadOnlySpan<(float U, float Shade)> profile,
        Func<Vector3, float>? alongShade, float tileLength = 8f, IReadOnlyList<float>? bankDeg = null,
        float skirt = 0f, Color? color = null, string name = "Road")
    {
        if (points.Count < 2) throw new ArgumentException("a road needs at least two points");
        var b = new MeshBuilder();
        if (color is Color c) b.Color = c;
        int n = points.Count;
        var left = new Vector3[n]; var right = new Vector3[n]; var up = new Vector3[n]; var side = new Vector3[n];
        float half = width * 0.5f;
        for (int i = 0; i < n; i++)
        {
            var dirIn = i > 0 ? Flat(points[i] - points[i - 1]) : Vector3.Zero;
            var dirOut = i < n - 1 ? Flat(points[i + 1] - points[i]) : Vector3.Zero;
            var t = dirIn + dirOut;
            t = t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : (dirOut != Vector3.Zero ? dirOut : (dirIn != Vector3.Zero ? dirIn : Vector3.UnitZ));
            var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, t));
            // keep the width on both segments through a bend (mitre), but not absurdly at hairpins
            float scale = 1f;
            var seg = dirOut != Vector3.Zero ? dirOut : dirIn;
            if (seg != Vector3.Zero)
            {
                var rs = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, seg));
                float cos = Vector3.Dot(r, rs);
                scale = 1f / Math.Max(cos, 0.5f);
            }
            var u = Vector3.UnitY;
            if (bankDeg is not null && i < bankDeg.Count && bankDeg[i] != 0f)
            {
                var q = Quaternion.CreateFromAxisAngle(t, -bankDeg[i] * Angles.DegToRad);
                r = Vector3.Transform(r, q); u = Vector3.Transform(u, q);
            }
            left[i] = points[i] - r * half * scale; right[i] = points[i] + r * half * scale; up[i] = u; side[i] = r;
        }
        float dist = 0f;
        int prevLs = -1, prevRs = -1, prevLt = -1, prevRt = -1;
        var baseColor = b.Color;
        int cols = profile.Length >= 2 ? profile.Length : 2;
        int prevRow = -1;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) dist += Vector3.Distance(points[i], points[i - 1]);
            float v = dist / tileLength;
            float along = alongShade?.Invoke(points[i]) ?? 1f;
            int row = b.VertexCount;
            for (int k = 0; k < cols; k++)
            {
                float u = profile.Length >= 2 ? profile[k].U : k;
                b.Color = Palette.Shade(baseColor, along * (profile.Length >= 2 ? profile[k].Shade : 1f));
                b.Vertex(Vector3.Lerp(left[i], right[i], u), up[i], new Vector2(u, v));
            }
            b.Color = baseColor;
            if (i > 0)
                for (int k = 0; k < cols - 1; k++) b.Quad(prevRow + k, prevRow + k + 1, row + k + 1, row + k);
            prevRow = row;
            if (skirt > 0f)
            {
                var down = new Vector3(0, skirt, 0);
                int lt = b.Vertex(left[i], -side[i], new Vector2(0, v)), ls = b.Vertex(left[i] - down, -side[i], new Vector2(0, v));
                int rt = b.Vertex(right[i], side[i], new Vector2(1, v)), rs = b.Vertex(right[i] - down, side[i], new Vector2(1, v));
                if (i > 0) { b.Quad(prevLt, lt, ls, prevLs); b.Quad(prevRt, rt, rs, prevRs); }
                prevLt = lt; prevLs = ls; prevRt = rt; prevRs = rs;
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>The centre line's length in metres.</summary>
    public static float Length(IReadOnlyList<Vector3> points)
    {
        float d = 0f;
        for (int i = 1; i < points.Count; i++) d += Vector3.Distance(points[i], points[i - 1]);
        return d;
    }

    /// <summary>Points along a smooth curve through the given control points (Catmull-Rom), about <paramref name="step"/> metres apart.</summary>
    public static List<Vector3> Smooth(IReadOnlyList<Vector3> control, float step = 4f)
    {
        var result = new List<Vector3>();
        if (control.Count < 2) { result.AddRange(control); return result; }
        for (int i = 0; i < control.Count - 1; i++)
        {
            var p0 = control[Math.Max(i - 1, 0)]; var p1 = control[i]; var p2 = control[i + 1]; var p3 = control[Math.Min(i + 2, control.Count - 1)];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / step));
            for (int s = 0; s < steps; s++)
            {
                float t = (float)s / steps, t2 = t * t, t3 = t2 * t;
                result.Add(0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3));
            }
        }
        result.Add(control[^1]);
        return result;
    }

    static Vector3 Flat(Vector3 d)
    {
        d.Y = 0f;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
    }
}

/// <summary>Ground from a height function: a grid with normals from the function and colours from height and slope.</summary>
public static class Terrain
{
    /// <summary>
    /// Builds a grid over [min, min + size] in x and z with cellsX × cellsZ cells. Colours: two grass greens mixed by noise,
    /// sand within <paramref name="sandBand"/> metres above <paramref name="waterLevel"/>, rock on steep slopes.
    /// UVs are world x and z divided by <paramref name="uvTile"/>. <paramref name="color"/> (x, y, z, normal), when given,
    /// colours the vertices instead.
    /// </summary>
    public static Mesh Build(Func<float, float, float> height, Vector2 min, Vector2 size, int cellsX, int cellsZ,
        float waterLevel = float.NegativeInfinity, float sandBand = 1.5f, float uvTile = 8f, string name = "Terrain",
        Func<float, float, float, Vector3, Color>? color = null)
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        var b = new MeshBuilder();
        float dx = size.X / cellsX, dz = size.Y / cellsZ;
        float eps = Math.Max(0.05f, Math.Min(dx, dz) * 0.5f);
        int row = cellsX + 1;
        // each corner's height once: the diagonal choice below reads them again
        var heights = new float[row * (cellsZ + 1)];
        for (int j = 0; j <= cellsZ; j++)
            for (int i = 0; i <= cellsX; i++)
            {
                float x = min.X + i * dx, z = min.Y + j * dz;
                float y = heights[j * row + i] = height(x, z);
                var n = Normal(height, x, z, eps);
                b.Color = color?.Invoke(x, y, z, n) ?? ColorAt(x, y, z, n, waterLevel, sandBand);
                b.Vertex(new Vector3(x, y, z), n, new Vector2(x / uvTile, z / uvTile));
            }
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++)
            {
                int a = j * row + i;
                // split along the diagonal that follows the ground better
                float d1 = MathF.Abs(heights[a] - heights[a + row + 1]), d2 = MathF.Abs(heights[a + 1] - heights[a + row]);
                if (d1 <= d2) { b.Triangle(a, a + 1, a + row + 1); b.Triangle(a, a + row + 1, a + row); }
                else { b.Triangle(a, a + 1, a + row); b.Triangle(a + 1, a + row + 1, a + row); }
            }
        return b.ToMesh(name);
    }

    /// <summary>The surface normal of a height function at (x, z), by central differences.</summary>
    public static Vector3 Normal(Func<float, float, float> height, float x, float z, float eps = 0.5f)
    {
        float hx = (height(x + eps, z) - height(x - eps, z)) / (2f * eps);
        float hz = (height(x, z + eps) - height(x, z - eps)) / (2f * eps);
        return Vector3.Normalize(new Vector3(-hx, 1f, -hz));
    }

    /// <summary>The ground colour for a point: grass, sand near water, rock where steep.</summary>
    public static Color ColorAt(float x, float y, float z, Vector3 normal, float waterLevel, float sandBand = 1.5f)
    {
        float mix = Perlin.Sample(x * 0.021f + 11.3f, z * 0.021f + 4.7f) * 0.7f + Perlin.Sample(x * 0.09f, z * 0.09f) * 0.3f;
        var c = Color.Lerp(Palette.GrassLight, Palette.GrassDark, (mix - 0.42f) * 2.2f);
        if (y < waterLevel + sandBand)
        {
            float t = Math.Clamp((waterLevel + sandBand - y) / 0.6f, 0f, 1f);
            c = Color.Lerp(c, Palette.Sand, t);
        }
        float steep = Math.Clamp((0.86f - normal.Y) / 0.12f, 0f, 1f);
        if (steep > 0f) c = Color.Lerp(c, Color.Lerp(Palette.Rock, Palette.RockDark, mix), steep);
        return c;
    }
}
