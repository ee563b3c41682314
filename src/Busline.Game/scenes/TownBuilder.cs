using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Scenes;

/// <summary>Builds the still world: ground, roads with their paint, the town, the depot, the gas station,
/// the hills, the cliff, the lake and the farm.</summary>
sealed class TownBuilder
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
        foreach (var (a, b, half) in roadSegments)
        {
            var a2 = new Vector2(a.X, a.Z); var b2 = new Vector2(b.X, b.Z);
            var ab = b2 - a2;
            float t = Math.Clamp(Vector2.Dot(p - a2, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            float d = Vector2.Distance(p, a2 + ab * t) - half;
            if (d < best) best = d;
        }
        return best;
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
        scenery.Emit(recipe);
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

    void Piece(string name, Vector2 min, Vector2 size, int cx, int cz, bool collide)
    {
        var mesh = Terrain.Build(TownMap.Height, min, size, cx, cz, TownMap.WaterLevel, 1.2f, 8f, name);
        recipe.Renderers.Add((name, mesh));
        if (collide) solids.Mesh(mesh, name + "Collider");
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
        PaintRoads();
        Pavements();
    }

    static List<Vector3> Line(Vector3 a, Vector3 b) => TownMap.Densify(new List<Vector3> { a, b }, 10f);

    readonly List<(List<Vector3> line, float width, bool country, float townFrom, float townTo, bool dirt)> roads = new();

    void Road(List<Vector3> line, float width, bool country, float townFrom = 1e9f, float townTo = -1e9f, bool dirt = false)
    {
        roads.Add((line, width, country, townFrom, townTo, dirt));
        recipe.Roads.Add((line.ToArray(), width));
        for (int i = 1; i < line.Count; i++) roadSegments.Add((line[i - 1], line[i], width * 0.5f));
        // roads sit a hair above the ground; long strips are split so each tile gets its own part
        const int chunk = 24;
        for (int s = 0; s < line.Count - 1; s += chunk)
        {
            var part = line.GetRange(s, Math.Min(chunk + 1, line.Count - s));
            var mesh = RoadStrip.Build(part, width, 8f, null, 0.4f, dirt ? Palette.Dirt : Palette.Asphalt);
            scenery.At(part[part.Count / 2]).Append(mesh, Matrix4x4.CreateTranslation(0, 0.03f, 0));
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
                Stripe(scenery.PaintAt(mid), p0, p1, width, c.Value, 0.05f);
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
                    Slab(new Vector3(x + side, 0, (z0 + z1) / 2), new Vector3(w, 0.3f, z1 - z0));
            }
        foreach (var z in TownMap.StreetZ)
            for (int i = 0; i < TownMap.StreetX.Length - 1; i++)
            {
                float x0 = TownMap.StreetX[i] + end, x1 = TownMap.StreetX[i + 1] - end;
                foreach (var side in new[] { -off, off })
                    Slab(new Vector3((x0 + x1) / 2, 0, z + side), new Vector3(x1 - x0, 0.3f, w));
            }
    }

    void Slab(Vector3 centre, Vector3 size)
    {
        // 0.3 thick, top 0.15 above the road
        var b = scenery.At(centre);
        b.Box(centre, size, Palette.Pavement);
        b.Box(centre + new Vector3(0, 0.151f, 0), new Vector3(size.X - 0.05f, 0.001f, size.Z - 0.05f), Palette.Shade(Palette.Pavement, 1.06f));
    }

    // ---------------------------------------------------------------- town

    void Town()
    {
        int seed = 1;
        float[] xs = { -260f, -150f, 0f, 150f, 260f };
        float[] zs = { -330f, -250f, -150f, -50f, 50f, 150f, 230f };
        // the blocks between the streets get houses along all four sides
        for (int i = 0; i < xs.Length - 1; i++)
            for (int j = 0; j < zs.Length - 1; j++)
            {
                float x0 = xs[i] + 9f, x1 = xs[i + 1] - 9f, z0 = zs[j] + 9f, z1 = zs[j + 1] - 9f;
                bool inner = i >= 1 && i <= 2 && j >= 1 && j <= 4;
                bool ringX = (i == 0 || i == 3) && j >= 1 && j <= 4, ringZ = (j == 0 || j == 5) && i >= 1 && i <= 2;
                if (!inner && !ringX && !ringZ) continue;
                // outside the grid only the side facing the town is built up
                bool south = inner || (ringZ && j == 5), north = inner || (ringZ && j == 0);
                bool west = inner || (ringX && i == 3), east = inner || (ringX && i == 0);
                float depth = inner ? 12f : 11f;
                if (south) Row(ref seed, new Vector3(x0, 0, z0), Vector3.UnitX, x1 - x0, depth, 180f);
                if (north) Row(ref seed, new Vector3(x0, 0, z1), Vector3.UnitX, x1 - x0, depth, 0f);
                if (west) Row(ref seed, new Vector3(x0, 0, z0 + depth + 2f), Vector3.UnitZ, z1 - z0 - 2 * depth - 4f, depth, 270f);
                if (east) Row(ref seed, new Vector3(x1, 0, z0 + depth + 2f), Vector3.UnitZ, z1 - z0 - 2 * depth - 4f, depth, 90f);
            }
        StreetLights();
        TownSquare();
    }

    /// <summary>Houses side by side along a block edge; yaw is the way their fronts face (toward the street).</summary>
    void Row(ref int seed, Vector3 start, Vector3 along, float length, float depth, float yaw)
    {
        var inward = yaw switch { 0f => -Vector3.UnitZ, 180f => Vector3.UnitZ, 90f => -Vector3.UnitX, _ => Vector3.UnitX };
        float s = 0f;
        while (s < length - 6f)
        {
            seed++;
            float w = MathF.Min(Hash.Range(seed, 1, 9f, 16f), length - s);
            if (w < 6f) break;
            var c = start + along * (s + w * 0.5f) + inward * (depth * 0.5f);
            var half = along * (w * 0.5f) + inward * (depth * 0.5f);
            var min = Vector3.Min(c - half, c + half); var max = Vector3.Max(c - half, c + half);
            if (Free(min.X, min.Z, max.X, max.Z))
            {
                bool tall = Hash.Unit(seed, 2) < 0.22f;
                float h = tall ? Hash.Range(seed, 3, 11f, 17f) : Hash.Range(seed, 3, 5.5f, 8f);
                bool alongX = MathF.Abs(along.X) > 0.5f;
                House(c, alongX ? w - 1f : depth, alongX ? depth : w - 1f, h, yaw, seed, tall);
            }
            s += w;
        }
    }

    void House(Vector3 c, float sx, float sz, float h, float yaw, int seed, bool tall)
    {
        var b = scenery.At(c);
        var wall = Palette.Wall(seed);
        b.Push(c, yaw);
        // local frame: the front faces +z
        float w = yaw is 0f or 180f ? sx : sz, d = yaw is 0f or 180f ? sz : sx;
        // faces nobody sees are left out: bottoms on the ground, the backs of windows set into the wall
        const BoxFaces standing = BoxFaces.All & ~BoxFaces.NegY;
        b.Box(new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), wall, standing);
        b.Box(new Vector3(0, 0.3f, 0), new Vector3(w + 0.2f, 0.6f, d + 0.2f), Palette.Concrete, standing);
        int floors = Math.Max(1, (int)(h / 3f));
        int cols = Math.Max(1, (int)(w / 3.2f));
        for (int f = 0; f < floors; f++)
            for (int k = 0; k < cols; k++)
            {
                float x = -w * 0.5f + (k + 0.5f) * w / cols;
                if (f == 0 && k == cols / 2)
                {
                    b.Box(new Vector3(x, 1.1f, d * 0.5f + 0.04f), new Vector3(1.2f, 2.2f, 0.1f), Palette.WoodDark, BoxFaces.All & ~(BoxFaces.NegZ | BoxFaces.NegY));
                    continue;
                }
                b.Box(new Vector3(x, f * 3f + 1.7f, d * 0.5f + 0.04f), new Vector3(1.3f, 1.4f, 0.1f), Palette.WindowGlass, BoxFaces.All & ~BoxFaces.NegZ);
                b.Box(new Vector3(x, f * 3f + 1.7f, -d * 0.5f - 0.04f), new Vector3(1.3f, 1.4f, 0.1f), Palette.WindowGlass, BoxFaces.All & ~BoxFaces.PosZ);
            }
        if (tall)
        {
            b.Box(new Vector3(0, h + 0.25f, 0), new Vector3(w + 0.3f, 0.5f, d + 0.3f), Palette.Concrete);
            b.Box(new Vector3(w * 0.2f, h + 1.1f, -d * 0.15f), new Vector3(2.2f, 1.2f, 2.2f), Palette.TrimGrey);
        }
        else
        {
            var roof = Hash.Unit(seed, 9) < 0.65f ? Palette.RoofTerracotta : Palette.RoofSlate;
            b.GableRoof(new Vector3(0, h, 0), w, d, MathF.Min(3.2f, d * 0.35f), false, 0.4f, roof);
            b.Box(new Vector3(w * 0.28f, h + 1.6f, -d * 0.2f), new Vector3(0.7f, 2f, 0.7f), Palette.Shade(wall, 0.8f));
        }
        b.Pop();
        solids.Box(c + new Vector3(0, h * 0.5f, 0), new Vector3(sx, h, sz), 0f, "House");
    }

    void StreetLights()
    {
        foreach (var x in TownMap.StreetX)
            for (float z = TownMap.StreetZ[0] + 25f; z < TownMap.StreetZ[^1]; z += 50f)
            {
                // each post by itself: the second one, 25 m on, can fall in a crossing street
                if (!NearJunction(new Vector3(x, 0, z), 10f)) Lamp(new Vector3(x + 5.8f, 0, z), 270f);
                if (!NearJunction(new Vector3(x, 0, z + 25f), 10f)) Lamp(new Vector3(x - 5.8f, 0, z + 25f), 90f);
            }
    }

    void Lamp(Vector3 p, float yaw)
    {
        if (!Free(p.X - 0.5f, p.Z - 0.5f, p.X + 0.5f, p.Z + 0.5f)) return;
        var b = scenery.At(p);
        b.Push(p, yaw);
        b.Cylinder(new Vector3(0, 3.2f, 0), 0.09f, 6.4f, 6, Axis.Y, Palette.Metal);
        b.Box(new Vector3(0, 6.3f, 0.7f), new Vector3(0.18f, 0.12f, 1.5f), Palette.Metal);
        b.Box(new Vector3(0, 6.2f, 1.35f), new Vector3(0.35f, 0.12f, 0.5f), Palette.LampLight);
        b.Pop();
        solids.Box(p + new Vector3(0, 3.2f, 0), new Vector3(0.25f, 6.4f, 0.25f), 0f, "LampPost");
    }

    void TownSquare()
    {
        // the square north of the terminal street, between the main street and the east street
        var c = new Vector3(75, 0, 100);
        var b = scenery.At(c);
        b.Box(c + new Vector3(0, 0.08f, 0), new Vector3(124, 0.16f, 82), Palette.Shade(Palette.Pavement, 1.05f));
        for (int i = -2; i <= 2; i++)
            b.Box(c + new Vector3(i * 22f, 0.17f, 0), new Vector3(1.2f, 0.02f, 80f), Palette.Shade(Palette.Pavement, 0.9f));
        // fountain
        b.Cylinder(c + new Vector3(0, 0.45f, 5), 6f, 0.9f, 20, Axis.Y, Palette.Concrete);
        b.Cylinder(c + new Vector3(0, 0.92f, 5), 5.3f, 0.06f, 20, Axis.Y, Palette.Water);
        b.Cylinder(c + new Vector3(0, 1.8f, 5), 0.6f, 2.0f, 10, Axis.Y, Palette.Concrete);
        b.Sphere(c + new Vector3(0, 3.0f, 5), 0.9f, 6, 10, Palette.Water);
        solids.Box(c + new Vector3(0, 1f, 5), new Vector3(11f, 2f, 11f), 0f, "Fountain");
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            Tree(c + new Vector3(MathF.Cos(a) * 26f, 0, 5 + MathF.Sin(a) * 22f), 100 + k);
        }
        // the terminal: a long canopy on the square's south edge and a shelter on the far side of the street
        var t = new Vector3(75, 0, 50 + 8.2f);
        b.Box(t + new Vector3(0, 3.9f, 0), new Vector3(40f, 0.35f, 5.5f), Palette.SignBlue);
        for (int k = -2; k <= 2; k++)
        {
            b.Cylinder(t + new Vector3(k * 9.5f, 1.9f, 1.8f), 0.16f, 3.8f, 8, Axis.Y, Palette.Metal);
            solids.Box(t + new Vector3(k * 9.5f, 1.9f, 1.8f), new Vector3(0.34f, 3.8f, 0.34f), 0f, "TerminalPost");
        }
        b.Box(t + new Vector3(0, 1.5f, 2.6f), new Vector3(40f, 3f, 0.2f), Palette.Shade(Palette.WindowGlass, 1.4f));
        solids.Box(t + new Vector3(0, 1.5f, 2.6f), new Vector3(40f, 3f, 0.2f), 0f, "TerminalWall");
        b.Box(t + new Vector3(-14f, 4.6f, 0), new Vector3(9f, 1.1f, 0.3f), Palette.SignAmber);
        Shelter(new Vector3(75, 0, 50 - 9.5f), 0f);
        Reserve(10, 52, 140, 145);
        Reserve(50, 36, 100, 48);
    }

    /// <summary>A bus shelter whose open side faces yaw; its sign stands at the road end.</summary>
    public void Shelter(Vector3 p, float yaw)
    {
        var b = scenery.At(p);
        b.Push(p, yaw);
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(6.5f, 0.2f, 2.6f), Palette.Concrete);
        // paving from the shelter to the pavement, where the passengers wait; a hair below the pavement's top
        b.Box(new Vector3(0, 0.07f, 1.3f + 1.75f), new Vector3(6.5f, 0.14f, 3.5f), Palette.Shade(Palette.Pavement, 1.06f), BoxFaces.All & ~BoxFaces.NegY);
        b.Box(new Vector3(0, 2.55f, 0), new Vector3(6.4f, 0.15f, 2.4f), Palette.SignGreen);
        b.Box(new Vector3(0, 1.3f, -1.1f), new Vector3(6.2f, 2.4f, 0.08f), Palette.Shade(Palette.WindowGlass, 1.5f));
        b.Box(new Vector3(-3.1f, 1.3f, 0), new Vector3(0.08f, 2.4f, 2.2f), Palette.Shade(Palette.WindowGlass, 1.5f));
        b.Box(new Vector3(0, 0.5f, -0.7f), new Vector3(4.5f, 0.1f, 0.5f), Palette.Wood);
        b.Cylinder(new Vector3(3.6f, 1.5f, 1.4f), 0.06f, 3f, 6, Axis.Y, Palette.Metal);
        b.Box(new Vector3(3.6f, 3.0f, 1.4f), new Vector3(0.7f, 0.7f, 0.06f), Palette.SignGreen);
        b.Box(new Vector3(3.6f, 3.0f, 1.44f), new Vector3(0.45f, 0.2f, 0.02f), Palette.LaneWhite);
        b.Pop();
        // the shelter as drawn (floor to roof), and the sign's post
        var turn = Transform.FromEuler(0f, yaw, 0f);
        solids.Box(p + Vector3.Transform(new Vector3(0, 1.3f, 0), turn), new Vector3(6.5f, 2.6f, 2.6f), yaw, "Shelter");
        solids.Box(p + Vector3.Transform(new Vector3(3.6f, 1.7f, 1.4f), turn), new Vector3(0.16f, 3.4f, 0.16f), yaw, "StopSign");
    }

    // ---------------------------------------------------------------- depot

    void Depot()
    {
        var c = new Vector3(0, 0, -445f);
        Reserve(-50, -495, 50, -404);
        var b = scenery.At(c);
        b.Box(c + new Vector3(0, 0.02f, 0), new Vector3(92f, 0.04f, 80f), Palette.AsphaltLight);
        for (int k = -3; k <= 3; k++)
            if (k != 0) b.Box(c + new Vector3(k * 6f, 0.05f, -20f), new Vector3(0.15f, 0.01f, 16f), Palette.LaneWhite);
        // the shed at the back
        var shed = c + new Vector3(-18f, 0, -30f);
        b.Box(shed + new Vector3(0, 4f, 0), new Vector3(40f, 8f, 16f), Palette.Wall(3));
        b.GableRoof(shed + new Vector3(0, 8f, 0), 40f, 16f, 2.5f, false, 0.5f, Palette.RoofSlate);
        for (int k = -1; k <= 1; k++) b.Box(shed + new Vector3(k * 12f, 2.7f, 8.05f), new Vector3(5f, 5.4f, 0.1f), Palette.Metal);
        b.Box(shed + new Vector3(0, 9.6f, 8.3f), new Vector3(14f, 1.6f, 0.2f), Palette.SignBlue);
        solids.Box(shed + new Vector3(0, 4f, 0), new Vector3(40f, 8f, 16f), 0f, "DepotShed");
        // parked buses along the east side
        for (int k = 0; k < 4; k++)
        {
            var p = c + new Vector3(30f, 0, -30f + k * 7f);
            ParkedBus(b, p, 90f, Palette.BusPaints[(k * 3 + 1) % Palette.BusPaints.Length]);
            solids.Box(p + new Vector3(0, 1.6f, 0), new Vector3(11.5f, 3.2f, 2.6f), 0f, "ParkedBus");
        }
        // fence with the gate on the main street
        for (float x = -46f; x <= 46f; x += 2.5f)
        {
            if (MathF.Abs(x) < 11.5f) continue;
            b.Box(new Vector3(x, 0.6f, -405.5f), new Vector3(0.12f, 1.2f, 0.12f), Palette.Metal);
        }
        b.Box(new Vector3(-29f, 1.1f, -405.5f), new Vector3(34f, 0.08f, 0.05f), Palette.Metal);
        b.Box(new Vector3(29f, 1.1f, -405.5f), new Vector3(34f, 0.08f, 0.05f), Palette.Metal);
        solids.Box(new Vector3(-29.25f, 0.6f, -405.5f), new Vector3(34.5f, 1.2f, 0.2f), 0f, "Fence");
        solids.Box(new Vector3(29.25f, 0.6f, -405.5f), new Vector3(34.5f, 1.2f, 0.2f), 0f, "Fence");
        foreach (var x in new[] { -46f, 46f })
        {
            b.Box(new Vector3(x, 1.1f, -445f), new Vector3(0.05f, 0.08f, 80f), Palette.Metal);
            for (float z = -485f; z <= -406f; z += 2.5f) b.Box(new Vector3(x, 0.6f, z), new Vector3(0.12f, 1.2f, 0.12f), Palette.Metal);
            solids.Box(new Vector3(x, 0.6f, -445.5f), new Vector3(0.2f, 1.2f, 79.5f), 0f, "Fence");
        }
        // a wide, high gate: the bus turns as it leaves the yard and the chase camera passes under the beam
        b.Box(new Vector3(-12f, 3.5f, -405.5f), new Vector3(0.4f, 7f, 0.4f), Palette.SignBlue);
        b.Box(new Vector3(12f, 3.5f, -405.5f), new Vector3(0.4f, 7f, 0.4f), Palette.SignBlue);
        foreach (var x in new[] { -12f, 12f }) solids.Box(new Vector3(x, 3.5f, -405.5f), new Vector3(0.4f, 7f, 0.4f), 0f, "GatePost");
        b.Box(new Vector3(0, 7.2f, -405.5f), new Vector3(24.4f, 0.8f, 0.4f), Palette.SignBlue);
        b.Box(new Vector3(0, 7.2f, -405.25f), new Vector3(8f, 0.4f, 0.02f), Palette.SignAmber);
    }

    internal static void ParkedBus(MeshBuilder b, Vector3 p, float yaw, Color paint)
    {
        b.Push(p, yaw);
        b.Box(new Vector3(0, 1.75f, 0), new Vector3(2.5f, 2.5f, 11.5f), paint);
        b.Box(new Vector3(0, 2.1f, 0), new Vector3(2.54f, 1.0f, 10.6f), Palette.BusGlass);
        b.Box(new Vector3(0, 3.1f, -1f), new Vector3(1.6f, 0.3f, 3f), Palette.TrimGrey);
        foreach (var z in new[] { -3.8f, 3.8f })
            foreach (var x in new[] { -1.1f, 1.1f })
                b.Cylinder(new Vector3(x, 0.5f, z), 0.5f, 0.35f, 10, Axis.X, Palette.Rubber);
        b.Pop();
    }

    // ---------------------------------------------------------------- gas station

    void GasStation()
    {
        var c = new Vector3(372f, 0, -422f);
        Reserve(325, -450, 415, -404);
        var b = scenery.At(c);
        b.Box(c + new Vector3(0, 0.02f, 0), new Vector3(80f, 0.04f, 36f), Palette.AsphaltLight);
        // canopy over two lanes, pumps on the island between them
        b.Box(c + new Vector3(0, 5.8f, 0), new Vector3(28f, 0.6f, 14f), Palette.LaneWhite);
        b.Box(c + new Vector3(0, 5.45f, 0), new Vector3(28.2f, 0.25f, 14.2f), Palette.SignalRed);
        b.Box(c + new Vector3(0, 0.12f, -3.5f), new Vector3(22f, 0.24f, 1.8f), Palette.Concrete);
        for (int k = -1; k <= 1; k++)
        {
            var pump = c + new Vector3(k * 8f, 0, -3.5f);
            b.Box(pump + new Vector3(0, 0.95f, 0), new Vector3(1.0f, 1.5f, 0.8f), Palette.LaneWhite);
            b.Box(pump + new Vector3(0, 1.5f, 0.41f), new Vector3(0.6f, 0.35f, 0.02f), Palette.WindowGlass);
            b.Box(pump + new Vector3(0, 1.8f, 0), new Vector3(1.05f, 0.15f, 0.85f), Palette.SignalRed);
        }
        foreach (var x in new[] { -11f, 11f })
        {
            b.Box(c + new Vector3(x, 2.8f, -3.5f), new Vector3(0.5f, 5.4f, 0.5f), Palette.Metal);
            solids.Box(c + new Vector3(x, 2.8f, -3.5f), new Vector3(0.5f, 5.6f, 0.5f), 0f, "CanopyPost");
        }
        solids.Box(c + new Vector3(0, 0.9f, -3.5f), new Vector3(22f, 1.8f, 1.8f), 0f, "PumpIsland");
        // shop
        var shop = c + new Vector3(22f, 0, -14f);
        b.Box(shop + new Vector3(0, 2.2f, 0), new Vector3(18f, 4.4f, 8f), Palette.Wall(0));
        b.Box(shop + new Vector3(0, 1.5f, 4.05f), new Vector3(12f, 2.2f, 0.1f), Palette.WindowGlass);
        b.Box(shop + new Vector3(0, 4.7f, 0), new Vector3(18.4f, 0.6f, 8.4f), Palette.SignalRed);
        solids.Box(shop + new Vector3(0, 2.2f, 0), new Vector3(18f, 4.4f, 8f), 0f, "Shop");
        // price sign by the road
        var sign = new Vector3(338f, 0, -407f);
        b.Box(sign + new Vector3(0, 3f, 0), new Vector3(0.3f, 6f, 0.3f), Palette.Metal);
        solids.Box(sign + new Vector3(0, 3f, 0), new Vector3(0.3f, 6f, 0.3f), 0f, "SignPost");
        b.Box(sign + new Vector3(0, 5.2f, 0), new Vector3(2.4f, 2.4f, 0.3f), Palette.SignalRed);
        b.Box(sign + new Vector3(0, 5.2f, 0.16f), new Vector3(1.6f, 0.4f, 0.02f), Palette.LaneWhite);
    }

    // ---------------------------------------------------------------- farm, lake, lookout, country

    void Farm()
    {
        var c = new Vector3(-285f, 0, -250f);
        Reserve(-327, -292, -245, -208);
        var b = scenery.At(c);
        b.Box(c + new Vector3(10, 0.02f, 0), new Vector3(50f, 0.04f, 40f), Palette.Dirt);
        // barn and house
        var barn = c + new Vector3(-18f, 0, 12f);
        b.Box(barn + new Vector3(0, 3.5f, 0), new Vector3(14f, 7f, 20f), Palette.SignalRed);
        b.GableRoof(barn + new Vector3(0, 7f, 0), 14f, 20f, 4f, true, 0.5f, Palette.RoofSlate);
        b.Box(barn + new Vector3(7.05f, 2.5f, 0), new Vector3(0.1f, 5f, 6f), Palette.LaneWhite);
        solids.Box(barn + new Vector3(0, 3.5f, 0), new Vector3(14f, 7f, 20f), 0f, "Barn");
        var house = c + new Vector3(-16f, 0, -16f);
        House(house, 10f, 9f, 5.5f, 90f, 77, false);
        // silo
        b.Cylinder(c + new Vector3(-30f, 6f, 4f), 3f, 12f, 14, Axis.Y, Palette.TrimGrey);
        b.Sphere(c + new Vector3(-30f, 12f, 4f), 3f, 6, 14, Palette.Metal);
        solids.Box(c + new Vector3(-30f, 6f, 4f), new Vector3(5.6f, 12f, 5.6f), 0f, "Silo");
        // hay bales and fields with fences
        for (int k = 0; k < 6; k++)
        {
            var bale = c + new Vector3(20f + (k % 3) * 2.6f, 0.7f, 14f + (k / 3) * 1.6f);
            b.Cylinder(bale, 0.7f, 1.4f, 10, Axis.Z, Palette.SignAmber);
            solids.Box(bale, new Vector3(1.3f, 1.4f, 1.4f), 0f, "HayBale");
        }
        Field(new Vector3(-268f, 0, -150f), 60f, 70f, Palette.SignAmber, 12);
        Field(new Vector3(-250f, 0, -330f), 70f, 60f, Palette.GrassDark, 13);
        Field(new Vector3(-220f, 0, 300f - 500f), 60f, 60f, Palette.Sand, 14);
    }

    void Field(Vector3 c, float sx, float sz, Color crop, int seed)
    {
        if (!Free(c.X - sx / 2, c.Z - sz / 2, c.X + sx / 2, c.Z + sz / 2)) return;
        Reserve(c.X - sx / 2, c.Z - sz / 2, c.X + sx / 2, c.Z + sz / 2);
        var b = scenery.At(c);
        for (float x = -sx / 2 + 2f; x < sx / 2 - 1f; x += 4f)
            b.Box(c + new Vector3(x, 0.2f, 0), new Vector3(2.4f, 0.4f, sz - 4f), Palette.Shade(crop, 0.9f + 0.15f * Hash.Unit(seed, (int)x)));
        for (float x = -sx / 2; x <= sx / 2; x += 5f)
        {
            b.Box(c + new Vector3(x, 0.6f, -sz / 2), new Vector3(0.15f, 1.2f, 0.15f), Palette.Wood);
            b.Box(c + new Vector3(x, 0.6f, sz / 2), new Vector3(0.15f, 1.2f, 0.15f), Palette.Wood);
        }
        b.Box(c + new Vector3(0, 0.9f, -sz / 2), new Vector3(sx, 0.1f, 0.08f), Palette.Wood);
        b.Box(c + new Vector3(0, 0.9f, sz / 2), new Vector3(sx, 0.1f, 0.08f), Palette.Wood);
        foreach (var side in new[] { -1f, 1f })
            solids.Box(c + new Vector3(0, 0.6f, side * sz / 2), new Vector3(sx + 0.15f, 1.2f, 0.2f), 0f, "FieldFence");
    }

    void Lake()
    {
        // the jetty and the beach parking at the end of the east road
        var b = scenery.At(new Vector3(330, 0, 300));
        b.Box(new Vector3(330, 0.02f, 305), new Vector3(26f, 0.04f, 18f), Palette.AsphaltLight);
        var dir = Vector3.Normalize(new Vector3(TownMap.LakeCentre.X - 345f, 0, TownMap.LakeCentre.Y - 318f));
        float yaw = Transform.YawOf(dir);
        var start = new Vector3(345f, 0, 318f);
        b.Push(start, yaw);
        b.Box(new Vector3(0, 0.35f, 25f), new Vector3(3f, 0.2f, 50f), Palette.Wood);
        for (float z = 2f; z < 50f; z += 4f)
            foreach (var x in new[] { -1.4f, 1.4f })
                b.Cylinder(new Vector3(x, -1.2f, z), 0.15f, 3.2f, 6, Axis.Y, Palette.WoodDark);
        b.Pop();
        for (int k = 0; k < 5; k++)
        {
            var p = new Vector3(335f + k * 9f, 0, 330f - k * 2f);
            var bb = scenery.At(p);
            bb.Cylinder(p + new Vector3(0, 1.3f, 0), 0.05f, 2.6f, 5, Axis.Y, Palette.LaneWhite);
            bb.Cone(p + new Vector3(0, 1.9f, 0), 1.4f, 0.8f, 8, k % 2 == 0 ? Palette.SignalRed : Palette.SignAmber);
            solids.Box(p + new Vector3(0, 1.3f, 0), new Vector3(0.15f, 2.6f, 0.15f), 0f, "Sunshade");
        }
    }

    void Lookout()
    {
        float z = TownMap.LookoutZ;
        float x = TownMap.CliffRoadX(z);
        var c = new Vector3(x - 2f, 0, z + 14f);
        Reserve(c.X - 14, c.Z - 14, c.X + 14, c.Z + 14);
        var b = scenery.At(c);
        b.Box(c + new Vector3(0, 0.025f, 0), new Vector3(20f, 0.05f, 22f), Palette.AsphaltLight);
        for (float zz = -10f; zz <= 10f; zz += 2.5f)
            b.Box(c + new Vector3(-10.5f, 0.5f, zz), new Vector3(0.15f, 1f, 0.15f), Palette.Wood);
        b.Box(c + new Vector3(-10.5f, 0.95f, 0), new Vector3(0.1f, 0.12f, 21f), Palette.Wood);
        solids.Box(c + new Vector3(-10.5f, 0.5f, 0), new Vector3(0.2f, 1f, 21f), 0f, "LookoutFence");
        solids.Box(c + new Vector3(-8f, 0.8f, 4f), new Vector3(0.4f, 1.6f, 0.4f), 0f, "Telescope");
        b.Box(c + new Vector3(4f, 0.45f, 9f), new Vector3(2.4f, 0.1f, 0.6f), Palette.Wood);
        // a telescope on a post
        b.Cylinder(c + new Vector3(-8f, 0.6f, 4f), 0.08f, 1.2f, 6, Axis.Y, Palette.Metal);
        b.Cylinder(c + new Vector3(-8.2f, 1.3f, 4f), 0.12f, 0.7f, 8, Axis.X, Palette.SignBlue);
    }

    void Homesteads()
    {
        // a few houses along the country roads, set back behind their gardens
        int seed = 300;
        for (float x = -380f; x < 300f; x += 46f)
        {
            seed++;
            if (MathF.Abs(x) < 70f) continue;
            float z = TownMap.SouthRoadZ + (seed % 2 == 0 ? 22f : -24f);
            float yaw = seed % 2 == 0 ? 180f : 0f;
            if (!Free(x - 8f, z - 8f, x + 8f, z + 8f)) continue;
            Reserve(x - 8f, z - 8f, x + 8f, z + 8f);
            House(new Vector3(x, 0, z), 10f, 8f, Hash.Range(seed, 4, 5f, 6.5f), yaw, seed, false);
            Tree(new Vector3(x + 9f, 0, z + (yaw == 0f ? -4f : 4f)), seed);
        }
        for (float z = -330f; z < 240f; z += 58f)
        {
            seed++;
            if (z > -300f && z < 180f && seed % 3 == 0) continue;
            float x = TownMap.EastRoadX + (seed % 2 == 0 ? 22f : -22f);
            float yaw = seed % 2 == 0 ? 270f : 90f;
            if (!Free(x - 8f, z - 8f, x + 8f, z + 8f)) continue;
            Reserve(x - 8f, z - 8f, x + 8f, z + 8f);
            House(new Vector3(x, 0, z), 8f, 10f, Hash.Range(seed, 4, 5f, 6.5f), yaw, seed, false);
        }
        // a gateway at the pass
        float px = TownMap.StoneRoadX(TownMap.PassZ);
        var g = new Vector3(px, 0, TownMap.PassZ + 6f);
        var b = scenery.At(g);
        foreach (var side in new[] { -1f, 1f })
        {
            b.Box(g + new Vector3(side * 6.2f, 2.5f, 0), new Vector3(1.2f, 5f, 1.2f), Palette.Rock);
            solids.Box(g + new Vector3(side * 6.2f, 2.5f, 0), new Vector3(1.2f, 5f, 1.2f), 0f, "PassPillar");
        }
        b.Box(g + new Vector3(0, 5.4f, 0), new Vector3(14f, 0.8f, 1.0f), Palette.WoodDark);
        b.Box(g + new Vector3(0, 5.4f, -0.52f), new Vector3(6f, 0.5f, 0.04f), Palette.SignAmber);
        // beach kiosk and sunshades by the lake
        var k = new Vector3(312f, 0, 318f);
        var kb = scenery.At(k);
        kb.Box(k + new Vector3(0, 1.4f, 0), new Vector3(4f, 2.8f, 3f), Palette.Wall(5));
        kb.Pyramid(k + new Vector3(0, 2.8f, 0), 4.8f, 3.8f, 1.2f, Palette.SignalRed);
        solids.Box(k + new Vector3(0, 1.4f, 0), new Vector3(4f, 2.8f, 3f), 0f, "Kiosk");
        for (int i = 0; i < 4; i++)
        {
            float a = (i < 2 ? 196f + i * 10f : 236f + i * 10f) * MathF.PI / 180f;
            var u = new Vector3(TownMap.LakeCentre.X + 90f * MathF.Cos(a), 0, TownMap.LakeCentre.Y + 90f * MathF.Sin(a));
            float h = TownMap.Height(u.X, u.Z);
            kb.Cylinder(u + new Vector3(0, h + 1.2f, 0), 0.05f, 2.4f, 5, Axis.Y, Palette.LaneWhite);
            kb.Cone(u + new Vector3(0, h + 2.0f, 0), 1.3f, 0.6f, 8, i % 2 == 0 ? Palette.BusTeal : Palette.BusYellow);
            solids.Box(u + new Vector3(0, h + 1.2f, 0), new Vector3(0.12f, 2.4f, 0.12f), 0f, "Sunshade");
        }
    }

    void Country()
    {
        // trees and rocks wherever there is no road, house or yard
        int placed = 0;
        for (int i = 0; i < 2400 && placed < 420; i++)
        {
            float x = Hash.Range(501, i, -490f, 490f), z = Hash.Range(502, i, -490f, 490f);
            float h = TownMap.Height(x, z);
            if (h < TownMap.WaterLevel + 0.6f || h < -3f) continue;
            if (x < TownMap.CliffEdgeX(z) + 2f) continue;
            if (!Free(x - 3f, z - 3f, x + 3f, z + 3f)) continue;
            // the town keeps its streets clear; trees stand back from every road
            if (x > -250f && x < 250f && z > -330f && z < 230f) continue;
            if (DistanceToRoad(new Vector2(x, z)) < 7f) continue;
            var slope = Terrain.Normal(TownMap.Height, x, z, 1f);
            if (slope.Y < 0.8f)
            {
                if (Hash.Unit(503, i) < 0.5f) Rock(new Vector3(x, h, z), i);
                continue;
            }
            Tree(new Vector3(x, h, z), i);
            placed++;
        }
        // the hills carry loose rocks beside the stone road
        for (int i = 0; i < 60; i++)
        {
            float z = Hash.Range(611, i, TownMap.StoneRoadStartZ + 40f, TownMap.PassZ);
            float x = TownMap.StoneRoadX(z) - Hash.Range(612, i, 12f, 50f);
            Rock(new Vector3(x, TownMap.Height(x, z), z), 700 + i);
        }
    }

    public void Tree(Vector3 p, int seed)
    {
        var b = scenery.At(p);
        float s = Hash.Range(seed, 11, 0.8f, 1.35f);
        // trunks need no caps: the foot is in the ground and the top inside the crown
        bool conifer = Hash.Unit(seed, 12) < 0.45f;
        if (conifer)
        {
            b.Cylinder(p + new Vector3(0, 1.2f * s, 0), 0.22f * s, 2.4f * s, 6, Axis.Y, Palette.Wood, caps: false);
            b.Cone(p + new Vector3(0, 1.8f * s, 0), 2.2f * s, 5.5f * s, 8, Palette.LeavesDark);
        }
        else
        {
            b.Cylinder(p + new Vector3(0, 1.4f * s, 0), 0.25f * s, 2.8f * s, 6, Axis.Y, Palette.Wood, caps: false);
            b.Blob(p + new Vector3(0, 3.8f * s, 0), new Vector3(2.3f, 2.0f, 2.3f) * s, seed, 0.18f, 1, Palette.LeavesLight, 0.08f);
        }
        // the trunk as drawn, up into the crown, so neither a bus nor a camera passes through it
        float r = (conifer ? 0.22f : 0.25f) * s, h = (conifer ? 2.4f : 2.8f) * s;
        solids.Box(p + new Vector3(0, h * 0.5f + 0.3f, 0), new Vector3(r * 1.8f, h + 0.6f, r * 1.8f), 0f, "Trunk");
    }

    /// <summary>A low stone wall round the edge of the map (in the west it stands in the sea as a shore wall), with a
    /// collider well above what a bus could climb, so nothing drives or falls off the world.</summary>
    void Boundary()
    {
        const float edge = TownMap.Half - 6f, seg = 10f, colliderSeg = 50f;
        var corners = new[] { new Vector2(-edge, -edge), new Vector2(edge, -edge), new Vector2(edge, edge), new Vector2(-edge, edge) };
        for (int side = 0; side < 4; side++)
        {
            var a = corners[side]; var bEnd = corners[(side + 1) % 4];
            var dir = Vector2.Normalize(bEnd - a);
            float length = Vector2.Distance(a, bEnd);
            float yaw = MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;
            for (float s0 = 0f; s0 < length; s0 += seg)
            {
                var mid = a + dir * (s0 + seg * 0.5f);
                float g = WallGround(mid);
                var centre = new Vector3(mid.X, g + 0.1f, mid.Y);
                var b = scenery.At(centre);
                b.Push(centre, yaw);
                b.Box(new Vector3(0, 0, 0), new Vector3(0.9f, 2.6f, seg + 0.9f), Palette.Rock);
                b.Box(new Vector3(0, 1.35f, 0), new Vector3(1.1f, 0.18f, seg + 1.1f), Palette.RockDark);
                b.Pop();
            }
            for (float s0 = 0f; s0 < length; s0 += colliderSeg)
            {
                float lo = float.MaxValue, hi = float.MinValue;
                for (float k = 0f; k <= colliderSeg; k += 5f)
                {
                    float g = WallGround(a + dir * MathF.Min(s0 + k, length));
                    lo = MathF.Min(lo, g); hi = MathF.Max(hi, g);
                }
                var mid = a + dir * (s0 + colliderSeg * 0.5f);
                float bottom = lo - 6f, top = hi + 6f;
                solids.Box(new Vector3(mid.X, (bottom + top) * 0.5f, mid.Y), new Vector3(1.2f, top - bottom, colliderSeg + 1.2f), yaw, "Boundary");
            }
        }
    }

    static float WallGround(Vector2 p) => TownMap.Height(p.X, p.Y);

    void Rock(Vector3 p, int seed)
    {
        var b = scenery.At(p);
        float s = Hash.Range(seed, 21, 0.7f, 2.2f);
        b.Blob(p + new Vector3(0, 0.3f * s, 0), new Vector3(1.2f, 0.8f, 1.0f) * s, seed, 0.3f, 0, Palette.Rock, 0.1f);
    }
}
