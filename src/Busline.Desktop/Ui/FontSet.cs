using Raylib_cs;

namespace Busline.Desktop.Ui;

/// <summary>The UI fonts: DejaVu Sans and its bold face at three sizes with the letters the game writes, or raylib's built-in font.</summary>
internal sealed class FontSet : IDisposable
{
    public const string Folder = "/usr/share/fonts/truetype/dejavu";
    static readonly int[] Sizes = { 22, 40, 72 };

    readonly Font[] regular = new Font[Sizes.Length];
    readonly Font[] bold = new Font[Sizes.Length];
    readonly bool loaded;

    /// <summary>True when DejaVu was found; otherwise texts use the built-in font (ASCII only).</summary>
    public bool HasTrueType => loaded;

    public FontSet(string folder = Folder)
    {
        string reg = Path.Combine(folder, "DejaVuSans.ttf"), bol = Path.Combine(folder, "DejaVuSans-Bold.ttf");
        if (!File.Exists(reg)) return;
        if (!File.Exists(bol)) bol = reg;
        var cps = Codepoints();
        for (int i = 0; i < Sizes.Length; i++)
        {
            regular[i] = Raylib.LoadFontEx(reg, Sizes[i], cps, cps.Length);
            bold[i] = Raylib.LoadFontEx(bol, Sizes[i], cps, cps.Length);
            Raylib.SetTextureFilter(regular[i].Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(bold[i].Texture, TextureFilter.Bilinear);
        }
        loaded = Raylib.IsFontValid(regular[0]);
    }

    /// <summary>ASCII, Latin-1, the euro sign, typographic quotes and dashes, arrows and a few symbols.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030,
            0x2190, 0x2191, 0x2192, 0x2193, 0x21BB, 0x2713, 0x2717, 0x2605, 0x2606, 0x25B6, 0x25C0, 0x25A0, 0x25CF, 0x266A,
            0x2699, 0x26A0, 0x2302, 0x00D7, 0x0152, 0x0153, 0x0160, 0x0161, 0x017D, 0x017E, 0x0178, 0x2122, 0x2212 });
        return list.ToArray();
    }

    /// <summary>The face and atlas size for a text drawn at a pixel size (the smallest atlas not below it).</summary>
    public Font For(float pixelSize, bool isBold)
    {
        if (!loaded) return Raylib.GetFontDefault();
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize * 0.95f) i++;
        return isBold ? bold[i] : regular[i];
    }

    /// <summary>Gap between letters at a pixel size.</summary>
    public float Spacing(float pixelSize) => loaded ? 0f : pixelSize / 10f;

    public void Dispose()
    {
        if (!loaded) return;
        for (int i = 0; i < Sizes.Length; i++)
        {
            Raylib.UnloadFont(regular[i]);
            Raylib.UnloadFont(bold[i]);
        }
    }
}
