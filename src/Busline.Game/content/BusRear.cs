using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>The back of each bus, the part the chase camera looks at all the time: rear window, lamp clusters,
/// number plate, line-number display, bumper, engine grille and the ladder or hatch that tells the types apart.</summary>
/// <remarks>Everything is trim (vertex coloured), built in the bus frame: rear face at z = -halfLength, +x on the
/// screen's right as the chase camera sees it.</remarks>
internal static class BusRear
{
    const float Skin = 0.015f;

    /// <summary>Adds the rear of a bus of the given style.</summary>
    public static void Build(MeshBuilder b, BusStyle style, float hl, float hw, float y0, float top, string line)
    {
        float z = -hl - Skin;
        switch (style)
        {
            case BusStyle.Coach: Coach(b, z, hw, y0, top, line); break;
            case BusStyle.Midi: Midi(b, z, hw, y0, top, line); break;
            default: City(b, z, hw, y0, top, line); break;
        }
    }

    // wide rear window under a roof-wide line display, tall lamp columns, a louvred engine flap
    static void City(MeshBuilder b, float z, float hw, float y0, float top, string line)
    {
        float winLow = 1.55f, winTop = top - 0.62f;
        Pane(b, z, -hw + 0.22f, hw - 0.22f, winLow, winTop, Palette.BusGlass);
        // the display: black box across the top, amber number on the left half
        Plate(b, z, -hw + 0.25f, hw - 0.25f, top - 0.52f, top - 0.12f, Palette.Rubber, 0.03f);
        Digits(b, z - 0.035f, -0.55f, top - 0.47f, 0.3f, line, Palette.SignAmber);
        // lamp columns up the corners: red over amber over white reversing lamp
        for (int s = -1; s <= 1; s += 2)
        {
            float x0 = s < 0 ? -hw + 0.06f : hw - 0.3f, x1 = x0 + 0.24f;
            Plate(b, z, x0, x1, y0 + 0.62f, y0 + 1.3f, Palette.TailLight, 0.04f);
            Plate(b, z, x0, x1, y0 + 0.44f, y0 + 0.6f, Palette.Indicator, 0.04f);
            Plate(b, z, x0 + 0.04f, x1 - 0.04f, y0 + 1.33f, y0 + 1.45f, Palette.Headlight, 0.04f);
        }
        EngineFlap(b, z, -hw + 0.45f, hw - 0.45f, y0 + 0.42f, winLow - 0.12f, louvres: 5);
        NumberPlate(b, z, 0f, y0 + 0.32f);
        Bumper(b, z, hw, y0 - 0.04f, y0 + 0.3f);
    }

    // a short bus: smaller rear window split by a pillar, round lamps, a small display over it, a spare-wheel hatch
    static void Midi(MeshBuilder b, float z, float hw, float y0, float top, string line)
    {
        float winLow = 1.45f, winTop = top - 0.58f;
        Pane(b, z, -hw + 0.3f, -0.05f, winLow, winTop, Palette.BusGlass);
        Pane(b, z, 0.05f, hw - 0.3f, winLow, winTop, Palette.BusGlass);
        Plate(b, z, -0.55f, 0.55f, top - 0.5f, top - 0.16f, Palette.Rubber, 0.03f);
        Digits(b, z - 0.035f, -0.13f * line.Length, top - 0.45f, 0.24f, line, Palette.SignAmber);
        for (int s = -1; s <= 1; s += 2)
        {
            float cx = s * (hw - 0.26f);
            Disc(b, z, cx, y0 + 0.95f, 0.16f, Palette.TailLight);
            Disc(b, z, cx, y0 + 0.6f, 0.11f, Palette.Indicator);
        }
        // the hatch with its handle in the middle of the back
        Plate(b, z, -0.6f, 0.6f, y0 + 0.5f, winLow - 0.15f, Palette.Shade(Palette.TrimGrey, 0.85f), 0.015f);
        Plate(b, z, -0.2f, 0.2f, y0 + 0.95f, y0 + 1.01f, Palette.Metal, 0.04f);
        NumberPlate(b, z, 0f, y0 + 0.3f);
        Bumper(b, z, hw, y0 - 0.04f, y0 + 0.26f);
    }

    // tall and flat: a high window under a roof spoiler, long thin lamp strips, a full-width engine grille, the ladder
    static void Coach(MeshBuilder b, float z, float hw, float y0, float top, string line)
    {
        float winLow = 2.05f, winTop = top - 0.45f;
        Pane(b, z, -hw + 0.18f, hw - 0.18f, winLow, winTop, Palette.BusGlass);
        // the line number small, top right of the window: coaches carry a name board more than a number
        Plate(b, z, 0.25f, hw - 0.25f, winTop - 0.36f, winTop - 0.04f, Palette.Rubber, 0.03f);
        Digits(b, z - 0.035f, 0.35f, winTop - 0.32f, 0.24f, line, Palette.SignAmber);
        for (int s = -1; s <= 1; s += 2)
        {
            float x0 = s < 0 ? -hw + 0.05f : hw - 0.17f, x1 = x0 + 0.12f;
            Plate(b, z, x0, x1, y0 + 0.5f, winLow - 0.1f, Palette.TailLight, 0.04f);
            Plate(b, z, x0, x1, y0 + 0.3f, y0 + 0.46f, Palette.Indicator, 0.04f);
        }
        // a third brake light at the top, the spoiler above the window
        Plate(b, z, -0.4f, 0.4f, winTop + 0.08f, winTop + 0.16f, Palette.TailLight, 0.04f);
        Plate(b, z, -hw + 0.05f, hw - 0.05f, top - 0.2f, top - 0.04f, Palette.Rubber, 0.08f);
        EngineFlap(b, z, -hw + 0.35f, hw - 0.35f, y0 + 0.4f, y0 + 1.35f, louvres: 7);
        // the rear ladder to the roof, on the left as seen from behind
        float lx = -hw + 0.4f;
        for (int s = 0; s < 2; s++) Plate(b, z, lx + s * 0.32f, lx + s * 0.32f + 0.04f, winLow, top - 0.25f, Palette.Metal, 0.09f);
        for (float y = winLow + 0.1f; y < top - 0.3f; y += 0.28f) Plate(b, z - 0.05f, lx, lx + 0.36f, y, y + 0.035f, Palette.Metal, 0.04f);
        NumberPlate(b, z, 0f, y0 + 0.26f);
        Bumper(b, z, hw, y0 - 0.1f, y0 + 0.22f);
    }

