using System.Collections.Immutable;
using Busline.Engine;
using Busline.Game.Scenes;

namespace Busline.Game.Content;

/// <summary>The game's one palette: every colour the world, the buses and the UI use.</summary>
public static class Palette
{
    // ground and road
    /// <summary>Road surface.</summary>
    public static readonly Color Asphalt = Color.FromHex(0x3A3D42);
    /// <summary>Worn, lighter road surface (yards, parking).</summary>
    public static readonly Color AsphaltLight = Color.FromHex(0x55585E);
    /// <summary>Pavement and kerbs.</summary>
    public static readonly Color Pavement = Color.FromHex(0xB9B2A6);
    /// <summary>White lane markings.</summary>
    public static readonly Color LaneWhite = Color.FromHex(0xF2F2EC);
    /// <summary>Yellow lane markings.</summary>
    public static readonly Color LaneYellow = Color.FromHex(0xF2C230);
    /// <summary>Fresh grass.</summary>
    public static readonly Color GrassLight = Color.FromHex(0x7CB342);
    /// <summary>Deep grass.</summary>
    public static readonly Color GrassDark = Color.FromHex(0x4E8A34);
    /// <summary>Beach and shore.</summary>
    public static readonly Color Sand = Color.FromHex(0xE3CF94);
    /// <summary>Bare rock on steep slopes.</summary>
    public static readonly Color Rock = Color.FromHex(0x8A7B6C);
    /// <summary>Darker rock (stones, cliff faces).</summary>
    public static readonly Color RockDark = Color.FromHex(0x645A50);
    /// <summary>Dirt and field tracks.</summary>
    public static readonly Color Dirt = Color.FromHex(0x9C7A54);
    /// <summary>Lake surface.</summary>
    public static readonly Color Water = Color.FromHex(0x2A9D9A);
    /// <summary>Deep water.</summary>
    public static readonly Color WaterDeep = Color.FromHex(0x1D6F7A);

    // buildings
    /// <summary>Clay tile roofs.</summary>
    public static readonly Color RoofTerracotta = Color.FromHex(0xC2573A);
    /// <summary>Slate roofs.</summary>
    public static readonly Color RoofSlate = Color.FromHex(0x4F5866);
    /// <summary>The six wall tones.</summary>
    public static readonly ImmutableArray<Color> Walls =
    [
        Color.FromHex(0xE9D4A9), // cream
        Color.FromHex(0xE9B49E), // peach
        Color.FromHex(0xB3D0A6), // mint
        Color.FromHex(0xA8C3DE), // sky blue
        Color.FromHex(0xD3BCE2), // lilac
        Color.FromHex(0xEDD47A), // butter
    ];
    /// <summary>Window glass on buildings.</summary>
    public static readonly Color WindowGlass = Color.FromHex(0x3B5566);
    /// <summary>Wooden doors, planks, trunks.</summary>
    public static readonly Color Wood = Color.FromHex(0x8B5E3C);
    /// <summary>Dark wood.</summary>
    public static readonly Color WoodDark = Color.FromHex(0x5E3E28);
    /// <summary>Concrete and plinths.</summary>
    public static readonly Color Concrete = Color.FromHex(0xA7A39B);
    /// <summary>Painted metal of poles and frames.</summary>
    public static readonly Color Metal = Color.FromHex(0x6E747C);
    /// <summary>Tree leaves, light.</summary>
    public static readonly Color LeavesLight = Color.FromHex(0x6DAA3C);
    /// <summary>Tree leaves, dark (conifers).</summary>
    public static readonly Color LeavesDark = Color.FromHex(0x2F6B3A);
    /// <summary>Warm lamp light.</summary>
    public static readonly Color LampLight = Color.FromHex(0xFFE9A8);
    /// <summary>Barrier and warning red.</summary>
    public static readonly Color SignalRed = Color.FromHex(0xD8342C);
    /// <summary>Sign blue.</summary>
    public static readonly Color SignBlue = Color.FromHex(0x1F5FAF);
    /// <summary>Sign green (stops).</summary>
    public static readonly Color SignGreen = Color.FromHex(0x2E8B57);

    // sky
    /// <summary>Sky straight up.</summary>
    public static readonly Color SkyTop = Color.FromHex(0x3E86D8);
    /// <summary>Sky at the horizon; the fog uses it too.</summary>
    public static readonly Color SkyHorizon = Color.FromHex(0xBFE0F2);
    /// <summary>The sun disc.</summary>
    public static readonly Color Sun = Color.FromHex(0xFFF4D6);

    // buses
    /// <summary>Bus red.</summary>
    public static readonly Color BusRed = Color.FromHex(0xD62828);
    /// <summary>Bus yellow.</summary>
    public static readonly Color BusYellow = Color.FromHex(0xF4C20D);
    /// <summary>Bus blue.</summary>
    public static readonly Color BusBlue = Color.FromHex(0x1E63C6);
    /// <summary>Bus green.</summary>
    public static readonly Color BusGreen = Color.FromHex(0x2A9D4B);
    /// <summary>Bus orange.</summary>
    public static readonly Color BusOrange = Color.FromHex(0xF77F00);
    /// <summary>Bus white.</summary>
    public static readonly Color BusWhite = Color.FromHex(0xF4F4F0);
    /// <summary>Bus purple.</summary>
    public static readonly Color BusPurple = Color.FromHex(0x7B3FA0);
    /// <summary>Bus teal.</summary>
    public static readonly Color BusTeal = Color.FromHex(0x129A9A);
    /// <summary>The paints the garage offers, in order.</summary>
    public static readonly ImmutableArray<Color> BusPaints = [BusRed, BusYellow, BusBlue, BusGreen, BusOrange, BusWhite, BusPurple, BusTeal];

    // vehicle trim
    /// <summary>Dark tinted vehicle glass.</summary>
    public static readonly Color BusGlass = Color.FromHex(0x1C2833);
    /// <summary>Black rubber and plastic trim.</summary>
    public static readonly Color Rubber = Color.FromHex(0x202226);
    /// <summary>Light grey trim (roof units, hubs).</summary>
    public static readonly Color TrimGrey = Color.FromHex(0xB8BDC4);
    /// <summary>Headlights.</summary>
    public static readonly Color Headlight = Color.FromHex(0xFFF8DC);
    /// <summary>Tail lights.</summary>
    public static readonly Color TailLight = Color.FromHex(0xC0141C);
    /// <summary>Indicators.</summary>
    public static readonly Color Indicator = Color.FromHex(0xFF9A1F);
    /// <summary>Destination sign text.</summary>
    public static readonly Color SignAmber = Color.FromHex(0xFFB21E);

    // UI news colours (the widget kit keeps its own fills and text colours)
    /// <summary>Good news (completed, unlocked).</summary>
    public static readonly Color UiGood = Color.FromHex(0x4CC36B);
    /// <summary>Bad news (failed, locked).</summary>
    public static readonly Color UiBad = Color.FromHex(0xE5533D);

    /// <summary>A wall tone by any integer (wraps).</summary>
    public static Color Wall(int index) => Walls[((index % Walls.Length) + Walls.Length) % Walls.Length];

    /// <summary>The colour scaled in brightness (shading variations), alpha kept.</summary>
    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);
}
