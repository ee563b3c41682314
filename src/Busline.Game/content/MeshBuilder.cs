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
public sealed partial class MeshBuilder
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
}
