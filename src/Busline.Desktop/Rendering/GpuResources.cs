using System.Numerics;
using Raylib_cs;
using EMesh = Busline.Engine.Mesh;
using ETexture = Busline.Engine.Texture;
using RMesh = Raylib_cs.Mesh;

namespace Busline.Desktop.Rendering;

/// <summary>A mesh's uploaded copy: one or more GPU parts (raylib indices are 16-bit) and its bounds.</summary>
internal sealed class GpuMesh
{
    public required EMesh Source;
    public int Version;
    public RMesh[] Parts = Array.Empty<RMesh>();
    public Vector3 BoundsMin, BoundsMax;
    public Vector3[] PartMin = Array.Empty<Vector3>(), PartMax = Array.Empty<Vector3>();
    /// <summary>Each part's triangles sorted for the fog's edge (see the renderer).</summary>
    public Trim[] Trims = Array.Empty<Trim>();
    public int Mark;
}

/// <summary>A mesh whose index buffer was sorted so that the triangles with a corner nearer than <see cref="Cut"/> to
/// <see cref="Eye"/>, the mesh placed at <see cref="Place"/>, come first: <see cref="Kept"/> of them (-1: in the mesh's
/// own order). Both groups keep their own order, and the buffer always holds every triangle.</summary>
internal sealed unsafe class Trim
{
    public int Kept = -1;
    public Vector3 Eye;
    public float Cut;
    public Matrix4x4 Place;
    /// <summary>The mesh's own order of indices, kept once it was first sorted.</summary>
    public ushort* Original;
    /// <summary>Per triangle of the own order, in the mesh's space: its centroid and the distance to its farthest corner.</summary>
    public System.Numerics.Vector4* Spheres;

    /// <summary>Frees the copies (the mesh is being unloaded).</summary>
    public void Free()
    {
        if (Original is not null) System.Runtime.InteropServices.NativeMemory.Free(Original);
        if (Spheres is not null) System.Runtime.InteropServices.NativeMemory.Free(Spheres);
        Original = null; Spheres = null;
        Kept = -1;
    }
}

/// <summary>A texture's uploaded copy.</summary>
internal sealed class GpuTexture
{
    public required ETexture Source;
    public int Version;
    public Texture2D Texture;
    public int Mark;
}

