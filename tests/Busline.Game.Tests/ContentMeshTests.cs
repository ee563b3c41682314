/*
 * Checks the geometry that the content builders produce: shapes, buses, props, road strips and
 * terrain. MeshChecks holds the general rules, each an assertion over the triangle list, and the
 * house and tree tests use it too. Catalogue maps a name to a function that builds a mesh, so a
 * theory can carry plain strings and each case builds its own. The tests after that check sizes,
 * positions and colours that can be worked out by hand, mostly calling AssertWellFormed on the
 * same mesh to cover winding and normals.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Tests.Content;

static class MeshChecks
{
    /// <summary>Indices in range, unit normals, one colour per vertex, and every triangle wound to face where its normals point.</summary>
    public static void AssertWellFormed(Mesh m)
    {
        // An empty mesh would pass each of the loops below without a single check, so it is ruled
        // out first.
        Assert.True(m.Vertices.Length > 0, m.Name + " is empty");
        // This and the index range come before the triangle loop, which reads three indices at a
        // time and uses them to look up vertices.
        Assert.Equal(0, m.Indices.Length % 3);
        foreach (var i in m.Indices) Assert.InRange(i, 0, m.Vertices.Length - 1);
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        foreach (var v in m.Vertices) Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), m.Name + " has a non-finite vertex");
        Assert.NotNull(m.Colors);
        int against = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var face = FaceNormal(m, t);
            // The cross product is twice the triangle's area long, so this skips slivers under
            // about 5e-8 square metres, whose direction is mere rounding noise.
            if (face.LengthSquared() < 1e-14f) continue;
            // Adds up the normals of the three corners. On a smooth surface they lean away from
            // the flat face, and the sum need only lie on the same side.
            var n = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
            if (Vector3.Dot(face, n) <= 0f) against++;
        }
        Assert.True(against == 0, $"{m.Name}: {against} triangles wound against their normals");
    }

    /// <summary>
    /// Here t is the position of the triangle's first index and not its number, so it goes up in
    /// threes. The result is not normalised: its length is twice the area, which callers use to
    /// skip slivers, and its sign follows the winding order.
    /// </summary>
    public static Vector3 FaceNormal(Mesh m, int t)
    {
        var a = m.Vertices[m.Indices[t]]; var b = m.Vertices[m.Indices[t + 1]]; var c = m.Vertices[m.Indices[t + 2]];
        return Vector3.Cross(b - a, c - a);
    }

    public static Vector3 Centroid(Mesh m, int t) =>
        (m.Vertices[m.Indices[t]] + m.Vertices[m.Indices[t + 1]] + m.Vertices[m.Indices[t + 2]]) / 3f;

    /// <summary>For a convex closed shape around <paramref name="center"/>: every front face points away from it.</summary>
    public static void AssertFacesOutward(Mesh m, Vector3 center)
    {
        // From a point inside a convex shape, the line to a face's centre and the outward normal
        // differ by less than a right angle. A hollow or notched shape can break that rule while
        // being built correctly.
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var face = FaceNormal(m, t);
            if (face.LengthSquared() < 1e-14f) continue;
            Assert.True(Vector3.Dot(face, Centroid(m, t) - center) > 0f, $"{m.Name}: triangle {t / 3} faces inward");
        }
    }

    /// <summary>A closed surface has every edge shared by exactly two triangles, once in each direction.</summary>
    public static void AssertClosed(Mesh m)
    {
        // weld by position so flat-shaded corners with split vertices count as one
        var ids = new Dictionary<(int, int, int), int>();
        // Positions are rounded to a tenth of a millimetre, so x = 0.50004 and x = 0.49996 both
        // become 5000 and share a number. A new position gets the count of those before it,
        // starting from 0.
        int Id(int i)
        {
            var v = m.Vertices[i];
            var key = ((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < m.Indices.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                // The pair is ordered from start to end, so the same edge walked from the
                // neighbouring triangle is a different key. The remainder closes the triangle from
                // its third corner back to the first.
                var e = (Id(m.Indices[t + k]), Id(m.Indices[t + (k + 1) % 3]));
                // Both ends fell on the same position, as where a triangle narrows to a pole, so
                // there is no edge to match.
                if (e.Item1 == e.Item2) continue;
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        foreach (var (e, count) in edges)
        {
            // Neighbours wound in opposite ways would both walk the edge in the same direction and
            // make this 2. A hole shows in the next check, as an edge whose reverse is missing.
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((e.Item2, e.Item1)), $"{m.Name}: edge {e} has no opposite");
        }
    }
}

public class ContentMeshTests
{
    public static TheoryData<string> AllMeshes() => new(Catalogue.Keys);

    /// <summary>
    /// The values are functions, so nothing is built until a test asks, and a builder that throws
    /// fails its own cases only. A new entry joins the well-formed theory by itself, but a closed
    /// shape must also be named in ClosedShapes.
    /// </summary>
    static readonly Dictionary<string, Func<Mesh>> Catalogue = new()
    {
        ["box"] = () => Shapes.Box(new Vector3(2, 3, 4)),
        ["cylinder"] = () => Shapes.Cylinder(0.5f, 2f),
        ["sphere"] = () => Shapes.Sphere(1f),
        ["capsule"] = () => Shapes.Capsule(0.4f, 2f),
        ["plane"] = () => Shapes.Plane(10, 6, 5, 3),
        ["quad"] = () => Shapes.Quad(2, 1),
        ["cone"] = () => Shapes.Cone(1f, 2f),
        ["pyramid"] = () => Shapes.Pyramid(2f, 3f, 1.5f),
        ["city paint"] = () => BusBody.Build(BusDesign.City).Paint,
        ["city trim"] = () => BusBody.Build(BusDesign.City).Trim,
        ["midi trim"] = () => BusBody.Build(BusDesign.Midi).Trim,
        ["coach paint"] = () => BusBody.Build(BusDesign.Coach).Paint,
        ["coach trim"] = () => BusBody.Build(BusDesign.Coach).Trim,
        ["wheel"] = () => BusBody.Wheel(0.5f, 0.3f),
        ["shelter"] = Props.BusStopShelter,
        ["canopy"] = () => Props.GasCanopy(),
        ["pump"] = Props.GasPump,
        ["cottage"] = () => Props.House(HouseStyle.Cottage, 1),
        ["bungalow"] = () => Props.House(HouseStyle.Bungalow, 2),
        ["townhouse"] = () => Props.House(HouseStyle.TownHouse, 3),
        ["modern"] = () => Props.House(HouseStyle.Modern, 4),
        ["building"] = () => Props.Building(6, 1),
        ["round tree"] = () => Props.Tree(TreeKind.Round, 1),
        ["conifer"] = () => Props.Tree(TreeKind.Conifer, 2),
        ["bush"] = () => Props.Tree(TreeKind.Bush, 3),
        ["street light"] = () => Props.StreetLight(),
        ["barrier"] = () => Props.Barrier(),
        ["rock"] = () => Props.Rock(5, 2f),
        ["boulder"] = () => Props.Boulder(6, 1f),
        ["fence"] = () => Props.Fence(),
        ["jetty"] = () => Props.Jetty(),
        ["trailer"] = Props.TrailerBody,
        ["road"] = () => RoadStrip.Build(RoadStrip.Smooth(new List<Vector3> { new(0, 0, 0), new(20, 1, 30), new(0, 2, 60), new(-30, 0, 70) }), 7f, skirt: 0.5f),
        ["terrain"] = () => Terrain.Build((x, z) => 8f * MathF.Sin(x * 0.1f) * MathF.Cos(z * 0.07f), new Vector2(-50, -50), new Vector2(100, 100), 30, 30, -2f),
    };

    [Theory]
    [MemberData(nameof(AllMeshes))]
    public void Every_mesh_of_the_kit_is_well_formed(string name) => MeshChecks.AssertWellFormed(Catalogue[name]());

    public static TheoryData<string> ClosedShapes() => new() { "box", "cylinder", "sphere", "capsule", "cone", "pyramid", "wheel" };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_face_outward_and_have_no_holes(string name)
    {
        var m = Catalogue[name]();
        MeshChecks.AssertClosed(m);
        // The centre of the bounds lies inside each of these shapes, wherever its origin is. The
        // wheel is left out because the outward rule holds for convex shapes alone.
        if (name != "wheel") MeshChecks.AssertFacesOutward(m, (m.BoundsMin + m.BoundsMax) * 0.5f);
    }

    [Theory]
    [InlineData(Axis.X)]
    [InlineData(Axis.Y)]
    [InlineData(Axis.Z)]
    public void Cylinders_and_capsules_lie_along_the_chosen_axis(Axis axis)
    {
        var along = axis switch { Axis.X => Vector3.UnitX, Axis.Y => Vector3.UnitY, _ => Vector3.UnitZ };
        foreach (var m in new[] { Shapes.Cylinder(0.5f, 3f, 12, axis), Shapes.Capsule(0.5f, 3f, 12, axis) })
        {
            MeshChecks.AssertWellFormed(m);
            MeshChecks.AssertFacesOutward(m, Vector3.Zero);
            var size = m.BoundsMax - m.BoundsMin;
            // For the capsule, too, 3 is the whole length, so the round caps are part of it and
            // not added on top.
            Assert.Equal(3f, Vector3.Dot(size, along), 3);
            // One minus the axis blanks out the length and adds up the other two sizes. Half of
            // that sum is the mean diameter, twice the radius of 0.5.
            Assert.Equal(1f, Vector3.Dot(size, Vector3.One - along) / 2f, 2);
        }
    }

    public static TheoryData<string> Transforms() => new() { "turned and scaled", "mirrored" };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void A_box_through_any_part_transform_still_faces_outward(string which)
    {
        // Mirroring turns the winding of each triangle round, so the builder has to swap it back
        // to keep the faces outward. Products apply from left to right, so the parts are scaled or
        // turned before they are moved.
        var m = which == "mirrored"
            ? Matrix4x4.CreateScale(-1f, 2f, 1f) * Matrix4x4.CreateTranslation(3, 0, 0)
            : Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f) * Matrix4x4.CreateScale(1f, 3f, 0.5f) * Matrix4x4.CreateTranslation(5, 1, -2); // turned, then squashed: faces shear
        var b = new MeshBuilder();
        b.Push(m).Box(Vector3.Zero, Vector3.One).Pop();
        var mesh = b.ToMesh("box");
        MeshChecks.AssertWellFormed(mesh);
        MeshChecks.AssertClosed(mesh);
        // The box was built round the origin, so the origin's image under the same matrix is its
        // centre.
        MeshChecks.AssertFacesOutward(mesh, Vector3.Transform(Vector3.Zero, m));
        // normals are true face normals after a non-uniform scale
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var face = Vector3.Normalize(MeshChecks.FaceNormal(mesh, t));
            // 0.999 allows about 2.6 degrees. Normals merely carried along by the matrix would
            // lean further off on the squashed box.
            Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Indices[t]]) > 0.999f);
        }
    }

    [Fact]
    public void Merging_adds_counts_applies_transforms_and_tints()
    {
        var box = Shapes.Box(Vector3.One, new Color(1f, 0.5f, 1f));
        var ball = Shapes.Sphere(1f, 6, 8);
        var b = new MeshBuilder();
        b.Append(box, Matrix4x4.CreateTranslation(10, 0, 0));
        // Passes a tint, unlike the first copy of the same box, so the two can be compared by
        // colour afterwards.
        b.Append(box, Matrix4x4.CreateTranslation(-10, 0, 0), new Color(0.5f, 1f, 1f));
        b.Append(ball, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0, 5, 0));
        var m = b.ToMesh("merged");
        Assert.Equal(box.Vertices.Length * 2 + ball.Vertices.Length, m.Vertices.Length);
        Assert.Equal(box.TriangleCount * 2 + ball.TriangleCount, m.TriangleCount);
        MeshChecks.AssertWellFormed(m);
        // The boxes set the ends along x, 10 plus half a metre. The ball, doubled to a radius of 2
        // round y = 5, sets z and the top at 7, and the boxes the bottom at -0.5.
        Assert.True(Vector3.Distance(new Vector3(-10.5f, -0.5f, -2f), m.BoundsMin) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(10.5f, 7f, 2f), m.BoundsMax) < 1e-4f);
        // Parts are added in the order of the calls, so the second box starts right after the
        // vertices of the first.
        var first = m.Colors![0]; var second = m.Colors![box.Vertices.Length];
        Assert.Equal(new ByteColor(255, 128, 255), first);
        // Red is 1 times 0.5 and green 0.5 times 1, and both give 127.5, stored as 128. Blue stays
        // at 255.
        Assert.Equal(new ByteColor(128, 128, 255), second); // tint multiplies the part's own colour
    }

    [Fact]
    public void A_straight_road_has_its_width_length_and_markings_running_along()
    {
        var pts = new List<Vector3>();
        for (int i = 0; i <= 10; i++) pts.Add(new Vector3(0, 1f, i * 10f));
        var road = RoadStrip.Build(pts, 7f, tileLength: 8f);
        MeshChecks.AssertWellFormed(road);
        Assert.Equal(100f, RoadStrip.Length(pts), 3);
        // Eleven points with two vertices each. Even indices are the left edge and odd ones the
        // right, which the loop and the tests of bends and banking rely on.
        Assert.Equal(22, road.Vertices.Length);
        for (int i = 0; i < road.Vertices.Length; i += 2)
        {
            Assert.Equal(7f, Vector3.Distance(road.Vertices[i], road.Vertices[i + 1]), 3);
            Assert.Equal(1f, road.Vertices[i].Y, 4);
            Assert.Equal(Vector3.UnitY, road.Normals[i]);
            Assert.Equal(0f, road.Uvs[i].X); Assert.Equal(1f, road.Uvs[i + 1].X);
        }
        // The texture runs with the distance covered, so 100 m at 8 m a tile ends at 12.5.
        Assert.Equal(100f / 8f, road.Uvs[^1].Y, 3);
        Assert.True(road.Vertices[0].X < road.Vertices[1].X, "u = 0 is the left edge when driving along +z");
    }

    [Fact]
    public void A_bent_road_keeps_its_width_on_both_legs_and_banking_lifts_the_left_edge()
    {
        // Two legs meet at a right angle at (0, 0, 20). An offset of just 3 m at the corner would
        // pinch the road, so the corner vertices have to move out to about 4.24 m, 3 m from either
        // centre line.
        var pts = new List<Vector3> { new(0, 0, 0), new(0, 0, 20), new(20, 0, 20) };
        var road = RoadStrip.Build(pts, 6f);
        MeshChecks.AssertWellFormed(road);
        // the corner vertices lie 3 m from both legs' centre lines
        var left = road.Vertices[2]; var right = road.Vertices[3];
        Assert.Equal(3f, MathF.Abs(left.X), 3); Assert.Equal(3f, MathF.Abs(left.Z - 20f), 3);
        Assert.Equal(3f, MathF.Abs(right.X), 3); Assert.Equal(3f, MathF.Abs(right.Z - 20f), 3);

        var banked = RoadStrip.Build(new List<Vector3> { new(0, 0, 0), new(0, 0, 10) }, 6f, bankDeg: new[] { 10f, 10f });
        Assert.True(banked.Vertices[0].Y > banked.Vertices[1].Y);
        // Banking turns the cross section instead of lifting one edge, so the width along the
        // slope stays 6 m.
        Assert.Equal(6f, Vector3.Distance(banked.Vertices[0], banked.Vertices[1]), 3);
        MeshChecks.AssertWellFormed(banked);
    }

    [Fact]
    public void Terrain_follows_its_height_function_with_matching_normals_and_colours()
    {
        // A tilted plane has the same normal everywhere, found from its slopes as (-0.2, 1, -0.1),
        // so heights and normals can be checked exactly at each vertex.
        Func<float, float, float> tilt = (x, z) => 0.2f * x + 0.1f * z + 3f;
        var t = Terrain.Build(tilt, new Vector2(-20, -10), new Vector2(40, 20), 8, 4);
        // 8 by 4 cells need one more row and column of vertices, 9 by 5, and each cell is split
        // into two triangles.
        Assert.Equal(9 * 5, t.Vertices.Length);
        Assert.Equal(8 * 4 * 2, t.TriangleCount);
        var expected = Vector3.Normalize(new Vector3(-0.2f, 1f, -0.1f));
        for (int i = 0; i < t.Vertices.Length; i++)
        {
            var v = t.Vertices[i];
            Assert.Equal(tilt(v.X, v.Z), v.Y, 3);
            Assert.True(Vector3.Dot(expected, t.Normals[i]) > 0.9999f);
        }
        Assert.Equal(new Vector2(-20, -10), new Vector2(t.BoundsMin.X, t.BoundsMin.Z));
        // The second vector given to Build is a size and not a corner: -20 plus 40 is 20, and -10
        // plus 20 is 10.
        Assert.Equal(new Vector2(20, 10), new Vector2(t.BoundsMax.X, t.BoundsMax.Z));
        MeshChecks.AssertWellFormed(t);

        // flat high ground is green, a steep face is rock, the shore just above the water is sand
        static float Dist(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
        var grass = Terrain.ColorAt(0, 10, 0, Vector3.UnitY, 0f);
        // This normal leans about 63 degrees from upright, at the same height as the grass sample,
        // so the slope alone makes the difference.
        var rock = Terrain.ColorAt(0, 10, 0, Vector3.Normalize(new Vector3(1, 0.5f, 0)), 0f);
        var shore = Terrain.ColorAt(0, 0.3f, 0, Vector3.UnitY, 0f);
        Assert.True(grass.G > grass.R && grass.G > grass.B);
        Assert.True(rock.R > rock.G && Dist(rock, grass) > 0.2f, "steep ground is brown-grey rock");
        Assert.True(Dist(shore, Palette.Sand) < 0.05f);
    }

    public static TheoryData<string> Buses() => new(BusDesign.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Buses))]
    public void A_bus_has_its_size_four_grounded_wheels_and_a_plain_paint_mesh(string name)
    {
        // The cases carry the name because it reads well in a test report. Single demands that it
        // is unique among the designs.
        var design = BusDesign.All.Single(s => s.Name == name);
        var bus = BusBody.Build(design);
        var size = bus.Paint.BoundsMax - bus.Paint.BoundsMin;
        Assert.InRange(size.Z, design.Length - 0.01f, design.Length + 0.01f);
        // The width is taken from the paint alone, since the mirrors belong to the trim and would
        // add to it.
        Assert.InRange(size.X, design.Width - 0.01f, design.Width + 0.05f);
        var all = Vector3.Max(bus.Paint.BoundsMax, bus.Trim.BoundsMax);
        Assert.InRange(all.Y, design.Height - 0.1f, design.Height + 0.05f);
        Assert.InRange(bus.Trim.BoundsMax.X - bus.Trim.BoundsMin.X, design.Width, design.Width + 0.9f); // mirrors stick out

        Assert.Equal(4, bus.WheelPositions.Length);
        // A wheel centre exactly one radius up puts the tyre on y = 0, which is the ground for the
        // whole model.
        foreach (var w in bus.WheelPositions) Assert.Equal(bus.WheelRadius, w.Y, 4);
        // Wheels 0 and 1 are the two sides of the front axle and wheel 2 belongs to the rear one.
        // Code that picks wheels by index depends on this order.
        Assert.Equal(-bus.WheelPositions[0].X, bus.WheelPositions[1].X, 4);
        Assert.True(bus.WheelPositions[0].Z > bus.WheelPositions[2].Z, "front axle first");
        Assert.True(bus.WheelPositions[0].Z - bus.WheelPositions[2].Z > design.Length * 0.45f);
        // The wheel is a mesh of its own, so its drawn diameter has to agree with the radius used
        // to place it.
        Assert.Equal(bus.WheelRadius * 2f, bus.Wheel.BoundsMax.Y - bus.Wheel.BoundsMin.Y, 2);

        // the paint mesh carries no colour of its own, so the material's paint shows unchanged; the trim has glass
        foreach (var c in bus.Paint.Colors!) Assert.True(c.R == c.G && c.G == c.B && c.R >= 190);
        Assert.Contains(Palette.BusGlass.ToColor32(), bus.Trim.Colors!);
        // doors on the right side, on the ground, the front one ahead of the middle one
        Assert.True(bus.FrontDoor.X > design.Width / 2 && bus.MiddleDoor.X > design.Width / 2);
        Assert.True(bus.FrontDoor.Z > bus.MiddleDoor.Z);
    }

    [Fact]
    public void The_three_bus_templates_differ()
    {
        var sizes = BusDesign.All.Select(s => BusBody.Build(s)).Select(b => (b.Paint.BoundsMax - b.Paint.BoundsMin, b.Paint.TriangleCount)).ToList();
        Assert.Equal(3, sizes.Distinct().Count());
        // The pairs above could differ by triangle count alone, so the lengths are compared
        // separately.
        Assert.Equal(3, BusDesign.All.Select(s => s.Length).Distinct().Count());
    }

    [Fact]
    public void Variations_by_seed_are_repeatable_and_differ()
    {
        Assert.Equal(Props.Rock(3).Vertices, Props.Rock(3).Vertices);
        Assert.NotEqual(Props.Rock(3).Vertices, Props.Rock(4).Vertices);
        // Compares colours, so two house seeds may share a shape as long as they do not look the
        // same.
        Assert.NotEqual(Props.House(HouseStyle.Cottage, 0).Colors, Props.House(HouseStyle.Cottage, 1).Colors);
    }
}
