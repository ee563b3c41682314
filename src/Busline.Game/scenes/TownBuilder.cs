using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Scenes;

/// <summary>Builds the still world: ground, roads with their paint, the town, the depot, the gas station,
/// the hills, the cliff, the lake and the farm.</summary>
sealed partial class TownBuilder
{
    readonly TownScenery scenery = new();
    readonly TownRecipe recipe = new();
    readonly TownColliders solids;
    readonly List<(Vector2 min, Vector2 max)> reserved = new();
    readonly List<Vector3> junctions = new();
    readonly List<(Vector3 a, Vector3 b, float half)> roadSegments = new();

    public TownBuilder()
    {
        solids = new TownColliders(recipe);
    }

    // ---------------------------------------------------------------- layout

    /// <summary>Keeps houses and trees out of a rectangle (stops, yards, the square).</summary>
    public void Reserve(float x0, float z0, float x1, float z1) =>
        reserved.Add((new Vector2(MathF.Min(x0, x1), MathF.Min(z0, z1)), new Vector2(MathF.Max(x0, x1), MathF.Max(z0, z1))));

    bool Free(float x0, float z0, float x1, float z1)
    {
        foreach (var (min, max) in reserved)
            if (x1 > min.X && x0 < max.X && z1 > min.Y && z0 < max.Y) return false;
        return true;
    }

    float DistanceToRoad(Vector2 p)
    {
        float best = float.MaxValue;
        foreach (var segment in roadSegments)
        {
            float d = DistanceTo(segment, p);
            if (d < best) best = d;
        }
        return best;
    }

    static float DistanceTo((Vector3 a, Vector3 b, float half) segment, Vector2 p)
    {
        var (a, b, half) = segment;
        var a2 = new Vector2(a.X, a.Z); var b2 = new Vector2(b.X, b.Z);
        var ab = b2 - a2;
        float t = Math.Clamp(Vector2.Dot(p - a2, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a2 + ab * t) - half;
    }

    // the trees' test "within r of a road" asks thousands of times: each cell of a coarse grid lists the road segments
    // that come within NearRoadMax (and a metre) of it, so a point looks only at those (the same answer as the full scan)
    const float NearCell = 25f, NearRoadMax = 9f;
    const int NearCells = (int)(2 * TownMap.Half / NearCell);
    List<int>[]? nearRoads;

    /// <summary>Whether a point lies less than <paramref name="r"/> (at most 9 m) from a road's edge; the roads must all be laid.</summary>
    bool NearRoad(Vector2 p, float r)
    {
        nearRoads ??= NearRoadCells();
        int ix = (int)MathF.Floor((p.X + TownMap.Half) / NearCell), iz = (int)MathF.Floor((p.Y + TownMap.Half) / NearCell);
        if (r > NearRoadMax || ix < 0 || iz < 0 || ix >= NearCells || iz >= NearCells) return DistanceToRoad(p) < r;
        foreach (int i in nearRoads[iz * NearCells + ix])
            if (DistanceTo(roadSegments[i], p) < r) return true;
        return false;
    }

    List<int>[] NearRoadCells()
    {
        var cells = new List<int>[NearCells * NearCells];
        for (int k = 0; k < cells.Length; k++) cells[k] = new List<int>();
        for (int i = 0; i < roadSegments.Count; i++)
        {
            var (a, b, half) = roadSegments[i];
            float reach = half + NearRoadMax + 1f;
            int x0 = Cell(MathF.Min(a.X, b.X) - reach), x1 = Cell(MathF.Max(a.X, b.X) + reach);
            int z0 = Cell(MathF.Min(a.Z, b.Z) - reach), z1 = Cell(MathF.Max(a.Z, b.Z) + reach);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) cells[z * NearCells + x].Add(i);
        }
        return cells;

        static int Cell(float v) => Math.Clamp((int)MathF.Floor((v + TownMap.Half) / NearCell), 0, NearCells - 1);
    }

