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
    /// <summary>The box of everything merged in this batch's cell, whatever the material: near and far versions switch on it.</summary>
    public Vector3 CellMin, CellMax;
    /// <summary>A far version (drawn beyond the detail distance instead of the cell's near batches).</summary>
    public bool Far;
    /// <summary>A near batch whose cell also has a far version of it (see-through materials have none).</summary>
    public bool HasFar;
    public int Triangles;
    public int CellX, CellZ;
    /// <summary>The triangles sorted for the fog's edge (see the renderer).</summary>
    public readonly Trim Trim = new();
}

/// <summary>A merge made on the CPU, its meshes filled but not yet on the GPU.</summary>
internal sealed class MergePlan
{
    public readonly List<MeshRenderer> Members = new();
    public readonly List<(Mesh Mesh, int Version, Material Material, Matrix4x4 Place)> Signature = new();
    public readonly List<Batch> Batches = new();

    /// <summary>A plan of these mergeable renderers as they are now: their meshes, materials and places.</summary>
    public static MergePlan Of(List<MeshRenderer> list)
    {
        var plan = new MergePlan();
        foreach (var r in list)
        {
            plan.Members.Add(r);
            plan.Signature.Add((r.Mesh!, r.Mesh!.Version, r.Material!, r.Transform.WorldMatrix));
        }
        return plan;
    }

    /// <summary>True when the list holds the same renderers in the same order, each with the mesh (unchanged since),
    /// material and place it was merged with.</summary>
    public bool Matches(List<MeshRenderer> list)
    {
        if (list.Count != Members.Count) return false;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var (mesh, version, material, place) = Signature[i];
            if (r != Members[i] || r.Mesh != mesh || mesh.Version != version || r.Material != material || r.Transform.WorldMatrix != place) return false;
        }
        return true;
    }

    /// <summary>Frees the meshes' memory of a merge that was not taken.</summary>
    public void Free()
    {
        foreach (var b in Batches) GpuResources.FreeArrays(ref b.Mesh);
        Batches.Clear();
    }
}

/// <summary>Merges static renderers by material and by square cell into few meshes, each also in a cheap far version.</summary>
/// <remarks>Each separate draw costs tens of microseconds in software GL, so scenery must go in few draws.
/// The merge is redone when a merged renderer is hidden, changed or destroyed, or a shown static renderer is not merged yet.</remarks>
internal sealed partial class StaticMerge
{
    readonly float cell;
    readonly bool withFar;

    /// <summary>A merge into square cells of the given size, with or without far versions (the fog's edge cuts through a
    /// cell triangle by triangle, so the cells need not be small for that: bigger cells are fewer draws).</summary>
    public StaticMerge(float cell = 128f, bool withFar = true, bool keepRoom = false) { this.cell = cell; this.withFar = withFar; this.keepRoom = keepRoom; }
    readonly bool keepRoom;
    Room? room;
    const int MaxVertices = 65535;

    readonly List<Batch> batches = new();
    readonly List<MeshRenderer> members = new();
    readonly List<Mesh?> memberMeshes = new();
    readonly List<Material?> memberMaterials = new();
    readonly HashSet<MeshRenderer> memberSet = new();
    readonly List<MeshRenderer> scratch = new();
    readonly FarVersions farVersions = new();

    public IReadOnlyList<Batch> All => batches;
    public int Builds { get; private set; }
    public int MemberCount => members.Count;

    public bool Contains(MeshRenderer r) => memberSet.Contains(r);

    /// <summary>True when a merged renderer was hidden, changed or destroyed, or a new scene came.</summary>
    public bool MembersStale()
    {
        if (detached) return true;
        for (int i = 0; i < members.Count; i++)
        {
            var r = members[i];
            if (!r.IsLive() || !r.IsEnabledAndShown || !r.IsStatic || r.Mesh != memberMeshes[i] || r.Material != memberMaterials[i]) return true;
        }
        return false;
    }

