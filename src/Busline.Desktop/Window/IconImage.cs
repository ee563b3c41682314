using Busline.Game.Content;
using Raylib_cs;

namespace Busline.Desktop.Window;

/// <summary>The game's icon as window-library images: for the window and for the packaging's PNG files.</summary>
public static unsafe class IconImage
{
    /// <summary>The sizes given to the window (the desktop picks the one that fits its task bar).</summary>
    static readonly int[] WindowSizes = [16, 32, 48, 64, 128];

    /// <summary>The icon at one size as an RGBA image; the caller unloads it.</summary>
    public static Image Make(int size)
    {
        var rgba = AppIcon.Rgba(size);
        var img = Raylib.GenImageColor(size, size, Raylib_cs.Color.Blank);
        fixed (byte* src = rgba) Buffer.MemoryCopy(src, img.Data, rgba.Length, rgba.Length);
        return img;
    }

    /// <summary>Writes the icon at one size as a PNG file; false when it could not be written.</summary>
    public static bool WritePng(int size, string path)
    {
        var img = Make(size);
        try { return Raylib.ExportImage(img, path); }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Gives the open window its icon at several sizes.</summary>
    public static void SetOnWindow()
    {
        var images = new Image[WindowSizes.Length];
        for (int i = 0; i < images.Length; i++) images[i] = Make(WindowSizes[i]);
        fixed (Image* p = images) Raylib.SetWindowIcons(p, images.Length);
        foreach (var img in images) Raylib.UnloadImage(img);
    }
}
