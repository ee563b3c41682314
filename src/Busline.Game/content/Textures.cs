/*
 * Paints the game's ground, sky and menu pictures in code, pixel by pixel, with no image files.
 * Each public method makes its own Pixmap, fills it and hands it to ToTexture, and no state is
 * kept between calls. The variation comes from TileNoise and Hash with fixed seeds, so nothing is
 * drawn from a running random source. Seams are avoided by whole wave counts or by drawing shapes
 * again on the far side of the edge. Layers go on from back to front, so the order of the drawing
 * calls decides what covers what.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>Generated textures (RGBA8). Every tiling texture repeats without a seam.</summary>
public static class Textures
{
    /// <summary>
    /// Asphalt with lane markings for <see cref="RoadStrip"/>: u across the road (solid edge lines), v along it
    /// (one dash and one gap of the centre line per texture height).
    /// </summary>
    public static Texture Road(bool yellowCentre = false, int width = 128, int height = 256)
    {
        var p = new Pixmap(width, height);
        // The asphalt goes first because it sets every pixel; the markings are painted over it and
        // would be lost in the other order.
        AsphaltInto(p, 4);
        var white = Palette.LaneWhite; var centre = yellowCentre ? Palette.LaneYellow : Palette.LaneWhite;
        // Positions are shares of the width, so the lines keep their place at any size: at 128
        // pixels this one runs from 6.4 to 10.9, and the one on the right mirrors it.
        p.Rect(width * 0.05f, 0, width * 0.085f, height, white);
        p.Rect(width * 0.915f, 0, width * 0.95f, height, white);
        if (yellowCentre)
        {
            // a solid double line: no overtaking on country roads
            p.Rect(width * 0.47f, 0, width * 0.492f, height, centre);
            // The two lines lie evenly about the middle, 0.016 of the width apart: about 2 pixels
            // of asphalt at width 128.
            p.Rect(width * 0.508f, 0, width * 0.53f, height, centre);
        }
        else p.Rect(width * 0.485f, height * 0.25f, width * 0.515f, height * 0.75f, centre); // the tile joint falls in a gap
        // Has to come after the markings, since it works by blending asphalt back over them.
        Wear(p, 17);
        return p.ToTexture(yellowCentre ? "RoadYellow" : "Road");
    }

    /// <summary>Plain asphalt with grain (yards, parking, squares).</summary>
    public static Texture Asphalt(int size = 128)
    {
        var p = new Pixmap(size, size);
        AsphaltInto(p, 4);
        return p.ToTexture("Asphalt");
    }

    /// <summary>
    /// Overwrites the whole pixmap with asphalt in varying brightness. The noise gives broad
    /// patches and the hash gives single-pixel specks; these have no relation to their neighbours,
    /// so they cannot show a seam.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AsphaltInto(Pixmap p, int period)
    {
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                // Dividing by the size and not by size - 1 keeps u and v just under 1: the step
                // from the last pixel to the first of the next tile is as long as any other.
                float u = (float)x / p.Width, v = (float)y / p.Height;
                float n = TileNoise.Fractal(u, v, period, 3, 5);
                float grain = Hash.Unit(x, y * 131 + 7);
                // With n = 0.5 a normal pixel gets 0.86 + 0.11 = 0.97, a light speck 1.09 and a
                // dark one 0.89.
                float k = 0.86f + 0.22f * n + (grain > 0.93f ? 0.12f : grain < 0.05f ? -0.08f : 0f);
                p.Set(x, y, Palette.Shade(Palette.Asphalt, k));
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Wear(Pixmap p, int seed)
    {
        // faded patches so the markings look painted on, not printed
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                float n = TileNoise.Fractal((float)x / p.Width, (float)y / p.Height, 2, 3, seed);
                // The strength starts at zero on the threshold, so patches have no hard rim: n =
                // 0.7 blends in about 0.11, and even n = 1 only 0.53, which leaves the marking
                // visible. The road's grain is softened in the same places.
                if (n > 0.62f) p.Blend(x, y, Palette.Asphalt, (n - 0.62f) * 1.4f);
            }
    }

    /// <summary>Green grass with patches and blades (for surfaces without vertex colours).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture Grass(int size = 128)
    {
        var p = new Pixmap(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                float n = TileNoise.Fractal(u, v, 4, 4, 21);
                // Stretches the middle of the noise range over the two greens: n = 0.25 gives the
                // dark one, 0.5 the midpoint and 0.75 the light one.
                var c = Color.Lerp(Palette.GrassDark, Palette.GrassLight, (n - 0.25f) * 2f);
                float blade = Hash.Unit(x * 3, y);
                if (blade > 0.9f) c = Palette.Shade(c, 1.15f); else if (blade < 0.08f) c = Palette.Shade(c, 0.85f);
                p.Set(x, y, c);
            }
        return p.ToTexture("Grass");
    }

    /// <summary>Neutral light detail (about 0.86..1) to multiply over vertex-coloured ground such as the terrain.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture GroundDetail(int size = 128)
    {
        var p = new Pixmap(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = TileNoise.Fractal((float)x / size, (float)y / size, 4, 4, 33);
                float g = Hash.Unit(x, y * 7 + 3);
                // With n = 0.5 the base is 0.95, a light speck 0.98 and a dark one 0.91. Blue is
                // then held 3% lower, which warms the grey slightly.
                float k = 0.9f + 0.1f * n + (g > 0.9f ? 0.03f : g < 0.07f ? -0.04f : 0f);
                p.Set(x, y, new Color(k, k, k * 0.97f));
            }
        return p.ToTexture("GroundDetail");
    }

    /// <summary>Sand with fine grain and wind ripples.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture Sand(int size = 128)
    {
        var p = new Pixmap(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                float warp = TileNoise.Fractal(u, v, 2, 2, 41);
                // The factor 6 must stay a whole number: the sine then ends at v = 1 where it
                // began at v = 0. The warp bends the ripples by shifting their phase and may have
                // any factor, as it takes the same value on both edges.
                float ripple = 0.5f + 0.5f * MathF.Sin(MathF.Tau * (6f * v + 2f * warp));
                float k = 0.92f + 0.06f * ripple + 0.06f * (Hash.Unit(x, y * 17) - 0.5f);
                p.Set(x, y, Palette.Shade(Palette.Sand, k));
            }
        return p.ToTexture("Sand");
    }

    /// <summary>Water with ripples and glints.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture Water(int size = 128)
    {
        var p = new Pixmap(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                // The two fields differ in period and seed, so the two wave trains below are bent
                // independently.
                float w1 = TileNoise.Fractal(u, v, 3, 3, 51), w2 = TileNoise.Fractal(u, v, 4, 2, 57);
                // As with the sand, the factors of u and v in both waves are whole numbers so that
                // the tile closes; those of the noise need not be.
                float r1 = MathF.Sin(MathF.Tau * (5f * v + 1f * u + 1.8f * w1));
                float r2 = MathF.Sin(MathF.Tau * (3f * u - 4f * v + 1.5f * w2));
                // Brings the sum from -2..2 to 0..1. A glint needs r above 0.86, a sum above 1.44,
                // so it appears only where crests of both waves meet; at r = 1 it is 42% white.
                float r = (r1 + r2) * 0.25f + 0.5f;
                var c = Color.Lerp(Palette.WaterDeep, Palette.Water, 0.35f + 0.65f * r);
                if (r > 0.86f) c = Color.Lerp(c, Palette.LaneWhite, (r - 0.86f) * 3f);
                p.Set(x, y, c.WithAlpha(0.9f));
            }
        return p.ToTexture("Water");
    }

    /// <summary>The sky from the zenith (top row) to the horizon (bottom row); clamped, not repeating.</summary>
    public static Texture Sky(int height = 256)
    {
        // Colour depends on the row alone, so a few columns are enough.
        var p = new Pixmap(4, height);
        for (int y = 0; y < height; y++)
        {
            // Dividing by height - 1 lets the bottom row reach exactly 1, the full horizon colour;
            // the height must be at least 2. The power below keeps the upper sky dark for longer:
            // halfway down only about 0.33 of the horizon colour is mixed in.
            float t = (float)y / (height - 1);
            var c = Color.Lerp(Palette.SkyTop, Palette.SkyHorizon, MathF.Pow(t, 1.6f));
            for (int x = 0; x < 4; x++) p.Set(x, y, c);
        }
        return p.ToTexture("Sky", repeat: false);
    }

    /// <summary>The garage floor: light concrete tiles with seams.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture GarageFloor(int size = 256)
    {
        var p = new Pixmap(size, size);
        int tiles = 4;
        float tile = (float)size / tiles;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                int tx = (int)(x / tile), ty = (int)(y / tile);
                float n = TileNoise.Fractal(u, v, 8, 3, 61);
                // The hash takes the tile's index, not the pixel's, so a whole tile shares one
                // shift of at most 0.02 either way.
                float k = 0.9f + 0.1f * n + 0.04f * (Hash.Unit(tx, ty) - 0.5f);
                p.Set(x, y, Palette.Shade(new Color(0.70f, 0.71f, 0.73f), k));
            }
        for (int i = 0; i < tiles; i++)
        {
            // The seam at i = 0 runs from -1 to 1; wrapX puts its left half on the right edge, so
            // the joint is as wide as the inner seams.
            p.Rect(i * tile - 1f, 0, i * tile + 1f, size, new Color(0.35f, 0.36f, 0.38f), wrapX: true);
            float y = i * tile;
            p.Rect(0, Math.Max(0, y - 1f), size, y + 1f, new Color(0.35f, 0.36f, 0.38f));
            // Rows are not wrapped here, so the upper half of the seam at the joint is drawn by
            // hand as the last row.
            if (i == 0) p.Rect(0, size - 1f, size, size, new Color(0.35f, 0.36f, 0.38f));
        }
        return p.ToTexture("GarageFloor");
    }

    /// <summary>
    /// The menu picture: sky, hills, a small town and a bus on the road, wide and seamless from its right edge
    /// to its left so a scrolling background never shows a joint.
    /// </summary>
    public static Texture MenuBackground(int width = 1024, int height = 384)
    {
        var p = new Pixmap(width, height);
        float W = width, H = height;
        // sky
        for (int y = 0; y < height; y++)
        {
            var c = Color.Lerp(Palette.SkyTop, Palette.SkyHorizon, MathF.Pow(y / (H * 0.62f), 1.3f));
            for (int x = 0; x < width; x++) p.Set(x, y, c);
        }
        // sun and a soft glow
        var sun = new Vector2(0.7f, 0.17f * H / W);
        // From the largest ring to the smallest, so the glow builds up towards the sun. The radii
        // are 3.1, 2.4 and 1.7 times the sun's, about 54, 41 and 29 pixels at the default height;
        // the fixed box of 80 pixels each way must stay larger than the widest.
        for (int ring = 3; ring >= 1; ring--)
        {
            float rr = 0.045f * H / W * (1f + 0.7f * ring);
            p.Shape(q => WrapX(q, sun, W / H) - rr, Palette.Sun.WithAlpha(0.12f), x0: (int)(0.7f * W - 80), x1: (int)(0.7f * W + 80), y1: (int)(0.4f * H));
        }
        p.Shape(q => WrapX(q, sun, W / H) - 0.045f * H / W, Palette.Sun, x0: (int)(0.7f * W - 40), x1: (int)(0.7f * W + 40), y1: (int)(0.3f * H));
        // clouds: clusters of discs
        for (int i = 0; i < 6; i++)
        {
            float cx = Hash.Unit(71, i) * W, cy = H * (0.08f + 0.16f * Hash.Unit(72, i));
            for (int k = 0; k < 4; k++)
            {
                // Four discs about 18 pixels apart with some jitter; the middle two are raised by
                // 0.4 of their radius to give the cloud a domed top.
                float ox = (k - 1.5f) * 18f + Hash.Signed(73, i * 8 + k) * 6f, r = 14f + 10f * Hash.Unit(74, i * 8 + k);
                Disc(p, cx + ox, cy - (k is 1 or 2 ? r * 0.4f : 0), r, new Color(1, 1, 1, 0.9f));
            }
        }
        // far and near hills: integer wave counts keep them periodic
        Hills(p, 0.52f, 0.07f, new[] { 2, 3, 5 }, 81, Color.Lerp(Palette.GrassDark, Palette.SkyHorizon, 0.55f));
        // Drawn after the far range to cover it, and mixed with less of the horizon colour so that
        // it looks closer.
        Hills(p, 0.62f, 0.05f, new[] { 1, 4, 7 }, 83, Color.Lerp(Palette.GrassDark, Palette.SkyHorizon, 0.25f));
        // town skyline
        float ground = H * 0.74f;
        for (int i = 0; i < 22; i++)
        {
            // Each house starts within the first 30% of its slot, 46.5 pixels at the default
            // width, and may overlap the next. The last can reach past the right edge, hence the
            // wrapping below.
            float x = (i + 0.3f * Hash.Unit(91, i)) * W / 22f;
            float w = 26f + 22f * Hash.Unit(92, i);
            bool tall = Hash.Unit(93, i) > 0.75f;
            float h = tall ? 70f + 40f * Hash.Unit(94, i) : 30f + 16f * Hash.Unit(94, i);
            var wall = Palette.Wall(i * 5 + 1);
            p.Rect(x, ground - h, x + w, ground + 1, wall, wrapX: true);
            // windows
            for (float wy = ground - h + 8; wy < ground - 12; wy += 13)
                for (float wx = x + 5; wx < x + w - 8; wx += 10)
                    p.Rect(wx, wy, wx + 5, wy + 6, Palette.WindowGlass, wrapX: true);
            if (!tall)
            {
                var roof = Hash.Unit(95, i) > 0.5f ? Palette.RoofTerracotta : Palette.RoofSlate;
                Triangle(p, x - 4, ground - h, x + w + 4, ground - h, x + w / 2, ground - h - 16f - 8f * Hash.Unit(96, i), roof);
            }
            else p.Rect(x - 2, ground - h - 4, x + w + 2, ground - h, Palette.Shade(wall, 0.75f), wrapX: true);
        }
        // grass verge, trees, road
        p.Rect(0, ground, W, H * 0.8f, Palette.GrassLight);
        for (int i = 0; i < 14; i++)
        {
            float x = (i + 0.5f * Hash.Unit(101, i)) * W / 14f, r = 11f + 6f * Hash.Unit(102, i);
            p.Rect(x - 2, ground - 14, x + 2, ground + 2, Palette.Wood, wrapX: true);
            // The centre is 0.8 of the radius above the trunk's top, so the crown overlaps the
            // trunk and leaves no gap.
            Disc(p, x, ground - 14 - r * 0.8f, r, Palette.Shade(Palette.LeavesLight, 0.9f + 0.2f * Hash.Unit(103, i)));
        }
        p.Rect(0, H * 0.8f, W, H, Palette.Asphalt);
        p.Rect(0, H * 0.8f, W, H * 0.8f + 4, Palette.Pavement);
        // A dash and a gap take 64 pixels, so the width has to be a multiple of 64 for the line to
        // run on evenly across the joint; 1024 gives 16 pairs.
        for (float x = 0; x < W; x += 64) p.Rect(x, H * 0.9f - 2, x + 32, H * 0.9f + 2, Palette.LaneWhite);
        // the bus
        Bus(p, W * 0.25f, H * 0.87f, Palette.BusYellow);
        // Lower in the picture and drawn last, so it passes as the nearer one. The body is not
        // wrapped: x plus its 150 pixels must stay within the width.
        Bus(p, W * 0.78f, H * 0.93f, Palette.BusRed);
        return p.ToTexture("MenuBackground");
    }

    /// <summary>
    /// Full distance from q to c, taking the shorter way round horizontally: X of 0.95 and 0.05 are
    /// 0.1 apart, not 0.9. Both X must lie in 0..1. Y is in units of the width too, which keeps
    /// circles round.
    /// </summary>
    static float WrapX(Vector2 q, Vector2 c, float aspect)
    {
        float dx = MathF.Abs(q.X - c.X);
        dx = MathF.Min(dx, 1f - dx);
        return MathF.Sqrt(dx * dx + (q.Y - c.Y) * (q.Y - c.Y));
    }

    /// <summary>
    /// Draws the disc up to three times, one picture width apart, and skips copies that lie
    /// outside. At width 1024 a disc at 1020 with radius 20 is drawn again at -4, which fills in
    /// the part cut off on the right.
    /// </summary>
    static void Disc(Pixmap p, float cx, float cy, float r, Color c)
    {
        for (int pass = -1; pass <= 1; pass++)
        {
            float ox = cx + pass * p.Width;
            if (ox + r < 0 || ox - r > p.Width) continue;
            var center = new Vector2(ox, cy) / p.Width;
            float rn = r / p.Width;
            p.Shape(q => Sdf.Circle(q, center, rn), c, x0: (int)(ox - r - 2), y0: (int)(cy - r - 2), x1: (int)(ox + r + 3), y1: (int)(cy + r + 3));
        }
    }

    /// <summary>
    /// Wraps in the same way as Disc, moving all three corners together.
    /// </summary>
    static void Triangle(Pixmap p, float ax, float ay, float bx, float by, float cx, float cy, Color c)
    {
        for (int pass = -1; pass <= 1; pass++)
        {
            float o = pass * p.Width;
            float minX = MathF.Min(ax, MathF.Min(bx, cx)) + o, maxX = MathF.Max(ax, MathF.Max(bx, cx)) + o;
            if (maxX < 0 || minX > p.Width) continue;
            var pts = new[] { new Vector2(ax + o, ay) / p.Width, new Vector2(bx + o, by) / p.Width, new Vector2(cx + o, cy) / p.Width };
            float minY = MathF.Min(ay, MathF.Min(by, cy)), maxY = MathF.Max(ay, MathF.Max(by, cy));
            p.Shape(q => Sdf.Polygon(q, pts), c, x0: (int)minX - 2, y0: (int)minY - 2, x1: (int)maxX + 3, y1: (int)maxY + 3);
        }
    }

    /// <summary>
    /// Fills each column from the ridge to the bottom edge. Wave i has weight 1 / (i + 1), so three
    /// waves move the ridge by at most 1.83 times amp; the wave counts must be whole for both ends
    /// to meet.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Hills(Pixmap p, float baseLine, float amp, int[] waves, int seed, Color c)
    {
        float H = p.Height;
        for (int x = 0; x < p.Width; x++)
        {
            float u = (float)x / p.Width, h = 0f;
            for (int i = 0; i < waves.Length; i++)
                h += MathF.Sin(MathF.Tau * (waves[i] * u + Hash.Unit(seed, i))) / (i + 1);
            float top = H * (baseLine - amp * h);
            // The first row is blended by the share of it below the ridge: for top = 200.3, row
            // 200 gets 0.7 and the rows under it 1. This smooths the outline.
            for (int y = Math.Max(0, (int)top); y < p.Height; y++)
                p.Blend(x, y, c, Math.Clamp(y + 1 - top, 0f, 1f));
        }
    }

    /// <summary>
    /// Here x is the left end and groundY the line the wheels stand on; the body ends 10 pixels
    /// above it. All sizes are fixed in pixels and divided by the width, also vertically, for the
    /// shape call.
    /// </summary>
    static void Bus(Pixmap p, float x, float groundY, Color paint)
    {
        float w = 150f, h = 46f, top = groundY - 10f - h;
        float nx = x / p.Width, ny = top / p.Width;
        var c = new Vector2(nx + w / 2 / p.Width, ny + h / 2 / p.Width);
        var half = new Vector2(w / 2, h / 2) / p.Width;
        int x0 = (int)x - 4, x1 = (int)(x + w) + 4, y0 = (int)top - 4, y1 = (int)groundY + 4;
        p.Shape(q => Sdf.Box(q, c, half, 8f / p.Width), paint, false, x0, y0, x1, y1);
        // window band and a door
        p.Rect(x + 8, top + 6, x + w - 22, top + 24, Palette.BusGlass);
        p.Rect(x + w - 18, top + 6, x + w - 4, top + h - 8, Palette.BusGlass);
        // The door lies within the window band, so it must come after it, in a lighter glass, to
        // be seen.
        p.Rect(x + w - 52, top + 6, x + w - 38, top + h - 6, Palette.Shade(Palette.BusGlass, 1.3f));
        p.Rect(x + 4, top + 30, x + w - 4, top + 33, Palette.Shade(paint, 0.75f));
        p.Rect(x + w - 6, top + h - 14, x + w - 1, top + h - 9, Palette.Headlight);
        p.Rect(x + 20, top - 4, x + 60, top, Palette.TrimGrey);
        foreach (var wx in new[] { x + 30f, x + w - 34f })
        {
            Disc(p, wx, groundY - 12f, 12f, Palette.Rubber);
            // The hub shares the tyre's centre and has to follow it, or the tyre would hide it.
            Disc(p, wx, groundY - 12f, 5.5f, Palette.TrimGrey);
        }
    }
}