    public TownRecipe Build()
    {
        Ground();
        Roads();
        Town();
        Depot();
        GasStation();
        Farm();
        Lake();
        Lookout();
        Homesteads();
        Country();
        Boundary();
        TakeTerrain();
        scenery.Emit(recipe);
        recipe.Paved.Build();
        return recipe;
    }

    // ---------------------------------------------------------------- ground

    void Ground()
    {
        // finer cells where the ground is steep and a collider must follow it closely
        Piece("TerrainWest", new Vector2(-500, -500), new Vector2(200, 1000), 50, 100, collide: true);
        Piece("TerrainHills", new Vector2(-300, 180), new Vector2(500, 320), 100, 64, collide: true);
        Piece("TerrainLake", new Vector2(200, 180), new Vector2(300, 320), 30, 32, collide: true);
        Piece("TerrainSouthWest", new Vector2(-300, -500), new Vector2(400, 680), 20, 34, collide: false);
        Piece("TerrainSouthEast", new Vector2(100, -500), new Vector2(400, 680), 20, 34, collide: false);
        // the plateau is flat: one slab carries everything that drives on it
        solids.Box(new Vector3(100, -1f, -160), new Vector3(800, 2f, 680), 0f, "Plateau");
    }

    // the terrain's grids are pure sums of the height and colour functions and the biggest part of the town's making:
    // they are built side by side on the pool while the rest is laid out, and taken into the recipe in their old order;
    // so are the verges and the paint, the only ones to add to the ground's and the paint's builders once the roads are laid
    // (nothing else reads those builders or changes the roads meanwhile)
    readonly List<(string Name, Task<Mesh> Mesh, bool Collide)> terrain = new();
    Task verges = Task.CompletedTask, paint = Task.CompletedTask;

    void Piece(string name, Vector2 min, Vector2 size, int cx, int cz, bool collide)
    {
        pieces.Add((min, size, cx, cz));
        terrain.Add((name, Task.Run(() => Terrain.Build(TownMap.Height, min, size, cx, cz, TownMap.WaterLevel, 1.2f, 8f, name, TownGround.At)), collide));
    }

    void TakeTerrain()
    {
        verges.GetAwaiter().GetResult();
        paint.GetAwaiter().GetResult();
        foreach (var (name, built, collide) in terrain)
        {
            var mesh = built.GetAwaiter().GetResult();
            recipe.Grounds.Add((name, mesh));
            if (collide) solids.Mesh(mesh, name + "Collider");
        }
    }

    // ---------------------------------------------------------------- roads

    void Roads()
    {
        float sx = TownMap.CliffRoadX(TownMap.SouthRoadZ);
        // south road, depot to gas station and on to the cliff
        Road(Line(new(sx, 0, TownMap.SouthRoadZ), new(TownMap.SouthRoadEast, 0, TownMap.SouthRoadZ)), TownMap.RoadWidth, country: true);
        // cliff road to the lookout
        Road(TownMap.AlongZ(TownMap.CliffRoadX, TownMap.SouthRoadZ, TownMap.LookoutZ, 6f), TownMap.CliffRoadWidth, country: true);
        // main street from the depot gate through town, then the stone road over the hills
        Road(TownMap.AlongZ(TownMap.StoneRoadX, -406f, TownMap.PassZ + 14f, 5f), TownMap.RoadWidth, country: true, townFrom: -256f, townTo: 156f);
        // east road to the lake
        var east = Line(new(TownMap.EastRoadX, 0, TownMap.SouthRoadZ), new(TownMap.EastRoadX, 0, 255));
        east.AddRange(TownMap.Fillet(new List<Vector3> { new(TownMap.EastRoadX, 0, 255), new(TownMap.EastRoadX, 0, 285), new(322, 0, 300) }, 20f));
        Road(TownMap.Densify(east, 8f), TownMap.RoadWidth, country: true);
        // the town grid
        foreach (var x in TownMap.StreetX)
            if (x != 0f) Road(Line(new(x, 0, TownMap.StreetZ[0]), new(x, 0, TownMap.StreetZ[^1])), TownMap.RoadWidth, country: false);
        foreach (var z in TownMap.StreetZ)
            Road(Line(new(TownMap.StreetX[0], 0, z), new(TownMap.StreetX[^1], 0, z)), TownMap.RoadWidth, country: false);
        // the town's link to the east road, and the farm lane
        Road(Line(new(TownMap.StreetX[^1], 0, 50), new(TownMap.EastRoadX, 0, 50)), TownMap.RoadWidth, country: true);
        Road(Line(new(TownMap.StreetX[0], 0, -250), new(-294, 0, -250)), 5f, country: true, dirt: true); // ends in the yard, short of the barn

        foreach (var x in TownMap.StreetX)
            foreach (var z in TownMap.StreetZ) junctions.Add(new Vector3(x, 0, z));
        junctions.Add(new Vector3(0, 0, TownMap.SouthRoadZ));
        junctions.Add(new Vector3(sx, 0, TownMap.SouthRoadZ));
        junctions.Add(new Vector3(TownMap.EastRoadX, 0, TownMap.SouthRoadZ));
        junctions.Add(new Vector3(TownMap.EastRoadX, 0, 50));
        paint = Task.Run(() => { PaintRoads(); Patches(); JunctionSquares(); });
        verges = Task.Run(Verges);
        Pavements();
    }