    public static bool Mergeable(MeshRenderer r) => r.IsStatic && r.Mesh is not null && r.Material is not null && r.Mesh.Indices.Length > 0;

    public void Clear()
    {
        foreach (var b in batches) { b.Trim.Free(); Raylib_cs.Raylib.UnloadMesh(b.Mesh); }
        batches.Clear(); members.Clear(); memberMeshes.Clear(); memberMaterials.Clear(); memberSet.Clear();
        signature.Clear();
        detached = false;
    }

    /// <summary>A new scene was loaded: the merged meshes stay until the next build, which reuses them when the new
    /// scene's scenery is the same (the town's meshes are made once per world, so a reload of "bus" merges nothing).</summary>
    public void Detach()
    {
        members.Clear(); memberMeshes.Clear(); memberMaterials.Clear(); memberSet.Clear();
        detached = true;
    }

    /// <summary>How often a build found the same scenery and kept the merged meshes.</summary>
    public int Reuses { get; private set; }

    // what the merged meshes were made of: each member's mesh, material and place
    readonly List<(Mesh Mesh, int Version, Material Material, Matrix4x4 Place)> signature = new();
    bool detached;

    readonly Dictionary<Material, Material> renamed = new(), renamedBack = new();

    // The same scenery: each renderer at the same place with the same mesh, or a new mesh of the same content (a reload
    // makes a mission's props anew), and the same materials or new ones standing one for one for the old (the batches
    // then draw with the new ones: the grouping by material is the same).
    bool SameAsMerged(List<MeshRenderer> list)
    {
        if (list.Count != signature.Count || batches.Count == 0) return false;
        renamed.Clear(); renamedBack.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var (mesh, version, material, place) = signature[i];
            var r = list[i];
            if (r.Transform.WorldMatrix != place) return false;
            if (r.Mesh != mesh ? mesh.Version != version || !SameContent(r.Mesh!, mesh) : r.Mesh.Version != version) return false;
            var m = r.Material!;
            if (renamed.TryGetValue(material, out var known)) { if (known != m) return false; continue; }
            // two old materials onto one new one would have merged their groups
            if (renamedBack.ContainsKey(m) || (m != material && Transparent(m) != Transparent(material))) return false;
            renamed[material] = m;
            renamedBack[m] = material;
        }
        foreach (var b in batches)
            if (renamed.TryGetValue(b.Material, out var m) && m != b.Material) b.Material = m;
        for (int i = 0; i < list.Count; i++) signature[i] = (list[i].Mesh!, list[i].Mesh!.Version, list[i].Material!, signature[i].Place);
        renamed.Clear(); renamedBack.Clear();
        return true;
    }

    static bool SameContent(Mesh a, Mesh b) =>
        Bytes(a.Vertices).SequenceEqual(Bytes(b.Vertices)) && Bytes(a.Indices).SequenceEqual(Bytes(b.Indices))
        && Bytes(a.Normals).SequenceEqual(Bytes(b.Normals)) && Bytes(a.Uvs).SequenceEqual(Bytes(b.Uvs))
        && (a.Colors is null) == (b.Colors is null) && (a.Colors is null || Bytes(a.Colors).SequenceEqual(Bytes(b.Colors!)));

    static ReadOnlySpan<byte> Bytes<T>(T[] array) where T : unmanaged => System.Runtime.InteropServices.MemoryMarshal.AsBytes(array.AsSpan());

    /// <summary>Merges the shown static renderers of the list (others are drawn one by one).</summary>
    public void Build(List<MeshRenderer> shown)
    {
        scratch.Clear();
        foreach (var r in shown)
            if (Mergeable(r)) scratch.Add(r);
        // nothing to merge and nothing merged: no build
        if (scratch.Count == 0 && batches.Count == 0) { detached = false; return; }
        if (SameAsMerged(scratch))
        {
            detached = false;
            foreach (var r in scratch) { members.Add(r); memberMeshes.Add(r.Mesh); memberMaterials.Add(r.Material); memberSet.Add(r); }
            Reuses++;
            return;
        }
        Adopt(Plan(MergePlan.Of(scratch)));
    }

    /// <summary>Takes over a merge made from these renderers (shown, mergeable, in this order) where each still stands
    /// as it did and has the mesh and material it had; false (and nothing changes) otherwise.</summary>
    public bool TryAdopt(MergePlan plan, List<MeshRenderer> list)
    {
        if (plan.Members.Count == 0 || !plan.Matches(list)) return false;
        Adopt(plan);
        return true;
    }

    // puts a merge's meshes on the GPU in place of what was merged before
    void Adopt(MergePlan plan)
    {
        Clear();
        Builds++;
        foreach (var b in plan.Batches)
        {
            Raylib_cs.Raylib.UploadMesh(ref b.Mesh, false);
            batches.Add(b);
        }
        foreach (var r in plan.Members) { members.Add(r); memberMeshes.Add(r.Mesh); memberMaterials.Add(r.Material); memberSet.Add(r); }
        signature.AddRange(plan.Signature);
        plan.Batches.Clear();
    }

    static bool Transparent(Material m) => m.Transparent || m.MainColor.A < 0.999f;
}

