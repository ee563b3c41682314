using System.Collections.Immutable;
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>House shapes.</summary>
public enum HouseStyle
{
    /// <summary>One storey, gable roof in terracotta.</summary>
    Cottage,
    /// <summary>One storey, hip roof in slate.</summary>
    Bungalow,
    /// <summary>Two storeys, the gable end to the front.</summary>
    TownHouse,
    /// <summary>Two storeys, flat roof with a parapet.</summary>
    Modern,
}

/// <summary>Tree shapes.</summary>
public enum TreeKind
{
    /// <summary>A broadleaf tree with a round crown.</summary>
    Round,
    /// <summary>A fir of stacked cones.</summary>
    Conifer,
    /// <summary>A low bush.</summary>
    Bush,
    /// <summary>A slim tree with a pale trunk and a narrow crown.</summary>
    Birch,
}

/// <summary>
/// Scenery pieces as single vertex-coloured meshes (one draw each). Origin on the ground, the front faces +z.
/// Use a white material with them; the vertex colours carry the palette.
/// </summary>
public static class Props
{
    static readonly Color ShelterGlass = new(0.62f, 0.78f, 0.86f);

    /// <summary>A bus stop shelter (3.2 m wide, open towards +z) with a stop sign on a pole at its +x end.</summary>
    public static Mesh BusStopShelter()
    {
        var b = new MeshBuilder();
        const float w = 3.2f, d = 1.4f, h = 2.5f;
        b.Box(new Vector3(0, 0.05f, 0), new Vector3(w + 0.4f, 0.1f, d + 0.4f), Palette.Pavement);
        b.Color = Palette.Metal;
        foreach (var x in new[] { -w / 2, w / 2 })
            foreach (var z in new[] { -d / 2, d / 2 })
                b.Box(new Vector3(x, h / 2, z), new Vector3(0.08f, h, 0.08f));
        b.Box(new Vector3(0, h + 0.06f, 0), new Vector3(w + 0.3f, 0.12f, d + 0.3f), Palette.SignBlue);
        b.Box(new Vector3(0, h + 0.14f, 0), new Vector3(w + 0.1f, 0.05f, d + 0.1f), Palette.TrimGrey);
        b.Box(new Vector3(0, h * 0.55f, -d / 2 + 0.02f), new Vector3(w - 0.1f, h * 0.8f, 0.03f), ShelterGlass);
        b.Box(new Vector3(-w / 2 + 0.02f, h * 0.55f, 0), new Vector3(0.03f, h * 0.8f, d - 0.1f), ShelterGlass);
        // bench
        b.Box(new Vector3(0, 0.48f, -d / 2 + 0.3f), new Vector3(w * 0.7f, 0.06f, 0.4f), Palette.Wood);
        foreach (var x in new[] { -w * 0.3f, w * 0.3f }) b.Box(new Vector3(x, 0.25f, -d / 2 + 0.3f), new Vector3(0.06f, 0.45f, 0.3f), Palette.Metal);
        // stop sign: a pole with a green board and a yellow disc
        float sx = w / 2 + 0.7f;
        b.Cylinder(new Vector3(sx, 1.5f, d / 2), 0.05f, 3f, 6, Axis.Y, Palette.Metal);
        b.Box(new Vector3(sx, 2.75f, d / 2), new Vector3(0.6f, 0.6f, 0.05f), Palette.SignGreen);
        b.Cylinder(new Vector3(sx, 2.75f, d / 2), 0.22f, 0.08f, 14, Axis.Z, Palette.LaneYellow);
        b.Box(new Vector3(sx, 2.75f, d / 2), new Vector3(0.26f, 0.12f, 0.1f), Palette.SignGreen);
        b.Box(new Vector3(sx, 1.9f, d / 2), new Vector3(0.4f, 0.5f, 0.04f), Palette.LaneWhite);
        return b.ToMesh("BusStopShelter");
    }