    /// <summary>The line without points closer than <paramref name="minStep"/> to the last one kept (the ends stay): a road's
    /// surface needs no 2 m steps in a bend, and its facets stay big enough for the far version to keep it.</summary>
    static List<Vector3> Thinned(List<Vector3> line, float minStep)
    {
        var o = new List<Vector3> { line[0] };
        for (int i = 1; i < line.Count - 1; i++)
            if (Vector3.Distance(line[i], o[^1]) >= minStep) o.Add(line[i]);
        if (line.Count > 1)
        {
            if (o.Count > 1 && Vector3.Distance(line[^1], o[^1]) < minStep * 0.5f) o.RemoveAt(o.Count - 1);
            o.Add(line[^1]);
        }
        return o;
    }

    static List<Vector3> Line(Vector3 a, Vector3 b) => TownMap.Densify(new List<Vector3> { a, b }, 10f);

    readonly List<(List<Vector3> line, float width, bool country, float townFrom, float townTo, bool dirt)> roads = new();

    void Road(List<Vector3> line, float width, bool country, float townFrom = 1e9f, float townTo = -1e9f, bool dirt = false)
    {
        roads.Add((line, width, country, townFrom, townTo, dirt));
        recipe.Roads.Add((line.ToArray(), width));
        if (!dirt) recipe.Paved.AddStrip(line, width);
        for (int i = 1; i < line.Count; i++) roadSegments.Add((line[i - 1], line[i], width * 0.5f));
        // roads sit a hair above the ground; long strips are split so each tile gets its own part
        const int chunk = 24;
        var townProfile = TownGround.Profile(width, town: true);
        var countryProfile = TownGround.Profile(width, town: false);
        var surface = Thinned(line, 4.5f);
        for (int s = 0; s < surface.Count - 1; s += chunk)
        {
            var part = surface.GetRange(s, Math.Min(chunk + 1, surface.Count - s));
            var mid = part[part.Count / 2];
            var profile = !country || (mid.Z > townFrom && mid.Z < townTo) ? townProfile : countryProfile;
            var mesh = dirt
                ? RoadStrip.Build(part, width, 8f, null, 0.4f, Palette.Dirt)
                : RoadStrip.Build(part, width, profile, TownGround.Wear, 8f, null, 0.4f, Palette.Asphalt);
            scenery.GroundAt(mid).Append(mesh, Matrix4x4.CreateTranslation(0, 0.03f, 0));
        }
    }

    bool NearJunction(Vector3 p, float r)
    {
        foreach (var j in junctions)
            if (MathF.Abs(j.X - p.X) < r && MathF.Abs(j.Z - p.Z) < r) return true;
        return false;
    }

