using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

// solids: cylinders, cones, roofs, spheres, capsules, blobs and planes
public sealed partial class MeshBuilder
{
    static Matrix4x4 AxisFrame(Vector3 center, Axis axis) => axis switch
    {
        Axis.X => Matrix4x4.CreateRotationZ(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(center),
        Axis.Z => Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(center),
        _ => Matrix4x4.CreateTranslation(center),
    };

    /// <summary>A cylinder (or a frustum when the radii differ) centred at <paramref name="center"/>, with caps.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float length, int segments = 12, Axis axis = Axis.Y,
        Color? color = null, bool caps = true, bool smooth = true, float? topRadius = null)
    {
        var keep = Color;
        if (color is Color col) Color = col;
        Push(AxisFrame(center, axis));
        float r0 = radius, r1 = topRadius ?? radius, h = length * 0.5f;
        segments = Math.Max(3, segments);
        // side normal tilts when the radii differ
        float slope = (r0 - r1) / Math.Max(length, 1e-6f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 n0, n1;
            if (smooth) { n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope); n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope); }
            else { var dm = Vector3.Normalize(d0 + d1); n0 = n1 = Vector3.Normalize(dm + Vector3.UnitY * slope); }
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            int b0 = Vertex(d0 * r0 - Vector3.UnitY * h, n0, new Vector2(u0, 1));
            int b1 = Vertex(d1 * r0 - Vector3.UnitY * h, n1, new Vector2(u1, 1));
            if (r1 <= 1e-6f)
            {
                int tip = Vertex(Vector3.UnitY * h, Vector3.Normalize(n0 + n1), new Vector2((u0 + u1) * 0.5f, 0));
                Triangle(b0, b1, tip);
            }
            else
            {
                int t1 = Vertex(d1 * r1 + Vector3.UnitY * h, n1, new Vector2(u1, 0));
                int t0 = Vertex(d0 * r1 + Vector3.UnitY * h, n0, new Vector2(u0, 0));
                Quad(b0, b1, t1, t0);
            }
        }
        if (caps)
        {
            Disc(-h, r0, segments, -Vector3.UnitY);
            if (r1 > 1e-6f) Disc(h, r1, segments, Vector3.UnitY);
        }
        Pop();
        Color = keep;
        return this;
    }

    void Disc(float y, float r, int segments, Vector3 n)
    {
        int c = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = -1, prev = -1;
        for (int i = 0; i <= segments; i++)
        {
            if (i == segments) { Triangle(c, prev, first); break; }
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            int v = Vertex(new Vector3(d.X * r, y, d.Z * r), n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            if (prev >= 0) Triangle(c, prev, v); else first = v;
            prev = v;
        }
    }

    /// <summary>A cone standing on its base centre (roofs, conifers).</summary>
    public MeshBuilder Cone(Vector3 baseCenter, float radius, float height, int segments = 10, Color? color = null, bool smooth = false) =>
        Cylinder(baseCenter + Vector3.UnitY * (height * 0.5f), radius, height, segments, Axis.Y, color, true, smooth, 0f);

    /// <summary>A four-sided pyramid standing on its base centre (hip roofs).</summary>
    public MeshBuilder Pyramid(Vector3 baseCenter, float sizeX, float sizeZ, float height, Color? color = null)
    {
        var keep = Color;
        if (color is Color c) Color = c;
        float x = sizeX * 0.5f, z = sizeZ * 0.5f;
        var p0 = baseCenter + new Vector3(-x, 0, -z); var p1 = baseCenter + new Vector3(x, 0, -z);
        var p2 = baseCenter + new Vector3(x, 0, z); var p3 = baseCenter + new Vector3(-x, 0, z);
        var top = baseCenter + new Vector3(0, height, 0);
        SlopedTriangle(p0, p1, top, baseCenter); SlopedTriangle(p1, p2, top, baseCenter);
        SlopedTriangle(p2, p3, top, baseCenter); SlopedTriangle(p3, p0, top, baseCenter);
        FlatQuad(p0, p1, p2, p3, -Vector3.UnitY);
        Color = keep;
        return this;
    }

    // how high the eaves' underside reaches under the ridge, a share of the roof's height
    internal const float Underside = 0.6f;
    // how deep the boards along the eaves are, and how far they stand proud of the roof's edge: apart from the roof,
    // they drop out of the far versions with the other small parts
    internal const float Fascia = 0.16f, FasciaOut = 0.003f;

    /// <summary>A gable roof: a triangular prism with its ridge along local x (or z when <paramref name="ridgeAlongZ"/>).</summary>
    public MeshBuilder GableRoof(Vector3 baseCenter, float sizeX, float sizeZ, float height, bool ridgeAlongZ = false, float overhang = 0.3f, Color? color = null)
    {
        var keep = Color;
        if (color is Color c) Color = c;
        Push(ridgeAlongZ ? Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(baseCenter) : Matrix4x4.CreateTranslation(baseCenter));
        float len = (ridgeAlongZ ? sizeZ : sizeX) * 0.5f + overhang;
        float half = (ridgeAlongZ ? sizeX : sizeZ) * 0.5f + overhang;
        float drop = overhang * height / Math.Max(half - overhang, 0.01f);
        var ridgeA = new Vector3(-len, height, 0); var ridgeB = new Vector3(len, height, 0);
        var lA = new Vector3(-len, -drop, -half); var lB = new Vector3(len, -drop, -half);
        var rA = new Vector3(-len, -drop, half); var rB = new Vector3(len, -drop, half);
        var inside = new Vector3(0, -drop - 1f, 0);
        SlopedQuad(lA, lB, ridgeB, ridgeA, inside);
        SlopedQuad(rA, rB, ridgeB, ridgeA, inside);
        // gable ends sit flush with the walls, the slopes overhang
        float wl = len - overhang;
        float gh = height;
        var gA = new Vector3(-wl, 0, -(half - overhang)); var gB = new Vector3(-wl, 0, half - overhang);
        FlatTriangle(gA, gB, new Vector3(-wl, gh, 0), -Vector3.UnitX);
        FlatTriangle(new Vector3(wl, 0, -(half - overhang)), new Vector3(wl, 0, half - overhang), new Vector3(wl, gh, 0), Vector3.UnitX);
        // the underside rises from the eaves towards the middle: under the sun it throws the eaves' shadow down the wall
        // from a face that meets the sun's rays more squarely than a flat one would, so the shadow map's steps do not
        // leak light along the top of the wall; the walls' tops stay hidden above it
        var underA = new Vector3(-len, height * Underside, 0); var underB = new Vector3(len, height * Underside, 0);
        var above = new Vector3(0, height * 2f, 0);
        SlopedQuad(lA, lB, underB, underA, above);
        SlopedQuad(rA, rB, underB, underA, above);
        // a board along each eave, which is what a low eye sees under them
        var board = new Vector3(0, Fascia, 0); var proud = new Vector3(0, 0, FasciaOut);
        FlatQuad(lA - proud - board, lB - proud - board, lB - proud, lA - proud, -Vector3.UnitZ);
        FlatQuad(rA + proud - board, rB + proud - board, rB + proud, rA + proud, Vector3.UnitZ);
        Pop();
        Color = keep;
        return this;
    }

    void SlopedTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(n, a - inside) < 0) n = -n;
        FlatTriangle(a, b, c, n);
    }

    void SlopedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(n, a - inside) < 0) n = -n;
        FlatQuad(a, b, c, d, n);
    }

    /// <summary>A smooth UV sphere.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int rings = 8, int segments = 12, Color? color = null)
    {
        var keep = Color;
        if (color is Color col) Color = col;
        rings = Math.Max(2, rings); segments = Math.Max(3, segments);
        int start = VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                Vertex(center + n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, b = a + 1, c = a + row + 1, d = a + row;
                if (r > 0) Triangle(a, b, c);
                if (r < rings - 1) Triangle(a, c, d);
            }
        Color = keep;
        return this;
    }

    /// <summary>A capsule: a cylinder of <paramref name="length"/> overall with half-sphere ends.</summary>
    public MeshBuilder Capsule(Vector3 center, float radius, float length, int segments = 12, Axis axis = Axis.Y, Color? color = null)
    {
        var keep = Color;
        if (color is Color col) Color = col;
        Push(AxisFrame(center, axis));
        float half = Math.Max(0f, length * 0.5f - radius);
        int rings = Math.Max(2, segments / 4) * 2; // even, so the equator splits the halves
        int start = VertexCount;
        for (int r = 0; r <= rings + 1; r++)
        {
            // two equator rows: one for each half-sphere, the cylinder spans between them
            int rr = r <= rings / 2 ? r : r - 1;
            float phi = MathF.PI * rr / rings;
            float yOff = r <= rings / 2 ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                Vertex(n * radius + new Vector3(0, yOff, 0), n, new Vector2((float)s / segments, (float)r / (rings + 1)));
            }
        }
        int row = segments + 1;
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, b = a + 1, c = a + row + 1, d = a + row;
                if (r > 0) Triangle(a, b, c);
                if (r < rings) Triangle(a, c, d);
            }
        Pop();
        Color = keep;
        return this;
    }

    /// <summary>A low-poly ball with flat faces; <paramref name="jitter"/> (0..0.4) roughens it into a rock or a crown.</summary>
    public MeshBuilder Blob(Vector3 center, Vector3 radii, int seed, float jitter = 0f, int detail = 1, Color? color = null, float colorJitter = 0f)
    {
        var keep = Color;
        var baseColor = color ?? Color;
        var (verts, tris) = Icosphere.Get(detail);
        var pts = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            float k = 1f + jitter * (Hash.Signed(seed, i) * 0.9f);
            pts[i] = center + verts[i] * radii * k;
        }
        for (int t = 0; t < tris.Length; t += 3)
        {
            var a = pts[tris[t]]; var b = pts[tris[t + 1]]; var c = pts[tris[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-16f) continue;
            Color = colorJitter > 0 ? Palette.Shade(baseColor, 1f + colorJitter * Hash.Signed(seed + 7, t)) : baseColor;
            // icosphere faces wind outward; jitter can flip a sliver, keep it facing out
            if (Vector3.Dot(n, (a + b + c) / 3f - center) < 0) n = -n;
            FlatTriangle(a, b, c, n);
        }
        Color = keep;
        return this;
    }

    /// <summary>A flat rectangle in the local xz plane facing up (+y), subdivided into cells; UVs in metres.</summary>
    public MeshBuilder Plane(Vector3 center, float sizeX, float sizeZ, int cellsX = 1, int cellsZ = 1, Color? color = null, float uvScale = 1f)
    {
        var keep = Color;
        if (color is Color col) Color = col;
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        int start = VertexCount;
        for (int j = 0; j <= cellsZ; j++)
            for (int i = 0; i <= cellsX; i++)
            {
                float x = -sizeX * 0.5f + sizeX * i / cellsX, z = -sizeZ * 0.5f + sizeZ * j / cellsZ;
                Vertex(center + new Vector3(x, 0, z), Vector3.UnitY, new Vector2(x + sizeX * 0.5f, z + sizeZ * 0.5f) * uvScale);
            }
        int row = cellsX + 1;
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++)
            {
                int a = start + j * row + i;
                Quad(a, a + 1, a + row + 1, a + row);
            }
        Color = keep;
        return this;
    }
}
