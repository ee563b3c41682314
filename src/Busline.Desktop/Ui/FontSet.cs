using Raylib_cs;

namespace Busline.Desktop.Ui;

/// <summary>The UI fonts, regular and bold at three sizes with the letters the game writes: the system's sans-serif face
/// (through fontconfig) when it has every letter, else the DejaVu Sans shipped inside the game.</summary>
internal sealed class FontSet : IDisposable
{
    const string ShippedResource = "Busline.Desktop.Fonts.DejaVuSans.ttf";
    static readonly int[] Sizes = { 22, 40, 72 };

    readonly Font[] regular = new Font[Sizes.Length];
    readonly Font[] bold = new Font[Sizes.Length];
    readonly bool loaded, sharedBold;

    /// <summary>True when a TrueType face was loaded; only if even the shipped one failed do texts use the built-in pixel font.</summary>
    public bool HasTrueType => loaded;
    /// <summary>Where the regular face came from, for the log and the About page.</summary>
    public string Source { get; } = "";

    /// <summary>Loads the faces; with <paramref name="useSystem"/> false only the shipped face is tried.</summary>
    public FontSet(bool useSystem = true) : this(FontFaces.Make(useSystem)) { }

    /// <summary>Puts faces rasterised beforehand (see <see cref="FontFaces.Start"/>) on the GPU; needs the open window.</summary>
    public FontSet(FontFaces faces)
    {
        Source = faces.Source;
        loaded = faces.Regular is not null && Upload(regular, faces.Regular);
        if (loaded)
        {
            sharedBold = faces.Bold is null || !Upload(bold, faces.Bold);
            if (sharedBold) Array.Copy(regular, bold, Sizes.Length);
        }
        else Source = "the built-in pixel font (no TrueType face could be loaded)";
        faces.Dispose(); // whatever was not taken
    }

    static bool Upload(Font[] into, FontFaces.Face[] face)
    {
        for (int i = 0; i < Sizes.Length; i++)
        {
            into[i] = face[i].ToFont();
            if (into[i].Texture.Id == 0)
            {
                for (int j = 0; j <= i; j++) { if (into[j].Texture.Id != 0) Raylib.UnloadFont(into[j]); into[j] = default; }
                return false;
            }
            Raylib.SetTextureFilter(into[i].Texture, TextureFilter.Bilinear);
        }
        return true;
    }

    /// <summary>The atlas sizes, smallest first.</summary>
    internal static ReadOnlySpan<int> AtlasSizes => Sizes;

    /// <summary>The shipped face's bytes, or null if the build lost it.</summary>
    public static byte[]? Shipped()
    {
        using var s = typeof(FontSet).Assembly.GetManifestResourceStream(ShippedResource);
        if (s is null) return null;
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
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
            if (!sharedBold) Raylib.UnloadFont(bold[i]);
            regular[i] = bold[i] = default;
        }
    }
}