    void PaintRoads()
    {
        foreach (var (line, width, country, townFrom, townTo, dirt) in roads)
        {
            if (dirt) continue;
            float edge = width * 0.5f - 0.3f;
            // centre: yellow dashes out of town, white in town; edges: solid white out of town
            Dashes(line, 0f, 3f, 6f, 0.16f, p => country && !(p.Z > townFrom && p.Z < townTo) ? Palette.LaneYellow : Palette.LaneWhite);
            if (country)
            {
                Dashes(line, edge, 2f, 0f, 0.14f, p => p.Z > townFrom && p.Z < townTo ? (Color?)null : Palette.LaneWhite);
                Dashes(line, -edge, 2f, 0f, 0.14f, p => p.Z > townFrom && p.Z < townTo ? (Color?)null : Palette.LaneWhite);
            }
        }
    }

    /// <summary>Paints dashes along a line at a side offset; a colour of null leaves a gap.</summary>
    void Dashes(List<Vector3> line, float offset, float dash, float gap, float width, Func<Vector3, Color?> color)
    {
        var l = offset == 0f ? line : TownMap.Offset(line, offset);
        float period = dash + gap, along = 0f;
        for (int i = 1; i < l.Count; i++)
        {
            var a = l[i - 1]; var b = l[i];
            float len = Vector3.Distance(a, b);
            if (len < 1e-3f) continue;
            var dir = (b - a) / len;
            float start = period - (along % period);
            if (start >= period) start = 0f;
            for (float s = start - period; s < len; s += period)
            {
                float s0 = MathF.Max(s, 0f), s1 = MathF.Min(s + dash, len);
                if (s1 - s0 < 0.2f) continue;
                var p0 = a + dir * s0; var p1 = a + dir * s1;
                var mid = (p0 + p1) * 0.5f;
                if (NearJunction(mid, 8.5f)) continue;
                var c = color(mid);
                if (c is null) continue;
                // worn a little, each dash by its own amount, so the paint looks painted on and driven over
                float worn = 0.22f * Hash.Unit((int)MathF.Round(mid.X * 4f), (int)MathF.Round(mid.Z * 4f));
                Stripe(scenery.PaintAt(mid), p0, p1, width, Color.Lerp(c.Value, Palette.Asphalt, worn), 0.05f);
            }
            along += len;
        }
    }

    internal static void Stripe(MeshBuilder b, Vector3 p0, Vector3 p1, float width, Color c, float lift)
    {
        var d = p1 - p0; d.Y = 0;
        if (d.LengthSquared() < 1e-6f) return;
        d = Vector3.Normalize(d);
        var r = new Vector3(d.Z, 0, -d.X) * (width * 0.5f);
        var up = new Vector3(0, lift, 0);
        var keep = b.Color;
        b.Color = c;
        b.FlatQuad(p0 - r + up, p0 + r + up, p1 + r + up, p1 - r + up, Vector3.UnitY);
        b.Color = keep;
    }

    void Pavements()
    {
        // kerbed pavements along every town street, broken at the crossings
        const float off = TownMap.RoadWidth * 0.5f + 1.5f, w = 3f, end = 6.5f;
        foreach (var x in TownMap.StreetX)
            for (int i = 0; i < TownMap.StreetZ.Length - 1; i++)
            {
                float z0 = TownMap.StreetZ[i] + end, z1 = TownMap.StreetZ[i + 1] - end;
                foreach (var side in new[] { -off, off })
                    Slab(new Vector3(x + side, 0, (z0 + z1) / 2), new Vector3(w, 0.3f, z1 - z0), new Vector3(-MathF.Sign(side), 0, 0));
            }
        foreach (var z in TownMap.StreetZ)
            for (int i = 0; i < TownMap.StreetX.Length - 1; i++)
            {
                float x0 = TownMap.StreetX[i] + end, x1 = TownMap.StreetX[i + 1] - end;
                foreach (var side in new[] { -off, off })
                    Slab(new Vector3((x0 + x1) / 2, 0, z + side), new Vector3(x1 - x0, 0.3f, w), new Vector3(0, 0, -MathF.Sign(side)));
            }
        PavementCorners(off, w, end);
    }