/// <summary>Uploads meshes and textures on first use, keeps them in the engine objects' RenderCache, and frees the ones a scene no longer uses.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    const int MaxPartVertices = 65535;
    readonly List<GpuMesh> meshes = new();
    readonly List<GpuTexture> textures = new();
    readonly List<RMesh> ownedMeshes = new();
    int mark = 1;

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;
    public int OwnedMeshCount => ownedMeshes.Count;

    public GpuMesh Mesh(EMesh mesh)
    {
        if (mesh.RenderCache is GpuMesh g)
        {
            if (g.Version != mesh.Version) { UnloadParts(g); Upload(g); }
            g.Mark = mark;
            return g;
        }
        g = new GpuMesh { Source = mesh };
        Upload(g);
        g.Mark = mark;
        mesh.RenderCache = g;
        meshes.Add(g);
        return g;
    }

    public Texture2D Texture(ETexture tex)
    {
        if (tex.RenderCache is GpuTexture g)
        {
            if (g.Version != tex.Version)
            {
                fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(g.Texture, p);
                if (tex.Mipmaps) Raylib.GenTextureMipmaps(ref g.Texture);
                g.Version = tex.Version;
            }
            g.Mark = mark;
            return g.Texture;
        }
        g = new GpuTexture { Source = tex, Version = tex.Version };
        if (tex.Mipmaps && IsPow2(tex.Width) && IsPow2(tex.Height)) g.Texture = MipChain.Upload(tex.Pixels, tex.Width, tex.Height);
        else
            fixed (byte* p = tex.Pixels)
            {
                var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                g.Texture = Raylib.LoadTextureFromImage(img);
            }
        Raylib.SetTextureWrap(g.Texture, tex.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        // bilinear within the nearest mip level: trilinear costs software GL much more for little gain
        Raylib.SetTextureFilter(g.Texture, tex.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        g.Mark = mark;
        tex.RenderCache = g;
        textures.Add(g);
        return g.Texture;
    }

    static bool IsPow2(int v) => v > 0 && (v & (v - 1)) == 0;

    /// <summary>Starts a sweep: everything touched from now on (by Mesh, Texture or Keep) survives the next <see cref="EndSweep"/>.</summary>
    public void BeginSweep() => mark++;

    /// <summary>Marks a mesh as used without uploading it.</summary>
    public void Keep(EMesh? mesh) { if (mesh?.RenderCache is GpuMesh g) g.Mark = mark; }

    /// <summary>Marks a texture as used without uploading it.</summary>
    public void Keep(ETexture? tex) { if (tex?.RenderCache is GpuTexture g) g.Mark = mark; }

    /// <summary>Frees every mesh and texture not marked since <see cref="BeginSweep"/>; returns how many went.</summary>
    public int EndSweep()
    {
        int freed = 0;
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            var g = meshes[i];
            if (g.Mark == mark) continue;
            UnloadParts(g);
            if (ReferenceEquals(g.Source.RenderCache, g)) g.Source.RenderCache = null;
            meshes.RemoveAt(i);
            freed++;
        }
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            var g = textures[i];
            if (g.Mark == mark) continue;
            Raylib.UnloadTexture(g.Texture);
            if (ReferenceEquals(g.Source.RenderCache, g)) g.Source.RenderCache = null;
            textures.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    void Upload(GpuMesh g)
    {
        UploadParts(g);
        g.Trims = new Trim[g.Parts.Length];
        for (int i = 0; i < g.Trims.Length; i++) g.Trims[i] = new Trim();
    }

    void UploadParts(GpuMesh g)
    {
        var m = g.Source;
        g.Version = m.Version;
        g.BoundsMin = m.BoundsMin; g.BoundsMax = m.BoundsMax;
        if (m.Vertices.Length == 0 || m.Indices.Length == 0) { g.Parts = Array.Empty<RMesh>(); g.PartMin = g.PartMax = Array.Empty<Vector3>(); return; }
        if (m.Vertices.Length <= MaxPartVertices)
        {
            g.Parts = new[] { Build(m.Vertices, m.Normals, m.Uvs, m.Colors, m.Indices) };
            g.PartMin = new[] { m.BoundsMin }; g.PartMax = new[] { m.BoundsMax };
            return;
        }
        var mins = new List<Vector3>(); var maxs = new List<Vector3>();
        // too many vertices for 16-bit indices: cut into parts by triangles
        var parts = new List<RMesh>();
        var remap = new int[m.Vertices.Length];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var local = new List<int>();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            if (used.Count + 3 > MaxPartVertices)
            {
                AddBounds(m, used, mins, maxs);
                parts.Add(BuildRemapped(m, used, local));
                foreach (var v in used) remap[v] = -1;
                used.Clear(); local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = m.Indices[t + k];
                if (remap[v] < 0) { remap[v] = used.Count; used.Add(v); }
                local.Add(remap[v]);
            }
        }
        if (local.Count > 0) { AddBounds(m, used, mins, maxs); parts.Add(BuildRemapped(m, used, local)); }
        g.Parts = parts.ToArray();
        g.PartMin = mins.ToArray(); g.PartMax = maxs.ToArray();
    }

    static void AddBounds(EMesh m, List<int> used, List<Vector3> mins, List<Vector3> maxs)
    {
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var v in used) { mn = Vector3.Min(mn, m.Vertices[v]); mx = Vector3.Max(mx, m.Vertices[v]); }
        mins.Add(mn); maxs.Add(mx);
    }

    static RMesh BuildRemapped(EMesh m, List<int> used, List<int> local)
    {
        var v = new Vector3[used.Count]; var n = new Vector3[used.Count]; var uv = new Vector2[used.Count];
        Busline.Engine.ByteColor[]? c = m.Colors is null ? null : new Busline.Engine.ByteColor[used.Count];
        for (int i = 0; i < used.Count; i++)
        {
            v[i] = m.Vertices[used[i]]; n[i] = m.Normals[used[i]]; uv[i] = m.Uvs[used[i]];
            if (c is not null) c[i] = m.Colors![used[i]];
        }
        var idx = local.ToArray();
        return Build(v, n, uv, c, idx);
    }

    /// <summary>Builds and uploads one raylib mesh (at most 65535 vertices); the caller owns it.</summary>
    public static RMesh Build(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Busline.Engine.ByteColor> colors, ReadOnlySpan<int> indices)
    {
        var rm = Fill(vertices, normals, uvs, colors, indices);
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>As <see cref="Build"/> without the upload: the mesh's arrays filled (no GL call, any thread may).</summary>
    public static RMesh Fill(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Busline.Engine.ByteColor> colors, ReadOnlySpan<int> indices)
    {
        int count = indices.Length;
        int vc = vertices.Length;
        var rm = new RMesh(vc, count / 3);
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocIndices();
        if (!colors.IsEmpty) rm.AllocColors();
        var pv = rm.VerticesAs<Vector3>(); var pn = rm.NormalsAs<Vector3>(); var pt = rm.TexCoordsAs<Vector2>();
        vertices.CopyTo(pv); normals.CopyTo(pn); uvs.CopyTo(pt);
        if (!colors.IsEmpty)
        {
            var pc = rm.ColorsAs<Busline.Engine.ByteColor>();
            colors.CopyTo(pc);
        }
        var pi = rm.IndicesAs<ushort>();
        for (int i = 0; i < count; i++) pi[i] = (ushort)indices[i];
        return rm;
    }

    /// <summary>Frees the CPU copies of a mesh that never went to the GPU.</summary>
    public static void FreeArrays(ref RMesh m)
    {
        Raylib.MemFree(m.Vertices); Raylib.MemFree(m.Normals); Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Colors); Raylib.MemFree(m.Indices);
        m = default;
    }

    /// <summary>Keeps a mesh the renderer built itself (static batches) until <see cref="ReleaseOwned"/>.</summary>
    public void Own(RMesh m) => ownedMeshes.Add(m);

    /// <summary>Frees the meshes the renderer built itself.</summary>
    public void ReleaseOwned()
    {
        foreach (var m in ownedMeshes) Raylib.UnloadMesh(m);
        ownedMeshes.Clear();
    }

    static void UnloadParts(GpuMesh g)
    {
        foreach (var t in g.Trims) t.Free();
        foreach (var p in g.Parts) Raylib.UnloadMesh(p);
        g.Parts = Array.Empty<RMesh>();
    }

    public void Dispose()
    {
        BeginSweep();
        mark++; // nothing is marked: everything goes
        EndSweep();
        ReleaseOwned();
    }
}