    static void Pane(MeshBuilder b, float z, float x0, float x1, float y0, float y1, Color c) =>
        b.BoxMinMax(new Vector3(x0, y0, z - 0.01f), new Vector3(x1, y1, z + 0.03f), c);

    static void Plate(MeshBuilder b, float z, float x0, float x1, float y0, float y1, Color c, float proud) =>
        b.BoxMinMax(new Vector3(x0, y0, z - proud), new Vector3(x1, y1, z + 0.02f), c);

    static void Disc(MeshBuilder b, float z, float x, float y, float r, Color c) =>
        b.Cylinder(new Vector3(x, y, z - 0.01f), r, 0.06f, 10, Axis.Z, c, smooth: false);

    static void EngineFlap(MeshBuilder b, float z, float x0, float x1, float y0, float y1, int louvres)
    {
        Plate(b, z, x0, x1, y0, y1, Palette.Shade(Palette.TrimGrey, 0.7f), 0.012f);
        float h = (y1 - y0) / (louvres * 2 + 1);
        for (int i = 0; i < louvres; i++)
        {
            float y = y0 + h * (1 + 2 * i);
            Plate(b, z - 0.012f, x0 + 0.08f, x1 - 0.08f, y, y + h, Palette.Rubber, 0.02f);
        }
    }

    static void NumberPlate(MeshBuilder b, float z, float x, float y)
    {
        Plate(b, z - 0.02f, x - 0.27f, x + 0.27f, y - 0.07f, y + 0.07f, Palette.LaneWhite, 0.03f);
        // the registration as a row of dark bars, readable as a plate, not as letters
        for (int i = 0; i < 6; i++)
        {
            float cx = x - 0.2f + i * 0.08f;
            Plate(b, z - 0.05f, cx - 0.022f, cx + 0.022f, y - 0.04f, y + 0.04f, Palette.Rubber, 0.01f);
        }
    }

    static void Bumper(MeshBuilder b, float z, float hw, float y0, float y1)
    {
        b.BoxMinMax(new Vector3(-hw - 0.03f, y0, z - 0.12f), new Vector3(hw + 0.03f, y1, z + 0.08f), Palette.Rubber);
        // two reflectors in it
        for (int s = -1; s <= 1; s += 2)
            Plate(b, z - 0.12f, s * (hw - 0.12f) - 0.09f, s * (hw - 0.12f) + 0.09f, y1 - 0.12f, y1 - 0.05f, Palette.TailLight, 0.01f);
    }

    // seven-segment digits, x0 at the left edge of the first digit as seen from behind, y0 at their foot
    internal static void Digits(MeshBuilder b, float z, float x0, float y0, float height, string text, Color c)
    {
        float w = height * 0.55f, t = height * 0.14f, gap = height * 0.22f;
        for (int i = 0; i < text.Length; i++)
        {
            int segs = Segments(text[i]);
            float l = x0 + i * (w + gap), r = l + w, mid = y0 + height * 0.5f, up = y0 + height;
            if ((segs & 1) != 0) Plate(b, z, l, r, up - t, up, c, 0.01f);              // top
            if ((segs & 2) != 0) Plate(b, z, r - t, r, mid, up, c, 0.01f);             // upper right
            if ((segs & 4) != 0) Plate(b, z, r - t, r, y0, mid, c, 0.01f);             // lower right
            if ((segs & 8) != 0) Plate(b, z, l, r, y0, y0 + t, c, 0.01f);              // bottom
            if ((segs & 16) != 0) Plate(b, z, l, l + t, y0, mid, c, 0.01f);            // lower left
            if ((segs & 32) != 0) Plate(b, z, l, l + t, mid, up, c, 0.01f);            // upper left
            if ((segs & 64) != 0) Plate(b, z, l, r, mid - t * 0.5f, mid + t * 0.5f, c, 0.01f); // middle
        }
    }

    static int Segments(char ch) => ch switch
    {
        '0' => 63,
        '1' => 6,
        '2' => 91,
        '3' => 79,
        '4' => 102,
        '5' => 109,
        '6' => 125,
        '7' => 7,
        '8' => 127,
        '9' => 111,
        'X' or 'x' => 118,
        'E' => 121,
        _ => 64,
    };
}
