using System.Collections.Immutable;
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>The body shapes a bus can have.</summary>
public enum BusStyle
{
    /// <summary>Low-floor city bus: flat front, big windows, two double doors.</summary>
    City,
    /// <summary>Short midibus with a rounded front.</summary>
    Midi,
    /// <summary>High coach with a raked windscreen and luggage bays.</summary>
    Coach,
}

/// <summary>The measures of one bus template (metres).</summary>
public sealed record BusDesign(string Name, BusStyle Style, float Length, float Width, float Height)
{
    /// <summary>The standard 12 m city bus.</summary>
    public static BusDesign City { get; } = new("City", BusStyle.City, 11.8f, 2.55f, 3.05f);
    /// <summary>The 8.5 m midibus.</summary>
    public static BusDesign Midi { get; } = new("Midi", BusStyle.Midi, 8.6f, 2.4f, 2.9f);
    /// <summary>The 12.4 m coach.</summary>
    public static BusDesign Coach { get; } = new("Coach", BusStyle.Coach, 12.4f, 2.55f, 3.5f);
    /// <summary>The three templates in garage order.</summary>
    public static ImmutableArray<BusDesign> All { get; } = [City, Midi, Coach];
}

/// <summary>
/// A built bus: the body paint (white, for a material that carries the paint colour), the rest (glass, doors,
/// bumpers, lights, roof unit, sign; vertex coloured), one wheel mesh and where the wheels go.
/// Origin on the ground under the body centre, forward +z, doors on the right (+x).
/// </summary>
public sealed class BusModel
{
    internal BusModel(BusDesign design, Mesh paint, Mesh trim, Mesh wheel, ImmutableArray<Vector3> wheels, float wheelRadius, float wheelWidth,
        Vector3 frontDoor, Vector3 middleDoor, Vector3 bodyCenter, Vector3 bodySize)
    {
        Design = design; Paint = paint; Trim = trim; Wheel = wheel; WheelPositions = wheels; WheelRadius = wheelRadius; WheelWidth = wheelWidth;
        FrontDoor = frontDoor; MiddleDoor = middleDoor; BodyCenter = bodyCenter; BodySize = bodySize;
    }

    /// <summary>The template it was built from.</summary>
    public BusDesign Design { get; }
    /// <summary>Painted body panels (white vertex colour; the material gives the paint).</summary>
    public Mesh Paint { get; }
    /// <summary>Glass, doors, bumpers, lights, roof unit, destination sign, mirrors, arches.</summary>
    public Mesh Trim { get; }
    /// <summary>One wheel (tyre and hub) centred on its axle, axle along x; place one per wheel position.</summary>
    public Mesh Wheel { get; }
    /// <summary>Wheel centres in the bus frame: front left, front right, rear left, rear right.</summary>
    public ImmutableArray<Vector3> WheelPositions { get; }
    /// <summary>Tyre radius.</summary>
    public float WheelRadius { get; }
    /// <summary>Tyre width.</summary>
    public float WheelWidth { get; }
    /// <summary>A ground point just outside the front door (passengers walk here).</summary>
    public Vector3 FrontDoor { get; }
    /// <summary>A ground point just outside the middle door (a midibus has one door pair: its rear leaf).</summary>
    public Vector3 MiddleDoor { get; }
    /// <summary>Centre of the body box (for a box collider).</summary>
    public Vector3 BodyCenter { get; }
    /// <summary>Size of the body box (for a box collider).</summary>
    public Vector3 BodySize { get; }
}

/// <summary>Builds low-poly buses from a <see cref="BusDesign"/>.</summary>
public static class BusBody
{
    const float Skin = 0.015f; // trim sits this far proud of the paint so it never flickers

