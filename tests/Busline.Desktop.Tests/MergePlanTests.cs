/*
 * Checks the batches StaticMerge plans for static renderers against a slow one-pass reference
 * written here, and checks when FarVersions hands out a far version it has already made. Scenery
 * builds the renderers and MergePlan.Of turns them into the input of both sides. OnePass sorts
 * triangles into Groups with Put and Grow, and Flush turns a Group into a Batch. Same then
 * compares the two lists pair by pair, so the order of the batches counts as well as their
 * contents. The test frees the arrays of both sides itself.
 */
using System.Numerics;
using Busline.Desktop.Rendering;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Scenes;

namespace Busline.Desktop.Tests.Window;

/// <summary>The CPU part of a merge (near and far versions on threads of their own) gives what one plain pass over the renderers gives.</summary>
public sealed class MergePlanTests
{
    /// <summary>
    /// Side of a square ground cell. A triangle belongs to the cell of its centre, so a centre at X
    /// 130 goes to cell 1 and one at X -1 to cell -1. A merge using another size would fail the
    /// comparison.
    /// </summary>
    const float Cell = 128f;
    /// <summary>
    /// Most vertices one batch may hold. Indices are compared as ushort, and 65535 vertices need
    /// only the indices 0 to 65534.
    /// </summary>
    const int MaxVertices = 65535;

    static readonly Material Grass = new("Grass", new Color(0.3f, 0.6f, 0.2f));
    static readonly Material Stone = new("Stone", new Color(0.6f, 0.6f, 0.6f));
    static readonly Material Water = new("Water", new Color(0.2f, 0.4f, 0.8f, 0.8f)) { Transparent = true };

    // ground across four cells (corners shared by triangles of neighbouring cells, the same vertex going to a cell, to
    // its neighbour and back), the same mirrored, one dense patch that overflows a batch, boxes in two materials and
    // a see-through sheet (no far version)
    static List<MeshRenderer> Scenery()
    {
        var world = GameServices.NewWorld(seed: 1);
        var list = new List<MeshRenderer>();
        void Add(Mesh mesh, Material material, Vector3 at, Vector3? scale = null)
        {
            var go = world.CreateObject("Piece" + list.Count);
            go.Transform.Position = at;
            if (scale is Vector3 s) go.Transform.LocalScale = s;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh; r.Material = material; r.IsStatic = true;
            list.Add(r);
        }
        var ground = Shapes.Plane(300, 300, 37, 41, color: new Color(0.3f, 0.6f, 0.2f));
        Add(ground, Grass, new Vector3(10, 0, -5));
        // The negative X scale gives the matrix a negative determinant, which sends this piece
        // through the mirrored corner order in OnePass.
        Add(ground, Grass, new Vector3(-40, 0.2f, 30), new Vector3(-1, 1, 1));
        // Placed at 64, 64, the middle of cell 0, 0 (0 to 128 each way), which is the cell the
        // test later searches for two near Grass batches.
        Add(Shapes.Plane(100, 100, 260, 260), Grass, new Vector3(64, 0.1f, 64));
        // The remainders by 3 and 4 repeat together only after 12 steps, so the boxes all differ
        // in size. They run from 4 x 3 x 5 at X -150 to 6 x 6 x 5 at X 147, alternating Stone and
        // Grass.
        for (int i = 0; i < 12; i++)
            Add(Shapes.Box(new Vector3(4 + i % 3, 3 + i % 4, 5)), i % 2 == 0 ? Stone : Grass, new Vector3(-150 + i * 27, 1.5f, 60 - i * 13));
        Add(Shapes.Plane(40, 40, 4, 4), Water, new Vector3(120, 0.3f, -120));
        return list;
    }

