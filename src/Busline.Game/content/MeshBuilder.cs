using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>Which way a round shape's axis points.</summary>
public enum Axis { X, Y, Z }

/// <summary>Faces of a box by their outward direction in the box's frame.</summary>
[Flags]
public enum BoxFaces
{
    /// <summary>No face.</summary>
    None = 0,
    /// <summary>The +x face.</summary>
    PosX = 1,
    /// <summary>The -x face.</summary>
    NegX = 2,
    /// <summary>The top.</summary>
    PosY = 4,
    /// <summary>The bottom.</summary>
    NegY = 8,
    /// <summary>The +z face.</summary>
    PosZ = 16,
    /// <summary>The -z face.</summary>
    NegZ = 32,
    /// <summary>Every face.</summary>
    All = 63,
}

/// <summary>
/// Collects triangles from many parts, each with its own transform and vertex colour, into one mesh.
/// A whole house or block built as one mesh is one draw call, which keeps software GL fast.
/// </summary>
/// <remarks>
/// Every triangle is wound counter-clockwise seen from the side its vertex normals point to:
/// <see cref="Triangle"/> checks the winding against the normals and turns it when needed,
/// so shapes only have to get their normals right.
/// </remarks>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<ByteColor> colors = new();
    readonly List<int> indices = new();
    readonly Stack<Matrix4x4> saved = new();
    Matrix4x4 transform = Matrix4x4.Identity;
    Matrix4x4 normalTransform = Matrix4x4.Identity;
    bool mirrored;

    /// <summary>The colour given to vertices added from now on.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Local-to-mesh transform applied to vertices added from now on.</summary>
    public Matrix4x4 Transform
    {
        get => transform;
        set
        {
            transform = value;
            if (!Matrix4x4.Invert(value, out var inv)) inv = Matrix4x4.Identity;
            normalTransform = Matrix4x4.Transpose(inv);
            mirrored = value.GetDeterminant() < 0f;
        }
    }

    /// <summary>Vertices so far.</summary>
    public int VertexCount => positions.Count;
    /// <summary>Triangles so far.</summary>
    public int TriangleCount => indices.Count / 3;

    /// <summary>Saves the transform and continues with local * current (undo with <see cref="Pop"/>).</summary>
    public MeshBuilder Push(Matrix4x4 local)
    {
        saved.Push(transform);
        Transform = local * transform;
        return this;
    }

    /// <summary>Saves the transform and moves, turns (yaw, pitch, roll in degrees) and scales the local frame.</summary>
    public MeshBuilder Push(Vector3 translation, float yawDeg = 0f, float pitchDeg = 0f, float rollDeg = 0f, float scale = 1f)
    {
        var m = Matrix4x4.CreateScale(scale)
              * Matrix4x4.CreateFromQuaternion(Busline.Engine.Transform.FromEuler(new Vector3(pitchDeg, yawDeg, rollDeg)))
              * Matrix4x4.CreateTranslation(translation);
        return Push(m);
    }

    /// <summary>Restores the transform saved by the last Push.</summary>
    public MeshBuilder Pop()
    {
        Transform = saved.Count > 0 ? saved.Pop() : Matrix4x4.Identity;
        return this;
    }

    /// <summary>Adds one vertex (local position and normal) with the current colour; returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(Vector3.Transform(position, transform));
        var n = Vector3.TransformNormal(normal, normalTransform);
        float len = n.Length();
        normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(Color.ToColor32());
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle, wound so that its front faces the way its vertex normals point.</summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = positions[a];
        var face = Vector3.Cross(positions[b] - pa, positions[c] - pa);
        var n = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, n) < 0f) (b, c) = (c, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>Adds a quad a-b-c-d (a loop around its edge) as two triangles.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>The shade where a wall meets the ground: a band just outside the four walls of a box standing on
    /// <paramref name="baseCenter"/>, the wall's colour darkened at the foot and fading to the plain colour at
    /// <paramref name="height"/> (vertex colours blend it, so it costs nothing to draw).</summary>
    public MeshBuilder FootShade(Vector3 baseCenter, float sizeX, float sizeZ, float height, Color wall, float darkness = 0.42f)
    {
        const float Out = 0.02f; // proud of the wall so the two never fight for the same pixels
        float hx = sizeX * 0.5f + Out, hz = sizeZ * 0.5f + Out;
        var foot = Palette.Shade(wall, 1f - darkness);
        var keep = Color;
        Span<Vector3> c = stackalloc Vector3[] { new(-hx, 0, -hz), new(hx, 0, -hz), new(hx, 0, hz), new(-hx, 0, hz) };
        for (int i = 0; i < 4; i++)
        {
            var p0 = baseCenter + c[i]; var p1 = baseCenter + c[(i + 1) % 4];
            var n = Vector3.Normalize(Vector3.Cross(p1 - p0, Vector3.UnitY));
            if (Vector3.Dot(n, (p0 + p1) * 0.5f - baseCenter) < 0f) n = -n;
            Color = foot;
            int a = Vertex(p0, n, Vector2.Zero), b = Vertex(p1, n, Vector2.Zero);
            Color = wall;
            int d = Vertex(p0 + new Vector3(0, height, 0), n, Vector2.Zero), e = Vertex(p1 + new Vector3(0, height, 0), n, Vector2.Zero);
            Quad(a, b, e, d);
        }
        Color = keep;
        return this;
    }

    /// <summary>The same shade round the foot of a trunk or post: a ring just outside it, dark at the ground.</summary>
    public MeshBuilder FootRing(Vector3 baseCenter, float radius, float topRadius, float height, Color bark, int segments = 8, float darkness = 0.45f)
    {
        var foot = Palette.Shade(bark, 1f - darkness);
        var keep = Color;
        int first = VertexCount;
        // wide enough that its flats clear the trunk's corners however the two are turned
        float grow = 1f / MathF.Cos(MathF.PI / segments);
        radius *= grow; topRadius *= grow;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Color = foot; Vertex(baseCenter + dir * (radius + 0.015f), dir, Vector2.Zero);
            Color = bark; Vertex(baseCenter + dir * (topRadius + 0.015f) + new Vector3(0, height, 0), dir, Vector2.Zero);
        }
        for (int i = 0; i < segments; i++)
        {
            int k = first + i * 2;
            Quad(k, k + 2, k + 3, k + 1);
        }
        Color = keep;
        return this;
    }

    /// <summary>A flat quad from four corners in order around its edge, facing <paramref name="normal"/>.</summary>
    public MeshBuilder FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, float uvScale = 1f)
    {
        normal = Vector3.Normalize(normal);
        var u = Vector3.Normalize(b - a);
        var v = Vector3.Cross(normal, u);
        Vector2 Uv(Vector3 p) => new Vector2(Vector3.Dot(p - a, u), Vector3.Dot(p - a, v)) * uvScale;
        int ia = Vertex(a, normal, Uv(a)), ib = Vertex(b, normal, Uv(b)), ic = Vertex(c, normal, Uv(c)), id = Vertex(d, normal, Uv(d));
        Quad(ia, ib, ic, id);
        return this;
    }

    /// <summary>A flat triangle facing <paramref name="normal"/>.</summary>
    public MeshBuilder FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        normal = Vector3.Normalize(normal);
        Triangle(Vertex(a, normal, new Vector2(0, 0)), Vertex(b, normal, new Vector2(1, 0)), Vertex(c, normal, new Vector2(0.5f, 1)));
        return this;
    }

    /// <summary>A flat triangle whose normal comes from its corners (front seen with a, b, c counter-clockwise).</summary>
    public MeshBuilder FlatTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-16f) return this;
        return FlatTriangle(a, b, c, n);
    }

    /// <summary>A flat convex polygon (corners in order around its edge) facing <paramref name="normal"/>.</summary>
    public MeshBuilder FlatPolygon(IReadOnlyList<Vector3> corners, Vector3 normal)
    {
        if (corners.Count < 3) return this;
        normal = Vector3.Normalize(normal);
        var u = Vector3.Normalize(corners[1] - corners[0]);
        var v = Vector3.Cross(normal, u);
        int first = -1;
        var idx = new int[corners.Count];
        for (int i = 0; i < corners.Count; i++)
        {
            var d = corners[i] - corners[0];
            idx[i] = Vertex(corners[i], normal, new Vector2(Vector3.Dot(d, u), Vector3.Dot(d, v)));
            if (first < 0) first = idx[i];
        }
        for (int i = 1; i < corners.Count - 1; i++) Triangle(first, idx[i], idx[i + 1]);
        return this;
    }

    /// <summary>A convex side profile (points as (z, y), in order around it) extruded across x from -halfWidth to +halfWidth.</summary>
    public MeshBuilder ExtrudeProfile(IReadOnlyList<Vector2> profileZY, float halfWidth, Color? color = null)
    {
        var keep = Color;
        if (color is Color c) Color = c;
        int n = profileZY.Count;
        var centroid = Vector2.Zero;
        for (int i = 0; i < n; i++) centroid += profileZY[i];
        centroid /= n;
        var right = new Vector3[n]; var left = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            right[i] = new Vector3(halfWidth, profileZY[i].Y, profileZY[i].X);
            left[i] = new Vector3(-halfWidth, profileZY[i].Y, profileZY[i].X);
        }
        FlatPolygon(right, Vector3.UnitX);
        FlatPolygon(left, -Vector3.UnitX);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var e = profileZY[j] - profileZY[i];
            if (e.LengthSquared() < 1e-12f) continue;
            var nn = new Vector2(e.Y, -e.X);
            if (Vector2.Dot(nn, (profileZY[i] + profileZY[j]) * 0.5f - centroid) < 0) nn = -nn;
            var normal = Vector3.Normalize(new Vector3(0, nn.Y, nn.X));
            FlatQuad(left[i], left[j], right[j], right[i], normal);
        }
        Color = keep;
        return this;
    }

    /// <summary>An axis-aligned box (in the local frame) with flat faces; UVs in metres.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color? color = null)
    {
        var keep = Color;
        if (color is Color c) Color = c;
        var h = size * 0.5f;
        Face(center, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h.X, h.Y, h.Z);
        Face(center, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, h.X, h.Y, h.Z);
        Face(center, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h.Y, h.Z, h.X);
        Face(center, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, h.Y, h.Z, h.X);
        Face(center, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);
        Face(center, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY, h.Z, h.X, h.Y);
        Color = keep;
        return this;
    }

    /// <summary>A box with only the given faces, for boxes set into a wall or standing on the ground.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color? color, BoxFaces faces)
    {
        var keep = Color;
        if (color is Color c) Color = c;
        var h = size * 0.5f;
        if ((faces & BoxFaces.PosX) != 0) Face(center, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h.X, h.Y, h.Z);
        if ((faces & BoxFaces.NegX) != 0) Face(center, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, h.X, h.Y, h.Z);
        if ((faces & BoxFaces.PosY) != 0) Face(center, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h.Y, h.Z, h.X);
        if ((faces & BoxFaces.NegY) != 0) Face(center, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, h.Y, h.Z, h.X);
        if ((faces & BoxFaces.PosZ) != 0) Face(center, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);
        if ((faces & BoxFaces.NegZ) != 0) Face(center, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY, h.Z, h.X, h.Y);
        Color = keep;
        return this;
    }

    /// <summary>A box given by its two opposite corners.</summary>
    public MeshBuilder BoxMinMax(Vector3 min, Vector3 max, Color? color = null) => Box((min + max) * 0.5f, max - min, color);

    void Face(Vector3 center, Vector3 n, Vector3 u, Vector3 v, float hn, float hu, float hv)
    {
        var c = center + n * hn;
        var du = u * hu; var dv = v * hv;
        float su = 2f * hu, sv = 2f * hv;
        int a = Vertex(c - du - dv, n, new Vector2(0, 0));
        int b = Vertex(c + du - dv, n, new Vector2(su, 0));
        int cc = Vertex(c + du + dv, n, new Vector2(su, sv));
        int d = Vertex(c - du + dv, n, new Vector2(0, sv));
        Quad(a, b, cc, d);
    }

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
        // underside of the eaves
        FlatQuad(lA, lB, rB, rA, -Vector3.UnitY);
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

    /// <summary>Copies a mesh in, through <paramref name="local"/> (then the current transform), tinted by <paramref name="tint"/>.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 local, Color? tint = null)
    {
        Push(local);
        var t = tint ?? Color.White;
        int start = VertexCount;
        var src = mesh.Colors;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var keep = Color;
            Color = src is null ? t : src[i].ToColor() * t;
            Vertex(mesh.Vertices[i], mesh.Normals[i], mesh.Uvs[i]);
            Color = keep;
        }
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            int a = start + idx[i], b = start + idx[i + 1], c = start + idx[i + 2];
            if (mirrored) (b, c) = (c, b);
            indices.Add(a); indices.Add(b); indices.Add(c);
        }
        Pop();
        return this;
    }

    /// <summary>Copies another builder's parts in, through <paramref name="local"/>, tinted by <paramref name="tint"/>.</summary>
    public MeshBuilder Append(MeshBuilder other, Matrix4x4 local, Color? tint = null) => Append(other.ToMesh("part"), local, tint);

    /// <summary>Makes the engine mesh (the builder can go on collecting afterwards).</summary>
    public Mesh ToMesh(string name) =>
        new(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray(), colors.ToArray());
}

/// <summary>Small deterministic hashes for repeatable variation (same seed, same house).</summary>
public static class Hash
{
    /// <summary>A well-mixed 32-bit hash of two integers.</summary>
    public static uint Mix(int a, int b)
    {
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
            levels[level] = (v.ToArray(), Outward(v, f));
            if (level == 2) break;
            var mid = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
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
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0) (r[i + 1], r[i + 2]) = (r[i + 2], r[i + 1]);
        }
        return r;
    }
}
