using Raylib_cs;

namespace Busline.Desktop.Rendering;

/// <summary>Mip levels made on the CPU and uploaded with the texture: asking the driver to make them costs software GL
/// a shader compile (tens of milliseconds) the first time, which at start-up lies before the first picture.</summary>
internal static unsafe class MipChain
{
    /// <summary>Levels of a texture whose sides are powers of two, down to 1x1.</summary>
    public static int Levels(int width, int height)
    {
        int n = 1;
        for (int w = width, h = height; w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) n++;
        return n;
    }

    /// <summary>Bytes of every level together, RGBA8.</summary>
    public static int Bytes(int width, int height)
    {
        int bytes = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            bytes += w * h * 4;
            if (w == 1 && h == 1) return bytes;
        }
    }

    /// <summary>Fills the levels after the first one in <paramref name="chain"/> (RGBA8, level 0 first, then each half
    /// size level after the other): each texel halfway between the halfway values of the two rows of the 2x2 (or 2x1)
    /// texels above it, as the driver's own linear-filtered half-size copy gives.</summary>
    public static void Fill(Span<byte> chain, int width, int height)
    {
        int src = 0;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int dst = src + w * h * 4;
            int sx = w > 1 ? 2 : 1, sy = h > 1 ? 2 : 1;
            for (int y = 0; y < nh; y++)
                for (int x = 0; x < nw; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int a = src + ((y * sy) * w + x * sx) * 4 + c;
                        int b = a + (sx - 1) * 4, d = a + (sy - 1) * w * 4, e = d + (sx - 1) * 4;
                        int top = Half(chain[a], chain[b]), bottom = Half(chain[d], chain[e]);
                        chain[dst + (y * nw + x) * 4 + c] = (byte)Half(top, bottom);
                    }
            src = dst; w = nw; h = nh;
        }
    }

    // halfway between two 8-bit values, halves rounded up, as the software rasterizer's 8-bit linear filter gives
    static int Half(int a, int b) => (a + b + 1) >> 1;

    /// <summary>Uploads an RGBA8 picture (sides powers of two) with all its mip levels.</summary>
    public static Texture2D Upload(ReadOnlySpan<byte> level0, int width, int height)
    {
        int bytes = Bytes(width, height);
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        try
        {
            var chain = new Span<byte>(data, bytes);
            level0[..(width * height * 4)].CopyTo(chain);
            Fill(chain, width, height);
            var img = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = Levels(width, height), Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
        finally { Raylib.MemFree(data); }
    }
}
