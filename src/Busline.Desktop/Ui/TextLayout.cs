using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Busline.Desktop.Ui;

/// <summary>A text broken into lines for one size and width, kept as UTF-8 in reused buffers, so neither
/// drawing it nor laying out a changed label (a speedometer) allocates once the buffers are big enough.</summary>
internal sealed unsafe class TextLayout
{
    public int Revision = -1; // of the text laid out
    public float RequestedSize, Width, Height;
    public bool Bold, Wrap;
    public int FontKey;
    // result
    public float PixelSize;
    public float LineHeight;
    public float TotalHeight;
    byte[] utf8 = new byte[64];     // the whole text
    byte[] lines = new byte[64];    // each line copied out, zero-terminated
    byte[] scratch = new byte[64];  // a candidate line for measuring
    readonly List<int> lineStart = new();
    readonly List<float> lineWidth = new();
    int textLength, linesLength;

    public int LineCount => lineStart.Count;

    /// <summary>Makes the buffers big enough for a text of this many characters in a few lines, so that laying it
    /// out when it first shows allocates nothing.</summary>
    public void Reserve(int chars, int lineCount)
    {
        int need = Encoding.UTF8.GetMaxByteCount(chars) + 1;
        if (utf8.Length < need) utf8 = new byte[need];
        if (scratch.Length < need) scratch = new byte[need];
        if (lines.Length < need * 2) lines = new byte[need * 2];
        lineStart.EnsureCapacity(lineCount);
        lineWidth.EnsureCapacity(lineCount);
    }

    public bool Matches(int revision, float size, float w, float h, bool bold, bool wrap, int fontKey) =>
        revision == Revision
        && size == RequestedSize && w == Width && h == Height && bold == Bold && wrap == Wrap && fontKey == FontKey;

    /// <summary>Lays the text out; shrinks it (down to 60 %) when it would not fit its rectangle.</summary>
    public void Build(FontSet fonts, ReadOnlySpan<char> value, int revision, float size, float w, float h, bool bold, bool wrap, int fontKey)
    {
        Revision = revision; RequestedSize = size; Width = w; Height = h; Bold = bold; Wrap = wrap; FontKey = fontKey;
        int need = Encoding.UTF8.GetMaxByteCount(value.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[need];
        if (scratch.Length < need) scratch = new byte[need];
        if (lines.Length < need * 2) lines = new byte[need * 2];
        textLength = Encoding.UTF8.GetBytes(value, utf8);
        float px = size;
        for (int attempt = 0; attempt < 6; attempt++)
        {
            LayOut(fonts, px, w, wrap);
            bool widthOk = true;
            for (int i = 0; i < lineWidth.Count; i++) if (lineWidth[i] > w + 0.5f) widthOk = false;
            if ((TotalHeight <= h + 0.5f && widthOk) || px <= size * 0.6f || px <= 9f) break;
            px *= 0.9f;
        }
    }

    void LayOut(FontSet fonts, float px, float w, bool wrap)
    {
        PixelSize = px;
        lineStart.Clear(); lineWidth.Clear(); linesLength = 0;
        var font = fonts.For(px, Bold);
        float spacing = fonts.Spacing(px);
        LineHeight = px * 1.18f;
        int start = 0;
        while (start <= textLength)
        {
            int end = start;
            while (end < textLength && utf8[end] != (byte)'\n') end++;
            int paraEnd = end > start && utf8[end - 1] == (byte)'\r' ? end - 1 : end;
            if (!wrap || w <= 0) AddLine(font, px, spacing, start, paraEnd);
            else WrapParagraph(font, px, spacing, w, start, paraEnd);
            if (end >= textLength) break;
            start = end + 1;
        }
        TotalHeight = lineStart.Count * LineHeight;
    }

    // greedy: words (split at spaces) go on the line while it fits; a word too long for any line stands alone
    void WrapParagraph(Font font, float px, float spacing, float w, int from, int to)
    {
        int lineFrom = from, lastFit = -1, i = from;
        while (i <= to)
        {
            if (i == to || utf8[i] == (byte)' ')
            {
                if (Measure(font, px, spacing, lineFrom, i) <= w || lastFit < 0) lastFit = i;
                else
                {
                    AddLine(font, px, spacing, lineFrom, lastFit);
                    lineFrom = lastFit + 1;
                    lastFit = -1;
                    i = lineFrom;
                    continue;
                }
            }
            i++;
        }
        AddLine(font, px, spacing, lineFrom, Math.Max(lineFrom, lastFit < 0 ? to : lastFit));
    }

    float Measure(Font font, float px, float spacing, int from, int to)
    {
        int n = to - from;
        if (n <= 0) return 0f;
        Array.Copy(utf8, from, scratch, 0, n);
        scratch[n] = 0;
        fixed (byte* p = scratch) return Raylib.MeasureTextEx(font, (sbyte*)p, px, spacing).X;
    }

    void AddLine(Font font, float px, float spacing, int from, int to)
    {
        int n = Math.Max(0, to - from);
        if (linesLength + n + 1 > lines.Length) Array.Resize(ref lines, (linesLength + n + 1) * 2);
        Array.Copy(utf8, from, lines, linesLength, n);
        lines[linesLength + n] = 0;
        lineStart.Add(linesLength);
        lineWidth.Add(Measure(font, px, spacing, from, to));
        linesLength += n + 1;
    }

    /// <summary>Start of a zero-terminated line in the pinned <see cref="Buffer"/>.</summary>
    public sbyte* Line(byte* pinned, int line) => (sbyte*)(pinned + lineStart[line]);

    /// <summary>Top-left corner of a line inside the rectangle for an alignment (0 left/top, 1 centre, 2 right/bottom).</summary>
    public Vector2 LinePosition(int line, float x, float y, float w, float h, int hAlign, int vAlign)
    {
        float ly = vAlign switch { 0 => y, 1 => y + (h - TotalHeight) * 0.5f, _ => y + h - TotalHeight } + line * LineHeight
                   + (LineHeight - PixelSize) * 0.5f;
        float lw = lineWidth[line];
        float lx = hAlign switch { 0 => x, 1 => x + (w - lw) * 0.5f, _ => x + w - lw };
        return new Vector2(MathF.Round(lx), MathF.Round(ly));
    }

    /// <summary>The buffer that holds the lines (pin it to draw them).</summary>
    public byte[] Buffer => lines;
}
