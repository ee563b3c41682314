using System.Numerics;
using Busline.Engine;

namespace Busline.Desktop.Rendering;

/// <summary>The cheap stand-in of a static mesh for far cells, in the mesh's own space.</summary>
/// <remarks>Far away the fog is thick and a window is a pixel or two: a house keeps its walls and roof without the
/// windows, doors and trims; a part made of small facets only (a tree crown) becomes one coloured blob.</remarks>
internal sealed class FarMesh
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public ByteColor[] Colors = Array.Empty<ByteColor>();
    public int[] Indices = Array.Empty<int>();
    /// <summary>The mesh's version it was made from.</summary>
    public int Version;
}

/// <summary>Makes and keeps the far versions of meshes.</summary>
internal sealed class FarVersions
{
    // a facet this big counts as big (a window pane is about 1 m²)
    const float MinArea = 1.5f;
    // a part whose big facets hold less than this share of its surface is made of small ones
    const float KeepShare = 0.5f;
    // a blob only for something chunky enough to see at a distance (a tree crown, a bush)
    const float MinBlobWidth = 1.2f;

    // kept as long as the mesh lives: the town's meshes outlive scene loads, so each is simplified once per world
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, FarMesh> made = new();

    /// <summary>Makes the far versions of these meshes that are not made yet, on all cores (each is made from its own
    /// mesh alone; a town's first merge has hundreds of them).</summary>
    public void MakeAll(List<Mesh> meshes)
    {
        wanted.Clear();
        foreach (var m in meshes)
            if (!(made.TryGetValue(m, out var far) && far.Version == m.Version) && seen.Add(m)) wanted.Add(m);
        seen.Clear();
        if (wanted.Count > 1) Parallel.ForEach(wanted, m => For(m));
        wanted.Clear();
    }

    readonly List<Mesh> wanted = new();
    readonly HashSet<Mesh> seen = new();

    public FarMesh For(Mesh mesh)
    {
        if (made.TryGetValue(mesh, out var far) && far.Version == mesh.Version) return far;
        far = Known(mesh) ?? Remember(mesh, Make(mesh));
        far = new FarMesh { Vertices = far.Vertices, Normals = far.Normals, Colors = far.Colors, Indices = far.Indices, Version = mesh.Version };
        made.AddOrUpdate(mesh, far);
        return far;
    }

    // A mission's props are made anew with each load, the same shapes every time: their far versions are found again
    // by what the mesh holds (a copy of it is kept, so a mesh changed since cannot stand for it).
    const int MostRememberedVertices = 4096, MostRemembered = 128;
    readonly Dictionary<int, List<(Shape Shape, FarMesh Far)>> byContent = new();
    int remembered;

    sealed record Shape(Vector3[] Vertices, Vector3[] Normals, int[] Indices, ByteColor[]? Colors)
    {
        public bool Same(Mesh m) => Bytes(m.Vertices).SequenceEqual(Bytes(Vertices)) && Bytes(m.Indices).SequenceEqual(Bytes(Indices))
            && Bytes(m.Normals).SequenceEqual(Bytes(Normals)) && (m.Colors is null) == (Colors is null)
            && (Colors is null || Bytes(m.Colors!).SequenceEqual(Bytes(Colors)));
    }

    static ReadOnlySpan<byte> Bytes<T>(T[] array) where T : unmanaged => System.Runtime.InteropServices.MemoryMarshal.AsBytes(array.AsSpan());

    static int ContentKey(Mesh m)
    {
        var h = new HashCode();
        h.AddBytes(Bytes(m.Vertices)); h.AddBytes(Bytes(m.Indices));
        h.Add(m.Colors is null);
        return h.ToHashCode();
    }

    FarMesh? Known(Mesh mesh)
    {
        if (mesh.Vertices.Length > MostRememberedVertices) return null;
        int key = ContentKey(mesh);
        lock (byContent)
        {
            if (!byContent.TryGetValue(key, out var list)) return null;
            foreach (var (shape, far) in list)
                if (shape.Same(mesh)) return far;
        }
        return null;
    }