/// <summary>The merged scenery: the shown static renderers in few meshes, and whether that set changed.</summary>
/// <remarks>Each separate draw costs tens of microseconds in software GL, so scenery must go in few draws.
/// Big meshes (the town's, made once per world) are merged apart from the small ones (a mission's props, made anew
/// with each load): a reload of the same scene keeps the big merge and redoes only the small one.</remarks>
internal sealed class StaticBatches
{
    const int BigTriangles = 1000;
    readonly StaticMerge big = new(), small = new(keepRoom: true);
    // the scenery as it was merged before the draw distance (one merge, 128 m cells, no far versions), for the benchmark
    readonly StaticMerge before = new(128f, withFar: false);
    readonly List<MeshRenderer> beforeList = new();
    readonly List<Batch> all = new();
    readonly List<MeshRenderer> bigList = new(), smallList = new();

    public IReadOnlyList<Batch> All => all;
    public int Builds => big.Builds + small.Builds;
    /// <summary>How often a build kept merged meshes because their scenery had not changed.</summary>
    public int Reuses => big.Reuses + small.Reuses;
    public int MemberCount => big.MemberCount + small.MemberCount;

    public bool Contains(MeshRenderer r) => big.Contains(r) || small.Contains(r);

    /// <summary>True when what is merged no longer matches the shown static renderers.</summary>
    public bool Stale(List<MeshRenderer> shown)
    {
        if (big.MembersStale() || small.MembersStale()) return true;
        for (int i = 0; i < shown.Count; i++)
        {
            var r = shown[i];
            if (StaticMerge.Mergeable(r) && !Contains(r)) return true;
        }
        return false;
    }

    /// <summary>Frees every merged mesh (and a merge made ahead that was never taken).</summary>
    public void Clear()
    {
        if (TakeAhead() is ({ } bigPlan, { } smallPlan)) { bigPlan.Free(); smallPlan.Free(); }
        big.Clear(); small.Clear(); before.Clear(); all.Clear();
    }

    /// <summary>A new scene was loaded: the merged meshes stay until the next build, which keeps those whose scenery is the same.</summary>
    public void Detach() { big.Detach(); small.Detach(); before.Detach(); }

    /// <summary>The scenery merged as before the draw distance; built on first use (only the benchmark asks).</summary>
    public IReadOnlyList<Batch> AsBefore(List<MeshRenderer> shown)
    {
        bool stale = before.MembersStale() || before.MemberCount == 0;
        for (int i = 0; i < shown.Count && !stale; i++)
            if (StaticMerge.Mergeable(shown[i]) && !before.Contains(shown[i])) stale = true;
        if (stale)
        {
            beforeList.Clear();
            foreach (var r in shown) if (StaticMerge.Mergeable(r)) beforeList.Add(r);
            before.Build(beforeList);
            beforeList.Clear();
        }
        return before.All;
    }

