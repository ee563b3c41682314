using System.Runtime.CompilerServices;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>The detail laid over the driving world's ground, roads and verges.</summary>
public static class GroundTextures
{
    /// <summary>Metres of ground one copy of <see cref="Detail"/> covers.</summary>
    public const float DetailTile = 48f;

    /// <summary>
    /// Grey detail (about 0.82..1, mean near 0.92) multiplied over vertex colours: soft clumps a few metres across, tufts,
    /// and grain. It is grey so that one texture serves grass, gravel and asphalt alike, and wide
    /// (<see cref="DetailTile"/> metres) with no feature on a short period, so the chase camera never sees it repeat.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture Detail(int size = 512)
    {
        var p = new Pixmap(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                // clumps of 3-12 m, then tufts of about a metre
                float broad = TileNoise.Fractal(u, v, 4, 2, 131);
                float mid = TileNoise.Sample(u * 12f, v * 12f, 12, 139);
                float tufts = TileNoise.Fractal(u, v, 48, 2, 137);
                float grain = Hash.Unit(x * 5 + 1, y * 131 + 17);
                float k = 0.92f + 0.16f * (broad - 0.5f) + 0.07f * (mid - 0.5f) + 0.07f * (tufts - 0.5f) + 0.05f * (grain - 0.5f);
                // a few dark specks (stones, shadowed tufts)
                if (grain > 0.985f) k -= 0.07f;
                k = Math.Clamp(k, 0.76f, 1f);
                p.Set(x, y, new Color(k, k, k));
            }
        return p.ToTexture("GroundDetail");
    }
}
