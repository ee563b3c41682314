using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Content;

/// <summary>The menus' icons and backdrop pictures, drawn in code once per world from signed distances.</summary>
public sealed class MenuArt
{
    const int Size = 96;

    ContentLibrary content = null!;

    /// <summary>Padlock over a locked level.</summary>
    public Sprite Lock => content.Icon(Content.Icon.Lock);
    /// <summary>Steering style 0: left and right buttons.</summary>
    public Sprite SteerButtons { get; } = Icon("SteerButtons", ButtonsShape);
    /// <summary>Steering style 1: the on-screen wheel.</summary>
    public Sprite SteerWheel => content.Icon(Content.Icon.SteeringWheel);
    /// <summary>Steering style 2: tilting.</summary>
    public Sprite SteerTilt => content.Icon(Content.Icon.Tilt);
    /// <summary>Arrow pointing left (previous).</summary>
    public Sprite ArrowLeft => content.Icon(Content.Icon.ArrowLeft);
    /// <summary>Arrow pointing right (next).</summary>
    public Sprite ArrowRight => content.Icon(Content.Icon.ArrowRight);
    /// <summary>Camera (the garage view button).</summary>
    public Sprite CameraIcon => content.Icon(Content.Icon.Camera);
    /// <summary>Coin (the total score).</summary>
    public Sprite Coin => content.Icon(Content.Icon.Coin);
    /// <summary>Moon (night mode).</summary>
    public Sprite Moon { get; } = Icon("Moon", p => MathF.Max(Circle(p, new(0, 0), 0.62f), -Circle(p, new(0.3f, -0.22f), 0.5f)));
    /// <summary>Soft clouds on a clear band that repeats sideways without a seam (scrolled by the menu).</summary>
    public Texture Clouds { get; } = CloudBand();

    /// <summary>The three steering icons in style order.</summary>
    public Sprite[] SteeringIcons => [SteerButtons, SteerWheel, SteerTilt];

    /// <summary>The world's art (built on first use).</summary>
    public static MenuArt For(World world)
    {
        var art = world.Service<MenuArt>();
        art.content ??= world.Service<ContentLibrary>();
        return art;
    }

    static Sprite Icon(string name, Func<Vector2, float> shape)
    {
        var px = new byte[Size * Size * 4];
        float aa = 2.2f / Size; // about one pixel of soft edge
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // -1..1, y up
                var p = new Vector2((x + 0.5f) / Size * 2f - 1f, 1f - (y + 0.5f) / Size * 2f);
                float d = shape(p);
                float a = Math.Clamp(0.5f - d / aa, 0f, 1f);
                int i = (y * Size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
        var tex = new Texture(name, Size, Size, px) { Repeat = false, Mipmaps = false };
        return new Sprite(name, tex);
    }

    static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;


    static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // distance to a triangle (negative inside)
        float d = MathF.Min(MathF.Min(Segment(p, a, b, 0), Segment(p, b, c, 0)), Segment(p, c, a, 0));
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;


    static float ButtonsShape(Vector2 p) =>
        MathF.Min(Triangle(p, new(-0.9f, 0), new(-0.2f, 0.5f), new(-0.2f, -0.5f)),
                  Triangle(p, new(0.9f, 0), new(0.2f, 0.5f), new(0.2f, -0.5f)));





    static Texture CloudBand()
    {
        const int w = 512, h = 128;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = x / (float)w * MathF.Tau, v = y / (float)h;
                // integer frequencies along u keep the band seamless when it wraps
                float n = 0.55f * MathF.Sin(u * 3 + 1.3f) + 0.3f * MathF.Sin(u * 7 + 0.4f + v * 2f) + 0.18f * MathF.Sin(u * 13 + 2.1f - v * 3f)
                          + 0.1f * MathF.Sin(u * 29 + v * 9f);
                float puff = n * 0.5f + 0.5f;
                float band = MathF.Exp(-MathF.Pow((v - 0.5f) / 0.28f, 2f));
                float a = Math.Clamp((puff * band - 0.32f) * 2.4f, 0f, 0.85f);
                int i = (y * w + x) * 4;
                byte shade = (byte)(235 + 20 * v);
                px[i] = shade; px[i + 1] = shade; px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        return new Texture("Clouds", w, h, px) { Repeat = true, Mipmaps = false };
    }
}
