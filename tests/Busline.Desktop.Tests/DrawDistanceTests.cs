/*
 * Checks what is drawn of things far away. One group compares meshes with their cheap far versions
 * by triangle count, area and bounds, and needs no window. The other runs its bodies through the
 * shared window fixture: it builds a small world, draws it with a DesktopSession, then reads the
 * triangle count, the picture or the recorded draw log, so a frame has to be drawn before any of
 * these is read.
 */
using System.Numerics;
using Busline.Desktop.Rendering;
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Desktop.Tests.Window;

public sealed class FarVersionTests
{
    /// <summary>
    /// Half the length of the cross product of two edges is a triangle's area: edges of 5 and 8 at
    /// right angles give 20. A mesh without triangles gives 0, so the wall check also fails on an
    /// empty far version.
    /// </summary>
    static float LargestFacet(FarMesh m)
    {
        float best = 0f;
        for (int t = 0; t + 2 < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]]; var b = m.Vertices[m.Indices[t + 1]]; var c = m.Vertices[m.Indices[t + 2]];
            best = MathF.Max(best, Vector3.Cross(b - a, c - a).Length() * 0.5f);
        }
        return best;
    }

    static (Vector3 min, Vector3 max) Bounds(FarMesh m)
    {
        // The limits start inside out, so the first vertex sets both. Each vertex counts, whether
        // or not a triangle uses it, and an empty mesh leaves min above max.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in m.Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    [Fact]
    public void A_house_far_away_keeps_walls_and_roof_without_its_windows()
    {
        var house = Props.House(HouseStyle.TownHouse, 3);
        var far = new FarVersions().For(house);
        int full = house.Indices.Length / 3, cheap = far.Indices.Length / 3;
        // Multiplying instead of dividing keeps the limit exact in whole numbers: of 100
        // triangles, 33 pass (99 < 100) and 34 do not.
        Assert.True(cheap * 3 < full, $"the far house should have under a third of the {full} triangles, has {cheap}");
        Assert.True(LargestFacet(far) > 20f, "the walls must stay");
        var (min, max) = Bounds(far);
        Assert.True(max.Y > house.BoundsMax.Y - 0.8f, $"the roof must stay (top {max.Y} of {house.BoundsMax.Y})");
        Assert.True(min.Y < 0.1f, "the house must still stand on the ground");
    }

    // a round crown is many small facets and becomes a blob; a conifer's cones are already as cheap as one
    public static TheoryData<TreeKind, bool> Trees => new() { { TreeKind.Round, true }, { TreeKind.Conifer, false }, { TreeKind.Birch, false } };

    [Theory]
    [MemberData(nameof(Trees))]
    public void A_tree_far_away_is_a_cheap_crown_on_its_trunk(TreeKind kind, bool cheaper)
    {
        var tree = Props.Tree(kind, 5);
        var far = new FarVersions().For(tree);
        int full = tree.Indices.Length / 3;
        // The lower bound of 1 keeps an empty mesh from passing as cheap. The upper one rounds
        // down: a round tree of 100 triangles may keep 66, while the other kinds may keep all of
        // theirs.
        Assert.InRange(far.Indices.Length / 3, 1, cheaper ? full * 2 / 3 : full);
        var (min, max) = Bounds(far);
        // the same outline: from the ground to the top of the crown, as wide as the crown
        Assert.InRange(min.Y, tree.BoundsMin.Y - 0.01f, tree.BoundsMin.Y + 0.5f);
        Assert.InRange(max.Y, tree.BoundsMax.Y - 0.5f, tree.BoundsMax.Y + 0.01f);
        Assert.True(max.X - min.X > 0.6f * (tree.BoundsMax.X - tree.BoundsMin.X), "the crown must keep its width");
        var c = far.Colors[0];
        Assert.True(far.Colors.Any(x => x.G > x.R && x.G > x.B), $"the crown stays green (first colour {c.R},{c.G},{c.B})");
    }

    [Fact]
    public void Ground_stays_whole_and_paint_drops_out()
    {
        var versions = new FarVersions();
        var ground = Shapes.Plane(100, 100, 4, 4);
        Assert.Equal(ground.Indices.Length, versions.For(ground).Indices.Length);
        var dash = Shapes.Plane(0.15f, 3f);
        // A strip only 0.15 wide leaves no triangles: For still returns a mesh, but with an empty
        // index list, so its users must cope with that.
        Assert.Empty(versions.For(dash).Indices);
    }

    static float Area(Vector3[] v, int[] ind)
    {
        float sum = 0f;
        for (int t = 0; t + 2 < ind.Length; t += 3) sum += Vector3.Cross(v[ind[t + 1]] - v[ind[t]], v[ind[t + 2]] - v[ind[t]]).Length() * 0.5f;
        return sum;
    }

    [Fact]
    public void The_driving_world_s_ground_roads_and_verges_stay_whole_far_away()
    {
        var world = Busline.Game.Scenes.BuildList.NewWorld(seed: 7);
        world.Log.Echo = false;
        Assert.True(world.Scenes.LoadNow("bus"));
        var renderers = new List<MeshRenderer>();
        world.Find("Scenery")!.FindAllBelow(renderers);
        var versions = new FarVersions();
        int checkedMeshes = 0;
        foreach (var r in renderers)
        {
            if (!r.Owner.Name.StartsWith("Roads") && !r.Owner.Name.StartsWith("Terrain")) continue;
            var m = r.Mesh!; var far = versions.For(m);
            // Area is compared rather than triangle count, because fewer, larger triangles can
            // cover the same flat surface.
            float near = Area(m.Vertices, m.Indices), kept = Area(far.Vertices, far.Indices);
            Assert.True(kept > 0.99f * near, $"{r.Owner.Name}: only {kept / near:P1} of it is left far away");
            checkedMeshes++;
        }
        // Objects are picked by the beginning of their names, so a renamed one would be skipped in
        // silence; this fails the test unless at least six meshes were compared.
        Assert.True(checkedMeshes > 5);
    }
}

