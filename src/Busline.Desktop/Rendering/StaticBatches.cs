using System.Numerics;
using Busline.Engine;
using RMesh = Raylib_cs.Mesh;

namespace Busline.Desktop.Rendering;

/// <summary>One merged mesh of static renderers that share a material and a patch of ground.</summary>
internal sealed class Batch
{
    public required Material Material;
    public RMesh Mesh;
    public Vector3 Min, Max;
}

/// <summary>Merges the shown static renderers by material and by 128 m cell into few meshes, and notices when that set changes.</summary>
/// <remarks>Each separate draw costs tens of microseconds in software GL, so scenery must go in few draws.
/// The merge is redone when a merged renderer is hidden, changed or destroyed, or a shown static renderer is not merged yet.</remarks>
internal sealed class StaticBatches
{
    const float Cell = 128f;
    const int MaxVertices = 65535;

    readonly List<Batch> batches = new();
    readonly List<MeshRenderer> members = new();
    readonly List<Mesh?> memberMeshes = new();
    readonly List<Material?> memberMaterials = new();
    readonly HashSet<MeshRenderer> memberSet = new();
    readonly List<MeshRenderer> scratch = new();

    public IReadOnlyList<Batch> All => batches;
    public int Builds { get; private set; }
    public int MemberCount => members.Count;

    public bool Contains(MeshRenderer r) => memberSet.Contains(r);

    /// <summary>True when what is merged no longer matches the shown static renderers.</summary>
    public bool Stale(List<MeshRenderer> shown)
    {
        for (int i = 0; i < members.Count; i++)
        {
            var r = members[i];
            if (!r || !r.IsActiveAndEnabled || !r.IsStatic || r.Mesh != memberMeshes[i] || r.Material != memberMaterials[i]) return true;
        }
        for (int i = 0; i < shown.Count; i++)
        {
            var r = shown[i];
            if (r.IsStatic && r.Mesh is not null && r.Material is not null && !memberSet.Contains(r)) return true;
        }
        return false;
    }

    public void Clear(GpuResources gpu)
    {
        gpu.ReleaseOwned();
        batches.Clear(); members.Clear(); memberMeshes.Clear(); memberMaterials.Clear(); memberSet.Clear();
    }

    /// <summary>Merges the shown static renderers of the list (others are drawn one by one).</summary>
    public void Build(List<MeshRenderer> shown, GpuResources gpu)
    {
        Clear(gpu);
        Builds++;
        scratch.Clear();
        foreach (var r in shown)
            if (r.IsStatic && r.Mesh is not null && r.Material is not null && r.Mesh.Indices.Length > 0) scratch.Add(r);

        var groups = new Dictionary<(Material, int, int), List<MeshRenderer>>();
        foreach (var r in scratch)
        {
            var m = r.Transform.WorldMatrix;
            ViewSetup.TransformBox(m, r.Mesh!.BoundsMin, r.Mesh.BoundsMax, out var mn, out var mx);
            var c = (mn + mx) * 0.5f;
            var key = (r.Material!, (int)MathF.Floor(c.X / Cell), (int)MathF.Floor(c.Z / Cell));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
            members.Add(r); memberMeshes.Add(r.Mesh); memberMaterials.Add(r.Material);
            memberSet.Add(r);
        }

        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>();
        var col = new List<Color32>(); var idx = new List<int>();
        foreach (var (key, list) in groups)
        {
            v.Clear(); n.Clear(); uv.Clear(); col.Clear(); idx.Clear();
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var r in list)
            {
                var mesh = r.Mesh!;
                if (mesh.Vertices.Length > MaxVertices) { memberSet.Remove(r); continue; } // drawn on its own, in parts
                if (v.Count + mesh.Vertices.Length > MaxVertices)
                {
                    Flush(key.Item1, v, n, uv, col, idx, min, max, gpu);
                    v.Clear(); n.Clear(); uv.Clear(); col.Clear(); idx.Clear();
                    min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
                }
                var m = r.Transform.WorldMatrix;
                Matrix4x4.Invert(m, out var inv);
                var nm = Matrix4x4.Transpose(inv);
                int baseIndex = v.Count;
                for (int i = 0; i < mesh.Vertices.Length; i++)
                {
                    var p = Vector3.Transform(mesh.Vertices[i], m);
                    v.Add(p);
                    min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                    var nn = Vector3.TransformNormal(mesh.Normals[i], nm);
                    float len = nn.Length();
                    n.Add(len > 1e-8f ? nn / len : Vector3.UnitY);
                    uv.Add(mesh.Uvs[i]);
                    col.Add(mesh.Colors is null ? new Color32(255, 255, 255, 255) : mesh.Colors[i]);
                }
                // a mirrored transform turns the winding over: swap two corners to keep the front
                bool mirrored = m.GetDeterminant() < 0f;
                var ind = mesh.Indices;
                for (int i = 0; i < ind.Length; i += 3)
                {
                    idx.Add(baseIndex + ind[i]);
                    if (mirrored) { idx.Add(baseIndex + ind[i + 2]); idx.Add(baseIndex + ind[i + 1]); }
                    else { idx.Add(baseIndex + ind[i + 1]); idx.Add(baseIndex + ind[i + 2]); }
                }
            }
            if (idx.Count > 0) Flush(key.Item1, v, n, uv, col, idx, min, max, gpu);
        }
        // renderers too big to merge are not members
        for (int i = members.Count - 1; i >= 0; i--)
            if (!memberSet.Contains(members[i])) { members.RemoveAt(i); memberMeshes.RemoveAt(i); memberMaterials.RemoveAt(i); }
    }

    void Flush(Material mat, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<Color32> col, List<int> idx,
        Vector3 min, Vector3 max, GpuResources gpu)
    {
        var rm = GpuResources.Build(
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(v),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(n),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uv),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(col),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(idx));
        gpu.Own(rm);
        batches.Add(new Batch { Material = mat, Mesh = rm, Min = min, Max = max });
    }
}
