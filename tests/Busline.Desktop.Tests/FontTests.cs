/*
 * Checks that the fonts the game draws with really contain the letters it writes, and that the
 * font sources behave. The window tests load a FontSet from the system or from the shipped face
 * and pass its fonts to AssertDraws, which compares glyph data in memory. The lookup and
 * shipped-file tests need no window and so stand in a class outside the window collection.
 */
using Busline.Desktop.Ui;
using Raylib_cs;

namespace Busline.Desktop.Tests.Window;

[Collection("Window")]
public sealed class FontTests
{
    readonly WindowFixture window;
    public FontTests(WindowFixture window) { this.window = window; }

    // a letter the game writes must come out as itself, not as the face's empty box or a question mark
    static unsafe void AssertDraws(Font font, int codepoint)
    {
        // Raylib answers with the index of '?' for a letter the font lacks, so the index alone
        // proves nothing; the value stored in the glyph is compared next.
        int i = Raylib.GetGlyphIndex(font, codepoint), q = Raylib.GetGlyphIndex(font, '?');
        Assert.Equal(codepoint, font.Glyphs[i].Value);
        var rec = font.Recs[i];
        Assert.True(rec.Width > 2 && rec.Height > 2, $"U+{codepoint:X4} has an empty glyph");
        var a = font.Glyphs[i].Image; var b = font.Glyphs[q].Image;
        // Sizes are compared first, then the pixels, read as one byte each; equal bitmaps mean the
        // letter shows as a question mark.
        bool same = a.Width == b.Width && a.Height == b.Height
            && new ReadOnlySpan<byte>(a.Data, a.Width * a.Height).SequenceEqual(new ReadOnlySpan<byte>(b.Data, b.Width * b.Height));
        Assert.False(same, $"U+{codepoint:X4} draws like '?'");
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_the_system_face_and_the_shipped_one_draw_accents_euro_and_arrows(bool useSystem) => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        using var fonts = new FontSet(useSystem);
        Assert.True(fonts.HasTrueType, fonts.Source);
        if (!useSystem) Assert.StartsWith("the shipped DejaVu Sans", fonts.Source);
        // Three sizes, seven letters and both values of the flag make 42 checks for each face.
        foreach (float size in new[] { 18f, 40f, 80f })
            foreach (int c in new[] { 'ä', 'Ö', 'ß', 0x20AC, 0x2019, 0x2192, 0x2713 })
            {
                AssertDraws(fonts.For(size, false), c);
                AssertDraws(fonts.For(size, true), c);
            }
        Assert.Equal(0f, fonts.Spacing(20f));
    });
}

public sealed class FontLookupTests
{
    [Fact]
    public void The_system_lookup_names_an_existing_face_or_says_why_not()
    {
        var file = FontLookup.Find(bold: false, FontSet.Codepoints(), out var why);
        // A machine without a fitting face passes as long as a reason is given.
        if (file is null) Assert.False(string.IsNullOrEmpty(why));
        else
        {
            Assert.True(File.Exists(file), file);
            Assert.Contains(Path.GetExtension(file).ToLowerInvariant(), new[] { ".ttf", ".otf" });
        }
        // a letter no sans-serif face has: the lookup refuses the match and names the missing letter
        Assert.Null(FontLookup.Find(bold: false, new[] { 'A', 0x10FFFD }, out why));
        // U+10FFFD is a private use code point, so adding it to 'A' forces the refusal.
        Assert.NotNull(why);
    }

    [Fact]
    public void The_shipped_face_travels_inside_the_program()
    {
        var bytes = FontSet.Shipped();
        Assert.NotNull(bytes);
        Assert.True(bytes!.Length > 100_000);
        // a TrueType file starts with version 1.0 (00 01 00 00)
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, bytes[..4]);
    }
}
