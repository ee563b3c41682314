/*
 * Checks generated textures and icons by reading their pixel bytes, and checks that the content
 * library caches what it makes. Catalogue holds a factory and the expected size and tiling for
 * each texture; All feeds its keys to the theory, which looks the entry up again by name. Lum
 * turns a pixel into a brightness that the flatness, seam and road marking checks share, while the
 * icon tests work mainly on alpha.
 */
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Content;

public class ContentTextureTests
{
    /// <summary>
    /// Factories are stored instead of textures, so listing the names draws nothing. The two flags
    /// choose which seams are checked, and a new entry is tested without further changes.
    /// </summary>
    static readonly Dictionary<string, (Func<Texture> Make, int W, int H, bool TileX, bool TileY)> Catalogue = new()
    {
        ["road"] = (() => Textures.Road(), 128, 256, true, true),
        ["road yellow"] = (() => Textures.Road(yellowCentre: true), 128, 256, true, true),
        ["asphalt"] = (() => Textures.Asphalt(), 128, 128, true, true),
        ["grass"] = (() => Textures.Grass(), 128, 128, true, true),
        ["ground detail"] = (() => Textures.GroundDetail(), 128, 128, true, true),
        ["sand"] = (() => Textures.Sand(), 128, 128, true, true),
        ["water"] = (() => Textures.Water(), 128, 128, true, true),
        ["sky"] = (() => Textures.Sky(), 4, 256, false, false),
        ["garage floor"] = (() => Textures.GarageFloor(), 256, 256, true, true),
        ["menu background"] = (() => Textures.MenuBackground(), 1024, 384, true, false),
    };

    public static TheoryData<string> All() => new(Catalogue.Keys);

    /// <summary>
    /// Pixels are four bytes each, row by row from y = 0, so (1, 1) in a 128-wide texture starts at
    /// byte 516. Alpha is ignored and the result runs from 0 to 1.
    /// </summary>
    static float Lum(Texture t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return (t.Pixels[i] + t.Pixels[i + 1] + t.Pixels[i + 2]) / (3f * 255f);
    }

    [Theory]
    [MemberData(nameof(All))]
    public void Textures_have_their_size_real_content_and_no_seam_where_they_tile(string name)
    {
        var (make, w, h, tileX, tileY) = Catalogue[name];
        var t = make();
        Assert.Equal(w, t.Width); Assert.Equal(h, t.Height);
        Assert.Equal(w * h * 4, t.Pixels.Length);
        // The texture has one repeat flag for both axes, so tiling along either axis requires it.
        Assert.Equal(tileX || tileY, t.Repeat);

        // not one flat colour: luminance spreads
        float min = 1f, max = 0f;
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) { float l = Lum(t, x, y); min = MathF.Min(min, l); max = MathF.Max(max, l); }
        Assert.True(max - min > 0.05f, $"{name} is nearly flat ({min}..{max})");

