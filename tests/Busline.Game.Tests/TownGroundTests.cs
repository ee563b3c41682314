using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Scenes;
using Busline.Game.Tests.Content;

namespace Busline.Game.Tests.Town;

/// <summary>The driving world's ground: grass in patches, worn roads, verges that blend into the grass, kerbed
/// pavements that close round every crossing.</summary>
public class TownGroundTests
{
    static float Lum(Color c) => (c.R + c.G + c.B) / 3f;
    static float Dist(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [Fact]
    public void Grass_changes_in_broad_patches_of_lusher_and_drier_green()
    {
        float lo = 1f, hi = 0f, yellowLo = 9f, yellowHi = 0f;
        for (float x = -280f; x <= 380f; x += 10f)
            for (float z = -480f; z <= 160f; z += 10f)
            {
                var c = TownGround.Grass(x, z);
                Assert.True(c.G > c.R && c.G > c.B, $"grass at {x}, {z} is not green: {c}");
                lo = MathF.Min(lo, Lum(c)); hi = MathF.Max(hi, Lum(c));
                yellowLo = MathF.Min(yellowLo, c.R / c.G); yellowHi = MathF.Max(yellowHi, c.R / c.G);
            }
        Assert.True(hi - lo > 0.08f, $"one flat green: brightness {lo:F3}..{hi:F3}");
        Assert.True(yellowHi - yellowLo > 0.25f, $"no lusher and drier patches: red/green {yellowLo:F2}..{yellowHi:F2}");
    }

    public static TheoryData<string, float, float, bool> GroundPlaces() => new()
    {
        { "lake beach", TownMap.LakeCentre.X - TownMap.LakeRadius - 8f, TownMap.LakeCentre.Y, true },
        { "shore under the cliff", -485f, 0f, true },
        { "hollow beside the stone road", TownMap.StoneRoadX(330f) + 35f, 330f, false },
        { "town plateau", 60f, -100f, false },
    };

    [Theory]
    [MemberData(nameof(GroundPlaces))]
    public void Sand_lies_by_the_water_only(string place, float x, float z, bool sand)
    {
        float y = TownMap.Height(x, z);
        var c = TownGround.At(x, y, z, Vector3.UnitY);
        Assert.True(sand == Dist(c, Palette.Sand) < 0.1f, $"{place} (height {y:F1}): {c}");
    }

    public static TheoryData<float, bool> Roads() => new() { { 7f, true }, { 7f, false }, { TownMap.CliffRoadWidth, false } };

    [Theory]
    [MemberData(nameof(Roads))]
    public void A_road_has_a_darker_track_under_each_tyre_and_gutters_in_town_or_dust_outside(float width, bool town)
    {
        var rows = TownGround.Profile(width, town);
        Assert.Equal(0f, rows[0].U); Assert.Equal(1f, rows[^1].U);
        // in order, and no two rows so close that the road's facets get small (the far version drops small facets)
        for (int i = 1; i < rows.Length; i++) Assert.True((rows[i].U - rows[i - 1].U) * width >= 0.6f, $"rows {i - 1} and {i} closer than 0.6 m");
        // a bus's wheels run about a metre either side of its lane's middle
        float lane = width * 0.25f;
        foreach (var tyre in new[] { -lane - 1f, -lane + 1f, lane - 1f, lane + 1f })
        {
            float u = 0.5f + tyre / width;
            var track = rows.MinBy(r => MathF.Abs(r.U - u));
            Assert.True(MathF.Abs(track.U - u) * width < 0.05f && track.Shade < 0.9f, $"no tyre track at {tyre:F2} m");
        }
        Assert.True(rows.Count(r => r.Shade < 0.9f && r.U > 0f && r.U < 1f) == 4, "only the tyre tracks are dark");
        Assert.True(town ? rows[0].Shade < 0.9f : rows[0].Shade > 1f);
        Assert.Equal(rows[0].Shade, rows[^1].Shade);
    }

    [Fact]
    public void A_road_built_across_a_profile_gets_a_row_of_vertices_for_each_entry_shaded_along_and_across()
    {
        var pts = new List<Vector3> { new(0, 0, 0), new(0, 0, 10), new(0, 0, 20) };
        (float, float)[] profile = { (0f, 1f), (0.25f, 0.5f), (1f, 1f) };
        var road = RoadStrip.Build(pts, 8f, profile, p => p.Z > 15f ? 0.5f : 1f, color: Color.White, skirt: 0.3f);
        MeshChecks.AssertWellFormed(road);
        // each point: three rows, then the two skirt pairs
        int perPoint = 3 + 4;
        Assert.Equal(pts.Count * perPoint, road.Vertices.Length);
        for (int i = 0; i < pts.Count; i++)
        {
            int r = i * perPoint;
            Assert.Equal(-4f, road.Vertices[r].X, 3); Assert.Equal(-2f, road.Vertices[r + 1].X, 3); Assert.Equal(4f, road.Vertices[r + 2].X, 3);
            Assert.Equal(0.25f, road.Uvs[r + 1].X);
            float along = i == 2 ? 0.5f : 1f;
            Assert.Equal(255 * along, road.Colors![r].R, 1.5);
            Assert.Equal(255 * along * 0.5f, road.Colors[r + 1].R, 1.5);
        }
    }

    // ---------------------------------------------------------------- the built town

    // the bus scene's still meshes: the whole ground layer, the bare terrain alone, and the rest of the scenery
    static readonly Lazy<(List<Mesh> Ground, List<Mesh> Terrain, List<Mesh> Scenery)> Town = new(() =>
    {
        var world = BuildList.NewWorld(seed: 7);
        world.Log.Echo = false;
        Assert.True(world.Scenes.LoadNow("bus"));
        var ground = new List<Mesh>(); var terrain = new List<Mesh>(); var scenery = new List<Mesh>(); var renderers = new List<MeshRenderer>();
        world.Find("Scenery")!.FindAllBelow(renderers);
        foreach (var r in renderers)
        {
            bool lying = r.Owner.Name.StartsWith("Terrain") || r.Owner.Name.StartsWith("Roads") || r.Owner.Name.StartsWith("Paint");
            (lying ? ground : scenery).Add(r.Mesh!);
            if (r.Owner.Name.StartsWith("Terrain")) terrain.Add(r.Mesh!);
        }
        return (ground, terrain, scenery);
    });

    /// <summary>The highest surface at (x, z) below <paramref name="under"/>, with its colour.</summary>
    static (float Y, Color Color, Vector2 Uv) Top(List<Mesh> meshes, float x, float z, float under = 1f)
    {
        float best = float.NegativeInfinity; var color = Color.Black; var uv = Vector2.Zero;
        Surfaces(meshes, x, z, (y, m, t, wa, wb, wc) =>
        {
            if (y >= under || y <= best) return;
            best = y;
            var ind = m.Indices;
            var ca = m.Colors![ind[t]].ToColor(); var cb = m.Colors[ind[t + 1]].ToColor(); var cc = m.Colors[ind[t + 2]].ToColor();
            color = new Color(ca.R * wa + cb.R * wb + cc.R * wc, ca.G * wa + cb.G * wb + cc.G * wc, ca.B * wa + cb.B * wb + cc.B * wc);
            uv = m.Uvs[ind[t]] * wa + m.Uvs[ind[t + 1]] * wb + m.Uvs[ind[t + 2]] * wc;
        });
        return (best, color, uv);
    }

    // every triangle over (x, z): its height there, its mesh, its first index and the point's weights; inside by at least
    // the given weight (a negative one takes the edges too)
    static void Surfaces(List<Mesh> meshes, float x, float z, Action<float, Mesh, int, float, float, float> hit, float inside = -1e-4f)
    {
        var p = new Vector2(x, z);
        foreach (var m in meshes)
        {
            if (x < m.BoundsMin.X || x > m.BoundsMax.X || z < m.BoundsMin.Z || z > m.BoundsMax.Z) continue;
            var v = m.Vertices; var ind = m.Indices;
            for (int t = 0; t < ind.Length; t += 3)
            {
                var a = v[ind[t]]; var b = v[ind[t + 1]]; var c = v[ind[t + 2]];
                var a2 = new Vector2(a.X, a.Z); var b2 = new Vector2(b.X, b.Z); var c2 = new Vector2(c.X, c.Z);
                float d = (b2.Y - c2.Y) * (a2.X - c2.X) + (c2.X - b2.X) * (a2.Y - c2.Y);
                if (MathF.Abs(d) < 1e-9f) continue;
                float wa = ((b2.Y - c2.Y) * (p.X - c2.X) + (c2.X - b2.X) * (p.Y - c2.Y)) / d;
                float wb = ((c2.Y - a2.Y) * (p.X - c2.X) + (a2.X - c2.X) * (p.Y - c2.Y)) / d;
                float wc = 1f - wa - wb;
                if (wa < inside || wb < inside || wc < inside) continue;
                hit(wa * a.Y + wb * b.Y + wc * c.Y, m, t, wa, wb, wc);
            }
        }
    }

    public static TheoryData<string, float, float> Crossings()
    {
        var d = new TheoryData<string, float, float>();
        foreach (var x in TownMap.StreetX)
            foreach (var z in TownMap.StreetZ) d.Add($"town {x}, {z}", x, z);
        d.Add("south road by the east road", TownMap.EastRoadX, TownMap.SouthRoadZ);
        d.Add("the town's link by the east road", TownMap.EastRoadX, 50f);
        return d;
    }

    [Theory]
    [MemberData(nameof(Crossings))]
    public void Where_roads_cross_one_surface_lies_clearly_on_top(string crossing, float jx, float jz)
    {
        var (ground, _, _) = Town.Value;
        // across the crossing: the topmost surface at least 3 mm above the next, so the two never fight for the pixels
        // (points off the triangles' edges, where one surface's two triangles meet)
        foreach (var (dx, dz) in new[] { (0.13f, 0.07f), (2.53f, 2.41f), (-2.47f, 2.59f), (2.61f, -2.43f), (-2.39f, -2.57f) })
        {
            var heights = new List<float>();
            Surfaces(ground, jx + dx, jz + dz, (y, _, _, _, _, _) => heights.Add(y), inside: 1e-4f);
            heights.Sort();
            Assert.True(heights.Count > 0, $"{crossing}: no ground at {dx}, {dz}");
            if (heights.Count > 1)
                Assert.True(heights[^1] - heights[^2] >= 0.003f, $"{crossing}: at {dx}, {dz} two surfaces {heights[^1] - heights[^2]:F4} m apart");
        }
    }

    public static TheoryData<string, float, float, float> CountryRoadSides() => new()
    {
        // x of the road's centre, z, the road's half width; sides both ways
        { "stone road on the hillside", TownMap.StoneRoadX(300f), 300f, TownMap.RoadWidth * 0.5f },
        { "stone road near the pass", TownMap.StoneRoadX(420f), 420f, TownMap.RoadWidth * 0.5f },
        { "cliff road", TownMap.CliffRoadX(100f), 100f, TownMap.CliffRoadWidth * 0.5f },
        { "east road", TownMap.EastRoadX, -200f, TownMap.RoadWidth * 0.5f },
    };

    [Theory]
    [MemberData(nameof(CountryRoadSides))]
    public void A_country_road_has_gravel_at_its_edge_that_lies_on_the_ground_and_fades_into_the_grass(string road, float x, float z, float half)
    {
        var (ground, terrain, _) = Town.Value;
        foreach (var side in new[] { -1f, 1f })
        {
            // across an x(z) road the side is roughly along x
            var gravel = Top(ground, x + side * (half + 0.15f), z);
            Assert.True(gravel.Color.R > gravel.Color.G * 0.9f, $"{road}, side {side}: no gravel at the edge ({gravel.Color})");
            float px = x + side * (half + 2.3f);
            var verge = Top(ground, px, z);
            float y = TownMap.Height(px, z);
            var grass = TownGround.At(px, y, z, Terrain.Normal(TownMap.Height, px, z, 1f));
            // on top of the terrain's triangles (not hidden under them), and close on them
            float under = Top(terrain, px, z).Y;
            Assert.True(verge.Y > under + 0.005f && verge.Y < under + 0.05f, $"{road}, side {side}: verge at {verge.Y:F3}, terrain at {under:F3}");
            Assert.True(MathF.Abs(under - y) < 0.2f);
            Assert.True(Dist(verge.Color, grass) < 0.08f, $"{road}, side {side}: the verge ends in {verge.Color}, the grass is {grass}");
        }
    }

    [Fact]
    public void Town_streets_have_a_low_kerb_along_each_edge_and_pavement_round_every_corner()
    {
        var (_, _, scenery) = Town.Value;
        float half = TownMap.RoadWidth * 0.5f;
        foreach (var x in TownMap.StreetX)
            foreach (var z in new[] { -100f, 0f, 100f })
                foreach (var side in new[] { -1f, 1f })
                {
                    // just inside the kerb, on the pavement behind it, and on the road (nothing standing there)
                    var kerb = Top(scenery, x + side * (half + 0.1f), z);
                    var pavement = Top(scenery, x + side * (half + 1.5f), z);
                    var road = Top(scenery, x + side * (half - 0.3f), z);
                    Assert.InRange(kerb.Y, 0.16f, 0.2f);
                    Assert.InRange(pavement.Y, 0.14f, 0.16f);
                    Assert.True(Lum(kerb.Color) > Lum(pavement.Color) + 0.05f, $"kerb at {x}, {z} does not stand out from the pavement");
                    Assert.True(road.Y < 0f, $"something stands on the street at {x + side * (half - 0.3f)}, {z}");
                }
        // the pavement closes round the corners of every crossing
        foreach (var x in TownMap.StreetX)
            foreach (var z in TownMap.StreetZ)
                foreach (var (dx, dz) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
                    Assert.InRange(Top(scenery, x + dx * 5f, z + dz * 5f).Y, 0.14f, 0.2f);
    }
    public static TheoryData<string, float, float, bool> PavementRuns() => new()
    {
        // a line along a pavement, off its middle: start (x, z) and whether it runs along x
        { "along a street across the town", 10f, -50f - TownMap.RoadWidth * 0.5f - 2.2f, true },
        { "along a street up the town", 150f + TownMap.RoadWidth * 0.5f + 2.2f, -140f, false },
    };

    [Theory]
    [MemberData(nameof(PavementRuns))]
    public void Pavements_are_laid_in_flags_with_joints_between_them(string run, float x, float z, bool alongX)
    {
        var (_, _, scenery) = Town.Value;
        // along 24 m of the pavement in 2 cm steps: the top is marked as flagged, and the joints (whole numbers of
        // its uv, where the scene shader draws them) come every 1.2 to 2.5 m
        var joints = new List<float>();
        var cells = new HashSet<(int, int)>();
        (int, int)? last = null;
        for (float s = 0f; s < 24f; s += 0.02f)
        {
            var top = Top(scenery, alongX ? x + s : x, alongX ? z : z + s);
            Assert.InRange(top.Y, 0.14f, 0.16f);
            Assert.True(top.Uv.Y < Paving.Mark * 0.5f, $"{run}: the top at {s:F2} m is not flagged (uv {top.Uv})");
            var cell = ((int)MathF.Floor(top.Uv.X), (int)MathF.Floor(top.Uv.Y - Paving.Mark));
            if (last is { } l && l != cell) joints.Add(s);
            last = cell;
            cells.Add(cell);
        }
        Assert.True(joints.Count >= 9, $"{run}: {joints.Count} joints in 24 m");
        for (int i = 1; i < joints.Count; i++) Assert.InRange(joints[i] - joints[i - 1], 1.2f, 2.5f);
        // every flag is its own (the shader shades each by its cell), none repeats along the way
        Assert.Equal(joints.Count + 1, cells.Count);
    }

    public static TheoryData<string, float, float, float, float> JunctionCorners() => new()
    {
        // a point beside a country junction: on one road's verge, right up by the other road's edge (dx, dz from the
        // junction in units of the roads' half width plus a margin)
        { "south road by the east road", TownMap.EastRoadX, TownMap.SouthRoadZ, -1f, 1f },
        { "east road by the south road", TownMap.EastRoadX, TownMap.SouthRoadZ, -1f, 1f },
        { "east road by the town's link", TownMap.EastRoadX, 50f, -1f, -1f },
        { "the town's link by the east road", TownMap.EastRoadX, 50f, -1f, -1f },
    };

    [Theory]
    [MemberData(nameof(JunctionCorners))]
    public void Verges_run_on_into_the_corners_of_country_junctions(string corner, float jx, float jz, float sx, float sz)
    {
        var (ground, _, _) = Town.Value;
        float half = TownMap.RoadWidth * 0.5f;
        // the road the point lies beside runs along x for the first of each pair of rows, along z for the second
        bool besideX = corner.StartsWith("south") || corner.StartsWith("the town");
        foreach (float gap in new[] { 0.6f, 2f })
        {
            float x = besideX ? jx + sx * (half + gap) : jx + sx * (half + 0.15f);
            float z = besideX ? jz + sz * (half + 0.15f) : jz + sz * (half + gap);
            var top = Top(ground, x, z);
            Assert.True(top.Color.R > top.Color.G * 0.9f, $"{corner}: no gravel at ({x}, {z}), {gap} m from the other road ({top.Color})");
        }
    }

    [Fact]
    public void The_end_walls_of_the_rows_facing_a_cross_street_have_windows()
    {
        var (_, _, scenery) = Town.Value;
        var glass = Palette.WindowGlass;
        int walls = 0, glazed = 0;
        // at each corner of each crossing, the side wall of the first house of the row along x faces the cross street
        foreach (var x in TownMap.StreetX)
            foreach (var z in TownMap.StreetZ)
                foreach (var (dx, dz) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
                {
                    float wx0 = x + dx * 9.3f, wx1 = x + dx * 10.7f;
                    float zNear = z + dz * 9f, zFar = z + dz * 21f;
                    bool wall = false, windows = false;
                    foreach (var m in scenery)
                    {
                        if (m.BoundsMax.X < MathF.Min(wx0, wx1) || m.BoundsMin.X > MathF.Max(wx0, wx1)) continue;
                        var v = m.Vertices; var n = m.Normals; var c = m.Colors!;
                        for (int i = 0; i < v.Length; i++)
                        {
                            var p = v[i];
                            if (p.X < MathF.Min(wx0, wx1) || p.X > MathF.Max(wx0, wx1) || p.Z < MathF.Min(zNear, zFar) || p.Z > MathF.Max(zNear, zFar) || p.Y < 1f) continue;
                            if (n[i].X * -dx < 0.9f) continue; // facing the cross street
                            wall = true;
                            var k = c[i].ToColor();
                            if (Dist(k, glass) < 0.03f) windows = true;
                        }
                    }
                    if (wall) walls++;
                    if (wall && windows) glazed++;
                }
        Assert.True(walls >= 12, $"only {walls} row ends found");
        Assert.Equal(walls, glazed);
    }
}
