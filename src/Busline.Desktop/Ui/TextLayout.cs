using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Busline.Desktop.Ui;

/// <summary>A text broken into lines for one size and width, kept as UTF-8 so drawing it allocates nothing.</summary>
internal sealed class TextLayout
{
    public string Value = "";
    public float RequestedSize, Width, Height;
    public bool Bold, Wrap;
    public int FontKey;
    // result
    public float PixelSize;
    public readonly List<byte[]> Lines = new();
    public readonly List<float> LineWidths = new();
    public float LineHeight;
    public float TotalHeight;

    public bool Matches(string value, float size, float w, float h, bool bold, bool wrap, int fontKey) =>
        ReferenceEquals(value, Value) || value == Value
            ? size == RequestedSize && w == Width && h == Height && bold == Bold && wrap == Wrap && fontKey == FontKey
            : false;

    /// <summary>Lays the text out; shrinks it (down to 60 %) when it would not fit its rectangle.</summary>
    public void Build(FontSet fonts, string value, float size, float w, float h, bool bold, bool wrap, int fontKey)
    {
        Value = value; RequestedSize = size; Width = w; Height = h; Bold = bold; Wrap = wrap; FontKey = fontKey;
        float px = size;
        for (int attempt = 0; attempt < 6; attempt++)
        {
            LayOut(fonts, px, w, wrap);
            bool widthOk = true;
            for (int i = 0; i < LineWidths.Count; i++) if (LineWidths[i] > w + 0.5f) widthOk = false;
            if ((TotalHeight <= h + 0.5f && widthOk) || px <= size * 0.6f || px <= 9f) break;
            px *= 0.9f;
        }
    }

    void LayOut(FontSet fonts, float px, float w, bool wrap)
    {
        PixelSize = px;
        Lines.Clear(); LineWidths.Clear();
        var font = fonts.For(px, Bold);
        float spacing = fonts.Spacing(px);
        LineHeight = px * 1.18f;
        var paragraphs = Value.Replace("\r", "").Split('\n');
        var sb = new StringBuilder();
        foreach (var para in paragraphs)
        {
            if (!wrap || w <= 0) { Add(para, font, px, spacing); continue; }
            var words = para.Split(' ');
            sb.Clear();
            foreach (var word in words)
            {
                string trial = sb.Length == 0 ? word : sb + " " + word;
                if (sb.Length > 0 && Measure(font, trial, px, spacing) > w)
                {
                    Add(sb.ToString(), font, px, spacing);
                    sb.Clear();
                }
                if (sb.Length > 0) sb.Append(' ');
                sb.Append(word);
            }
            Add(sb.ToString(), font, px, spacing);
        }
        TotalHeight = Lines.Count * LineHeight;
    }

    void Add(string line, Font font, float px, float spacing)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
        Encoding.UTF8.GetBytes(line, 0, line.Length, bytes, 0);
        Lines.Add(bytes);
        LineWidths.Add(Measure(font, line, px, spacing));
    }

    static float Measure(Font font, string s, float px, float spacing) =>
        s.Length == 0 ? 0f : Raylib.MeasureTextEx(font, s, px, spacing).X;

    /// <summary>Top-left corner of a line inside the rectangle for an alignment (0 left/top, 1 centre, 2 right/bottom).</summary>
    public Vector2 LinePosition(int line, float x, float y, float w, float h, int hAlign, int vAlign)
    {
        float ly = vAlign switch { 0 => y, 1 => y + (h - TotalHeight) * 0.5f, _ => y + h - TotalHeight } + line * LineHeight
                   + (LineHeight - PixelSize) * 0.5f;
        float lw = LineWidths[line];
        float lx = hAlign switch { 0 => x, 1 => x + (w - lw) * 0.5f, _ => x + w - lw };
        return new Vector2(MathF.Round(lx), MathF.Round(ly));
    }
}
