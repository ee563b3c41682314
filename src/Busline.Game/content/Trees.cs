using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>The solid part of a tree or bush: an upright box of this width and height standing on its foot; and the
/// crown round it as an ellipsoid (centre from the foot, half sizes; zero for a bush).</summary>
public readonly record struct TreeFoot(float Width, float Height, Vector3 CrownCentre = default, Vector3 CrownRadii = default);

/// <summary>
/// Trees, bushes and hedges added into a builder at a point, so a whole tile of them stays one mesh. The seed picks
/// size, lean of the crown and tone; the same seed always gives the same tree.
/// </summary>
public static class Trees
{
    // leaf tones round the palette's two greens: a yellower one for birches and young growth, a bluer one for firs
    static readonly Color LeavesYellow = Color.Lerp(Palette.LeavesLight, Palette.LaneYellow, 0.28f);
    static readonly Color LeavesBlue = Color.Lerp(Palette.LeavesDark, Palette.SignBlue, 0.12f);
    static readonly Color BirchBark = Color.FromHex(0xE4E0D4);
    static readonly Color BirchMark = Color.FromHex(0x3A3632);

    /// <summary>The kind a seed gets where the country mixes them: broadleaf, fir, birch and bush.</summary>
    public static TreeKind Pick(int seed)
    {
        float u = Hash.Unit(seed, 12);
        return u < 0.36f ? TreeKind.Round : u < 0.62f ? TreeKind.Conifer : u < 0.82f ? TreeKind.Birch : TreeKind.Bush;
    }

    /// <summary>Adds a tree of a kind standing on <paramref name="p"/>; returns what of it is solid.</summary>
    public static TreeFoot Add(MeshBuilder b, Vector3 p, TreeKind kind, int seed) => kind switch
    {
        TreeKind.Conifer => Conifer(b, p, seed),
        TreeKind.Birch => Birch(b, p, seed),
        TreeKind.Bush => Bush(b, p, seed),
        _ => Broadleaf(b, p, seed),
    };

    static Color Tone(Color a, Color b, int seed) =>
        Palette.Shade(Color.Lerp(a, b, Hash.Unit(seed, 13)), 0.92f + 0.16f * Hash.Unit(seed, 14));

    static Vector3 Lean(int seed, float amount) =>
        new(Hash.Signed(seed, 15) * amount, 0, Hash.Signed(seed, 16) * amount);

    static TreeFoot Broadleaf(MeshBuilder b, Vector3 p, int seed)
    {
        float s = Hash.Range(seed, 11, 0.8f, 1.35f);
        float trunk = 2.5f * s, r = 0.24f * s;
        Trunk(b, p, r, r * 0.65f, trunk, Palette.Wood);
        var leaves = Tone(Palette.LeavesLight, Color.Lerp(Palette.LeavesLight, Palette.LeavesDark, 0.55f), seed);
        var crown = p + new Vector3(0, trunk + 1.3f * s, 0) + Lean(seed, 0.3f * s);
        var radii = new Vector3(2.0f * Hash.Range(seed, 17, 0.9f, 1.1f), 1.75f, 2.0f * Hash.Range(seed, 18, 0.9f, 1.1f)) * s;
        b.Blob(crown, radii, seed, 0.18f, 1, leaves, 0.08f);
        // a flat clump low on one side breaks the ball's outline; under 1.2 m thick, so far away it drops out and the
        // tree costs no more there than one blob on its trunk
        float a = Hash.Unit(seed, 19) * MathF.Tau;
        var side = crown + new Vector3(MathF.Cos(a) * 1.5f * s, -0.9f * s, MathF.Sin(a) * 1.5f * s);
        b.Blob(side, new Vector3(1.2f * s, MathF.Min(0.45f * s, 0.5f), 1.1f * s), seed + 5, 0.2f, 0, Palette.Shade(leaves, 0.9f), 0.06f);
        return new TreeFoot(r * 1.8f, trunk + 0.6f, crown - p, radii * 1.05f + new Vector3(0.4f * s, 0, 0.4f * s));
    }