    /// <summary>Builds the meshes of one bus.</summary>
    public static BusModel Build(BusDesign design)
    {
        float L = design.Length, W = design.Width, H = design.Height, hl = L * 0.5f, hw = W * 0.5f;
        bool coach = design.Style == BusStyle.Coach, midi = design.Style == BusStyle.Midi;
        float wheelR = coach ? 0.53f : midi ? 0.45f : 0.5f, wheelW = coach ? 0.34f : 0.3f;
        float y0 = coach ? 0.42f : 0.3f;             // body underside
        float roofUnit = coach ? 0.12f : 0.28f;
        float top = H - roofUnit;                     // roof line of the body
        float frontAxle = hl - (coach ? 2.7f : midi ? 1.9f : 2.55f);
        float rearAxle = -hl + (coach ? 3.1f : midi ? 2.2f : 3.3f);

        // ---- painted body: one extruded side profile, shaped per style ----
        var profile = new List<Vector2>();
        switch (design.Style)
        {
            case BusStyle.Coach:
                profile.Add(new(-hl, y0)); profile.Add(new(hl - 0.05f, y0)); profile.Add(new(hl, y0 + 0.2f));
                profile.Add(new(hl, 1.25f)); profile.Add(new(hl - 0.55f, top - 0.08f)); profile.Add(new(hl - 0.8f, top));
                profile.Add(new(-hl + 0.35f, top)); profile.Add(new(-hl, top - 0.3f));
                break;
            case BusStyle.Midi:
                profile.Add(new(-hl, y0)); profile.Add(new(hl, y0)); profile.Add(new(hl, 1.0f));
                profile.Add(new(hl - 0.12f, top - 0.45f)); profile.Add(new(hl - 0.5f, top)); profile.Add(new(-hl + 0.3f, top));
                profile.Add(new(-hl, top - 0.3f));
                break;
            default:
                profile.Add(new(-hl, y0)); profile.Add(new(hl, y0)); profile.Add(new(hl, top - 0.22f));
                profile.Add(new(hl - 0.22f, top)); profile.Add(new(-hl + 0.15f, top)); profile.Add(new(-hl, top - 0.15f));
                break;
        }
        var paint = new MeshBuilder();
        paint.ExtrudeProfile(profile, hw, Color.White);
        // a slightly darker skirt band reads as a second paint tone under the windows
        paint.BoxMinMax(new Vector3(-hw - Skin, y0 + 0.02f, -hl + 0.25f), new Vector3(hw + Skin, y0 + 0.38f, hl - 0.3f), new Color(0.78f, 0.78f, 0.78f));
        // roof unit cover of the city bus (painted like the body)
        if (!coach && !midi) paint.BoxMinMax(new Vector3(-hw + 0.35f, top - 0.01f, -hl + 1.2f), new Vector3(hw - 0.35f, top + roofUnit * 0.5f, -hl + 1.2f + L * 0.28f), new Color(0.92f, 0.92f, 0.92f));

        var trim = new MeshBuilder();
        // ---- windows: panes between pillars, leaving room for the doors ----
        float winLow = coach ? 1.75f : midi ? 1.25f : 1.2f, winTop = top - (coach ? 0.3f : 0.2f);
        float doorW = coach ? 1.0f : midi ? 1.05f : 1.25f;
        float frontDoorZ1 = hl - (coach ? 0.9f : 0.3f), frontDoorZ0 = frontDoorZ1 - doorW;
        float midDoorZ0 = midi ? rearAxle + 0.75f : (coach ? -0.6f : -0.25f), midDoorZ1 = midDoorZ0 + doorW;
        float winFront = hl - (coach ? 1.0f : midi ? 0.55f : 0.35f), winRear = -hl + (coach ? 0.5f : 0.35f);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (hw + Skin);
            var n = new Vector3(side, 0, 0);
            if (side > 0 && midi) Panes(trim, x, n, winRear, frontDoorZ0 - 0.15f, winLow, winTop); // one door pair only
            else if (side > 0)
            {
                Panes(trim, x, n, midDoorZ1 + 0.15f, frontDoorZ0 - 0.15f, winLow, winTop);
                Panes(trim, x, n, winRear, midDoorZ0 - 0.15f, winLow, winTop);
            }
            else
            {
                Panes(trim, x, n, winRear, winFront, winLow, winTop);
            }
        }
        // ---- doors on the right side: frame, glass, centre seam ----
        Door(trim, hw, frontDoorZ0, frontDoorZ1, y0 + 0.12f, winTop);
        if (!midi) Door(trim, hw, midDoorZ0, midDoorZ1, y0 + 0.12f, winTop);
        else { midDoorZ0 = frontDoorZ0; midDoorZ1 = (frontDoorZ0 + frontDoorZ1) * 0.5f; } // passengers leave by the front pair's rear leaf
        // the driver's door-side step light and a coach's luggage bays
        if (coach)
            for (int side = -1; side <= 1; side += 2)
                for (float z = rearAxle + 0.85f; z + 1.5f < frontAxle - 0.7f; z += 1.75f)
                {
                    if (side > 0 && z + 1.5f > midDoorZ0 - 0.05f && z < midDoorZ1 + 0.05f) continue;
                    float x = side * (hw + Skin);
                    trim.Color = Palette.Shade(Palette.TrimGrey, 0.8f);
                    SideRect(trim, x, side, z, z + 1.5f, y0 + 0.15f, 1.35f, 0.02f);
                }

