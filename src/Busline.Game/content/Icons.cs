/*
 * Builds each UI icon as a texture by layering shapes on a square pixmap. A shape is a function
 * giving the signed distance from a point to an outline, negative inside, in coordinates that run
 * 0 to 1 across the icon with y pointing down, so the drawing code never mentions pixels. Layers
 * apply in call order: a cut removes what earlier layers left there, and a later layer can fill it
 * again. The helpers supply outlines that are repeated or turned, and nothing is cached here, so
 * each call draws afresh.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>The UI's icons.</summary>
public enum Icon
{
    /// <summary>Two bars.</summary>
    Pause,
    /// <summary>A triangle pointing right.</summary>
    Play,
    /// <summary>A camera (switch view).</summary>
    Camera,
    /// <summary>Arrow to the left.</summary>
    ArrowLeft,
    /// <summary>Arrow to the right.</summary>
    ArrowRight,
    /// <summary>Arrow up.</summary>
    ArrowUp,
    /// <summary>Arrow down.</summary>
    ArrowDown,
    /// <summary>A tall pedal with grooves.</summary>
    GasPedal,
    /// <summary>A wide pedal with grooves.</summary>
    BrakePedal,
    /// <summary>A steering wheel.</summary>
    SteeringWheel,
    /// <summary>A phone tilted between two curved arrows.</summary>
    Tilt,
    /// <summary>Two beamed notes.</summary>
    MusicNote,
    /// <summary>A padlock.</summary>
    Lock,
    /// <summary>A five-pointed star.</summary>
    Star,
    /// <summary>A tick.</summary>
    Check,
    /// <summary>A house.</summary>
    Home,
    /// <summary>A circular arrow.</summary>
    Restart,
    /// <summary>Skip to the next.</summary>
    Next,
    /// <summary>A gear.</summary>
    Settings,
    /// <summary>A cross.</summary>
    Close,
    /// <summary>A chevron pointing left.</summary>
    Back,
    /// <summary>A coin.</summary>
    Coin,
}

/// <summary>Draws the icons white on transparent (the UI tints them), anti-aliased.</summary>
public static class Icons
{
    /// <summary>Default icon size in pixels.</summary>
    public const int DefaultSize = 128;

    /// <summary>Draws one icon.</summary>
    public static Texture Draw(Icon icon, int size = DefaultSize)
    {
        var p = new Pixmap(size, size);
        var w = Color.White;
        var c = new Vector2(0.5f, 0.5f);
        // There is no default case: an icon added to the enum without a case here gets no shapes
        // and no error.
        switch (icon)
        {
            case Icon.Pause:
                // The smaller of two distances is the distance to the union, so both bars go down
                // as one layer.
                p.Shape(q => MathF.Min(Sdf.Box(q, new(0.35f, 0.5f), new(0.09f, 0.3f), 0.04f), Sdf.Box(q, new(0.65f, 0.5f), new(0.09f, 0.3f), 0.04f)), w);
                break;
            case Icon.Play:
                // Subtracting a constant from a distance pushes the outline out by that much and
                // rounds the corners, here by 0.03.
                p.Shape(q => Sdf.Polygon(q, [new(0.3f, 0.2f), new(0.8f, 0.5f), new(0.3f, 0.8f)]) - 0.03f, w);
                break;
            case Icon.Camera:
                p.Shape(q => MathF.Min(Sdf.Box(q, new(0.5f, 0.56f), new(0.38f, 0.25f), 0.07f), Sdf.Box(q, new(0.5f, 0.3f), new(0.13f, 0.07f), 0.03f)), w);
                // The order matters: this hole of radius 0.17 is cut from the body first, then the
                // disc of radius 0.1 is laid inside it, which leaves a clear ring 0.07 wide around
                // the lens.
                p.Shape(q => Sdf.Circle(q, new(0.5f, 0.56f), 0.17f), w, cut: true);
                p.Shape(q => Sdf.Circle(q, new(0.5f, 0.56f), 0.1f), w);
                p.Shape(q => Sdf.Circle(q, new(0.77f, 0.41f), 0.035f), w, cut: true);
                break;
            case Icon.ArrowLeft: Arrow(p, MathF.PI); break;
            case Icon.ArrowRight: Arrow(p, 0f); break;
            case Icon.ArrowUp: Arrow(p, -MathF.PI / 2f); break;
            case Icon.ArrowDown: Arrow(p, MathF.PI / 2f); break;
            case Icon.GasPedal:
                p.Shape(q => Sdf.Box(q, c, new(0.2f, 0.4f), 0.08f), w);
                // The grooves sit at y = 0.26, 0.38, 0.50, 0.62 and 0.74, even about the centre.
                // Declaring y inside the loop gives each lambda its own value.
                for (int i = 0; i < 5; i++) { float y = 0.26f + i * 0.12f; p.Shape(q => Sdf.Box(q, new(0.5f, y), new(0.12f, 0.025f), 0.02f), w, cut: true); }
                break;
            case Icon.BrakePedal:
                p.Shape(q => Sdf.Box(q, c, new(0.4f, 0.25f), 0.08f), w);
                for (int i = 0; i < 4; i++) { float y = 0.36f + i * 0.093f; p.Shape(q => Sdf.Box(q, new(0.5f, y), new(0.3f, 0.022f), 0.02f), w, cut: true); }
                break;
            case Icon.SteeringWheel:
                p.Shape(q => Sdf.Ring(q, c, 0.36f, 0.1f), w);
                p.Shape(q => Sdf.Circle(q, c, 0.1f), w);
                // The spokes end about 0.34 to 0.35 from the centre, inside the rim's band around
                // 0.36, so no gap shows where they meet.
                p.Shape(q => MathF.Min(Sdf.Segment(q, c, new(0.16f, 0.45f), 0.08f), MathF.Min(Sdf.Segment(q, c, new(0.84f, 0.45f), 0.08f), Sdf.Segment(q, c, new(0.5f, 0.85f), 0.08f))), w);
                break;
            case Icon.Tilt:
                p.Shape(q => Sdf.Box(Sdf.Rotate(q, c, -0.35f), c, new(0.15f, 0.27f), 0.05f), w);
                // The screen uses the same rotation as the body so that it stays square to it. Its
                // centre is 0.03 higher in the phone's own frame, leaving a wider margin at the
                // bottom.
                p.Shape(q => Sdf.Box(Sdf.Rotate(q, c, -0.35f), new(0.5f, 0.47f), new(0.1f, 0.18f), 0.01f), w, cut: true);
                p.Shape(q => Sdf.Arc(q, c, 0.4f, 0.06f, 2.3f, 2.9f), w);
                p.Shape(q => Sdf.Arc(q, c, 0.4f, 0.06f, -0.8f, -0.2f), w);
                // This head caps the left arc at its 2.9 end. The next one is the same triangle
                // mirrored through the centre, (x, y) to (1 - x, 1 - y), so move both together.
                p.Shape(q => Sdf.Polygon(q, [new(0.07f, 0.56f), new(0.2f, 0.52f), new(0.12f, 0.68f)]), w);
                p.Shape(q => Sdf.Polygon(q, [new(0.93f, 0.44f), new(0.8f, 0.48f), new(0.88f, 0.32f)]), w);
                break;
            case Icon.MusicNote:
                p.Shape(q => MathF.Min(NoteHead(q, new(0.3f, 0.74f)), NoteHead(q, new(0.7f, 0.66f))), w);
                p.Shape(q => MathF.Min(Sdf.Box(q, new(0.39f, 0.47f), new(0.03f, 0.27f)), Sdf.Box(q, new(0.79f, 0.39f), new(0.03f, 0.27f))), w);
                // The beam's ends at x = 0.36 and 0.82 match the stems' outer edges, and its rise
                // of 0.08 equals the height difference between the two notes.
                p.Shape(q => Sdf.Polygon(q, [new(0.36f, 0.2f), new(0.82f, 0.12f), new(0.82f, 0.24f), new(0.36f, 0.32f)]), w);
                break;
            case Icon.Lock:
                // With y down, the angles from pi to tau cover the upper half of the circle. The
                // arc ends at x = 0.32 and 0.68, where the legs below continue it at the same
                // thickness.
                p.Shape(q => Sdf.Arc(q, new(0.5f, 0.42f), 0.18f, 0.09f, MathF.PI, MathF.Tau), w);
                p.Shape(q => Sdf.Box(q, new(0.5f, 0.62f), new(0.28f, 0.2f), 0.05f), w);
                p.Shape(q => MathF.Min(Sdf.Circle(q, new(0.5f, 0.6f), 0.06f), Sdf.Box(q, new(0.5f, 0.69f), new(0.025f, 0.07f))), w, cut: true);
                // the shackle's legs
                p.Shape(q => MathF.Min(Sdf.Box(q, new(0.32f, 0.45f), new(0.045f, 0.05f)), Sdf.Box(q, new(0.68f, 0.45f), new(0.045f, 0.05f))), w);
                break;
            case Icon.Star:
                {
                    // A star reaches 0.42 above its centre but only about 0.34 below it (0.42 *
                    // cos 36°), so the centre moves down 0.03 to look balanced.
                    var pts = StarPoints(c + new Vector2(0, 0.03f), 0.42f, 0.18f);
                    p.Shape(q => Sdf.Polygon(q, pts) - 0.015f, w);
                }
                break;
            case Icon.Check:
                p.Shape(q => MathF.Min(Sdf.Segment(q, new(0.2f, 0.52f), new(0.42f, 0.74f), 0.13f), Sdf.Segment(q, new(0.42f, 0.74f), new(0.82f, 0.28f), 0.13f)), w);
                break;
            case Icon.Home:
                p.Shape(q => Sdf.Polygon(q, [new(0.5f, 0.14f), new(0.9f, 0.5f), new(0.1f, 0.5f)]) - 0.02f, w);
                p.Shape(q => Sdf.Box(q, new(0.5f, 0.66f), new(0.27f, 0.2f), 0.03f), w);
                // The door reaches y = 0.87, just past the walls' lower edge at 0.86, so it opens
                // at the bottom with no sliver left under it.
                p.Shape(q => Sdf.Box(q, new(0.5f, 0.74f), new(0.07f, 0.13f), 0.02f), w, cut: true);
                break;
            case Icon.Restart:
                // The arc sweeps 5.1 of about 6.28 radians; the gap left over is where the arrow
                // head goes.
                p.Shape(q => Sdf.Arc(q, c, 0.3f, 0.1f, -1.2f, 3.9f), w);
                {
                    // arrow head at the arc's start, pointing along the turn
                    float a = -1.2f;
                    var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.3f;
                    // This is the direction of decreasing angle, so the head points away from the
                    // arc and into the gap. The point called tip is the middle of the head's base,
                    // and the sharp end lies 0.15 beyond it.
                    var tangent = new Vector2(MathF.Sin(a), -MathF.Cos(a));
                    var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    Vector2[] head = [tip + tangent * 0.15f, tip - radial * 0.14f, tip + radial * 0.14f];
                    p.Shape(q => Sdf.Polygon(q, head), w);
                }
                break;
            case Icon.Next:
                p.Shape(q => Sdf.Polygon(q, [new(0.22f, 0.22f), new(0.66f, 0.5f), new(0.22f, 0.78f)]) - 0.02f, w);
                p.Shape(q => Sdf.Box(q, new(0.74f, 0.5f), new(0.06f, 0.28f), 0.02f), w);
                break;
            case Icon.Settings:
                // The teeth start inside the disc (inner ends at 0.23 from the centre, disc radius
                // 0.29), which joins them to it without gaps.
                p.Shape(q => MathF.Min(Sdf.Circle(q, c, 0.29f), Teeth(q, c)), w);
                p.Shape(q => Sdf.Circle(q, c, 0.12f), w, cut: true);
                break;
            case Icon.Close:
                p.Shape(q => MathF.Min(Sdf.Segment(q, new(0.24f, 0.24f), new(0.76f, 0.76f), 0.13f), Sdf.Segment(q, new(0.76f, 0.24f), new(0.24f, 0.76f), 0.13f)), w);
                break;
            case Icon.Back:
                p.Shape(q => MathF.Min(Sdf.Segment(q, new(0.64f, 0.2f), new(0.34f, 0.5f), 0.13f), Sdf.Segment(q, new(0.34f, 0.5f), new(0.64f, 0.8f), 0.13f)), w);
                break;
            case Icon.Coin:
                p.Shape(q => Sdf.Circle(q, c, 0.42f), w);
                p.Shape(q => Sdf.Ring(q, c, 0.32f, 0.04f), w, cut: true);
                {
                    var pts = StarPoints(c, 0.2f, 0.09f);
                    // The star is cut out, not painted, because white on the white coin would not
                    // show.
                    p.Shape(q => Sdf.Polygon(q, pts), w, cut: true);
                }
                break;
        }
        var tex = p.ToTexture("Icon " + icon, repeat: false);
        tex.Mipmaps = false;
        return tex;
    }

    /// <summary>
    /// Draws an arrow that points right at angle 0 and turns clockwise on screen as the angle
    /// grows, since y points down: -pi/2 gives up, pi/2 gives down.
    /// </summary>
    static void Arrow(Pixmap p, float angle)
    {
        var c = new Vector2(0.5f, 0.5f);
        p.Shape(q =>
        {
            // Turning the sample point backwards has the same effect as turning the shape
            // forwards, hence the minus sign.
            var r = Sdf.Rotate(q, c, -angle);
            // The shaft runs to x = 0.53 and the head starts at 0.48, so they overlap and leave no
            // seam.
            return MathF.Min(Sdf.Polygon(r, [new(0.86f, 0.5f), new(0.48f, 0.16f), new(0.48f, 0.84f)]) - 0.02f, Sdf.Box(r, new(0.33f, 0.5f), new(0.2f, 0.1f), 0.02f));
        }, Color.White);
    }

    /// <summary>
    /// Measures a tilted ellipse by squeezing x before taking a circle's distance: half-axes of
    /// about 0.12 and 0.095. Away from the short axis the result is only approximately a distance.
    /// </summary>
    static float NoteHead(Vector2 q, Vector2 c)
    {
        var d = Sdf.Rotate(q, c, 0.35f) - c;
        return new Vector2(d.X / 1.3f, d.Y).Length() - 0.095f;
    }

    /// <summary>
    /// Gives the union of eight teeth by measuring one tooth at the top under eight rotations, 45°
    /// apart. That tooth's position is fixed at x = 0.5, so the ring is centred only when c is the
    /// icon's centre.
    /// </summary>
    static float Teeth(Vector2 q, Vector2 c)
    {
        float best = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var r = Sdf.Rotate(q, c, -MathF.Tau * i / 8f);
            best = MathF.Min(best, Sdf.Box(r, new(0.5f, 0.17f), new(0.07f, 0.1f), 0.02f));
        }
        return best;
    }

    /// <summary>
    /// Returns ten corners in order around the star, ready to use as a polygon. Even indices take
    /// the outer radius and odd ones the inner, in steps of 36°, starting at -pi/2 so that the
    /// first point is straight up.
    /// </summary>
    static Vector2[] StarPoints(Vector2 c, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + MathF.PI * i / 5f, r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }
}