    static TreeFoot Conifer(MeshBuilder b, Vector3 p, int seed)
    {
        float s = Hash.Range(seed, 11, 0.8f, 1.4f);
        float trunk = 1.8f * s, r = 0.2f * s;
        Trunk(b, p, r, r * 0.7f, trunk, Palette.WoodDark);
        var needles = Tone(Palette.LeavesDark, LeavesBlue, seed);
        int tiers = s > 1.15f ? 4 : 3;
        float slim = Hash.Range(seed, 17, 0.85f, 1.1f);
        for (int i = 0; i < tiers; i++)
        {
            float radius = (2.0f - 1.4f * i / tiers) * s * slim, y = (1.1f + 1.35f * i) * s;
            Cone(b, p + new Vector3(0, y, 0), radius, 2.5f * s, 7, Hash.Unit(seed, 20 + i) * MathF.Tau, Palette.Shade(needles, 1f + 0.07f * i));
        }
        float top = (1.1f + 1.35f * (tiers - 1) + 2.5f) * s, bottom = 1.1f * s, wide = 2.0f * s * slim;
        return new TreeFoot(r * 1.8f, trunk + 0.6f, new Vector3(0, (top + bottom) * 0.5f, 0), new Vector3(wide, (top - bottom) * 0.5f, wide));
    }

    static TreeFoot Birch(MeshBuilder b, Vector3 p, int seed)
    {
        float s = Hash.Range(seed, 11, 0.85f, 1.3f);
        float trunk = 4.6f * s, r = 0.13f * s;
        Trunk(b, p, r, r * 0.6f, trunk, BirchBark, 0.5f);
        // the dark marks of the bark, on the side the seed picks
        var keep = b.Color;
        b.Color = BirchMark;
        for (int k = 0; k < 2; k++)
        {
            float a = Hash.Unit(seed, 30 + k) * MathF.Tau, y = (0.9f + 1.1f * k) * s;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var t = new Vector3(-n.Z, 0, n.X) * (r * 0.7f);
            var c = p + n * (r * (1f - 0.1f * k) + 0.01f) + new Vector3(0, y, 0);
            b.FlatQuad(c - t, c + t, c + t + new Vector3(0, 0.1f * s, 0), c - t + new Vector3(0, 0.1f * s, 0), n);
        }
        b.Color = keep;
        var leaves = Tone(LeavesYellow, Palette.LeavesLight, seed);
        var crown = p + new Vector3(0, trunk + 0.4f * s, 0) + Lean(seed, 0.25f * s);
        b.Blob(crown, new Vector3(1.15f, 2.1f, 1.15f) * s, seed, 0.2f, 0, leaves, 0.08f);
        b.Blob(crown + new Vector3(0.45f, -1.6f, 0.3f) * s, new Vector3(0.95f, 1.3f, 0.95f) * s, seed + 3, 0.22f, 0, Palette.Shade(leaves, 0.9f), 0.06f);
        return new TreeFoot(r * 2.2f, trunk + 0.6f, crown - p + new Vector3(0, -0.7f * s, 0), new Vector3(1.4f, 2.8f, 1.4f) * s);
    }

    static TreeFoot Bush(MeshBuilder b, Vector3 p, int seed)
    {
        // no smaller: far away a clump under about 1.2 m drops out instead of turning into a blob
        float s = Hash.Range(seed, 11, 0.95f, 1.4f);
        var leaves = Tone(Palette.LeavesLight, Palette.LeavesDark, seed);
        b.Blob(p + new Vector3(0, 0.5f * s, 0), new Vector3(1.1f, 0.75f, 1.0f) * s, seed, 0.2f, 0, leaves, 0.08f);
        float a = Hash.Unit(seed, 19) * MathF.Tau;
        b.Blob(p + new Vector3(MathF.Cos(a) * 0.75f * s, 0.38f * s, MathF.Sin(a) * 0.75f * s), new Vector3(0.75f, 0.55f, 0.7f) * s, seed + 3, 0.2f, 0,
            Palette.Shade(leaves, 0.88f), 0.08f);
        return new TreeFoot(1.7f * s, 1.1f * s);
    }

