/*
 * Compares the mip levels MipChain.Upload makes on the CPU with those the GL driver generates for
 * the same picture. Each case paints a picture, uploads it both ways, reads every level back
 * through libGL and keeps the largest byte difference. The GL calls need a current context, so the
 * whole test body goes through window.Run.
 */
using System.Runtime.InteropServices;
using Busline.Desktop.Rendering;
using Raylib_cs;

namespace Busline.Desktop.Tests.Window;

[Collection("Window")]
public sealed unsafe class MipChainTests
{
    readonly WindowFixture window;
    public MipChainTests(WindowFixture window) { this.window = window; }

    [DllImport("libGL.so.1")]
    static extern void glGetTexImage(int target, int level, int format, int type, void* pixels);
    [DllImport("libGL.so.1")]
    static extern void glBindTexture(int target, uint texture);
    [DllImport("libGL.so.1")]
    static extern byte* glGetString(int name);
    /// <summary>
    /// Without a current context glGetString returns null, which becomes an empty string here.
    /// </summary>
    static string Renderer() => Marshal.PtrToStringUTF8((IntPtr)glGetString(0x1F01)) ?? "";
    const int Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401;

    /// <summary>
    /// The width and height must be those of the level asked for: GL writes the whole level into
    /// the pointer, and the buffer is sized from them alone.
    /// </summary>
    static byte[] Read(Texture2D tex, int level, int w, int h)
    {
        var px = new byte[w * h * 4];
        glBindTexture(Texture2D, tex.Id);
        fixed (byte* p = px) glGetTexImage(Texture2D, level, Rgba, UnsignedByte, p);
        glBindTexture(Texture2D, 0);
        return px;
    }

    // pictures with every kind of neighbourhood: a soft round dot, noise, hard stripes, and thin shapes
    static byte[] Picture(string kind, int w, int h)
    {
        var px = new byte[w * h * 4];
        // The fixed seed gives the same noise on each run.
        var rng = new Random(7);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                {
                    // A side of one pixel has a half width of 0; the lower bound of 1 avoids
                    // dividing by it.
                    float dx = (x - (w - 1) * 0.5f) / Math.Max(1f, (w - 1) * 0.5f), dy = (y - (h - 1) * 0.5f) / Math.Max(1f, (h - 1) * 0.5f);
                    px[(y * w + x) * 4 + c] = kind switch
                    {
                        "dot" => (byte)(c < 3 ? 255 : (int)MathF.Round(MathF.Max(0f, 1f - dx * dx - dy * dy) * 255f)),
                        "noise" => (byte)rng.Next(256),
                        _ => (byte)(((x + y + c) & 1) == 0 ? 255 : (x * 37 + c * 11) & 255),
                    };
                }
        return px;
    }

    /// <summary>
    /// Uneven sizes make one side reach 1 early: 16 x 4 goes to 8 x 2, 4 x 1, 2 x 1 and 1 x 1.
    /// </summary>
    public static TheoryData<string, int, int> Cases => new()
    {
        { "dot", 32, 32 }, { "noise", 16, 16 }, { "noise", 16, 4 }, { "stripes", 8, 2 }, { "stripes", 1, 8 }, { "noise", 4, 1 },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void Levels_made_on_the_cpu_match_the_drivers_own(string kind, int w, int h) => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var px = Picture(kind, w, h);
        var mine = MipChain.Upload(px, w, h);
        Texture2D theirs;
        fixed (byte* p = px)
            theirs = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        // The image was loaded with its base level only, so the driver makes all the others.
        Raylib.GenTextureMipmaps(ref theirs);
        try
        {
            Assert.Equal(MipChain.Levels(w, h), mine.Mipmaps);
            Assert.Equal(theirs.Mipmaps, mine.Mipmaps);
            int worst = 0, level = 0;
            // Halves each side down to 1 and stops only after the 1 x 1 level has been compared.
            for (int lw = w, lh = h; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2), level++)
            {
                var a = Read(mine, level, lw, lh);
                var b = Read(theirs, level, lw, lh);
                for (int i = 0; i < a.Length; i++) worst = Math.Max(worst, Math.Abs(a[i] - b[i]));
                if (lw == 1 && lh == 1) break;
            }
            // the software rasterizer (what the tests run on) is matched exactly; a GPU may round its halves otherwise
            int allowed = Renderer().Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ? 0 : 1;
            Assert.True(worst <= allowed, $"worst difference from the driver's levels: {worst} ({Renderer()})");
        }
        finally { Raylib.UnloadTexture(mine); Raylib.UnloadTexture(theirs); }
    });
}