        // ---- windscreen and rear window ----
        trim.Color = Palette.BusGlass;
        if (coach)
        {
            // on the raked face between profile points 3 and 4
            var a = profile[3]; var b = profile[4];
            SlopedPane(trim, a + (b - a) * 0.04f, a + (b - a) * 0.96f, hw - 0.1f, 1);
        }
        else if (midi)
        {
            FrontPane(trim, hl, hw - 0.12f, 1.05f, profile[3].Y - 0.02f);
            var a = profile[3]; var b = profile[4];
            SlopedPane(trim, a + (b - a) * 0.05f, a + (b - a) * 0.7f, hw - 0.12f, 1);
        }
        else FrontPane(trim, hl, hw - 0.1f, 0.95f, top - 0.55f);
        BusRear.Build(trim, design.Style, hl, hw, y0, top, coach ? "40" : midi ? "5" : "12");

        // ---- destination signs ----
        float signY = coach ? top - 0.2f : midi ? top - 0.25f : top - 0.35f;
        float signZ = coach ? hl - 0.7f : midi ? hl - 0.3f : hl;
        if (coach)
        {
            trim.BoxMinMax(new Vector3(-0.8f, signY - 0.1f, signZ - 0.4f), new Vector3(0.8f, signY + 0.1f, signZ - 0.25f), Palette.Rubber);
        }
        else
        {
            float fz = design.Style == BusStyle.Midi ? signZ - 0.1f : signZ;
            trim.BoxMinMax(new Vector3(-hw + 0.2f, signY - 0.17f, fz - 0.02f), new Vector3(hw - 0.2f, signY + 0.17f, fz + Skin + 0.01f), Palette.Rubber);
            trim.BoxMinMax(new Vector3(-hw + 0.35f, signY - 0.09f, fz + 0.005f), new Vector3(hw - 0.55f, signY + 0.09f, fz + Skin + 0.02f), Palette.SignAmber);
            trim.BoxMinMax(new Vector3(hw - 0.5f, signY - 0.09f, fz + 0.005f), new Vector3(hw - 0.3f, signY + 0.09f, fz + Skin + 0.02f), Palette.LaneWhite);
        }
        // side sign above the front door
        trim.BoxMinMax(new Vector3(hw, winTop - 0.3f, frontDoorZ0 - 1.3f), new Vector3(hw + Skin * 2, winTop - 0.08f, frontDoorZ0 - 0.25f), Palette.SignAmber);

