namespace Busline.Engine;

/// <summary>Classic 2-D gradient noise, remapped to about 0..1.</summary>
public static class Perlin
{
    static readonly byte[] P = BuildPermutation();

    static byte[] BuildPermutation()
    {
        // a fixed table so the field is the same on every run; randomness comes from where callers sample
        var p = new byte[512];
        var rng = new System.Random(1337);
        var perm = new byte[256];
        for (int i = 0; i < 256; i++) perm[i] = (byte)i;
        for (int i = 255; i > 0; i--) { int j = rng.Next(i + 1); (perm[i], perm[j]) = (perm[j], perm[i]); }
        for (int i = 0; i < 512; i++) p[i] = perm[i & 255];
        return p;
    }

    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    static float Grad(int hash, float x, float y)
    {
        switch (hash & 7)
        {
            case 0: return x + y;
            case 1: return -x + y;
            case 2: return x - y;
            case 3: return -x - y;
            case 4: return x;
            case 5: return -x;
            case 6: return y;
            default: return -y;
        }
    }

    /// <summary>Samples the noise field at (x, y); the result lies in about 0..1.</summary>
    public static float Sample(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        float xf = x - fx, yf = y - fy;
        float u = Fade(xf), v = Fade(yf);
        int aa = P[P[xi] + yi], ab = P[P[xi] + yi + 1], ba = P[P[xi + 1] + yi], bb = P[P[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1f, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1f), Grad(bb, xf - 1f, yf - 1f), u);
        float n = Lerp(x1, x2, v); // about -1..1
        float r = (n + 1f) * 0.5f;
        return r < 0f ? 0f : (r > 1f ? 1f : r);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
