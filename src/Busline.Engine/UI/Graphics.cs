namespace Busline.Engine;

/// <summary>Base of UI elements that draw something.</summary>
public abstract class UiVisual : Component
{
    /// <summary>Tint or fill colour.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the element catches the pointer (blocking what lies below it).</summary>
    public bool BlocksPointer { get; set; } = true;
}

/// <summary>How an image's fill fraction cuts it.</summary>
public enum FillKind
{
    /// <summary>The whole picture, no cut.</summary>
    None,
    /// <summary>Filled from the left by the fraction.</summary>
    Horizontal,
    /// <summary>Filled from the bottom by the fraction.</summary>
    Vertical,
    /// <summary>Filled round the centre like a clock hand.</summary>
    Radial,
}

/// <summary>A UI picture: a sprite (or a plain colour), a fill fraction, a material for texture offsets.</summary>
public sealed class Image : UiVisual
{
    /// <summary>The picture; null draws a plain colour.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>How the fill fraction cuts the picture.</summary>
    public FillKind FillKind { get; set; } = FillKind.None;
    /// <summary>Shown fraction, 0..1 (values outside are clamped when drawn).</summary>
    public float FillFraction { get; set; } = 1f;
    /// <summary>Rounded corners, in UI units (panels and buttons).</summary>
    public float CornerRadius { get; set; }
    /// <summary>Keep the sprite's aspect inside the rect.</summary>
    public bool KeepAspect { get; set; }
    /// <summary>The material the image is drawn with; its texture offset scrolls the picture.</summary>
    public Material? Material { get; set; }
    /// <summary>Outline colour (alpha 0 for none).</summary>
    public Color Outline { get; set; } = Color.Clear;
}

/// <summary>Horizontal and vertical placement of a text in its rect.</summary>
public enum TextAlign
{
    /// <summary>Top left corner.</summary>
    TopLeft,
    /// <summary>Top edge, centred.</summary>
    Top,
    /// <summary>Top right corner.</summary>
    TopRight,
    /// <summary>Left edge, middle.</summary>
    Left,
    /// <summary>Centred both ways.</summary>
    Center,
    /// <summary>Right edge, middle.</summary>
    Right,
    /// <summary>Bottom left corner.</summary>
    BottomLeft,
    /// <summary>Bottom edge, centred.</summary>
    Bottom,
    /// <summary>Bottom right corner.</summary>
    BottomRight,
}

/// <summary>A UI text.</summary>
public sealed class Text : UiVisual
{
    /// <summary>Creates a text that does not catch the pointer.</summary>
    public Text() { BlocksPointer = false; }
    string value = "";
    char[] chars = Array.Empty<char>();
    int charCount = -1; // -1: the string holds the text, else the first charCount of chars

    /// <summary>The text shown (after <see cref="SetChars"/> it is made into a string when read).</summary>
    public string Value
    {
        get
        {
            if (charCount >= 0) { value = new string(chars, 0, charCount); charCount = -1; }
            return value;
        }
        set
        {
            value ??= "";
            if (charCount < 0 && (ReferenceEquals(value, this.value) || value == this.value)) return;
            this.value = value; charCount = -1; Revision++;
        }
    }

    /// <summary>Shows these characters without making a string: a label that changes every frame (a clock) writes
    /// them into the text's own buffer; unchanged characters change nothing.</summary>
    public void SetChars(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars)) return;
        if (chars.Length < text.Length) chars = new char[Math.Max(text.Length, 32)];
        text.CopyTo(chars);
        charCount = text.Length;
        Revision++;
    }

    /// <summary>Gives the text's own buffer room for this many characters, so that a later <see cref="SetChars"/> of a
    /// line that appears mid-drive (a result) makes nothing.</summary>
    public void ReserveChars(int count)
    {
        if (chars.Length >= count) return;
        var grown = new char[count];
        chars.AsSpan(0, Math.Max(charCount, 0)).CopyTo(grown);
        chars = grown;
    }

    /// <summary>The characters shown, read without making a string.</summary>
    public ReadOnlySpan<char> Chars => charCount >= 0 ? chars.AsSpan(0, charCount) : value.AsSpan();

    /// <summary>Counts the changes of the text shown (a drawn layout is still right while it stands).</summary>
    public int Revision { get; private set; }
    /// <summary>Font size in UI units.</summary>
    public float FontSize { get; set; } = 28f;
    /// <summary>Placement in the rect.</summary>
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    /// <summary>Bold face.</summary>
    public bool Bold { get; set; }
    /// <summary>Wrap long lines inside the rect.</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>Soft shadow under the glyphs, for text over the 3D picture.</summary>
    public bool Shadow { get; set; }
}
