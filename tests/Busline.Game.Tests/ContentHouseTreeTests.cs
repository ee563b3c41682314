/*
 * Builds house and tree meshes from plans and seeds and measures their vertices, so shapes are
 * judged by geometry and not by pictures. Build turns one plan into a mesh and can also collect
 * the solid boxes that go with it, while Trees.Add returns the solid size of a tree next to its
 * mesh. The tests then compare the two, since a collider that does not match the drawing would
 * stop a bus in thin air or let it drive through a wall. The last test repeats the comparison of
 * equal seeds on two complete mission worlds.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Tests.Missions;

namespace Busline.Game.Tests.Content;

/// <summary>Houses of several roof shapes and trees of several kinds: their outlines, their variety by seed, and that
/// what a bus could run into is solid where it is drawn.</summary>
public class ContentHouseTreeTests
{
    /// <summary>
    /// Houses.Build adds boxes to the list when one is given; tests that need just the mesh leave
    /// it null.
    /// </summary>
    static Mesh Build(in HousePlan plan, List<(Vector3 Center, Vector3 Size)>? solids = null)
    {
        var b = new MeshBuilder();
        Houses.Build(b, plan, solids);
        return b.ToMesh("house");
    }

    /// <summary>
    /// Chimney and porch are switched off so that the highest vertices belong to the roof, which is
    /// how the ridge is found below.
    /// </summary>
    static HousePlan Plain(RoofShape roof, float w, float d, float h) =>
        HousePlan.Of(5, w, d, h, roof == RoofShape.Flat) with { Roof = roof, Chimney = false, Porch = false };

    // the ridge: where the roof is highest, and how far along x and z it runs
    public static TheoryData<RoofShape, float, float, float, float> Roofs => new()
    {
        // shape, width, depth, then the least and the most run of the ridge along x, and along z
        { RoofShape.Gabled, 12f, 9f, 12f, 0.01f },
        { RoofShape.GableFront, 8f, 12f, 0.01f, 12f },
        { RoofShape.Hipped, 14f, 9f, 4f, 0.01f },
        { RoofShape.Hipped, 9f, 9f, 0f, 0.01f },
    };

    [Theory]
    [MemberData(nameof(Roofs))]
    public void A_pitched_roof_has_its_ridge_where_its_shape_puts_it(RoofShape roof, float w, float d, float minRunX, float maxRunZ)
    {
        var m = Build(Plain(roof, w, d, 6f));
        MeshChecks.AssertWellFormed(m);
        float top = m.BoundsMax.Y;
        // The limits start the wrong way round, so the first ridge vertex replaces both of them.
        // These vectors hold x and z, so their Y is a distance along z.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var v in m.Vertices)
            if (v.Y > top - 0.01f) { min = Vector2.Min(min, new Vector2(v.X, v.Z)); max = Vector2.Max(max, new Vector2(v.X, v.Z)); }
        var run = max - min;
        // The walls are 6 m high, so the ridge has to stand above 8 m.
        Assert.True(top > 6f + 2f, $"{roof}: the roof rises {top - 6f:F2} m over the walls");
        if (roof == RoofShape.GableFront) Assert.True(run.Y >= d && run.X < 0.01f, $"{roof}: ridge runs {run}");
        else
        {
            // A hipped roof slopes in from the ends too, which shortens its ridge to about width
            // minus depth: 14 by 9 gives 4 to 5 m, and 9 by 9 shrinks to a point. A gabled ridge
            // runs the full width and may overhang it by up to 1 m in all.
            Assert.InRange(run.X, minRunX - 0.05f, roof == RoofShape.Hipped ? w - d + 0.05f : w + 1f);
            Assert.InRange(run.Y, 0f, maxRunZ);
        }
        // every roof overhangs the walls on all four sides, a little below the walls' top
        foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            Assert.Contains(m.Vertices, v => v.Y < 6f && v.Y > 5f && (dx * v.X > w * 0.5f + 0.3f || dz * v.Z > d * 0.5f + 0.3f));
    }

    [Fact]
    public void A_flat_roof_stands_low_behind_a_parapet_round_the_whole_top()
    {
        var m = Build(Plain(RoofShape.Flat, 12f, 10f, 12f));
        MeshChecks.AssertWellFormed(m);
        // The lower limit is the parapet, half a metre over the 12 m walls. The rest of the range
        // leaves room for details on the roof, but not for a pitched one.
        Assert.InRange(m.BoundsMax.Y, 12.5f, 14f);
        // the parapet's top corners stand out beyond the walls at every corner
        foreach (var (sx, sz) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
            Assert.Contains(m.Vertices, v => MathF.Abs(v.Y - 12.5f) < 0.01f && sx * v.X > 6f && sz * v.Z > 5f);
    }

    [Fact]
    public void Plans_repeat_for_a_seed_and_the_town_gets_every_kind_of_house()
    {
        Assert.Equal(HousePlan.Of(42, 12f, 12f, 7f, false), HousePlan.Of(42, 12f, 12f, 7f, false));
        // Makes the plan twice and builds it twice, so randomness in either the plan or the
        // builder would show as a difference between the two vertex lists.
        Assert.Equal(Build(HousePlan.Of(42, 12f, 12f, 7f, false)).Vertices, Build(HousePlan.Of(42, 12f, 12f, 7f, false)).Vertices);
        var plans = Enumerable.Range(1, 300).Select(s => HousePlan.Of(s, 11f, 12f, 7f, false)).ToList();
        // These plans pass false as the last argument, yet flat roofs must turn up among them too.
        // Passing true, as further down, makes the roof flat for each seed tested.
        foreach (var roof in Enum.GetValues<RoofShape>()) Assert.Contains(plans, p => p.Roof == roof);
        Assert.True(plans.Select(p => p.Wall).Distinct().Count() >= 6, "wall tones vary");
        Assert.True(plans.Select(p => p.Door).Distinct().Count() >= 3, "door colours vary");
        // The seeds are fixed, so the count is the same on each run. The wide range, a fifth to
        // three fifths of 300, leaves room to change the odds without losing the mix.
        Assert.InRange(plans.Count(p => p.Porch), 60, 180);
        Assert.InRange(plans.Count(p => p.Chimney), 100, 280);
        Assert.Contains(plans, p => p.Shutters);
        Assert.All(Enumerable.Range(1, 50).Select(s => HousePlan.Of(s, 12f, 12f, 14f, true)), p =>
        {
            Assert.Equal(RoofShape.Flat, p.Roof);
            Assert.False(p.Porch);
        });
        Assert.Contains(Enumerable.Range(1, 50), s => HousePlan.Of(s, 12f, 12f, 14f, true).Shop);
    }

    public static TheoryData<RoofShape, bool, bool> Fronts => new()
    {
        // roof, porch, shop front
        { RoofShape.Gabled, true, false }, { RoofShape.Hipped, true, false }, { RoofShape.GableFront, true, false },
        { RoofShape.Gabled, false, false }, { RoofShape.Flat, false, false }, { RoofShape.Flat, false, true },
    };

    /// <summary>
    /// Compares the drawn corners near the ground with the wall box and the extra solids. A corner
    /// outside both would be something a bus sees but drives through.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fronts))]
    public void What_a_bus_could_run_into_is_inside_the_walls_or_the_solids_given(RoofShape roof, bool porch, bool shop)
    {
        const float W = 10f, D = 9f, H = 6.5f;
        var solids = new List<(Vector3 Center, Vector3 Size)>();
        var m = Build(HousePlan.Of(3, W, D, H, roof == RoofShape.Flat) with { Roof = roof, Porch = porch, Shop = shop }, solids);
        // A porch or shop front comes with exactly one extra box, and a plain front with none.
        Assert.Equal(porch || shop ? 1 : 0, solids.Count);
        // The size is the full extent, so half of it is compared on each axis, and the slack
        // widens the box on all sides.
        static bool Inside(Vector3 v, Vector3 c, Vector3 size, float slack) =>
            MathF.Abs(v.X - c.X) <= size.X * 0.5f + slack && MathF.Abs(v.Y - c.Y) <= size.Y * 0.5f + slack && MathF.Abs(v.Z - c.Z) <= size.Z * 0.5f + slack;
        // below the eaves, only trims, sills and steps may stand a little proud of the walls
        var loose = m.Vertices.Where(v => v.Y < 2.8f && !Inside(v, new Vector3(0, H * 0.5f, 0), new Vector3(W, H, D), 0.61f)
            && !solids.Any(s => Inside(v, s.Center, s.Size, 0.02f))).ToList();
        // The wall box forgives 61 cm for trims and steps, but the given solids a mere 2 cm, so a
        // porch box must really fit its porch.
        Assert.True(loose.Count == 0, $"{loose.Count} corners stand outside any solid, first {(loose.Count > 0 ? loose[0] : default)}");
        // Makes sure there was something to test: with D = 9 the porch must reach beyond z = 5.7,
        // which is past the slack of the wall box at 5.11.
        if (porch || shop) Assert.Contains(m.Vertices, v => v.Z > D * 0.5f + 1.2f && v.Y > 2f);
    }

    /// <summary>
    /// Pairs each kind in the enum with two seeds, so a new kind of tree is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<TreeKind, int> Kinds()
    {
        var data = new TheoryData<TreeKind, int>();
        foreach (var kind in Enum.GetValues<TreeKind>())
            foreach (var seed in new[] { 3, 77 }) data.Add(kind, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_tree_is_solid_round_its_trunk_up_into_its_crown_and_a_bush_round_its_body(TreeKind kind, int seed)
    {
        var b = new MeshBuilder();
        var foot = Trees.Add(b, Vector3.Zero, kind, seed);
        var m = b.ToMesh("tree");
        MeshChecks.AssertWellFormed(m);
        float half = foot.Width * 0.5f;
        static float Out(Vector3 v) => new Vector2(v.X, v.Z).Length();
        if (kind != TreeKind.Bush)
        {
            // the cameras keep out of the crown: the leaves are inside the ellipsoid given for it
            var leaves = m.Vertices.Where(v => v.Y > foot.Height).ToList();
            Assert.NotEmpty(leaves);
            // Dividing by the radii turns the ellipsoid into a unit sphere, so a length of 1 is
            // its surface and leaves may stick out by a fifth.
            Assert.All(leaves, v => Assert.InRange(((v - foot.CrownCentre) / foot.CrownRadii).Length(), 0f, 1.2f));
        }
        if (kind == TreeKind.Bush)
        {
            // The solid box may be narrower than the leaves, which give way at the edge, but
            // hardly wider, or a bus would stop short of the bush.
            Assert.InRange(foot.Width, 0.6f * (m.BoundsMax.X - m.BoundsMin.X), 1.05f * (m.BoundsMax.X - m.BoundsMin.X));
            Assert.InRange(foot.Height, 0.7f * m.BoundsMax.Y, 1.05f * m.BoundsMax.Y);
            // A bush has no bare trunk, so the checks below do not apply to it.
            return;
        }
        // the foot of the tree is trunk only; the solid box is about as thick as the trunk
        var low = m.Vertices.Where(v => v.Y < 0.8f).ToList();
        // Out is the distance from the trunk's axis, since the tree stands at the origin. This
        // line catches a box that is too thin for the trunk, and the next one a box that is too
        // wide.
        Assert.All(low, v => Assert.InRange(Out(v), 0f, half * 1.5f));
        Assert.Contains(low, v => Out(v) > half * 0.8f);
        // and it reaches the lowest leaves
        float lowestLeaf = m.Vertices.Where(v => Out(v) > half * 2f).Min(v => v.Y);
        Assert.True(foot.Height >= lowestLeaf, $"{kind}: solid to {foot.Height:F2} m, leaves from {lowestLeaf:F2} m");
        Assert.True(m.BoundsMax.Y > 4f, $"{kind} is {m.BoundsMax.Y:F1} m tall");
    }

    [Fact]
    public void Trees_vary_in_size_and_tone_by_seed_and_the_country_mixes_every_kind()
    {
        foreach (var kind in Enum.GetValues<TreeKind>())
        {
            var sizes = Enumerable.Range(0, 12).Select(s => Props.Tree(kind, s).BoundsMax.Y).ToList();
            Assert.True(sizes.Max() > sizes.Min() * 1.25f, $"{kind}: heights {sizes.Min():F1}..{sizes.Max():F1}");
            // The last vertex stands in for the tone of the whole tree, and more than half of the
            // twelve seeds must give a different one.
            Assert.True(Enumerable.Range(0, 12).Select(s => Props.Tree(kind, s).Colors![^1]).Distinct().Count() > 6, $"{kind}: tones vary");
            Assert.Equal(Props.Tree(kind, 9).Vertices, Props.Tree(kind, 9).Vertices);
        }
        var picks = Enumerable.Range(0, 400).Select(Trees.Pick).ToList();
        // Each kind gets between a tenth and a half of the 400 picks, so none is rare and none
        // takes over.
        foreach (var kind in Enum.GetValues<TreeKind>()) Assert.InRange(picks.Count(k => k == kind), 40, 200);
    }

    [Fact]
    public void The_same_seed_builds_the_same_town()
    {
        // Collects the components below a named root. The root has to exist, or the call fails
        // before anything is compared.
        static List<T> Below<T>(World w, string root) where T : class
        {
            var list = new List<T>();
            w.Find(root)!.FindAllBelow(list);
            return list;
        }
        static (Vector3[] V, ByteColor[]? C)[] Scenery(World w) =>
            Below<MeshRenderer>(w, "Scenery").Select(r => (r.Mesh!.Vertices, r.Mesh.Colors)).ToArray();
        var a = new MissionRun(5, autopilot: false).World;
        var b = new MissionRun(5, autopilot: false).World;
        var sa = Scenery(a); var sb = Scenery(b);
        // Equal lengths come first, so the loop can index both arrays and an extra object is not
        // missed.
        Assert.Equal(sa.Length, sb.Length);
        for (int i = 0; i < sa.Length; i++)
        {
            Assert.Equal(sa[i].V, sb[i].V);
            Assert.Equal(sa[i].C, sb[i].C);
        }
        var ca = Below<BoxCollider>(a, "Colliders").Select(c => (c.Owner.Name, c.Transform.Position, c.Size)).ToList();
        var cb = Below<BoxCollider>(b, "Colliders").Select(c => (c.Owner.Name, c.Transform.Position, c.Size)).ToList();
        // The lists are compared in the order of the scene tree, so the same colliders made in
        // another order would fail as well.
        Assert.Equal(ca, cb);
        // Two empty lists would also be equal, so the town must be shown to hold each of these
        // solids.
        foreach (var name in new[] { "House", "Porch", "Trunk", "Bush", "Hedge" }) Assert.Contains(ca, c => c.Name == name);
    }
}
