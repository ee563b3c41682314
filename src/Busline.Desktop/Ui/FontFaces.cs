using Raylib_cs;

namespace Busline.Desktop.Ui;

/// <summary>The UI faces rasterised into atlas images in memory, not yet on the GPU: finding the face (fontconfig) and
/// rasterising six atlases are a good part of a start, and need no window, so they run while the window opens.</summary>
internal sealed unsafe class FontFaces : IDisposable
{
    const int Padding = 4; // what the window library pads its TrueType atlases with

    /// <summary>One face at one size: glyphs and their rectangles (the window library's allocations) and the atlas image.</summary>
    internal sealed class Face
    {
        public int Size, Count;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;

        /// <summary>Uploads the atlas and hands glyphs and rectangles over to the font (freed by UnloadFont); default on failure.</summary>
        public Font ToFont()
        {
            if (Glyphs is null) return default;
            var texture = Raylib.LoadTextureFromImage(Atlas);
            var font = new Font { BaseSize = Size, GlyphCount = Count, GlyphPadding = Padding, Texture = texture, Recs = Recs, Glyphs = Glyphs };
            Raylib.UnloadImage(Atlas);
            Atlas = default;
            Glyphs = null; Recs = null;
            if (texture.Id != 0) return font;
            Raylib.UnloadFontData(font.Glyphs, Count);
            Raylib.MemFree(font.Recs);
            return default;
        }

        public void Free()
        {
            if (Glyphs is null) return;
            Raylib.UnloadFontData(Glyphs, Count);
            Raylib.MemFree(Recs);
            Raylib.UnloadImage(Atlas);
            Glyphs = null; Recs = null; Atlas = default;
        }
    }

    /// <summary>The regular face at each atlas size, or null when no TrueType face could be read.</summary>
    public Face[]? Regular { get; private set; }
    /// <summary>The bold face, or null when the regular one serves for headings too.</summary>
    public Face[]? Bold { get; private set; }
    /// <summary>Where the regular face came from, for the log and the About page.</summary>
    public string Source { get; private set; } = "";

    /// <summary>Starts finding and rasterising the faces on a worker thread.</summary>
    public static Task<FontFaces> Start(bool useSystem = true) => Task.Run(() => Make(useSystem));

    /// <summary>Frees faces started with <see cref="Start"/> that were never used (the window did not open).</summary>
    public static void Drop(Task<FontFaces> started)
    {
        try { started.GetAwaiter().GetResult().Dispose(); }
        catch (Exception e) when (e is IOException or InvalidOperationException or DllNotFoundException) { }
    }

    /// <summary>Finds and rasterises the faces here and now: the system's sans-serif face (regular and bold) when it has
    /// every letter, else the shipped DejaVu Sans; with <paramref name="useSystem"/> false only the shipped face.</summary>
    public static FontFaces Make(bool useSystem)
    {
        var faces = new FontFaces();
        var cps = FontSet.Codepoints();
        string why = "system fonts not asked";
        if (useSystem)
        {
            var reg = FontLookup.Find(bold: false, cps, out var missing);
            if (reg is not null && Rasterise(Read(reg), cps) is Face[] r)
            {
                faces.Regular = r;
                faces.Source = reg;
                var bol = FontLookup.Find(bold: true, cps, out _);
                if (bol is not null && bol != reg) faces.Bold = Rasterise(Read(bol), cps);
            }
            else why = reg is not null ? $"{reg} could not be loaded" : missing ?? "no system face";
        }
        // the shipped face has no bold: headings then use the regular weight
        if (faces.Regular is null && FontSet.Shipped() is byte[] shipped && Rasterise(shipped, cps) is Face[] s)
        {
            faces.Regular = s;
            faces.Source = $"the shipped DejaVu Sans ({why})";
        }
        return faces;
    }

    static byte[]? Read(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // the same atlases the window library makes when it loads a TrueType font, but without touching the GPU
    static Face[]? Rasterise(byte[]? data, int[] cps)
    {
        if (data is null || data.Length == 0) return null;
        var sizes = FontSet.AtlasSizes;
        var faces = new Face[sizes.Length];
        fixed (byte* file = data)
        fixed (int* points = cps)
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                var f = new Face { Size = sizes[i], Count = cps.Length };
                f.Glyphs = Raylib.LoadFontData(file, data.Length, f.Size, points, cps.Length, FontType.Default);
                if (f.Glyphs is not null)
                {
                    Rectangle* recs = null;
                    f.Atlas = Raylib.GenImageFontAtlas(f.Glyphs, &recs, f.Count, f.Size, Padding, 0);
                    f.Recs = recs;
                }
                if (f.Glyphs is null || f.Recs is null || f.Atlas.Data is null)
                {
                    if (f.Glyphs is not null) Raylib.UnloadFontData(f.Glyphs, f.Count);
                    if (f.Recs is not null) Raylib.MemFree(f.Recs);
                    if (f.Atlas.Data is not null) Raylib.UnloadImage(f.Atlas);
                    for (int j = 0; j < i; j++) faces[j].Free();
                    return null;
                }
                // each glyph keeps its own cut of the atlas, as the window library's fonts do
                for (int g = 0; g < f.Count; g++)
                {
                    Raylib.UnloadImage(f.Glyphs[g].Image);
                    f.Glyphs[g].Image = Raylib.ImageFromImage(f.Atlas, f.Recs[g]);
                }
                faces[i] = f;
            }
        }
        return faces;
    }

    /// <summary>Frees what was not handed to a font.</summary>
    public void Dispose()
    {
        foreach (var set in new[] { Regular, Bold })
            if (set is not null)
                foreach (var f in set) f.Free();
    }
}