    /// <summary>A small shrub of one clump (by a house front), <paramref name="size"/> metres across about.</summary>
    public static TreeFoot Shrub(MeshBuilder b, Vector3 p, int seed, float size = 1.4f)
    {
        var leaves = Tone(Palette.LeavesLight, Palette.LeavesDark, seed);
        float r = size * 0.5f * Hash.Range(seed, 11, 0.85f, 1.15f);
        b.Blob(p + new Vector3(0, r * 0.62f, 0), new Vector3(r, r * 0.75f, r * 0.92f), seed, 0.2f, 0, leaves, 0.08f);
        return new TreeFoot(r * 1.5f, r * 1.3f);
    }

    // Six sides without caps (the foot is in the ground, the top inside the crown), the bark darkened at the ground
    // and lightening upwards: the contact shade in the trunk's own vertex colours, at no extra triangles.
    static void Trunk(MeshBuilder b, Vector3 foot, float radius, float topRadius, float height, Color bark, float darkness = 0.45f)
    {
        const int Sides = 6;
        var keep = b.Color;
        var dark = Palette.Shade(bark, 1f - darkness);
        float slope = (radius - topRadius) / height;
        int first = b.VertexCount;
        for (int i = 0; i <= Sides; i++)
        {
            float a = MathF.Tau * i / Sides;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Color = dark; b.Vertex(foot + dir * radius, n, Vector2.Zero);
            b.Color = bark; b.Vertex(foot + dir * topRadius + new Vector3(0, height, 0), n, Vector2.Zero);
        }
        for (int i = 0; i < Sides; i++)
        {
            int k = first + i * 2;
            b.Quad(k, k + 2, k + 3, k + 1);
        }
        b.Color = keep;
    }

    // a faceted cone without the point's cap: sides and a base, turned by a seeded angle so tiers do not line up
    static void Cone(MeshBuilder b, Vector3 baseCenter, float radius, float height, int segments, float turn, Color color)
    {
        var keep = b.Color;
        b.Color = color;
        var apex = baseCenter + new Vector3(0, height, 0);
        Span<Vector3> rim = stackalloc Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = turn + MathF.Tau * i / segments;
            rim[i] = baseCenter + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
        }
        var axis = baseCenter + new Vector3(0, height * 0.3f, 0);
        for (int i = 0; i < segments; i++)
        {
            var p0 = rim[i]; var p1 = rim[(i + 1) % segments];
            var n = Vector3.Cross(p1 - p0, apex - p0);
            if (Vector3.Dot(n, (p0 + p1) * 0.5f - axis) < 0f) n = -n;
            b.FlatTriangle(p0, p1, apex, n);
        }
        // the base: seen from below where a tier overhangs the one beneath it
        for (int i = 1; i < segments - 1; i++) b.FlatTriangle(rim[0], rim[i], rim[i + 1], -Vector3.UnitY);
        b.Color = keep;
    }

    /// <summary>A clipped hedge along the ground from <paramref name="from"/> to <paramref name="to"/>, in short runs of
    /// slightly different height and tone.</summary>
    public static void Hedge(MeshBuilder b, Vector3 from, Vector3 to, int seed, float height = 1.2f, float depth = 0.9f)
    {
        var along = to - from; along.Y = 0;
        float length = along.Length();
        if (length < 0.5f) return;
        float yaw = MathF.Atan2(along.X, along.Z) * 180f / MathF.PI;
        int runs = Math.Max(1, (int)MathF.Round(length / 3f));
        float step = length / runs;
        var green = Color.Lerp(Palette.LeavesDark, Palette.LeavesLight, 0.35f);
        b.Push(from, yaw);
        for (int i = 0; i < runs; i++)
        {
            float h = height * (0.94f + 0.12f * Hash.Unit(seed, 40 + i));
            b.Box(new Vector3(0, h * 0.5f, step * (i + 0.5f)), new Vector3(depth, h, step + 0.02f),
                Palette.Shade(green, 0.93f + 0.14f * Hash.Unit(seed, 60 + i)), BoxFaces.All & ~BoxFaces.NegY);
        }
        b.Pop();
    }
}
