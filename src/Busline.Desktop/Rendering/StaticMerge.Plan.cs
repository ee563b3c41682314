using System.Numerics;
using System.Runtime.InteropServices;
using Busline.Engine;

namespace Busline.Desktop.Rendering;

// The CPU part of a merge. The near triangles and the far versions go to groups of their own (a group is near or far),
// so the two are merged on two threads (each spreading its renderers and then its groups over all cores), the far
// versions being made on all cores meanwhile; the batches are then put in the order one pass over the renderers (each
// one's near triangles, then its far ones) gives, so the result does not depend on the threads.
internal sealed partial class StaticMerge
{
    /// <summary>The CPU part of a merge of what a plan was started with (<see cref="MergePlan.Of"/>): no GPU call and
    /// no look at the renderers, so a worker may make it while the world goes on; only the far versions kept by this
    /// merge are touched.</summary>
    public MergePlan Plan(MergePlan plan)
    {
        var sig = plan.Signature;
        Task<Phase>? far = null;
        if (withFar)
        {
            var farMeshes = new List<Mesh>();
            foreach (var (mesh, _, material, _) in sig) if (!Transparent(material)) farMeshes.Add(mesh);
            far = Task.Factory.StartNew(() =>
            {
                farVersions.MakeAll(farMeshes);
                return FarPhase(sig);
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        var near = NearPhase(sig);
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
        return plan;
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
        public Phase(float cell, bool far) { this.cell = cell; this.far = far; }

        // every triangle goes to the cell of its centre, so one big mesh (terrain, a long road) is culled cell by cell
        public (int X, int Z) Cell(Vector3 centre) => ((int)MathF.Floor(centre.X / cell), (int)MathF.Floor(centre.Z / cell));

        public Group At(Material material, (int X, int Z) c, long at)
        {
            // neighbouring triangles mostly share a group
            if (last is not null && last.Material == material && last.CellX == c.X && last.CellZ == c.Z) return last;
            var key = (material, c.X, c.Z);
            if (!groups.TryGetValue(key, out var g))
            {
                g = new Group(material) { CellX = c.X, CellZ = c.Z, Far = far };
                groups[key] = g;
                Started.Add((at, g));
            }
            return last = g;
        }

        // a group about to pass the vertex limit goes out as a batch and starts again
        public static void Room(Group g, long at)
        {
            if (g.V.Count + 3 <= MaxVertices) return;
            g.Flushed.Add((at, g, Flush(g)));
            g.Reset();
        }

        // each group is filled on its own (on all cores): what it holds depends only on its own triangles in order
        public void Fill(Action<Group> fill)
        {
            if (Started.Count > 1) Parallel.ForEach(Started, s => fill(s.Group));
            else foreach (var (_, g) in Started) fill(g);
            foreach (var (_, g) in Started) { Flushed.AddRange(g.Flushed); g.Flushed.Clear(); }
        }
    }

    // One renderer's triangles ready for the groups: world corners and normals, each triangle's cell and group, and for
    // each corner the corner before it that used the same vertex (-1: none), with the batch and index that use got.
    sealed class NearSource
    {
        public required Mesh Mesh;
        public required Vector3[] World, Normals;
        public required int[] Corners, Previous, Index, Part;
        public required (int X, int Z)[] Cells;
        public required Group[] Groups;
    }

    // The result of one pass over the renderers, each triangle going to its group and each corner reusing the vertex
    // its group took for the last corner that used it (when nothing else used it since and no batch was flushed
    // between), made in three steps: the corners of each renderer (on all cores), the groups in one pass, then each
    // group's triangles in order (on all cores).
    Phase NearPhase(List<(Mesh Mesh, int Version, Material Material, Matrix4x4 Place)> sig)
    {
        var phase = new Phase(cell, far: false);
        var sources = new NearSource[sig.Count];
        Parallel.For(0, sig.Count, ri =>
        {
            var (mesh, _, _, m) = sig[ri];
            int vc = mesh.Vertices.Length, tris = mesh.Indices.Length / 3;
            var world = new Vector3[vc];
            var normals = new Vector3[vc];
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            for (int i = 0; i < vc; i++)
            {
                world[i] = Vector3.Transform(mesh.Vertices[i], m);
                var nn = Vector3.TransformNormal(mesh.Normals[i], nm);
                float len = nn.Length();
                normals[i] = len > 1e-8f ? nn / len : Vector3.UnitY;
            }
            // a mirrored transform turns the winding over: swap two corners to keep the front
            bool mirrored = m.GetDeterminant() < 0f;
            var ind = mesh.Indices;
            var corners = new int[tris * 3];
            var previous = new int[tris * 3];
            var cells = new (int, int)[tris];
            var lastUse = new int[vc];
            Array.Fill(lastUse, -1);
            for (int t = 0; t < tris; t++)
            {
                int k = t * 3;
                int a = ind[k], b = mirrored ? ind[k + 2] : ind[k + 1], c = mirrored ? ind[k + 1] : ind[k + 2];
                corners[k] = a; corners[k + 1] = b; corners[k + 2] = c;
                for (int j = 0; j < 3; j++)
                {
                    int v = corners[k + j];
                    previous[k + j] = lastUse[v];
                    lastUse[v] = k + j;
                }
                cells[t] = phase.Cell((world[a] + world[b] + world[c]) / 3f);
            }
            sources[ri] = new NearSource
            {
                Mesh = mesh, World = world, Normals = normals, Corners = corners, Previous = previous, Cells = cells,
                Index = new int[tris * 3], Part = new int[tris * 3], Groups = new Group[tris],
            };
        });
        for (int ri = 0; ri < sig.Count; ri++)
        {
            var src = sources[ri];
            var material = sig[ri].Material;
            for (int t = 0; t < src.Groups.Length; t++)
            {
                var g = phase.At(material, src.Cells[t], At(ri, 0, t * 3));
                src.Groups[t] = g;
                g.Triangles.Add((ri, t));
            }
        }
        phase.Fill(g =>
        {
            foreach (var (ri, t) in g.Triangles)
            {
                var src = sources[ri];
                Phase.Room(g, At(ri, 0, t * 3));
                int k = t * 3;
                for (int j = k; j < k + 3; j++)
                {
                    int p = src.Previous[j];
                    int index = p >= 0 && src.Groups[p / 3] == g && src.Part[p] == g.Part ? src.Index[p] : NewCorner(g, src, src.Corners[j]);
                    src.Index[j] = index; src.Part[j] = g.Part;
                    g.I.Add(index);
                }
                g.Grow(src.World[src.Corners[k]], src.World[src.Corners[k + 1]], src.World[src.Corners[k + 2]]);
            }
        });
        return phase;

        static int NewCorner(Group g, NearSource src, int vi)
        {
            var p = src.World[vi];
            g.V.Add(p);
            g.Min = Vector3.Min(g.Min, p); g.Max = Vector3.Max(g.Max, p);
            g.N.Add(src.Normals[vi]);
            g.Uv.Add(src.Mesh.Uvs[vi]);
            g.C.Add(src.Mesh.Colors is null ? new ByteColor(255, 255, 255, 255) : src.Mesh.Colors[vi]);
            return g.V.Count - 1;
        }
    }

    // One renderer's far version in world space: three corners (position, normal, colour) per triangle, and its groups.
    sealed class FarSource
    {
        public required Vector3[] Points, Normals;
        public required ByteColor[] Colors;
        public required (int X, int Z)[] Cells;
    }

    // the far versions go to the cells of their own facets; see-through surfaces (water) have none. Made as the near
    // phase: corners on all cores, groups in one pass, then each group's triangles in order on all cores.
    Phase FarPhase(List<(Mesh Mesh, int Version, Material Material, Matrix4x4 Place)> sig)
    {
        var phase = new Phase(cell, far: true);
        var sources = new FarSource?[sig.Count];
        Parallel.For(0, sig.Count, ri =>
        {
            var (mesh, _, material, m) = sig[ri];
            if (Transparent(material)) return;
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            bool mirrored = m.GetDeterminant() < 0f;
            var fm = farVersions.For(mesh);
            var fi = fm.Indices;
            int tris = fi.Length / 3;
            var src = new FarSource { Points = new Vector3[tris * 3], Normals = new Vector3[tris * 3], Colors = new ByteColor[tris * 3], Cells = new (int, int)[tris] };
            for (int t = 0; t < tris; t++)
            {
                int k = t * 3;
                int ia = fi[k], ib = fi[mirrored ? k + 2 : k + 1], ic = fi[mirrored ? k + 1 : k + 2];
                Corner(src, k, fm, ia, m, nm); Corner(src, k + 1, fm, ib, m, nm); Corner(src, k + 2, fm, ic, m, nm);
                src.Cells[t] = phase.Cell((src.Points[k] + src.Points[k + 1] + src.Points[k + 2]) / 3f);
            }
            sources[ri] = src;
        });
        for (int ri = 0; ri < sig.Count; ri++)
        {
            if (sources[ri] is not { } src) continue;
            for (int t = 0; t < src.Cells.Length; t++)
                phase.At(sig[ri].Material, src.Cells[t], At(ri, 1, t * 3)).Triangles.Add((ri, t));
        }
        phase.Fill(g =>
        {
            foreach (var (ri, t) in g.Triangles)
            {
                var src = sources[ri]!;
                Phase.Room(g, At(ri, 1, t * 3));
                int k = t * 3;
                for (int j = k; j < k + 3; j++)
                {
                    var p = src.Points[j];
                    g.I.Add(g.V.Count);
                    g.V.Add(p); g.N.Add(src.Normals[j]); g.Uv.Add(Vector2.Zero);
                    g.Min = Vector3.Min(g.Min, p); g.Max = Vector3.Max(g.Max, p);
                }
                g.Grow(src.Points[k], src.Points[k + 1], src.Points[k + 2]);
                g.C.Add(src.Colors[k]); g.C.Add(src.Colors[k + 1]); g.C.Add(src.Colors[k + 2]);
            }
        });
        return phase;

        static void Corner(FarSource src, int k, FarMesh fm, int i, Matrix4x4 m, Matrix4x4 nm)
        {
            src.Points[k] = Vector3.Transform(fm.Vertices[i], m);
            var nn = Vector3.TransformNormal(fm.Normals[i], nm);
            float len = nn.Length();
            src.Normals[k] = len > 1e-8f ? nn / len : Vector3.UnitY;
            src.Colors[k] = fm.Colors[i];
        }
    }

    sealed class Group
    {
        public readonly Material Material;
        public int Part, CellX, CellZ;
        public bool Far;
        public readonly List<Vector3> V = new(), N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<ByteColor> C = new();
        public readonly List<int> I = new();
        /// <summary>The group's triangles in the order of one pass over the renderers: renderer, triangle.</summary>
        public readonly List<(int Renderer, int Triangle)> Triangles = new();
        /// <summary>The batches this group flushed when full, with the triangle that caused each.</summary>
        public readonly List<(long At, Group Group, Batch Batch)> Flushed = new();
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
        /// <summary>The box of every triangle the group ever took, over all its batches.</summary>
        public Vector3 BoxMin = new(float.MaxValue), BoxMax = new(float.MinValue);
        public Group(Material material) { Material = material; }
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
