using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Scenes;

/// <summary>The colours of the driving world's ground: grass in broad patches, worn asphalt, gravel verges.</summary>
/// <remarks>All of it is vertex colour (a texture over the ground costs software GL too much): the plateau's vertices
/// are 20 m apart, so the grass changes over patches of 50 m and more.</remarks>
public static class TownGround
{
    static readonly Color Lush = Color.FromHex(0x659A39);
    static readonly Color Deep = Color.FromHex(0x467E30);
    static readonly Color Dry = Color.FromHex(0x8F954C);
    /// <summary>Grass beside a country road, trodden and dusty.</summary>
    public static readonly Color Verge = Color.FromHex(0x88934F);
    /// <summary>Gravel where the asphalt ends.</summary>
    public static readonly Color Gravel = Color.FromHex(0x8F8571);

    /// <summary>The ground colour at a point: grass in patches, sand by the water, rock on steep slopes.</summary>
    public static Color At(float x, float y, float z, Vector3 normal)
    {
        var c = Grass(x, z);
        // sand by the lake and on the shore under the cliff, not in every hollow
        bool shore = x < TownMap.CliffEdgeX(z) || Vector2.Distance(new Vector2(x, z), TownMap.LakeCentre) < TownMap.LakeRadius + 25f;
        if (shore && y < TownMap.WaterLevel + 1.2f)
            c = Color.Lerp(c, Palette.Sand, Math.Clamp((TownMap.WaterLevel + 1.2f - y) / 0.6f, 0f, 1f));
        float steep = Math.Clamp((0.86f - normal.Y) / 0.12f, 0f, 1f);
        if (steep > 0f)
        {
            float m = Perlin.Sample(x * 0.05f, z * 0.05f);
            c = Color.Lerp(c, Color.Lerp(Palette.Rock, Palette.RockDark, m), steep);
        }
        return c;
    }

    /// <summary>Grass alone: lush and deep greens in broad patches, with drier stretches between them.</summary>
    public static Color Grass(float x, float z)
    {
        float a = Perlin.Sample(x * 0.012f + 3.1f, z * 0.012f + 7.7f), b = Perlin.Sample(x * 0.02f + 11.3f, z * 0.02f + 4.7f);
        float m = TownMap.Smooth01((0.55f * a + 0.45f * b - 0.34f) / 0.32f);
        var c = Color.Lerp(Lush, Deep, m);
        float dry = Perlin.Sample(x * 0.015f + 21.5f, z * 0.015f + 5.9f);
        return Color.Lerp(c, Dry, 0.55f * TownMap.Smooth01((dry - 0.5f) / 0.2f));
    }

    /// <summary>How the asphalt shades along a road: broad lighter and darker stretches of wear.</summary>
    public static float Wear(Vector3 p) => 0.93f + 0.12f * Perlin.Sample(p.X * 0.045f + 1.7f, p.Z * 0.045f + 9.1f);

    /// <summary>Across a two-lane road, left edge to right: the rows of vertices and their shade. The tyres of each
    /// lane darken two soft tracks; a town road's edges are darker (gutters), a country road's lighter (dust).</summary>
    /// <remarks>No row is nearer its neighbour than 0.6 m: the far version of the scenery keeps a part only while most
    /// of its facets are big, and a road of narrow facets would vanish in the distance.</remarks>
    public static (float U, float Shade)[] Profile(float width, bool town)
    {
        float lane = width * 0.25f, edge = town ? 0.84f : 1.08f;
        const float Track = 0.86f;
        // tyres run about a metre either side of each lane's middle
        float U(float fromCentre) => 0.5f + fromCentre / width;
        return new (float, float)[]
        {
            (0f, edge), (U(-lane - 1f), Track), (U(-lane), 1f), (U(-lane + 1f), Track), (0.5f, 1.02f),
            (U(lane - 1f), Track), (U(lane), 1f), (U(lane + 1f), Track), (1f, edge),
        };
    }
}
