using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>Roof shapes of houses.</summary>
public enum RoofShape
{
    /// <summary>Two slopes, the ridge along the front.</summary>
    Gabled,
    /// <summary>Two slopes, the gable end facing the front.</summary>
    GableFront,
    /// <summary>Four slopes.</summary>
    Hipped,
    /// <summary>Flat behind a parapet.</summary>
    Flat,
}

/// <summary>One house: size, roof, colours and the small parts. <see cref="Of"/> makes the same plan from the same seed.</summary>
public readonly record struct HousePlan(float Width, float Depth, float Height, RoofShape Roof, Color Wall, Color RoofColor,
    Color Frame, Color Door, Color Shutter, bool Chimney, bool Porch, bool Shutters, bool Band, bool Shop, int Seed)
{
    static readonly Color[] Doors =
    {
        Palette.WoodDark, Palette.Wood, Color.FromHex(0x2F5D46), Color.FromHex(0x2E4A6B), Color.FromHex(0x7A2E2A),
    };
    static readonly Color[] Shutters_ = { Color.FromHex(0x3E6B4A), Color.FromHex(0x4A6E8C), Palette.Wood, Color.FromHex(0x8C3B32) };

    /// <summary>A plan for a house of a size (walls up to <paramref name="height"/>); a tall one gets a flat roof.</summary>
    public static HousePlan Of(int seed, float width, float depth, float height, bool tall)
    {
        float u = Hash.Unit(seed, 21);
        var roof = tall || u < 0.1f ? RoofShape.Flat
            : u < 0.45f ? RoofShape.Gabled
            : u < 0.75f ? RoofShape.Hipped
            : width <= 11f ? RoofShape.GableFront : RoofShape.Gabled;
        var wall = Palette.Shade(Palette.Wall(seed), 0.95f + 0.09f * Hash.Unit(seed, 22));
        var roofColor = Palette.Shade(Hash.Unit(seed, 9) < 0.65f ? Palette.RoofTerracotta : Palette.RoofSlate, 0.9f + 0.16f * Hash.Unit(seed, 30));
        float f = Hash.Unit(seed, 23);
        var frame = f < 0.7f ? Palette.LaneWhite : f < 0.88f ? Palette.Shade(Palette.Walls[0], 1.08f) : Palette.WoodDark;
        var door = Doors[(int)(Hash.Mix(seed, 24) % (uint)Doors.Length)];
        var shutter = Shutters_[(int)(Hash.Mix(seed, 25) % (uint)Shutters_.Length)];
        return new HousePlan(width, depth, height, roof, wall, roofColor, frame, door, shutter,
            Chimney: roof != RoofShape.Flat && Hash.Unit(seed, 26) < 0.75f,
            Porch: !tall && Hash.Unit(seed, 27) < 0.4f,
            Shutters: !tall && Hash.Unit(seed, 28) < 0.3f,
            Band: tall, Shop: tall && width >= 8f && Hash.Unit(seed, 34) < 0.45f, Seed: seed);
    }

    /// <summary>How far a porch reaches out in front of the wall.</summary>
    public const float PorchDepth = 1.7f;

    /// <summary>Windows in the side wall at -x (the end of a row, facing a street or a gap).</summary>
    public bool WindowsLeft { get; init; }
    /// <summary>Windows in the side wall at +x.</summary>
    public bool WindowsRight { get; init; }
}

/// <summary>
/// Houses built into a builder in its current frame: origin on the ground in the middle, the front facing +z.
/// Faces nobody sees are left out (bottoms on the ground, wall tops under the roof, the backs of parts set into a wall):
/// the town is hundreds of these in a few merged meshes.
/// </summary>
public static class Houses
{
    const float Storey = 3f;
    const BoxFaces Standing = BoxFaces.All & ~BoxFaces.NegY;
    const BoxFaces OnWall = BoxFaces.PosZ | BoxFaces.PosX | BoxFaces.NegX | BoxFaces.PosY;
    // a shade darker than the pavement, so a step reads as a step and not as a bench left on the grass
    static readonly Color Step = Palette.Shade(Palette.Concrete, 0.84f);

