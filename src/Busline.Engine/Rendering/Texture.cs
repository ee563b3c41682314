namespace Busline.Engine;

/// <summary>An RGBA8 picture made in code; rows from the top.</summary>
public sealed class Texture
{
    /// <summary>Creates a texture from its pixels (width × height × 4 bytes).</summary>
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("pixel data must be width * height * 4 bytes");
        Name = name; Width = width; Height = height; Pixels = rgba;
    }

    /// <summary>A name for logs.</summary>
    public string Name { get; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>RGBA bytes, rows from the top.</summary>
    public byte[] Pixels { get; }
    /// <summary>Repeat outside 0..1 (true) or clamp at the edge.</summary>
    public bool Repeat { get; set; } = true;
    /// <summary>Smooth (bilinear) sampling; false for crisp pixels.</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>Build mipmaps for distant sampling.</summary>
    public bool Mipmaps { get; set; } = true;
    /// <summary>Grows at every change of the pixels.</summary>
    public int Version { get; private set; }
    /// <summary>Owned by the drawing backend.</summary>
    public object? RenderCache { get; set; }

    /// <summary>Call after changing Pixels.</summary>
    public void MarkChanged() => Version++;
}

/// <summary>A texture region used by UI images.</summary>
public sealed class Sprite
{
    /// <summary>A sprite covering a whole texture.</summary>
    public Sprite(string name, Texture texture) { Name = name; Texture = texture; }
    /// <summary>A name for dumps.</summary>
    public string Name { get; }
    /// <summary>The picture.</summary>
    public Texture Texture { get; }
}