        // ---- bumpers, lights ----
        float bumpH = coach ? 0.42f : 0.36f;
        trim.BoxMinMax(new Vector3(-hw - 0.02f, y0 - 0.04f, hl - 0.06f), new Vector3(hw + 0.02f, y0 + bumpH, hl + 0.1f), Palette.Rubber);
        float lightY = y0 + bumpH + 0.2f;
        for (int side = -1; side <= 1; side += 2)
        {
            float xo = side * (hw - 0.32f);
            trim.Box(new Vector3(xo, lightY, hl + 0.01f), new Vector3(0.42f, 0.2f, 0.04f), Palette.Headlight);
            trim.Box(new Vector3(side * (hw - 0.08f), lightY, hl + 0.01f), new Vector3(0.12f, 0.2f, 0.04f), Palette.Indicator);
            // mirrors on short arms
            float mz = coach ? hl - 0.6f : hl - 0.05f, my = coach ? top - 0.35f : top - 0.6f;
            trim.BoxMinMax(new Vector3(side > 0 ? hw : -hw - 0.3f, my + 0.2f, mz - 0.03f), new Vector3(side > 0 ? hw + 0.3f : -hw, my + 0.25f, mz + 0.03f), Palette.Rubber);
            trim.Box(new Vector3(side * (hw + 0.32f), my, mz), new Vector3(0.08f, 0.45f, 0.22f), Palette.Rubber);
        }
        // roof unit: the air-conditioning box
        trim.Color = Palette.TrimGrey;
        if (coach) trim.BoxMinMax(new Vector3(-hw + 0.5f, top - 0.01f, -hl + 2.0f), new Vector3(hw - 0.5f, top + roofUnit, -hl + 4.2f));
        else if (midi)
        {
            // a short unit with sloped ends near the back, and one roof hatch ahead
            trim.BoxMinMax(new Vector3(-hw + 0.6f, top - 0.01f, -hl + 1.3f), new Vector3(hw - 0.6f, top + roofUnit * 0.8f, -hl + 2.9f));
            trim.BoxMinMax(new Vector3(-hw + 0.75f, top + roofUnit * 0.8f - 0.01f, -hl + 1.5f), new Vector3(hw - 0.75f, top + roofUnit, -hl + 2.7f), Palette.Metal);
            trim.BoxMinMax(new Vector3(-0.45f, top - 0.01f, 0.8f), new Vector3(0.45f, top + 0.07f, 1.6f), Palette.Shade(Palette.TrimGrey, 0.8f));
        }
        else
        {
            // the long air-conditioning pod over the middle and two hatches
            trim.BoxMinMax(new Vector3(-hw + 0.5f, top - 0.01f, 0.2f), new Vector3(hw - 0.5f, top + roofUnit, 0.2f + Math.Min(2.6f, L * 0.22f)));
            trim.BoxMinMax(new Vector3(-hw + 0.8f, top + roofUnit - 0.01f, 0.5f), new Vector3(hw - 0.8f, top + roofUnit + 0.04f, 0.2f + Math.Min(2.3f, L * 0.2f)), Palette.Metal);
            foreach (float hz in new[] { 3.3f, hl - 2.2f })
                trim.BoxMinMax(new Vector3(-0.45f, top - 0.01f, hz), new Vector3(0.45f, top + 0.07f, hz + 0.8f), Palette.Shade(Palette.TrimGrey, 0.8f));
        }
        // wheel arches: dark half-discs behind the upper tyres
        var wheels = ImmutableArray.CreateBuilder<Vector3>(4);
        float wx = hw - wheelW * 0.5f + 0.03f;
        foreach (float z in new[] { frontAxle, rearAxle })
        {
            wheels.Add(new Vector3(-wx, wheelR, z)); wheels.Add(new Vector3(wx, wheelR, z));
            for (int side = -1; side <= 1; side += 2) Arch(trim, side * (hw + Skin), side, z, wheelR, wheelR + 0.12f, y0);
        }
        var wheel = Wheel(wheelR, wheelW);