    /// <summary>Adds the house; the solid boxes beyond its walls (a porch) go into <paramref name="solids"/> in the same frame.</summary>
    public static void Build(MeshBuilder b, in HousePlan p, List<(Vector3 Center, Vector3 Size)>? solids = null)
    {
        float w = p.Width, d = p.Depth, h = p.Height;
        b.Box(new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), p.Wall, Standing & ~BoxFaces.PosY);
        Plinth(b, w + 0.2f, d + 0.2f, 0.6f, Palette.Concrete);
        if (p.Band)
            b.Box(new Vector3(0, Storey, 0), new Vector3(w + 0.12f, 0.18f, d + 0.12f), Palette.Shade(p.Wall, 0.82f), Standing & ~BoxFaces.PosY);

        int floors = Math.Max(1, (int)(h / Storey));
        int cols = Math.Max(1, (int)(w / 3.2f));
        float doorX = -w * 0.5f + (cols / 2 + 0.5f) * w / cols;
        for (int f = 0; f < floors; f++)
            for (int k = 0; k < cols; k++)
            {
                float x = -w * 0.5f + (k + 0.5f) * w / cols, y = f * Storey + 1.7f;
                if (f == 0 && k == cols / 2) continue;
                if (f > 0 || !p.Shop) FrontWindow(b, p, new Vector3(x, y, d * 0.5f), p.Shutters && w / cols > 2.9f);
                BackWindow(b, new Vector3(x, y, -d * 0.5f));
            }
        BackWindow(b, new Vector3(doorX, 1.7f, -d * 0.5f));
        if (p.WindowsLeft) SideWindows(b, p, -1f, floors);
        if (p.WindowsRight) SideWindows(b, p, 1f, floors);
        if (p.Shop) ShopFront(b, p, doorX, solids);
        else Door(b, p, new Vector3(doorX, 0, d * 0.5f), solids);
        Roof(b, p);
    }

    // the plinth's four sides, darkened towards the ground: the contact shade in its own vertex colours; its top is
    // under the wall but for a ledge too narrow to see
    static void Plinth(MeshBuilder b, float sx, float sz, float height, Color color)
    {
        var keep = b.Color;
        var foot = Palette.Shade(color, 0.62f);
        float x = sx * 0.5f, z = sz * 0.5f;
        Span<Vector3> c = stackalloc Vector3[] { new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z) };
        var up = new Vector3(0, height, 0);
        for (int i = 0; i < 4; i++)
        {
            var p0 = c[i]; var p1 = c[(i + 1) % 4];
            var n = Vector3.Normalize((p0 + p1) * 0.5f);
            n = MathF.Abs(n.X) > MathF.Abs(n.Z) ? new Vector3(MathF.Sign(n.X), 0, 0) : new Vector3(0, 0, MathF.Sign(n.Z));
            b.Color = foot;
            int a = b.Vertex(p0, n, Vector2.Zero), bb = b.Vertex(p1, n, Vector2.Zero);
            b.Color = color;
            b.Quad(a, bb, b.Vertex(p1 + up, n, Vector2.Zero), b.Vertex(p0 + up, n, Vector2.Zero));
        }
        b.Color = keep;
    }

    static void FrontWindow(MeshBuilder b, in HousePlan p, Vector3 c, bool shutters)
    {
        // flat layers a few centimetres apart: frame, pane, bars; their edges are too thin to see from the street
        const float W = 1.3f, H = 1.4f;
        var keep = b.Color;
        b.Color = p.Frame;
        Panel(b, c + new Vector3(0, 0, 0.04f), W + 0.2f, H + 0.2f);
        b.Color = Palette.WindowGlass;
        Panel(b, c + new Vector3(0, 0, 0.055f), W - 0.04f, H - 0.04f);
        // a glazing bar across the top light
        b.Color = p.Frame;
        Panel(b, c + new Vector3(0, H * 0.18f, 0.065f), W - 0.04f, 0.07f);
        if (shutters)
        {
            // flush with the frame and sharing its corners, so the two are one part
            b.Color = p.Shutter;
            float fx = W * 0.5f + 0.1f, fy = H * 0.5f + 0.1f, z = c.Z + 0.04f;
            foreach (var s in new[] { -1f, 1f })
            {
                float x0 = c.X + s * fx, x1 = c.X + s * (fx + 0.6f);
                b.FlatQuad(new Vector3(x0, c.Y - fy, z), new Vector3(x1, c.Y - fy, z), new Vector3(x1, c.Y + fy, z), new Vector3(x0, c.Y + fy, z), Vector3.UnitZ);
            }
        }
        b.Color = keep;
        b.Box(c + new Vector3(0, -H * 0.5f - 0.14f, 0.09f), new Vector3(W + 0.4f, 0.08f, 0.18f), Palette.Shade(p.Frame, 0.9f), BoxFaces.PosY | BoxFaces.PosZ);
    }

    // an end wall of a row, seen from the cross street: a window on every floor in each bay of its depth
    static void SideWindows(MeshBuilder b, in HousePlan p, float side, int floors)
    {
        float w = p.Width, d = p.Depth;
        int bays = Math.Max(1, (int)(d / 4f));
        var keep = b.Color;
        // turned so that the side wall is the front: +z becomes the wall's outward side
        b.Push(Matrix4x4.CreateRotationY(side * MathF.PI * 0.5f));
        for (int f = 0; f < floors; f++)
            for (int k = 0; k < bays; k++)
            {
                var c = new Vector3(-d * 0.5f + (k + 0.5f) * d / bays, f * Storey + 1.7f, w * 0.5f);
                b.Color = p.Frame;
                Panel(b, c + new Vector3(0, 0, 0.04f), 1.3f, 1.6f);
                b.Color = Palette.WindowGlass;
                Panel(b, c + new Vector3(0, 0, 0.055f), 1.06f, 1.36f);
            }
        b.Pop();
        b.Color = keep;
    }

    // the backs face the yards inside the blocks, seen from afar if at all: a flat pane
    static void BackWindow(MeshBuilder b, Vector3 c)
    {
        var keep = b.Color;
        b.Push(Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(c));
        b.Color = Palette.WindowGlass;
        Panel(b, new Vector3(0, 0, 0.03f), 1.3f, 1.4f);
        b.Pop();
        b.Color = keep;
    }

    // a flat rectangle facing +z, centred on c
    static void Panel(MeshBuilder b, Vector3 c, float w, float h)
    {
        float x = w * 0.5f, y = h * 0.5f;
        b.FlatQuad(c + new Vector3(-x, -y, 0), c + new Vector3(x, -y, 0), c + new Vector3(x, y, 0), c + new Vector3(-x, y, 0), Vector3.UnitZ);
    }

    static void Door(MeshBuilder b, in HousePlan p, Vector3 foot, List<(Vector3 Center, Vector3 Size)>? solids)
    {
        // the threshold is the plinth's top; a step leads up to it
        var keep = b.Color;
        b.Color = p.Frame;
        Panel(b, foot + new Vector3(0, 1.67f, 0.04f), 1.3f, 2.2f);
        b.Color = p.Door;
        Panel(b, foot + new Vector3(0, 1.64f, 0.055f), 1.06f, 2.08f);
        b.Color = Palette.WindowGlass;
        Panel(b, foot + new Vector3(0, 2.3f, 0.065f), 0.6f, 0.45f);
        b.Color = keep;
        if (p.Porch)
        {
            // wide enough that its roof's facets count as big and it keeps its roof far away, as its posts do;
            // the floor in two halves, small facets, so that it drops out there
            const float Pw = 2.6f, Pd = HousePlan.PorchDepth, Top = 3.05f;
            foreach (var s in new[] { -1f, 1f })
                b.Box(foot + new Vector3(s * Pw * 0.25f, 0.15f, 0.1f + Pd * 0.5f), new Vector3(Pw * 0.5f, 0.3f, Pd), Step,
                    BoxFaces.PosY | BoxFaces.PosZ | (s < 0f ? BoxFaces.NegX : BoxFaces.PosX));
            foreach (var s in new[] { -1f, 1f })
                b.Box(foot + new Vector3(s * (Pw * 0.5f - 0.12f), (Top + 0.3f) * 0.5f, Pd - 0.05f), new Vector3(0.14f, Top - 0.3f, 0.14f),
                    p.Frame, BoxFaces.PosZ | BoxFaces.PosX | BoxFaces.NegX);
            b.GableRoof(foot + new Vector3(0, Top, Pd * 0.5f + 0.05f), Pw, Pd + 0.1f, 0.7f, ridgeAlongZ: true, overhang: 0.12f, color: p.RoofColor);
            solids?.Add((foot + new Vector3(0, Top * 0.5f, Pd * 0.5f + 0.05f), new Vector3(Pw + 0.3f, Top, Pd + 0.2f)));
        }
        else
        {
            b.Box(foot + new Vector3(0, 0.15f, 0.35f), new Vector3(1.7f, 0.3f, 0.5f), Step, OnWall);
            b.Box(foot + new Vector3(0, 3.0f, 0.35f), new Vector3(1.7f, 0.1f, 0.7f), Palette.Shade(p.Wall, 0.75f), BoxFaces.PosY | BoxFaces.PosZ | BoxFaces.NegY);
        }
    }

    // a shop on the ground floor: one long window with its glass door, under an awning in a strong colour
    static void ShopFront(MeshBuilder b, in HousePlan p, float doorX, List<(Vector3 Center, Vector3 Size)>? solids)
    {
        float w = p.Width, z = p.Depth * 0.5f;
        var keep = b.Color;
        b.Color = Palette.TrimGrey;
        Panel(b, new Vector3(0, 1.7f, z + 0.04f), w - 1.4f, 2.3f);
        b.Color = Palette.Shade(Palette.WindowGlass, 1.25f);
        Panel(b, new Vector3(0, 1.75f, z + 0.055f), w - 1.7f, 2.0f);
        b.Color = Palette.Shade(Palette.WindowGlass, 0.7f);
        Panel(b, new Vector3(doorX, 1.7f, z + 0.065f), 1.1f, 1.95f);
        b.Color = keep;
        b.Box(new Vector3(doorX, 0.15f, z + 0.35f), new Vector3(1.7f, 0.3f, 0.5f), Step, OnWall);
        var awning = Palette.BusPaints[(int)(Hash.Mix(p.Seed, 35) % (uint)Palette.BusPaints.Length)];
        b.Push(Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateTranslation(0, 2.95f, z + 0.62f));
        b.Box(Vector3.Zero, new Vector3(w - 1.2f, 0.08f, 1.3f), awning, BoxFaces.PosY | BoxFaces.NegY | BoxFaces.PosZ | BoxFaces.PosX | BoxFaces.NegX);
        b.Pop();
        solids?.Add((new Vector3(0, 2.8f, z + 0.65f), new Vector3(w - 1.1f, 0.7f, 1.3f)));
    }

    static void Roof(MeshBuilder b, in HousePlan p)
    {
        float w = p.Width, d = p.Depth, h = p.Height;
        float side = Hash.Unit(p.Seed, 29) < 0.5f ? -1f : 1f;
        float ridge;
        Vector3 chimney;
        switch (p.Roof)
        {
            case RoofShape.Flat:
                b.Box(new Vector3(0, h + 0.25f, 0), new Vector3(w + 0.3f, 0.5f, d + 0.3f), Palette.Shade(p.Wall, 0.85f), Standing);
                var keep = b.Color;
                b.Color = Palette.RoofSlate;
                b.FlatQuad(new Vector3(-w * 0.5f + 0.2f, h + 0.505f, d * 0.5f - 0.2f), new Vector3(w * 0.5f - 0.2f, h + 0.505f, d * 0.5f - 0.2f),
                    new Vector3(w * 0.5f - 0.2f, h + 0.505f, -d * 0.5f + 0.2f), new Vector3(-w * 0.5f + 0.2f, h + 0.505f, -d * 0.5f + 0.2f), Vector3.UnitY);
                b.Color = keep;
                b.Box(new Vector3(side * w * 0.2f, h + 1.1f, -d * 0.15f), new Vector3(2.2f, 1.2f, 2.2f), Palette.TrimGrey, Standing);
                return;
            case RoofShape.GableFront:
                ridge = MathF.Min(3.2f, w * 0.42f);
                b.GableRoof(new Vector3(0, h, 0), w, d, ridge, ridgeAlongZ: true, overhang: 0.4f, color: p.RoofColor);
                // a small window high in the gable
                var hold = b.Color;
                b.Color = p.Frame;
                Panel(b, new Vector3(0, h + ridge * 0.35f, d * 0.5f + 0.02f), 0.9f, 0.8f);
                b.Color = Palette.WindowGlass;
                Panel(b, new Vector3(0, h + ridge * 0.35f, d * 0.5f + 0.03f), 0.7f, 0.6f);
                b.Color = hold;
                chimney = new Vector3(side * w * 0.22f, 0, -d * 0.25f);
                break;
            case RoofShape.Hipped:
                ridge = MathF.Min(2.8f, MathF.Min(w, d) * 0.36f);
                HipRoof(b, new Vector3(0, h, 0), w, d, ridge, 0.4f, p.RoofColor);
                chimney = new Vector3(side * w * 0.18f, 0, -d * 0.12f);
                break;
            default:
                ridge = MathF.Min(3.2f, d * 0.35f);
                b.GableRoof(new Vector3(0, h, 0), w, d, ridge, ridgeAlongZ: false, overhang: 0.4f, color: p.RoofColor);
                chimney = new Vector3(side * w * 0.28f, 0, -d * 0.15f);
                break;
        }
        if (p.Chimney)
        {
            // from the wall top up through the slope, a little above the ridge
            float top = ridge + 0.45f;
            b.Box(chimney + new Vector3(0, h + top * 0.5f, 0), new Vector3(0.7f, top, 0.7f), Palette.Shade(p.Wall, 0.78f), Standing);
        }
    }

    /// <summary>A hip roof over a w by d box top at <paramref name="baseCenter"/>: slopes on all four sides, the ridge
    /// along the longer side (a point over a square).</summary>
    public static void HipRoof(MeshBuilder b, Vector3 baseCenter, float w, float d, float height, float overhang, Color color)
    {
        bool turned = d > w;
        float along = (turned ? d : w) * 0.5f + overhang, across = (turned ? w : d) * 0.5f + overhang;
        float drop = overhang * height / MathF.Max(across - overhang, 0.01f);
        float ridge = MathF.Max(0f, along - across);
        var keep = b.Color;
        b.Color = color;
        b.Push(turned ? Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(baseCenter) : Matrix4x4.CreateTranslation(baseCenter));
        var inside = new Vector3(0, -drop - 1f, 0);
        var c0 = new Vector3(-along, -drop, -across); var c1 = new Vector3(along, -drop, -across);
        var c2 = new Vector3(along, -drop, across); var c3 = new Vector3(-along, -drop, across);
        var r0 = new Vector3(-ridge, height, 0); var r1 = new Vector3(ridge, height, 0);
        Slope(b, c3, c2, r1, r0, inside);
        Slope(b, c1, c0, r0, r1, inside);
        Slope(b, c0, c3, r0, r0, inside);
        Slope(b, c2, c1, r1, r1, inside);
        // the underside rises towards the middle, as under a gable roof
        var above = new Vector3(0, height * 2f, 0);
        var u0 = new Vector3(-ridge, height * MeshBuilder.Underside, 0); var u1 = new Vector3(ridge, height * MeshBuilder.Underside, 0);
        Slope(b, c3, c2, u1, u0, above);
        Slope(b, c1, c0, u0, u1, above);
        Slope(b, c0, c3, u0, u0, above);
        Slope(b, c2, c1, u1, u1, above);
        // boards along the eaves, a little proud of the roof's edge (see GableRoof)
        var board = new Vector3(0, MeshBuilder.Fascia, 0);
        var x = new Vector3(MeshBuilder.FasciaOut, 0, 0); var z = new Vector3(0, 0, MeshBuilder.FasciaOut);
        b.FlatQuad(c0 - z - board, c1 - z - board, c1 - z, c0 - z, -Vector3.UnitZ);
        b.FlatQuad(c2 + z - board, c3 + z - board, c3 + z, c2 + z, Vector3.UnitZ);
        b.FlatQuad(c1 + x - board, c2 + x - board, c2 + x, c1 + x, Vector3.UnitX);
        b.FlatQuad(c3 - x - board, c0 - x - board, c0 - x, c3 - x, -Vector3.UnitX);
        b.Pop();
        b.Color = keep;
    }

    // a roof face a-b-c-d (a triangle when c and d meet), facing away from inside
    static void Slope(MeshBuilder b, Vector3 a, Vector3 bb, Vector3 c, Vector3 d, Vector3 inside)
    {
        var n = Vector3.Normalize(Vector3.Cross(bb - a, c - a));
        if (Vector3.Dot(n, a - inside) < 0f) n = -n;
        if (Vector3.DistanceSquared(c, d) < 1e-6f) b.FlatTriangle(a, bb, c, n);
        else b.FlatQuad(a, bb, c, d, n);
    }
}