    // a merge that keeps its groups' room is first run over other scenery (the renderers backwards, then a few of
    // them), so its groups come back with other materials, cells, parts and boxes
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_merge_gives_the_batches_of_one_pass_over_the_renderers_in_its_order(bool afterOtherMerges)
    {
        var list = Scenery();
        var merge = new StaticMerge(keepRoom: afterOtherMerges);
        if (afterOtherMerges)
        {
            // Reverse works in place, so it gets a copy; the order of list decides the order of
            // the expected batches.
            var backwards = new List<MeshRenderer>(list);
            backwards.Reverse();
            merge.Plan(MergePlan.Of(backwards)).Free();
            // Items 3 to 7 are the first five boxes, far less than the full scenery, so what the
            // kept groups held before must not leak into the next plan.
            merge.Plan(MergePlan.Of(list.GetRange(3, 5))).Free();
        }
        var plan = merge.Plan(MergePlan.Of(list));
        var expected = OnePass(MergePlan.Of(list));
        try
        {
            // These two checks are on the reference itself: without a far batch and an overflow in
            // the scenery, the comparison below could pass without testing either.
            Assert.Contains(expected, b => b.Far);
            Assert.True(expected.Count(b => !b.Far && b.Material == Grass && b.CellX == 0 && b.CellZ == 0) >= 2, "the dense patch overflows one batch");
            // Equal counts come first, so the loop can index both lists without running past the
            // end.
            Assert.Equal(expected.Count, plan.Batches.Count);
            for (int i = 0; i < expected.Count; i++) Same(expected[i], plan.Batches[i], i);
        }
        finally
        {
            plan.Free();
            // The reference batches belong to no plan, so their arrays are freed one by one, even
            // when an assertion has failed.
            foreach (var b in expected) GpuResources.FreeArrays(ref b.Mesh);
        }
    }

    /// <summary>
    /// Clones each array, so the copy has equal contents but shares no array with its source, and a
    /// change to one leaves the other alone.
    /// </summary>
    static Mesh Copy(Mesh m) => new(m.Name, (Vector3[])m.Vertices.Clone(), (Vector3[])m.Normals.Clone(), (Vector2[])m.Uvs.Clone(), (int[])m.Indices.Clone(), (ByteColor[]?)m.Colors?.Clone());

    [Fact]
    public void A_prop_made_anew_in_the_same_shape_takes_the_far_version_made_before_and_any_other_shape_gets_its_own()
    {
        var far = new FarVersions();
        var house = Props.House(HouseStyle.TownHouse, 3);
        var first = far.For(house);
        // the same shape made again, as a reload makes a mission's props
        Assert.Same(first.Vertices, far.For(Copy(house)).Vertices);

        // a shape changed in place after its far version was made: a new mesh of the changed shape is made afresh
        var changed = Copy(house);
        changed.Vertices[0] += new Vector3(0, 5, 0);
        // The source mesh now has the same contents as the changed copy. A cache that compared
        // against the live arrays of house would take them for equal and return the far version of
        // the old shape.
        house.Vertices[0] = changed.Vertices[0];
        var other = new[] { changed, Shapes.Box(new Vector3(2, 3, 4)) };
        foreach (var mesh in other)
        {
            var got = far.For(mesh);
            Assert.NotSame(first.Vertices, got.Vertices);
            // A fresh FarVersions has nothing stored, so its answer is worked out from the mesh
            // alone and serves as the expected one.
            var own = new FarVersions().For(Copy(mesh));
            Assert.Equal(own.Vertices, got.Vertices);
            Assert.Equal(own.Indices, got.Indices);
        }
    }

    /// <summary>
    /// Compares without tolerance, floats included, so the reference must do its arithmetic in the
    /// same order as the merge to give the same bits.
    /// </summary>
    static void Same(Batch e, Batch a, int i)
    {
        string at = $"batch {i}";
        Assert.True(e.Material == a.Material, at + ": material");
        Assert.Equal((e.Far, e.HasFar, e.CellX, e.CellZ, e.Triangles), (a.Far, a.HasFar, a.CellX, a.CellZ, a.Triangles));
        Assert.Equal((e.Min, e.Max, e.CellMin, e.CellMax), (a.Min, a.Max, a.CellMin, a.CellMax));
        Assert.Equal(e.Mesh.VertexCount, a.Mesh.VertexCount);
        Assert.True(e.Mesh.VerticesAs<Vector3>().SequenceEqual(a.Mesh.VerticesAs<Vector3>()), at + ": vertices");
        Assert.True(e.Mesh.NormalsAs<Vector3>().SequenceEqual(a.Mesh.NormalsAs<Vector3>()), at + ": normals");
        Assert.True(e.Mesh.TexCoordsAs<Vector2>().SequenceEqual(a.Mesh.TexCoordsAs<Vector2>()), at + ": uvs");
        Assert.True(e.Mesh.ColorsAs<ByteColor>().SequenceEqual(a.Mesh.ColorsAs<ByteColor>()), at + ": colours");
        Assert.True(e.Mesh.IndicesAs<ushort>().SequenceEqual(a.Mesh.IndicesAs<ushort>()), at + ": indices");
    }

