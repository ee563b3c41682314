using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>The game's own icon, painted in code at any size: a yellow bus seen from the front on a road under a blue sky.</summary>
/// <remarks>The window shows it, and the packaging's PNG icons are written from it (tools/Busline.Icons).</remarks>
public static class AppIcon
{
    /// <summary>The sizes a desktop looks for in the hicolor icon theme.</summary>
    public static readonly int[] PackagedSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The icon as straight (not premultiplied) RGBA bytes, row by row from the top.</summary>
    public static byte[] Rgba(int size)
    {
        var p = Paint(size);
        var t = p.ToTexture("AppIcon", repeat: false);
        return t.Pixels;
    }

    /// <summary>Paints the icon.</summary>
    public static Pixmap Paint(int size)
    {
        var p = new Pixmap(size, size);
        // tiny sizes lose the fine parts, so they get fatter shapes and fewer of them
        bool small = size <= 24;
        static float Tile(Vector2 q) => Sdf.Box(q, new(0.5f, 0.5f), new(0.46f, 0.46f), 0.18f);
        p.Shape(Tile, Palette.SkyTop);
        p.Shape(q => MathF.Max(Tile(q), Sdf.Box(q, new(0.5f, 0.41f), new(0.5f, 0.09f))), Palette.SkyHorizon);
        p.Shape(q => MathF.Max(Tile(q), Sdf.Box(q, new(0.5f, 0.86f), new(0.5f, 0.2f))), Palette.Asphalt);
        if (!small)
            p.Shape(q => MathF.Max(Tile(q), Sdf.Box(q, new(0.5f, 0.97f), new(0.035f, 0.06f))), Palette.LaneYellow);

        var dark = Color.FromHex(0x22262C);
        // wheels peep out under the body
        p.Shape(q => MathF.Min(Sdf.Box(q, new(0.29f, 0.86f), new(0.075f, 0.06f), 0.02f), Sdf.Box(q, new(0.71f, 0.86f), new(0.075f, 0.06f), 0.02f)), dark);
        // mirrors
        if (!small)
            p.Shape(q => MathF.Min(Sdf.Box(q, new(0.135f, 0.38f), new(0.03f, 0.07f), 0.015f), Sdf.Box(q, new(0.865f, 0.38f), new(0.03f, 0.07f), 0.015f)), dark);
        // body
        p.Shape(q => Sdf.Box(q, new(0.5f, 0.5f), new(0.32f, 0.35f), small ? 0.06f : 0.08f), Palette.BusYellow);
        // destination board
        if (!small)
        {
            p.Shape(q => Sdf.Box(q, new(0.5f, 0.225f), new(0.2f, 0.038f), 0.015f), dark);
            p.Shape(q => Sdf.Box(q, new(0.5f, 0.225f), new(0.13f, 0.012f), 0.006f), Palette.LampLight);
        }
        // windscreen with a glint
        p.Shape(q => Sdf.Box(q, new(0.5f, small ? 0.4f : 0.42f), new(0.26f, small ? 0.14f : 0.13f), 0.04f), Palette.WindowGlass);
        if (!small)
            p.Shape(q => Sdf.Segment(q, new(0.33f, 0.5f), new(0.45f, 0.34f), 0.03f), Color.White.WithAlpha(0.35f));
        // headlights and bumper
        float lr = small ? 0.07f : 0.055f;
        p.Shape(q => MathF.Min(Sdf.Circle(q, new(0.3f, 0.68f), lr), Sdf.Circle(q, new(0.7f, 0.68f), lr)), Palette.LampLight);
        p.Shape(q => Sdf.Box(q, new(0.5f, 0.8f), new(0.31f, small ? 0.045f : 0.035f), 0.02f), dark);
        if (!small)
            p.Shape(q => Sdf.Box(q, new(0.5f, 0.68f), new(0.1f, 0.03f), 0.01f), Palette.Metal);
        return p;
    }
}