    /// <summary>Closes the pavements round each crossing: a square at every corner, kerbed on its sides that face a
    /// road, and a straight piece where a street ends at the crossing (the grid's outer edge).</summary>
    void PavementCorners(float off, float w, float end)
    {
        float inner = off - w * 0.5f;
        foreach (var x in TownMap.StreetX)
            foreach (var z in TownMap.StreetZ)
            {
                var j = new Vector3(x, 0, z);
                foreach (var arm in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                {
                    if (DistanceToRoad(new Vector2(j.X + arm.X * 9f, j.Z + arm.Z * 9f)) < 0f) continue;
                    // no road this way: pavement straight across the end of it, kerbed toward the crossing
                    var across = new Vector3(MathF.Abs(arm.Z), 0, MathF.Abs(arm.X));
                    var size = across * (2f * end) + new Vector3(MathF.Abs(arm.X), 0, MathF.Abs(arm.Z)) * w + new Vector3(0, 0.3f, 0);
                    Slab(j + arm * off, size, -arm);
                }
                foreach (var (dx, dz) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
                {
                    bool armX = DistanceToRoad(new Vector2(x + dx * 9f, z)) < 0f, armZ = DistanceToRoad(new Vector2(x, z + dz * 9f)) < 0f;
                    // a missing arm's straight piece already covers this corner
                    if (!armX || !armZ) continue;
                    var c = new Vector3(x + dx * (inner + w * 0.5f), 0, z + dz * (inner + w * 0.5f));
                    Slab(c, new Vector3(w, 0.3f, w), new Vector3(-dx, 0, 0), new Vector3(0, 0, -dz));
                }
            }
    }

    // a slab 0.3 thick with its top 0.15 above the road, a light kerb 2 cm prouder along each side toward a road
    const float KerbWidth = 0.22f, KerbTop = 0.17f;
    static readonly Color Kerb = Color.FromHex(0xC2C2BE), Slabs = Palette.Shade(Palette.Pavement, 0.76f);

    void Slab(Vector3 centre, Vector3 size, Vector3 toRoad, Vector3? toRoad2 = null)
    {
        var b = scenery.At(centre);
        recipe.Paved.AddArea(centre, size);
        // the sides in the slab's own darker shade, the top laid in flags of about 1.5 m inside thin joints of that
        // shade (drawn by the scene shader on the one quad of the top)
        const BoxFaces sides = BoxFaces.All & ~BoxFaces.NegY & ~BoxFaces.PosY;
        b.Box(centre, size, Slabs, sides);
        Paving.FlaggedTop(b, centre + new Vector3(0, size.Y * 0.5f, 0), size.X, size.Z, Palette.Shade(Palette.Pavement, 0.82f));
        KerbAlong(b, centre, size, toRoad);
        if (toRoad2 is Vector3 second) KerbAlong(b, centre, size, second);
    }

    static void KerbAlong(MeshBuilder b, Vector3 centre, Vector3 size, Vector3 toRoad)
    {
        var half = size * 0.5f;
        var normal = new Vector3(MathF.Abs(toRoad.X), 0, MathF.Abs(toRoad.Z));
        var along = new Vector3(normal.Z, 0, normal.X);
        float depth = Vector3.Dot(half, normal), length = Vector3.Dot(size, along);
        var at = centre + toRoad * (depth - KerbWidth * 0.5f);
        float bottom = -half.Y;
        var kerbSize = along * length + normal * KerbWidth + new Vector3(0, KerbTop - bottom, 0);
        // 1 mm proud of the slab's sides, so the two never fight for the same pixels
        b.Box(new Vector3(at.X, (KerbTop + bottom) * 0.5f, at.Z) + toRoad * 0.001f, kerbSize + along * 0.002f, Kerb, BoxFaces.All & ~BoxFaces.NegY);
    }
}