/// <summary>
/// Tests in one xUnit collection share the fixture and do not run in parallel with each other, so
/// no two of them draw to the window at once.
/// </summary>
[Collection("Window")]
public sealed class DrawDistanceTests
{
    readonly WindowFixture window;
    public DrawDistanceTests(WindowFixture window) { this.window = window; }

    [WindowFact]
    public void The_sky_drawn_after_the_scenery_gives_the_same_picture() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var world = TestScenes.Boxes(staticBoxes: true);
        using var session = new DesktopSession(world, mute: true) { ReadDevices = false };
        session.Frame(1f / 60f);
        // World and session stay the same and only this switch changes the drawing order; true
        // puts the sky first.
        session.Scene.AsBefore = true;
        session.Frame(1f / 60f);
        var first = Shot.Take();
        session.Scene.AsBefore = false;
        session.Frame(1f / 60f);
        var last = Shot.Take();
        Assert.True(last.Difference(first) < 0.002f, $"sky first and sky last must look alike, differ by {last.Difference(first)}");
    });

    [WindowFact]
    public void Nothing_beyond_the_draw_distance_is_sent_and_the_fog_is_full_before_it() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var fog = new Color(0.9f, 0.1f, 0.9f);
        (long triangles, Shot shot) Draw(float boxAt)
        {
            var world = TestScenes.Boxes();
            // At 100 m this density gives a squared exponent of only 0.0001, almost no fog, so the
            // full fog tested here has to come from the draw distance.
            world.Look.Fog = true; world.Look.FogMode = FogMode.ExponentialSquared; world.Look.FogDensity = 0.0001f; world.Look.FogColor = fog;
            world.Look.DrawDistance = 100f;
            var box = TestScenes.Add(world, "Far", Shapes.Box(new Vector3(30, 30, 4)), new Material("Far", new Color(0.1f, 0.9f, 0.1f)), new Vector3(0, 15, boxAt), isStatic: false);
            using var session = new DesktopSession(world, mute: true) { ReadDevices = false };
            session.Frame(1f / 60f);
            session.Frame(1f / 60f);
            return (session.Scene.Triangles, Shot.Take());
        }
        var (near, nearShot) = Draw(40f);
        // The box is 4 deep, so at 99 it reaches from 97 to 101: partly nearer than the draw
        // distance of 100, yet it must not be sent.
        var (cut, _) = Draw(99f);
        var (beyond, _) = Draw(140f);
        Assert.Equal(near - 12, beyond); // the box is twelve triangles
        Assert.Equal(beyond, cut);       // the fog is full before the draw distance, so nothing there is sent
        // The fog's green is 0.1 and the box's 0.9, so a mean above 0.5 tells the box from fog.
        var boxColour = nearShot.Mean(620, 250, 40, 40);
        Assert.True(boxColour.g > 0.5f, $"the box well inside the distance shows, was {boxColour}");
    });

    // A yellow strip of 5 m quads from 60 m to 120 m ahead, under a fog full at 76 m: from the start only its first
    // four quads reach inside (8 triangles; merged, the cut goes through the cell that holds the whole strip), the
    // ground's two big triangles pass under the eye with every corner outside. Seen again from 50 m along, the whole
    // strip is inside and must be sent whole, as if never cut.
    public static TheoryData<bool> Placed => new() { true, false };

    [WindowTheory]
    [MemberData(nameof(Placed))]
    public void Triangles_wholly_beyond_the_full_fog_are_not_sent_and_come_back_whole(bool merged) => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var yellow = new Color(0.9f, 0.85f, 0.1f);
        World Scene()
        {
            var world = TestScenes.Boxes(staticBoxes: merged);
            world.Look.Fog = true; world.Look.FogMode = FogMode.ExponentialSquared; world.Look.FogDensity = 0.0001f;
            world.Look.DrawDistance = 80f;
            TestScenes.Add(world, "Strip", Shapes.Plane(4f, 60f, 1, 12), new Material("Strip", yellow), new Vector3(0, 0.05f, 90f), merged);
            // a green patch on a red sheet, in the same mesh and the same plane: the first drawn shows, so the order
            // the mesh came back in decides the picture
            var patch = new MeshBuilder().Plane(new Vector3(0, 0, 17f), 4f, 4f, 1, 1, new Color(0.1f, 0.8f, 0.2f))
                .Plane(Vector3.Zero, 4f, 50f, 1, 1, new Color(0.9f, 0.1f, 0.1f)).ToMesh("Patch");
            // Around z = 85 the sheet covers 60 to 110 and the patch 100 to 104. From z = 0 the
            // patch is wholly cut; from z = 50 it is back, and must again come before the sheet.
            TestScenes.Add(world, "Patch", patch, new Material("Patch", Color.White), new Vector3(6f, 0.05f, 85f), merged);
            return world;
        }
        void LookFrom(World world, float z) => world.FindFirst<Camera>()!.Transform.Position = new Vector3(0, 2, z);
        (int strip, int ground, int beyond) Sent(DrawLog log, float full)
        {
            int strip = 0, ground = 0, beyond = 0;
            foreach (var v in log.Views)
                for (int i = v.FirstItem; i < v.FirstItem + v.ItemCount; i++)
                {
                    var it = log.Items[i];
                    if (it.Kind != DrawLog.Kind.Draw) continue;
                    // Yellow is about 229, 217, 25 in bytes. No else follows, so strip triangles
                    // are also checked by CornersBeyond; only the ground is excused from it.
                    if (it.Albedo.R > 200 && it.Albedo.G > 180 && it.Albedo.B < 60) strip += it.Mesh.TriangleCount;
                    // the ground reaches in although every corner is outside
                    if (it.Albedo.R == 128 && it.Albedo.G == 128) ground += it.Mesh.TriangleCount;
                    else beyond += CornersBeyond(it, v.Setup.Position, full);
                }
            return (strip, ground, beyond);
        }

        var world = Scene();
        using var session = new DesktopSession(world, mute: true) { ReadDevices = false };
        var log = new DrawLog();
        session.Scene.Recorder = log;
        session.Frame(1f / 60f);
        var (strip, ground, beyond) = Sent(log, session.Scene.FogFullDistance);
        Assert.Equal(76f, session.Scene.FogFullDistance, 2);
        Assert.Equal(8, strip);
        Assert.Equal(2, ground);
        Assert.Equal(0, beyond);

        LookFrom(world, 50f);
        session.Frame(1f / 60f);
        // From z = 50 the strip lies 10 to 70 away, so all 24 triangles are due. The log is the
        // one read before: 24 and not 32 means it holds the latest frame only.
        Assert.Equal(24, Sent(log, session.Scene.FogFullDistance).strip);
        var again = Shot.Take();
        long again3 = session.Scene.Triangles;

        // This world is first drawn from z = 50, so its strip was never cut; count and picture
        // must match the first session's exactly, without tolerance.
        var fresh = Scene();
        LookFrom(fresh, 50f);
        session.Scene.Recorder = null;
        using var other = new DesktopSession(fresh, mute: true) { ReadDevices = false };
        other.Frame(1f / 60f);
        Assert.Equal(again3, other.Scene.Triangles);
        Assert.Equal(0f, Shot.Take().Difference(again));
    });

    // triangles sent with all three corners beyond the distance from the eye
    static unsafe int CornersBeyond(DrawLog.Item it, Vector3 eye, float distance)
    {
        var m = it.Mesh;
        // Vector3.Transform expects the translation in the fourth row; the recorded matrix is laid
        // out the other way, so it is transposed first.
        var model = Matrix4x4.Transpose(it.Transform);
        int n = 0;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            bool far = true;
            for (int k = 0; k < 3 && far; k++)
            {
                int idx = m.Indices[t * 3 + k];
                var p = Vector3.Transform(new Vector3(m.Vertices[idx * 3], m.Vertices[idx * 3 + 1], m.Vertices[idx * 3 + 2]), model);
                // One corner at or within the distance ends the loop and leaves the triangle
                // uncounted.
                far = Vector3.Distance(p, eye) > distance;
            }
            if (far) n++;
        }
        return n;
    }
}