    /// <summary>A gas station canopy on four pillars, lit underneath.</summary>
    public static Mesh GasCanopy(float width = 12f, float depth = 8f, float height = 5f)
    {
        var b = new MeshBuilder();
        b.Color = Palette.LaneWhite;
        foreach (var x in new[] { -width / 2 + 1f, width / 2 - 1f })
            foreach (var z in new[] { -depth / 2 + 1f, depth / 2 - 1f })
                b.Box(new Vector3(x, height / 2, z), new Vector3(0.4f, height, 0.4f));
        b.Box(new Vector3(0, height + 0.35f, 0), new Vector3(width, 0.7f, depth), Palette.LaneWhite);
        b.Box(new Vector3(0, height + 0.42f, 0), new Vector3(width + 0.04f, 0.3f, depth + 0.04f), Palette.BusRed);
        b.Box(new Vector3(0, height - 0.01f, 0), new Vector3(width - 1f, 0.04f, depth - 1f), Palette.LampLight);
        return b.ToMesh("GasCanopy");
    }

    /// <summary>A fuel pump on its island.</summary>
    public static Mesh GasPump()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(1.2f, 0.2f, 3f), Palette.Concrete);
        b.Box(new Vector3(0, 1.0f, 0), new Vector3(0.7f, 1.6f, 1.0f), Palette.LaneWhite);
        b.Box(new Vector3(0, 1.75f, 0), new Vector3(0.72f, 0.2f, 1.02f), Palette.BusRed);
        foreach (var x in new[] { -0.36f, 0.36f })
        {
            b.Box(new Vector3(x, 1.3f, 0), new Vector3(0.02f, 0.35f, 0.6f), Palette.BusGlass);
            b.Box(new Vector3(x * 1.05f, 0.9f, 0.3f), new Vector3(0.06f, 0.25f, 0.12f), Palette.Rubber);
            b.Cylinder(new Vector3(x * 1.1f, 0.6f, 0.3f), 0.025f, 0.6f, 5, Axis.Y, Palette.Rubber);
        }
        b.Box(new Vector3(0, 0.35f, 1.3f), new Vector3(0.4f, 0.3f, 0.15f), Palette.LaneYellow);
        b.Box(new Vector3(0, 0.35f, -1.3f), new Vector3(0.4f, 0.3f, 0.15f), Palette.LaneYellow);
        return b.ToMesh("GasPump");
    }

    /// <summary>A house; <paramref name="seed"/> picks the wall tone and small details.</summary>
    public static Mesh House(HouseStyle style, int seed = 0)
    {
        var plan = style switch
        {
            HouseStyle.Bungalow => HousePlan.Of(seed, 9f, 8f, 3.2f, false) with { Roof = RoofShape.Hipped, RoofColor = Palette.RoofSlate, Porch = false },
            HouseStyle.TownHouse => HousePlan.Of(seed, 7f, 8f, 6.1f, false) with { Roof = RoofShape.GableFront, Chimney = true, Porch = false },
            HouseStyle.Modern => HousePlan.Of(seed, 9f, 8f, 6.1f, true),
            _ => HousePlan.Of(seed, 8f, 6f, 3.2f, false) with { Roof = RoofShape.Gabled, RoofColor = Palette.RoofTerracotta, Chimney = true, Porch = true },
        };
        var b = new MeshBuilder();
        Houses.Build(b, plan);
        return b.ToMesh("House " + style);
    }

    /// <summary>A taller building with window rows and a shop front; <paramref name="seed"/> picks its tone.</summary>
    public static Mesh Building(int floors = 5, int seed = 0, float width = 12f, float depth = 10f)
    {
        floors = Math.Max(1, floors);
        var b = new MeshBuilder();
        var wall = Palette.Wall(seed + 2);
        const float floorH = 3.2f;
        float h = floors * floorH + 0.6f;
        b.Box(new Vector3(0, h / 2, 0), new Vector3(width, h, depth), wall);
        b.FootShade(Vector3.Zero, width, depth, 0.9f, wall);
        // ground floor: shop glass with an awning
        b.Box(new Vector3(0, 1.5f, depth / 2 + 0.02f), new Vector3(width - 2f, 2.2f, 0.06f), Palette.WindowGlass);
        var awning = Palette.BusPaints[(int)(Hash.Mix(seed, 9) % (uint)Palette.BusPaints.Length)];
        b.Push(Matrix4x4.CreateRotationX(-0.35f) * Matrix4x4.CreateTranslation(0, 2.9f, depth / 2 + 0.6f));
        b.Box(Vector3.Zero, new Vector3(width - 1.6f, 0.08f, 1.3f), awning);
        b.Pop();
        for (int f = 1; f < floors; f++)
            Windows(b, width, depth, f * floorH + 1.7f, 1.3f, 1.5f, false, seed + f);
        // cornice, roof plant
        b.Box(new Vector3(0, h + 0.15f, 0), new Vector3(width + 0.3f, 0.3f, depth + 0.3f), Palette.Shade(wall, 0.78f));
        b.Box(new Vector3(width * 0.2f, h + 0.9f, -depth * 0.1f), new Vector3(2.5f, 1.4f, 2.2f), Palette.TrimGrey);
        return b.ToMesh("Building");
    }

    static void Windows(MeshBuilder b, float w, float d, float y, float winW, float winH, bool skipDoor, int seed)
    {
        var frame = Palette.LaneWhite;
        void Row(float length, Action<float> place)
        {
            int count = Math.Max(1, (int)(length / 2.6f));
            float step = length / count;
            for (int i = 0; i < count; i++) place(-length / 2 + step * (i + 0.5f));
        }
        Row(w, x =>
        {
            if (!(skipDoor && MathF.Abs(x - w * 0.18f) < 1.2f))
            {
                b.Box(new Vector3(x, y, d / 2 + 0.02f), new Vector3(winW + 0.16f, winH + 0.16f, 0.04f), frame);
                b.Box(new Vector3(x, y, d / 2 + 0.05f), new Vector3(winW, winH, 0.04f), Palette.WindowGlass);
            }
            b.Box(new Vector3(x, y, -d / 2 - 0.02f), new Vector3(winW + 0.16f, winH + 0.16f, 0.04f), frame);
            b.Box(new Vector3(x, y, -d / 2 - 0.05f), new Vector3(winW, winH, 0.04f), Palette.WindowGlass);
        });
        Row(d, z =>
        {
            foreach (var s in new[] { -1f, 1f })
            {
                b.Box(new Vector3(s * (w / 2 + 0.02f), y, z), new Vector3(0.04f, winH + 0.16f, winW + 0.16f), frame);
                b.Box(new Vector3(s * (w / 2 + 0.05f), y, z), new Vector3(0.04f, winH, winW), Palette.WindowGlass);
            }
        });
    }

    /// <summary>A tree; <paramref name="seed"/> varies its size, shape and tone.</summary>
    public static Mesh Tree(TreeKind kind, int seed = 0)
    {
        var b = new MeshBuilder();
        Trees.Add(b, Vector3.Zero, kind, seed);
        return b.ToMesh("Tree " + kind);
    }

    /// <summary>A street light whose arm reaches over +z; the lamp hangs at <paramref name="height"/>.</summary>
    public static Mesh StreetLight(float height = 6f)
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0, 0.3f, 0), 0.16f, 0.6f, 8, Axis.Y, Palette.Concrete);
        b.Cylinder(new Vector3(0, height / 2, 0), 0.09f, height, 8, Axis.Y, Palette.Metal, topRadius: 0.06f);
        b.Box(new Vector3(0, height + 0.02f, 0.7f), new Vector3(0.08f, 0.08f, 1.5f), Palette.Metal);
        b.Box(new Vector3(0, height - 0.05f, 1.45f), new Vector3(0.35f, 0.14f, 0.6f), Palette.Metal);
        b.Box(new Vector3(0, height - 0.13f, 1.45f), new Vector3(0.28f, 0.03f, 0.5f), Palette.LampLight);
        return b.ToMesh("StreetLight");
    }

    /// <summary>The barrier's post with its counterweight housing; the arm's pivot is at (0, 1, 0).</summary>
    public static Mesh BarrierPost()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.05f, 0), new Vector3(0.6f, 0.1f, 0.6f), Palette.Concrete);
        b.Box(new Vector3(0, 0.5f, 0), new Vector3(0.35f, 1.0f, 0.35f), Palette.LaneWhite);
        b.Box(new Vector3(0, 0.85f, 0), new Vector3(0.37f, 0.15f, 0.37f), Palette.SignalRed);
        b.Box(new Vector3(0, 0.55f, 0), new Vector3(0.37f, 0.15f, 0.37f), Palette.SignalRed);
        return b.ToMesh("BarrierPost");
    }

    /// <summary>The barrier arm: red and white stripes from its pivot (origin) along +x.</summary>
    public static Mesh BarrierArm(float length = 4f)
    {
        var b = new MeshBuilder();
        int stripes = Math.Max(2, (int)MathF.Round(length / 0.5f));
        float seg = length / stripes;
        for (int i = 0; i < stripes; i++)
            b.Box(new Vector3(seg * (i + 0.5f), 0, 0), new Vector3(seg, 0.12f, 0.08f), i % 2 == 0 ? Palette.SignalRed : Palette.LaneWhite);
        b.Box(new Vector3(-0.3f, 0, 0), new Vector3(0.5f, 0.22f, 0.2f), Palette.Metal);
        return b.ToMesh("BarrierArm");
    }

    /// <summary>Post and closed arm in one mesh (for a barrier that never moves).</summary>
    public static Mesh Barrier(float length = 4f)
    {
        var b = new MeshBuilder();
        b.Append(BarrierPost(), Matrix4x4.Identity);
        b.Append(BarrierArm(length), Matrix4x4.CreateTranslation(0, 1.0f, 0.25f));
        b.Box(new Vector3(length - 0.1f, 0.45f, 0.25f), new Vector3(0.08f, 0.9f, 0.08f), Palette.LaneWhite);
        return b.ToMesh("Barrier");
    }

    /// <summary>An irregular low-poly stone about <paramref name="size"/> metres across, resting on the origin.</summary>
    public static Mesh Rock(int seed = 0, float size = 1.5f)
    {
        var b = new MeshBuilder();
        float r = size * 0.5f;
        var radii = new Vector3(r * (0.9f + 0.25f * Hash.Unit(seed, 11)), r * (0.65f + 0.2f * Hash.Unit(seed, 12)), r * (0.85f + 0.25f * Hash.Unit(seed, 13)));
        var tone = Color.Lerp(Palette.Rock, Palette.RockDark, Hash.Unit(seed, 14));
        b.Blob(new Vector3(0, radii.Y * 0.8f, 0), radii, seed, 0.3f, 1, tone, 0.1f);
        return b.ToMesh("Rock");
    }

    /// <summary>A round stone (for rolling): a rough ball of <paramref name="radius"/> centred on the origin.</summary>
    public static Mesh Boulder(int seed = 0, float radius = 1f)
    {
        var b = new MeshBuilder();
        b.Blob(Vector3.Zero, new Vector3(radius), seed, 0.12f, 1, Color.Lerp(Palette.Rock, Palette.RockDark, 0.4f), 0.1f);
        return b.ToMesh("Boulder");
    }

    /// <summary>A wooden fence from the origin along +x.</summary>
    public static Mesh Fence(float length = 10f)
    {
        var b = new MeshBuilder();
        int posts = Math.Max(1, (int)MathF.Ceiling(length / 2f));
        float step = length / posts;
        for (int i = 0; i <= posts; i++) b.Box(new Vector3(i * step, 0.6f, 0), new Vector3(0.12f, 1.2f, 0.12f), Palette.WoodDark);
        b.Box(new Vector3(length / 2, 0.95f, 0.08f), new Vector3(length, 0.12f, 0.04f), Palette.Wood);
        b.Box(new Vector3(length / 2, 0.5f, 0.08f), new Vector3(length, 0.12f, 0.04f), Palette.Wood);
        return b.ToMesh("Fence");
    }

    /// <summary>A jetty from the origin along +z, deck top at y = 0, posts reaching <paramref name="postDepth"/> down.</summary>
    public static Mesh Jetty(float length = 16f, float width = 2.4f, float postDepth = 2.5f)
    {
        var b = new MeshBuilder();
        int planks = Math.Max(1, (int)(length / 0.3f));
        float step = length / planks;
        for (int i = 0; i < planks; i++)
            b.Box(new Vector3(0, -0.04f, step * (i + 0.5f)), new Vector3(width, 0.08f, step - 0.04f), Palette.Shade(Palette.Wood, 0.9f + 0.2f * Hash.Unit(i, 5)));
        b.Box(new Vector3(-width / 2 + 0.15f, -0.17f, length / 2), new Vector3(0.15f, 0.18f, length), Palette.WoodDark);
        b.Box(new Vector3(width / 2 - 0.15f, -0.17f, length / 2), new Vector3(0.15f, 0.18f, length), Palette.WoodDark);
        for (float z = 0.2f; z <= length; z += 2.5f)
            foreach (var x in new[] { -width / 2 + 0.1f, width / 2 - 0.1f })
                b.Cylinder(new Vector3(x, -postDepth / 2 + 0.3f, z), 0.11f, postDepth + 0.6f, 6, Axis.Y, Palette.WoodDark);
        return b.ToMesh("Jetty");
    }

    /// <summary>Where a trailer's wheels go (left, right), in the trailer frame.</summary>
    public static ImmutableArray<Vector3> TrailerWheelPositions { get; } = [new(-1.0f, 0.4f, -0.3f), new(1.0f, 0.4f, -0.3f)];

    /// <summary>A farm trailer body: flat bed with low sides and a drawbar towards +z (wheels separate).</summary>
    public static Mesh TrailerBody()
    {
        var b = new MeshBuilder();
        const float w = 2.2f, l = 4.5f, bed = 0.85f;
        b.Box(new Vector3(0, bed, 0), new Vector3(w, 0.14f, l), Palette.Wood);
        b.Box(new Vector3(0, bed - 0.14f, 0), new Vector3(0.8f, 0.14f, l - 0.4f), Palette.Rubber);
        b.Color = Palette.BusGreen;
        b.Box(new Vector3(-w / 2 + 0.04f, bed + 0.32f, 0), new Vector3(0.08f, 0.5f, l));
        b.Box(new Vector3(w / 2 - 0.04f, bed + 0.32f, 0), new Vector3(0.08f, 0.5f, l));
        b.Box(new Vector3(0, bed + 0.32f, l / 2 - 0.04f), new Vector3(w, 0.5f, 0.08f));
        b.Box(new Vector3(0, bed + 0.32f, -l / 2 + 0.04f), new Vector3(w, 0.5f, 0.08f));
        // mudguards over the wheels
        foreach (var wp in TrailerWheelPositions)
            b.Box(new Vector3(wp.X, bed + 0.05f, wp.Z), new Vector3(0.32f, 0.06f, 1.0f), Palette.Rubber);
        // drawbar: an A-frame to the hitch ring
        b.Color = Palette.Metal;
        float hitchZ = l / 2 + 1.6f;
        foreach (var s in new[] { -1f, 1f })
        {
            var a = new Vector3(s * 0.6f, bed - 0.15f, l / 2 - 0.2f);
            var c = new Vector3(0, 0.55f, hitchZ);
            var mid = (a + c) / 2; var dir = c - a;
            float yaw = MathF.Atan2(dir.X, dir.Z), pitch = -MathF.Asin(dir.Y / dir.Length());
            b.Push(Matrix4x4.CreateRotationX(pitch) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(mid));
            b.Box(Vector3.Zero, new Vector3(0.08f, 0.08f, dir.Length()));
            b.Pop();
        }
        b.Cylinder(new Vector3(0, 0.55f, hitchZ + 0.1f), 0.1f, 0.05f, 8, Axis.Y, Palette.Rubber);
        return b.ToMesh("TrailerBody");
    }

    /// <summary>A trailer wheel (axle along x).</summary>
    public static Mesh TrailerWheel() => BusBody.Wheel(0.4f, 0.25f);
}