    /// <summary>
    /// One batch being filled, for one material, cell and near or far kind. It is reused after each
    /// flush: the lists, Min and Max start again, while Part, BoxMin and BoxMax carry on.
    /// </summary>
    sealed class Group(Material material, int cx, int cz, bool far)
    {
        public readonly Material Material = material;
        public readonly int CellX = cx, CellZ = cz;
        public readonly bool Far = far;
        /// <summary>
        /// Counts the flushes forced by the vertex limit; a remembered vertex index is valid only
        /// within the part it was made in.
        /// </summary>
        public int Part;
        public readonly List<Vector3> V = new(), N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<ByteColor> C = new();
        public readonly List<int> I = new();
        /// <summary>
        /// Both boxes start inside out, so the first point sets them. Min and Max bound the current
        /// batch, BoxMin and BoxMax everything the group ever took.
        /// </summary>
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue), BoxMin = new(float.MaxValue), BoxMax = new(float.MinValue);
    }

    // one pass: each renderer's near triangles, then its far version's; a corner reuses the vertex its renderer's last
    // use of it gave when that use went to the same group's same batch; a group about to pass the vertex limit is
    // flushed; then the groups' rests in the order they were started
    static List<Batch> OnePass(MergePlan plan)
    {
        var groups = new Dictionary<(Material, int, int, bool), Group>();
        // A Dictionary promises no order when enumerated, so this list records the order in which
        // groups began.
        var started = new List<Group>();
        var batches = new List<Batch>();
        var farVersions = new FarVersions();
        Group GroupOf(Material m, Vector3 centre, bool far)
        {
            // Floor rather than a plain cast: a centre at X -0.5 must land in cell -1, where
            // truncation would give 0 and join the cells on both sides of zero.
            var key = (m, (int)MathF.Floor(centre.X / Cell), (int)MathF.Floor(centre.Z / Cell), far);
            if (!groups.TryGetValue(key, out var g)) { groups[key] = g = new Group(m, key.Item2, key.Item3, far); started.Add(g); }
            // Makes room for three new vertices even if the triangle would reuse some, so no
            // triangle is split between batches. At 65532 vertices it still fits exactly; at 65533
            // the group is flushed first.
            if (g.V.Count + 3 > MaxVertices) { batches.Add(Flush(g)); g.Part++; }
            return g;
        }
        foreach (var (mesh, _, material, m) in plan.Signature)
        {
            Matrix4x4.Invert(m, out var inv);
            // Normals go through the inverse transpose, which keeps them at right angles to the
            // surface under uneven scale.
            var nm = Matrix4x4.Transpose(inv);
            // Mirroring turns the winding round, so the second and third corners are swapped to
            // keep the front faces in front.
            bool mirrored = m.GetDeterminant() < 0f;
            // Only the latest use of each corner is kept, per renderer. A corner used in cell A,
            // then B, then A again therefore gets a second vertex in A.
            var last = new Dictionary<int, (Group G, int Part, int Index)>();
            var ind = mesh.Indices;
            for (int t = 0; t + 2 < ind.Length; t += 3)
            {
                int[] c = { ind[t], ind[mirrored ? t + 2 : t + 1], ind[mirrored ? t + 1 : t + 2] };
                var p = c.Select(v => Vector3.Transform(mesh.Vertices[v], m)).ToArray();
                var g = GroupOf(material, (p[0] + p[1] + p[2]) / 3f, far: false);
                for (int k = 0; k < 3; k++)
                {
                    if (last.TryGetValue(c[k], out var use) && use.G == g && use.Part == g.Part) { g.I.Add(use.Index); continue; }
                    Put(g, p[k], Normal(mesh.Normals[c[k]], nm), mesh.Uvs[c[k]], mesh.Colors?[c[k]] ?? new ByteColor(255, 255, 255, 255));
                    last[c[k]] = (g, g.Part, g.V.Count - 1);
                    g.I.Add(g.V.Count - 1);
                }
                // Takes all three corners, reused ones too, because Put is called only for new
                // vertices.
                Grow(g, p);
            }
            if (material.Transparent) continue;
            var fm = farVersions.For(mesh);
            for (int t = 0; t + 2 < fm.Indices.Length; t += 3)
            {
                int[] c = { fm.Indices[t], fm.Indices[mirrored ? t + 2 : t + 1], fm.Indices[mirrored ? t + 1 : t + 2] };
                var p = c.Select(v => Vector3.Transform(fm.Vertices[v], m)).ToArray();
                var g = GroupOf(material, (p[0] + p[1] + p[2]) / 3f, far: true);
                for (int k = 0; k < 3; k++)
                {
                    // Far corners are never shared. The index is the count before Put adds the
                    // vertex.
                    g.I.Add(g.V.Count);
                    Put(g, p[k], Normal(fm.Normals[c[k]], nm), Vector2.Zero, fm.Colors[c[k]]);
                }
                Grow(g, p);
            }
        }
        foreach (var g in started) if (g.I.Count > 0) batches.Add(Flush(g));
        foreach (var b in batches)
        {
            // Done after the last flush, when the boxes are final. Groups of every material and
            // both kinds count, so all batches of a cell get the same cell box.
            var cell = started.Where(g => g.CellX == b.CellX && g.CellZ == b.CellZ).ToList();
            b.CellMin = cell.Aggregate(new Vector3(float.MaxValue), (a, g) => Vector3.Min(a, g.BoxMin));
            b.CellMax = cell.Aggregate(new Vector3(float.MinValue), (a, g) => Vector3.Max(a, g.BoxMax));
            b.HasFar = !b.Far && !b.Material.Transparent;
        }
        return batches;
    }

    static Vector3 Normal(Vector3 n, Matrix4x4 nm)
    {
        var nn = Vector3.TransformNormal(n, nm);
        float len = nn.Length();
        // A normal too short to scale becomes straight up. So does a NaN one, from a matrix that
        // has no inverse, since its comparison is false.
        return len > 1e-8f ? nn / len : Vector3.UnitY;
    }

    static void Put(Group g, Vector3 p, Vector3 n, Vector2 uv, ByteColor c)
    {
        // The four lists grow together, so one index addresses a whole vertex.
        g.V.Add(p); g.N.Add(n); g.Uv.Add(uv); g.C.Add(c);
        g.Min = Vector3.Min(g.Min, p); g.Max = Vector3.Max(g.Max, p);
    }

    static void Grow(Group g, Vector3[] p)
    {
        g.BoxMin = Vector3.Min(g.BoxMin, Vector3.Min(p[0], Vector3.Min(p[1], p[2])));
        g.BoxMax = Vector3.Max(g.BoxMax, Vector3.Max(p[0], Vector3.Max(p[1], p[2])));
    }

    static Batch Flush(Group g)
    {
        // The lists are copied into the mesh, and the triangles counted, before they are cleared.
        // Raising Part is left to the caller.
        var rm = GpuResources.Fill(g.V.ToArray(), g.N.ToArray(), g.Uv.ToArray(), g.C.ToArray(), g.I.ToArray());
        var b = new Batch { Material = g.Material, Mesh = rm, Min = g.Min, Max = g.Max, Far = g.Far, CellX = g.CellX, CellZ = g.CellZ, Triangles = g.I.Count / 3 };
        g.V.Clear(); g.N.Clear(); g.Uv.Clear(); g.C.Clear(); g.I.Clear();
        g.Min = new Vector3(float.MaxValue); g.Max = new Vector3(float.MinValue);
        return b;
    }
}
