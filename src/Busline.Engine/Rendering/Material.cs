using System.Numerics;

namespace Busline.Engine;

/// <summary>How a surface looks: main colour, main texture with offset and scale, light response.</summary>
public sealed class Material
{
    /// <summary>Creates a material with a main colour.</summary>
    public Material(string name, Color color) { Name = name; MainColor = color; }

    /// <summary>A name for logs.</summary>
    public string Name { get; }
    /// <summary>Main colour, multiplied with the texture and the vertex colours.</summary>
    public Color MainColor { get; set; }
    /// <summary>Main texture, or null for plain colour.</summary>
    public Texture? MainTexture { get; set; }
    /// <summary>Shift of the main texture, in texture widths and heights.</summary>
    public Vector2 MainTextureOffset { get; set; }
    /// <summary>Repeats of the main texture across the surface.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    /// <summary>Drawn without light (sky, glow, markers).</summary>
    public bool Unlit { get; set; }
    /// <summary>Light of its own added after shading (lamps, headlights at night).</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Drawn with alpha blending after the opaque surfaces.</summary>
    public bool Transparent { get; set; }
    /// <summary>Owned by the drawing backend.</summary>
    public object? RenderCache { get; set; }

    /// <summary>A copy with its own settings (for painting one vehicle).</summary>
    public Material Clone(string? name = null) => new(name ?? Name, MainColor)
    {
        MainTexture = MainTexture, MainTextureOffset = MainTextureOffset, MainTextureScale = MainTextureScale,
        Unlit = Unlit, Emission = Emission, Transparent = Transparent,
    };
}
