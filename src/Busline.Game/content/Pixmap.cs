using System.Runtime.CompilerServices;
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>A picture being painted in code: float RGBA, anti-aliased shapes from distance functions, then a <see cref="Texture"/>.</summary>
public sealed class Pixmap
{
    readonly float[] px;

    /// <summary>A transparent picture.</summary>
    public Pixmap(int width, int height)
    {
        Width = width; Height = height;
        px = new float[width * height * 4];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Fills every pixel.</summary>
    public void Fill(Color c)
    {
        for (int i = 0; i < px.Length; i += 4) { px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A; }
    }

    /// <summary>Sets one pixel.</summary>
    public void Set(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
    }

    /// <summary>Reads one pixel.</summary>
    public Color Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>Paints c over the pixel with the given coverage (source over).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blend(int x, int y, Color c, float coverage)
    {
        float a = c.A * coverage;
        if (a <= 0f) return;
        int i = (y * Width + x) * 4;
        float da = px[i + 3], oa = a + da * (1f - a);
        if (oa <= 1e-6f) return;
        px[i] = (c.R * a + px[i] * da * (1f - a)) / oa;
        px[i + 1] = (c.G * a + px[i + 1] * da * (1f - a)) / oa;
        px[i + 2] = (c.B * a + px[i + 2] * da * (1f - a)) / oa;
        px[i + 3] = oa;
    }

    /// <summary>
    /// Paints a shape given by a signed distance function over normalised coordinates (0..1 across the width,
    /// y down, inside negative), with one pixel of anti-aliasing; <paramref name="cut"/> erases instead.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Shape(Func<Vector2, float> sdf, Color c, bool cut = false, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        float scale = Width;
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0);
        x1 = Math.Min(x1, Width); y1 = Math.Min(y1, Height);
        // distance bounds let whole 8x8 blocks be skipped (outside) or filled (inside) from one sample at their centre
        const int B = 8;
        float reach = B * 0.7072f + 1f;
        for (int by = y0; by < y1; by += B)
            for (int bx = x0; bx < x1; bx += B)
            {
                int ex = Math.Min(bx + B, x1), ey = Math.Min(by + B, y1);
                float d = sdf(new Vector2((bx + ex) * 0.5f / scale, (by + ey) * 0.5f / scale)) * scale;
                if (d > reach) continue;
                bool inside = d < -reach;
                for (int y = by; y < ey; y++)
                    for (int x = bx; x < ex; x++)
                    {
                        float cov = inside ? 1f : Math.Clamp(0.5f - sdf(new Vector2((x + 0.5f) / scale, (y + 0.5f) / scale)) * scale, 0f, 1f);
                        if (cov <= 0f) continue;
                        if (cut)
                        {
                            int i = (y * Width + x) * 4;
                            px[i + 3] *= 1f - cov;
                        }
                        else Blend(x, y, c, cov);
                    }
            }
    }

    /// <summary>Fills an axis-aligned rectangle in pixels (edges anti-aliased), wrapping around horizontally.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Rect(float x0, float y0, float x1, float y1, Color c, bool wrapX = false)
    {
        int ya = Math.Max(0, (int)MathF.Floor(y0)), yb = Math.Min(Height - 1, (int)MathF.Ceiling(y1));
        int xa = (int)MathF.Floor(x0), xb = (int)MathF.Ceiling(x1);
        for (int y = ya; y <= yb; y++)
        {
            float cy = Math.Clamp(MathF.Min(y + 1, y1) - MathF.Max(y, y0), 0f, 1f);
            if (cy <= 0) continue;
            for (int x = xa; x <= xb; x++)
            {
                float cx = Math.Clamp(MathF.Min(x + 1, x1) - MathF.Max(x, x0), 0f, 1f);
                if (cx <= 0) continue;
                int xx = x;
                if (wrapX) xx = ((x % Width) + Width) % Width;
                else if (x < 0 || x >= Width) continue;
                Blend(xx, y, c, cx * cy);
            }
        }
    }

    /// <summary>Makes the engine texture.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Texture ToTexture(string name, bool repeat = true)
    {
        var bytes = new byte[px.Length];
        for (int i = 0; i < px.Length; i++) bytes[i] = (byte)Math.Clamp((int)(px[i] * 255f + 0.5f), 0, 255);
        return new Texture(name, Width, Height, bytes) { Repeat = repeat };
    }
}

/// <summary>Signed distance functions for painting (inside is negative).</summary>
public static class Sdf
{
    /// <summary>A disc.</summary>
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>A ring of the given thickness around radius r.</summary>
    public static float Ring(Vector2 p, Vector2 c, float r, float thickness) => MathF.Abs(Vector2.Distance(p, c) - r) - thickness * 0.5f;

    /// <summary>A rounded rectangle from its centre and half size.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius = 0f)
    {
        var d = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    }

    /// <summary>A thick line with round ends.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float thickness)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Math.Max(Vector2.Dot(ba, ba), 1e-12f), 0f, 1f);
        return (pa - ba * h).Length() - thickness * 0.5f;
    }

    /// <summary>A simple polygon (any winding).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]), s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>An arc of a ring from angle a0 to a1 (radians, measured from +x towards +y, i.e. clockwise on screen) with round ends.</summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float thickness, float a0, float a1)
    {
        var d = p - c;
        float a = MathF.Atan2(d.Y, d.X);
        float span = a1 - a0;
        float rel = a - a0;
        rel -= MathF.Tau * MathF.Floor(rel / MathF.Tau);
        if (rel <= span) return MathF.Abs(d.Length() - r) - thickness * 0.5f;
        var e0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        var e1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - thickness * 0.5f;
    }

    /// <summary>A point turned by an angle (radians) about a centre; turn the sample point to turn a shape the other way.</summary>
    public static Vector2 Rotate(Vector2 p, Vector2 c, float angle)
    {
        float s = MathF.Sin(angle), co = MathF.Cos(angle);
        var d = p - c;
        return c + new Vector2(d.X * co - d.Y * s, d.X * s + d.Y * co);
    }
}

/// <summary>Value noise that repeats seamlessly over a whole number of cells.</summary>
public static class TileNoise
{
    /// <summary>Noise in 0..1 at (x, y) in cells, repeating every <paramref name="period"/> cells in both directions.</summary>
    public static float Sample(float x, float y, int period, int seed = 0)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float u = fx * fx * (3f - 2f * fx), v = fy * fy * (3f - 2f * fy);
        float a = Lattice(xi, yi, period, seed), b = Lattice(xi + 1, yi, period, seed);
        float c = Lattice(xi, yi + 1, period, seed), d = Lattice(xi + 1, yi + 1, period, seed);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    /// <summary>Several octaves summed (each twice as fine); u, v in 0..1 of the tile; result in about 0..1.</summary>
    public static float Fractal(float u, float v, int basePeriod, int octaves, int seed = 0)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        int period = basePeriod;
        for (int o = 0; o < octaves; o++)
        {
            sum += Sample(u * period, v * period, period, seed + o * 31) * amp;
            norm += amp; amp *= 0.5f; period *= 2;
        }
        return sum / norm;
    }

    static float Lattice(int x, int y, int period, int seed)
    {
        x = ((x % period) + period) % period; y = ((y % period) + period) % period;
        return Hash.Unit(seed, x * 7919 + y * 104729);
    }
}