    /// <summary>How many of the merges made ahead (the big meshes', the small ones') were taken.</summary>
    public int TakenAhead { get; private set; }

    // the first merge, being made on workers (see Ahead)
    Task<(MergePlan Big, MergePlan Small)>? ahead;

    /// <summary>Starts merging the world's shown static scenery on workers; the merge is taken at the first build if
    /// the scenery is still the same then. Only the renderers and their places are read here, on the caller's thread:
    /// call it where nothing else changes the world, and draw with the result (see <see cref="SceneRenderer"/>).</summary>
    /// <remarks>A start's first picture waits for the town's merge, tens of milliseconds of CPU work that need no
    /// window: made while the window opens, only the upload is left for the first frame.</remarks>
    public static StaticBatches Ahead(World world)
    {
        var merged = new StaticBatches();
        var shown = new List<MeshRenderer>();
        world.FindAll(shown);
        List<MeshRenderer> bigs = new(), smalls = new();
        foreach (var r in shown)
            if (StaticMerge.Mergeable(r)) (r.Mesh!.Indices.Length / 3 >= BigTriangles ? bigs : smalls).Add(r);
        MergePlan bigPlan = MergePlan.Of(bigs), smallPlan = MergePlan.Of(smalls);
        // on a thread of its own, as the load (the pool may be busy making sounds)
        merged.ahead = Task.Factory.StartNew(() =>
        {
            var small = Task.Run(() => merged.small.Plan(smallPlan));
            return (merged.big.Plan(bigPlan), small.GetAwaiter().GetResult());
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return merged;
    }

    // the merge made ahead, or null when it failed (the scenery changed under it: it is merged here instead)
    (MergePlan Big, MergePlan Small)? TakeAhead()
    {
        var task = ahead;
        if (task is null) return null;
        ahead = null;
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or InvalidOperationException or NullReferenceException) { return null; }
    }

    /// <summary>Merges the shown static renderers of the list (others are drawn one by one).</summary>
    public void Build(List<MeshRenderer> shown)
    {
        bigList.Clear(); smallList.Clear();
        foreach (var r in shown)
            if (StaticMerge.Mergeable(r)) (r.Mesh!.Indices.Length / 3 >= BigTriangles ? bigList : smallList).Add(r);
        if (TakeAhead() is ({ } bigPlan, { } smallPlan))
        {
            // a half whose scenery changed since (the first frame hid other missions' props, say) is merged again on a
            // worker while the other half goes up
            Task<MergePlan>? smallAgain = null;
            if (smallPlan.Members.Count == 0 || !smallPlan.Matches(smallList))
            {
                smallPlan.Free();
                smallPlan = null;
                if (smallList.Count > 0)
                {
                    var again = MergePlan.Of(smallList);
                    smallAgain = Task.Run(() => small.Plan(again));
                }
            }
            if (big.TryAdopt(bigPlan, bigList)) TakenAhead++;
            else { bigPlan.Free(); big.Build(bigList); }
            if (smallPlan is not null && small.TryAdopt(smallPlan, smallList)) TakenAhead++;
            else if (smallAgain is not null) small.TryAdopt(smallAgain.GetAwaiter().GetResult(), smallList);
            else small.Build(smallList);
        }
        else
        {
            big.Build(bigList);
            small.Build(smallList);
        }
        all.Clear();
        for (int i = 0; i < big.All.Count; i++) all.Add(big.All[i]);
        for (int i = 0; i < small.All.Count; i++) all.Add(small.All[i]);
        bigList.Clear(); smallList.Clear();
    }
}