        var size = new Vector3(W, H - y0, L);
        var center = new Vector3(0, y0 + (H - y0) * 0.5f, 0);
        return new BusModel(design, paint.ToMesh(design.Name + " Paint"), trim.ToMesh(design.Name + " Trim"), wheel, wheels.MoveToImmutable(),
            wheelR, wheelW, new Vector3(hw + 0.6f, 0, (frontDoorZ0 + frontDoorZ1) * 0.5f), new Vector3(hw + 0.6f, 0, (midDoorZ0 + midDoorZ1) * 0.5f),
            center, size);
    }

    /// <summary>A wheel: tyre, hub and cap, axle along x, centred on the origin.</summary>
    public static Mesh Wheel(float radius, float width)
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, radius, width, 16, Axis.X, Palette.Rubber, smooth: false);
        b.Cylinder(Vector3.Zero, radius * 0.62f, width + 0.02f, 12, Axis.X, Palette.TrimGrey, smooth: false);
        b.Cylinder(Vector3.Zero, radius * 0.22f, width + 0.05f, 8, Axis.X, Palette.Metal, smooth: false);
        // five bolts make the spin visible
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.Tau * i / 5f;
            var p = new Vector3(0, MathF.Sin(a), MathF.Cos(a)) * radius * 0.4f;
            b.Cylinder(p, radius * 0.05f, width + 0.06f, 5, Axis.X, Palette.Rubber, smooth: false);
        }
        return b.ToMesh("Wheel");
    }

    static void Panes(MeshBuilder b, float x, Vector3 n, float z0, float z1, float y0, float y1)
    {
        float span = z1 - z0;
        if (span < 0.4f) return;
        int count = Math.Max(1, (int)MathF.Round(span / 1.45f));
        float gap = 0.12f, pane = (span - gap * (count - 1)) / count;
        b.Color = Palette.BusGlass;
        for (int i = 0; i < count; i++)
        {
            float a = z0 + i * (pane + gap), c = a + pane;
            SideRect(b, x, MathF.Sign(n.X), a, c, y0, y1, 0.01f);
        }
    }

    static void SideRect(MeshBuilder b, float x, float side, float z0, float z1, float y0, float y1, float thick)
    {
        float xi = x - side * 0.02f, xo = x + side * thick;
        b.BoxMinMax(new Vector3(MathF.Min(xi, xo), y0, z0), new Vector3(MathF.Max(xi, xo), y1, z1));
    }

    static void Door(MeshBuilder b, float hw, float z0, float z1, float y0, float y1)
    {
        b.Color = Palette.TrimGrey;
        SideRect(b, hw + Skin, 1, z0 - 0.06f, z1 + 0.06f, y0 - 0.04f, y1 + 0.06f, 0.01f);
        b.Color = Palette.Shade(Palette.BusGlass, 1.25f);
        float mid = (z0 + z1) * 0.5f;
        SideRect(b, hw + Skin, 1, z0 + 0.04f, mid - 0.03f, y0 + 0.04f, y1 - 0.04f, 0.025f);
        SideRect(b, hw + Skin, 1, mid + 0.03f, z1 - 0.04f, y0 + 0.04f, y1 - 0.04f, 0.025f);
        // a yellow grab rail line at the seam marks it as a door from afar
        b.Color = Palette.BusYellow;
        SideRect(b, hw + Skin, 1, mid - 0.025f, mid + 0.025f, y0 + 0.3f, y1 - 0.3f, 0.035f);
    }

    static void FrontPane(MeshBuilder b, float z, float halfW, float y0, float y1)
    {
        b.Color = Palette.BusGlass;
        b.BoxMinMax(new Vector3(-halfW, y0, z - 0.02f), new Vector3(halfW, y1, z + Skin));
    }

    static void SlopedPane(MeshBuilder b, Vector2 a, Vector2 c, float halfW, int outward)
    {
        // a thin slab along a sloped profile edge; a and c are (z, y)
        var e = Vector2.Normalize(c - a);
        var n2 = new Vector2(e.Y, -e.X) * outward; // (dz, dy) pointing out of the front
        if (n2.X < 0) n2 = -n2;
        var off = n2 * Skin;
        var mid = (a + c) * 0.5f + off * 0.5f;
        float len = Vector2.Distance(a, c);
        float pitch = MathF.Atan2(e.Y, e.X); // angle of the edge from +z towards +y
        var m = Matrix4x4.CreateRotationX(-pitch) * Matrix4x4.CreateTranslation(0, mid.Y, mid.X);
        b.Push(m);
        b.Box(Vector3.Zero, new Vector3(halfW * 2f, 0.03f, len), Palette.BusGlass);
        b.Pop();
    }

    static void Arch(MeshBuilder b, float x, int side, float z, float wheelR, float r, float y0)
    {
        // a half disc above the underside line; the tyre sits in front of it
        var pts = new List<Vector3>();
        float cy = wheelR;
        for (int i = 0; i <= 8; i++)
        {
            float a = MathF.PI * i / 8f;
            float y = cy + MathF.Sin(a) * r;
            pts.Add(new Vector3(x, MathF.Max(y, y0), z + MathF.Cos(a) * r));
        }
        b.Color = Palette.Rubber;
        var outward = new Vector3(side, 0, 0);
        // as a fan around the axle point
        int c = b.Vertex(new Vector3(x, MathF.Max(cy, y0), z), outward, Vector2.Zero);
        var ids = new int[pts.Count];
        for (int i = 0; i < pts.Count; i++) ids[i] = b.Vertex(pts[i], outward, Vector2.Zero);
        for (int i = 0; i < 8; i++) b.Triangle(c, ids[i], ids[i + 1]);
    }
}