    FarMesh Remember(Mesh mesh, FarMesh far)
    {
        if (mesh.Vertices.Length > MostRememberedVertices) return far;
        var shape = new Shape((Vector3[])mesh.Vertices.Clone(), (Vector3[])mesh.Normals.Clone(), (int[])mesh.Indices.Clone(), (ByteColor[]?)mesh.Colors?.Clone());
        int key = ContentKey(mesh);
        lock (byContent)
        {
            // a game that keeps making new shapes gets no endless memory out of this
            if (remembered >= MostRemembered) { byContent.Clear(); remembered = 0; }
            if (!byContent.TryGetValue(key, out var list)) byContent[key] = list = new();
            list.Add((shape, far));
            remembered++;
        }
        return far;
    }

    // Each part of a mesh (a box, a crown, a wall: facets that share corners) is judged on its own, since the scenery
    // comes merged into big meshes: a part mostly of big facets stays whole, a chunky part of small facets becomes a
    // blob, and what is left (window panes, frames, posts, paint) drops out.
    static FarMesh Make(Mesh mesh)
    {
        var v = mesh.Vertices; var ind = mesh.Indices; var col = mesh.Colors;
        int tris = ind.Length / 3;
        var parts = Parts(v, ind);
        var info = new Dictionary<int, Part>();
        for (int t = 0; t < tris; t++)
        {
            int root = parts[t];
            if (!info.TryGetValue(root, out var p)) p = new Part { Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
            var a = v[ind[t * 3]]; var b = v[ind[t * 3 + 1]]; var c = v[ind[t * 3 + 2]];
            float area = Vector3.Cross(b - a, c - a).Length() * 0.5f;
            p.Area += area; p.Triangles++;
            if (area >= MinArea) p.BigArea += area;
            p.CentroidY += area * (a.Y + b.Y + c.Y) / 3f;
            p.Color += area * (Vec(col, ind[t * 3]) + Vec(col, ind[t * 3 + 1]) + Vec(col, ind[t * 3 + 2])) / 3f;
            p.Min = Vector3.Min(p.Min, Vector3.Min(a, Vector3.Min(b, c)));
            p.Max = Vector3.Max(p.Max, Vector3.Max(a, Vector3.Max(b, c)));
            info[root] = p;
        }

        var far = new Builder();
        for (int t = 0; t < tris; t++)
        {
            var p = info[parts[t]];
            if (!Kept(p)) continue;
            for (int j = 0; j < 3; j++)
            {
                int src = ind[t * 3 + j];
                far.Add(v[src], mesh.Normals[src], col is null ? new ByteColor(255, 255, 255, 255) : col[src]);
            }
        }
        foreach (var p in info.Values)
        {
            if (Kept(p) || p.Area <= 0f || !Chunky(p)) continue;
            Blob(far, p.Min, p.Max, p.CentroidY / p.Area, p.Color / p.Area);
        }
        return far.ToMesh();
    }

    // a part stays whole when it is mostly big facets, when it is no dearer than a blob (a cone), or when it is a
    // trunk or a post (cheap, and a crown without its trunk would float)
    static bool Kept(in Part p)
    {
        if (p.BigArea >= KeepShare * p.Area) return true;
        var size = p.Max - p.Min;
        if (size.Y >= 1f && size.X < 1f && size.Z < 1f) return true;
        return Chunky(p) && p.Triangles <= BlobTriangles;
    }

    static bool Chunky(in Part p)
    {
        var size = p.Max - p.Min;
        return MathF.Min(size.X, MathF.Min(size.Y, size.Z)) >= MinBlobWidth;
    }

    const int BlobTriangles = 24;

    struct Part
    {
        public float Area, BigArea, CentroidY;
        public int Triangles;
        public Vector4 Color;
        public Vector3 Min, Max;
    }

    // the part of each triangle: triangles that share a corner position (to a millimetre) belong together
    static int[] Parts(Vector3[] v, int[] ind)
    {
        int tris = ind.Length / 3;
        var parent = new int[tris];
        for (int i = 0; i < tris; i++) parent[i] = i;
        int Find(int x) { while (parent[x] != x) { parent[x] = parent[parent[x]]; x = parent[x]; } return x; }
        var byCorner = new Dictionary<(int, int, int), int>();
        for (int t = 0; t < tris; t++)
            for (int j = 0; j < 3; j++)
            {
                var p = v[ind[t * 3 + j]];
                var key = ((int)MathF.Round(p.X * 1000f), (int)MathF.Round(p.Y * 1000f), (int)MathF.Round(p.Z * 1000f));
                if (byCorner.TryGetValue(key, out int other))
                {
                    int a = Find(t), b = Find(other);
                    if (a != b) parent[a] = b;
                }
                else byCorner[key] = t;
            }
        var root = new int[tris];
        for (int t = 0; t < tris; t++) root[t] = Find(t);
        return root;
    }

    sealed class Builder
    {
        readonly List<Vector3> v = new(), n = new();
        readonly List<ByteColor> c = new();
        public void Add(Vector3 p, Vector3 normal, ByteColor color) { v.Add(p); n.Add(normal); c.Add(color); }
        public FarMesh ToMesh()
        {
            var idx = new int[v.Count];
            for (int i = 0; i < idx.Length; i++) idx[i] = i;
            return new FarMesh { Vertices = v.ToArray(), Normals = n.ToArray(), Colors = c.ToArray(), Indices = idx };
        }
    }

    static Vector4 Vec(ByteColor[]? c, int i) => c is null ? Vector4.One : new Vector4(c[i].R, c[i].G, c[i].B, c[i].A) / 255f;

    // a six-sided drum with a cone above and below, filling the bounds: round enough for a crown seen from afar
    static void Blob(Builder far, Vector3 min, Vector3 max, float waistY, Vector4 color)
    {
        const int Sides = 6;
        var centre = (min + max) * 0.5f; var half = (max - min) * 0.5f;
        float h = max.Y - min.Y;
        waistY = Math.Clamp(waistY, min.Y + 0.4f * h, max.Y - 0.4f * h);
        float low = waistY - 0.2f * h, high = waistY + 0.2f * h;
        var top = new Vector3(centre.X, max.Y, centre.Z);
        var bottom = new Vector3(centre.X, min.Y, centre.Z);
        var c = new ByteColor((byte)Math.Clamp(color.X * 255f, 0f, 255f), (byte)Math.Clamp(color.Y * 255f, 0f, 255f),
            (byte)Math.Clamp(color.Z * 255f, 0f, 255f), 255);
        for (int i = 0; i < Sides; i++)
        {
            float a0 = i * MathF.Tau / Sides, a1 = (i + 1) * MathF.Tau / Sides;
            float x0 = centre.X + half.X * MathF.Cos(a0), z0 = centre.Z + half.Z * MathF.Sin(a0);
            float x1 = centre.X + half.X * MathF.Cos(a1), z1 = centre.Z + half.Z * MathF.Sin(a1);
            var p = new Vector3(x0, high, z0); var q = new Vector3(x1, high, z1);
            var pl = new Vector3(x0, low, z0); var ql = new Vector3(x1, low, z1);
            // wound so that cross(b - a, c - a) points outwards, as every mesh of the game
            Face(far, top, q, p, c);
            Face(far, p, q, ql, c); Face(far, p, ql, pl, c);
            Face(far, bottom, pl, ql, c);
        }
    }

    static void Face(Builder far, Vector3 a, Vector3 b, Vector3 c, ByteColor color)
    {
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        far.Add(a, normal, color); far.Add(b, normal, color); far.Add(c, normal, color);
    }
}
