using System.Numerics;
using System.Runtime.InteropServices;
using Busline.Engine;

namespace Busline.Desktop.Rendering;

// The CPU part of a merge. The near triangles and the far versions go to groups of their own (a group is near or far),
// so the two are merged on two threads, the far versions being made on all cores meanwhile; the batches are then put
// in the order one pass over the renderers (each one's near triangles, then its far ones) gives, so the result does
// not depend on the threads.
internal sealed partial class StaticMerge
{
    /// <summary>The CPU part of a merge of what a plan was started with (<see cref="MergePlan.Of"/>): no GPU call and
    /// no look at the renderers, so a worker may make it while the world goes on; only the far versions kept by this
    /// merge are touched.</summary>
    public MergePlan Plan(MergePlan plan)
    {
        var sig = plan.Signature;
        // a merge that runs beside this one (none does today) simply makes its own room
        var kept = keepRoom ? Interlocked.Exchange(ref room, null) ?? new Room() : null;
        Task<Phase>? far = null;
        if (withFar)
        {
            var farMeshes = new List<Mesh>();
            foreach (var (mesh, _, material, _) in sig) if (!Transparent(material)) farMeshes.Add(mesh);
            far = Task.Factory.StartNew(() =>
            {
                farVersions.MakeAll(farMeshes);
                return FarPhase(sig, kept?.Far);
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        var near = NearPhase(sig, kept);
        var farDone = far?.GetAwaiter().GetResult();

        // batches flushed when full, as they came; then every group's rest, in the order the groups were started
        var flushed = new List<(long At, Group Group, Batch Batch)>(near.Flushed);
        var started = new List<(long At, Group Group)>(near.Started);
        if (farDone is not null) { flushed.AddRange(farDone.Flushed); started.AddRange(farDone.Started); }
        flushed.Sort((x, y) => x.At.CompareTo(y.At));
        started.Sort((x, y) => x.At.CompareTo(y.At));
        foreach (var f in flushed) plan.Batches.Add(f.Batch);
        foreach (var (_, g) in started) if (g.I.Count > 0) plan.Batches.Add(Flush(g));

        // near and far versions of a cell switch on the box of all that the cell holds
        var cells = new Dictionary<(int, int), (Vector3 Min, Vector3 Max)>();
        foreach (var (_, g) in started)
        {
            var key = (g.CellX, g.CellZ);
            cells[key] = cells.TryGetValue(key, out var box) ? (Vector3.Min(box.Min, g.BoxMin), Vector3.Max(box.Max, g.BoxMax)) : (g.BoxMin, g.BoxMax);
        }
        foreach (var b in plan.Batches)
        {
            (b.CellMin, b.CellMax) = cells[(b.CellX, b.CellZ)];
            b.HasFar = withFar && !b.Far && !Transparent(b.Material);
        }
        if (kept is not null)
        {
            foreach (var (_, g) in started) kept.Give(g);
            room = kept;
        }
        return plan;
    }

    // A mission's props are merged again at each load: their groups' lists and the corner tables keep their room for the
    // next merge, so a load does not leave megabytes of lists for a collection in the next mission's first frames.
    sealed class Room
    {
        const int MostGroups = 256;
        public readonly Stack<Group> Near = new(), Far = new();
        public int[] VertexGroup = Array.Empty<int>(), VertexPart = Array.Empty<int>(), VertexIndex = Array.Empty<int>();
        public Vector3[] World = Array.Empty<Vector3>();

        public void Give(Group g)
        {
            var to = g.Far ? Far : Near;
            if (to.Count >= MostGroups) return;
            g.Reset();
            to.Push(g);
        }
    }

    // when in one pass over the renderers a triangle comes: renderer, near (0) or far (1), triangle
    static long At(int renderer, int far, int triangle) => ((long)renderer << 33) | ((long)far << 32) | (uint)triangle;

    // the groups of one half of a merge, with when each was started, and the batches flushed when full
    sealed class Phase
    {
        public readonly List<(long At, Group Group, Batch Batch)> Flushed = new();
        public readonly List<(long At, Group Group)> Started = new();
        readonly Dictionary<(Material, int, int), Group> groups = new();
        Group? last;
        readonly float cell;
        readonly bool far;
        readonly Stack<Group>? spare;
        public Phase(float cell, bool far, Stack<Group>? spare) { this.cell = cell; this.far = far; this.spare = spare; }

        // every triangle goes to the cell of its centre, so one big mesh (terrain, a long road) is culled cell by cell
        public Group At(Material material, Vector3 centre, long at)
        {
            int cx = (int)MathF.Floor(centre.X / cell), cz = (int)MathF.Floor(centre.Z / cell);
            // neighbouring triangles mostly share a group
            if (last is not null && last.Material == material && last.CellX == cx && last.CellZ == cz) return last;
            var key = (material, cx, cz);
            if (!groups.TryGetValue(key, out var g))
            {
                g = spare is { Count: > 0 } ? spare.Pop() : new Group();
                g.Begin(material, groups.Count, cx, cz, far);
                groups[key] = g;
                Started.Add((at, g));
            }
            return last = g;
        }

        // a group about to pass the vertex limit goes out as a batch and starts again
        public void Room(Group g, long at)
        {
            if (g.V.Count + 3 <= MaxVertices) return;
            Flushed.Add((at, g, Flush(g)));
            g.Reset();
        }
    }

    Phase NearPhase(List<(Mesh Mesh, int Version, Material Material, Matrix4x4 Place)> sig, Room? kept)
    {
        var phase = new Phase(cell, far: false, kept?.Near);
        int[] vertexGroup = kept?.VertexGroup ?? Array.Empty<int>(), vertexPart = kept?.VertexPart ?? Array.Empty<int>(), vertexIndex = kept?.VertexIndex ?? Array.Empty<int>();
        var world = kept?.World ?? Array.Empty<Vector3>();
        for (int ri = 0; ri < sig.Count; ri++)
        {
            var (mesh, _, material, m) = sig[ri];
            int vc = mesh.Vertices.Length;
            if (world.Length < vc)
            {
                world = new Vector3[vc]; vertexGroup = new int[vc]; vertexPart = new int[vc]; vertexIndex = new int[vc];
                if (kept is not null) { kept.World = world; kept.VertexGroup = vertexGroup; kept.VertexPart = vertexPart; kept.VertexIndex = vertexIndex; }
            }
            Array.Fill(vertexGroup, -1, 0, vc);
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            for (int i = 0; i < vc; i++) world[i] = Vector3.Transform(mesh.Vertices[i], m);
            // a mirrored transform turns the winding over: swap two corners to keep the front
            bool mirrored = m.GetDeterminant() < 0f;
            var ind = mesh.Indices;
            for (int t = 0; t + 2 < ind.Length; t += 3)
            {
                int a = ind[t], b = mirrored ? ind[t + 2] : ind[t + 1], c = mirrored ? ind[t + 1] : ind[t + 2];
                var centre = (world[a] + world[b] + world[c]) / 3f;
                long at = At(ri, 0, t);
                var g = phase.At(material, centre, at);
                phase.Room(g, at);
                g.I.Add(Corner(g, a)); g.I.Add(Corner(g, b)); g.I.Add(Corner(g, c));
                g.Grow(world[a], world[b], world[c]);
            }

            int Corner(Group g, int vi)
            {
                if (vertexGroup[vi] == g.Id && vertexPart[vi] == g.Part) return vertexIndex[vi];
                vertexGroup[vi] = g.Id; vertexPart[vi] = g.Part; vertexIndex[vi] = g.V.Count;
                var p = world[vi];
                g.V.Add(p);
                g.Min = Vector3.Min(g.Min, p); g.Max = Vector3.Max(g.Max, p);
                var nn = Vector3.TransformNormal(mesh.Normals[vi], nm);
                float len = nn.Length();
                g.N.Add(len > 1e-8f ? nn / len : Vector3.UnitY);
                g.Uv.Add(mesh.Uvs[vi]);
                g.C.Add(mesh.Colors is null ? new ByteColor(255, 255, 255, 255) : mesh.Colors[vi]);
                return vertexIndex[vi];
            }
        }
        return phase;
    }

    // the far versions go to the cells of their own facets; see-through surfaces (water) have none
    Phase FarPhase(List<(Mesh Mesh, int Version, Material Material, Matrix4x4 Place)> sig, Stack<Group>? spare)
    {
        var phase = new Phase(cell, far: true, spare);
        for (int ri = 0; ri < sig.Count; ri++)
        {
            var (mesh, _, material, m) = sig[ri];
            if (Transparent(material)) continue;
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            bool mirrored = m.GetDeterminant() < 0f;
            var fm = farVersions.For(mesh);
            var fi = fm.Indices;
            for (int t = 0; t + 2 < fi.Length; t += 3)
            {
                int ia = fi[t], ib = fi[mirrored ? t + 2 : t + 1], ic = fi[mirrored ? t + 1 : t + 2];
                var pa = Vector3.Transform(fm.Vertices[ia], m);
                var pb = Vector3.Transform(fm.Vertices[ib], m);
                var pc = Vector3.Transform(fm.Vertices[ic], m);
                long at = At(ri, 1, t);
                var g = phase.At(material, (pa + pb + pc) / 3f, at);
                phase.Room(g, at);
                Corner(g, pa, fm.Normals[ia]); Corner(g, pb, fm.Normals[ib]); Corner(g, pc, fm.Normals[ic]);
                g.Grow(pa, pb, pc);
                g.C.Add(fm.Colors[ia]); g.C.Add(fm.Colors[ib]); g.C.Add(fm.Colors[ic]);
            }

            void Corner(Group g, Vector3 p, Vector3 n)
            {
                var nn = Vector3.TransformNormal(n, nm);
                float len = nn.Length();
                g.I.Add(g.V.Count);
                g.V.Add(p); g.N.Add(len > 1e-8f ? nn / len : Vector3.UnitY); g.Uv.Add(Vector2.Zero);
                g.Min = Vector3.Min(g.Min, p); g.Max = Vector3.Max(g.Max, p);
            }
        }
        return phase;
    }

    sealed class Group
    {
        public Material Material = null!;
        public int Id, Part, CellX, CellZ;
        public bool Far;
        public readonly List<Vector3> V = new(), N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<ByteColor> C = new();
        public readonly List<int> I = new();
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
        /// <summary>The box of every triangle the group ever took, over all its batches.</summary>
        public Vector3 BoxMin = new(float.MaxValue), BoxMax = new(float.MinValue);
        public void Begin(Material material, int id, int cellX, int cellZ, bool far)
        {
            Material = material; Id = id; Part = 0; CellX = cellX; CellZ = cellZ; Far = far;
            BoxMin = new Vector3(float.MaxValue); BoxMax = new Vector3(float.MinValue);
        }

        public void Reset()
        {
            V.Clear(); N.Clear(); Uv.Clear(); C.Clear(); I.Clear();
            Min = new Vector3(float.MaxValue); Max = new Vector3(float.MinValue);
            Part++;
        }

        public void Grow(Vector3 a, Vector3 b, Vector3 c)
        {
            BoxMin = Vector3.Min(BoxMin, Vector3.Min(a, Vector3.Min(b, c)));
            BoxMax = Vector3.Max(BoxMax, Vector3.Max(a, Vector3.Max(b, c)));
        }
    }

    static Batch Flush(Group g)
    {
        var rm = GpuResources.Fill(CollectionsMarshal.AsSpan(g.V), CollectionsMarshal.AsSpan(g.N), CollectionsMarshal.AsSpan(g.Uv),
            CollectionsMarshal.AsSpan(g.C), CollectionsMarshal.AsSpan(g.I));
        return new Batch { Material = g.Material, Mesh = rm, Min = g.Min, Max = g.Max, Far = g.Far, CellX = g.CellX, CellZ = g.CellZ, Triangles = g.I.Count / 3 };
    }
}