        // the step across the wrap is no bigger than ordinary steps between neighbours
        if (tileX)
        {
            float inner = 0f, wrap = 0f;
            for (int y = 0; y < h; y++)
            {
                wrap += MathF.Abs(Lum(t, w - 1, y) - Lum(t, 0, y));
                for (int x = 1; x < w; x++) inner += MathF.Abs(Lum(t, x, y) - Lum(t, x - 1, y));
            }
            // Leaves inner as the mean step summed over all rows, the same scale as wrap, which
            // has one step per row. The extra 0.5 is for the whole seam, about 0.002 a row at a
            // height of 256.
            inner /= w - 1;
            Assert.True(wrap <= inner * 3f + 0.5f, $"{name}: seam across x ({wrap} vs {inner})");
        }
        if (tileY)
        {
            float inner = 0f, wrap = 0f;
            for (int x = 0; x < w; x++)
            {
                wrap += MathF.Abs(Lum(t, x, h - 1) - Lum(t, x, 0));
                for (int y = 1; y < h; y++) inner += MathF.Abs(Lum(t, x, y) - Lum(t, x, y - 1));
            }
            // Same scaling with the axes swapped: wrap has one step per column.
            inner /= h - 1;
            Assert.True(wrap <= inner * 3f + 0.5f, $"{name}: seam across y ({wrap} vs {inner})");
        }
    }

    [Fact]
    public void The_road_has_edge_lines_and_a_dashed_centre_line_along_it()
    {
        var t = Textures.Road();
        int cx = t.Width / 2;
        float edge = 0f, asphalt = 0f, dashOn = 0f, dashOff = 0f;
        for (int y = 0; y < t.Height; y++)
        {
            // At a width of 128 these are columns 8 and 119, one near each side; plain asphalt is
            // read at column 34.
            edge += Lum(t, (int)(t.Width * 0.067f), y) + Lum(t, (int)(t.Width * 0.932f), y);
            asphalt += Lum(t, (int)(t.Width * 0.27f), y);
            // The dash fills the middle half of the height. At 256 rows, 67 to 189 count as dash,
            // and 62 to 66 and 190 to 194 are skipped so that its ends count for neither side.
            if (y > t.Height / 4 + 2 && y < t.Height * 3 / 4 - 2) dashOn += Lum(t, cx, y);
            else if (y < t.Height / 4 - 2 || y > t.Height * 3 / 4 + 2) dashOff += Lum(t, cx, y);
        }
        edge /= 2 * t.Height; asphalt /= t.Height; dashOn /= t.Height / 2 - 5; dashOff /= t.Height / 2 - 6;
        Assert.True(edge > asphalt + 0.4f, $"edge lines {edge} vs asphalt {asphalt}");
        Assert.True(dashOn > dashOff + 0.4f, $"dash {dashOn} vs gap {dashOff}");
        Assert.True(asphalt < 0.35f, "asphalt is dark");
    }

    /// <summary>
    /// Read from the enum, so a new icon is covered as soon as it is declared.
    /// </summary>
    public static TheoryData<Icon> AllIcons() => new(Enum.GetValues<Icon>());

    [Theory]
    [MemberData(nameof(AllIcons))]
    public void Icons_are_white_shapes_on_transparent_with_soft_edges(Icon icon)
    {
        var t = Icons.Draw(icon);
        Assert.Equal(Icons.DefaultSize, t.Width); Assert.Equal(Icons.DefaultSize, t.Height);
        int covered = 0, partial = 0;
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            byte a = t.Pixels[i + 3];
            // Only pixels with some alpha are held to white; the colour under fully transparent
            // ones is free.
            if (a > 0) Assert.True(t.Pixels[i] == 255 && t.Pixels[i + 1] == 255 && t.Pixels[i + 2] == 255, "icon pixels are white so the UI can tint them");
            if (a > 127) covered++;
            // Counts pixels that are clearly neither empty nor solid; a hard-edged shape would
            // have none.
            if (a is > 10 and < 245) partial++;
        }
        float fraction = covered / (float)(t.Width * t.Height);
        Assert.InRange(fraction, 0.04f, 0.75f);
        Assert.True(partial > t.Width, "edges are anti-aliased");
        for (int x = 0; x < t.Width; x++)
        {
            // The top row, and below it the bottom row, must be fully transparent, so no shape
            // touches those borders.
            Assert.Equal(0, t.Pixels[x * 4 + 3]);
            Assert.Equal(0, t.Pixels[((t.Height - 1) * t.Width + x) * 4 + 3]);
        }
    }

    [Fact]
    public void Every_icon_looks_different()
    {
        var icons = Enum.GetValues<Icon>().Select(i => (i, Icons.Draw(i, 32).Pixels)).ToList();
        for (int a = 0; a < icons.Count; a++)
            for (int b = a + 1; b < icons.Count; b++)
            {
                int diff = 0;
                // Starts at 3 to compare alpha alone, since the shape is held there and the colour
                // is white.
                for (int k = 3; k < icons[a].Pixels.Length; k += 4) diff += Math.Abs(icons[a].Pixels[k] - icons[b].Pixels[k]);
                // Equals 20 pixels going from empty to solid, out of 1024 at size 32.
                Assert.True(diff > 255 * 20, $"{icons[a].i} and {icons[b].i} look alike");
            }
    }

    [Fact]
    public void The_library_makes_each_asset_once_per_world()
    {
        var w1 = GameServices.NewWorld(); var w2 = GameServices.NewWorld();
        var lib = w1.Service<ContentLibrary>();
        Assert.Same(lib, w1.Service<ContentLibrary>());
        Assert.NotSame(lib, w2.Service<ContentLibrary>());
        var road = lib.RoadTexture; var pause = lib.Icon(Icon.Pause); var bus = lib.Bus(BusDesign.Midi);
        // Read after the first requests and before the repeated ones, so anything made twice would
        // raise the count checked below.
        int made = lib.Generated;
        Assert.Same(road, lib.RoadTexture);
        Assert.Same(pause, lib.Icon(Icon.Pause));
        Assert.Same(bus, lib.Bus(BusDesign.Midi));
        // The first use of the road material makes it, and it must take the cached texture; a
        // second texture would also push the count past made + 1.
        Assert.Same(lib.RoadTexture, lib.Road.MainTexture);
        Assert.Equal(made + 1, lib.Generated); // only the road material was new
        Assert.NotSame(road, w2.Service<ContentLibrary>().RoadTexture);
    }
}
