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
    /// <summary>The text shown.</summary>
    public string Value { get; set; } = "";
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
