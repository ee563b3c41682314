/*
 * Draws one frame of UI by walking the world's draw order, so later elements cover earlier ones.
 * Images go through DrawImageElement, which adds the look of a control when the image is its face,
 * and texts go through DrawText, which uses a cached TextLayout per Text. When the scene load
 * count changes, Draw first drops the layouts of dead texts and reserves buffers for the new ones.
 * Rectangles travel as Vector4 in screen pixels: X and Y are the top-left corner, Z the width and
 * W the height.
 */
using System.Numerics;
using Busline.Desktop.Rendering;
using Busline.Engine;
using Raylib_cs;
using EColor = Busline.Engine.Color;
using RColor = Raylib_cs.Color;
using UiKit = Busline.Game.UI.Ui;
using Image = Busline.Engine.Image;

namespace Busline.Desktop.Ui;

/// <summary>Draws the UI over the 3D picture in the engine's drawing order: images, texts, and the looks of buttons, toggles, sliders and focus.</summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    readonly World world;
    readonly GpuResources gpu;
    readonly FontSet fonts;
    readonly Dictionary<Text, TextLayout> layouts = new();
    readonly List<Text> stale = new();
    /// <summary>
    /// Starts at -1 so that a load count of zero already differs and the first Draw prepares the
    /// layouts.
    /// </summary>
    int lastLoadCount = -1;

    public UiRenderer(World world, GpuResources gpu, FontSet fonts)
    {
        this.world = world; this.gpu = gpu; this.fonts = fonts;
    }

    /// <summary>Cached text layouts (tests watch that they do not pile up over scene loads).</summary>
    public int LayoutCount => layouts.Count;

    public void Draw()
    {
        // Dropping comes before preparing, so the old scene's entries are gone when the dictionary
        // is sized for the new one.
        if (world.Scenes.LoadCount != lastLoadCount) { lastLoadCount = world.Scenes.LoadCount; DropStaleLayouts(); PrepareLayouts(); }
        var order = world.UI.DrawOrder();
        var focus = world.UI.Focus;
        for (int i = 0; i < order.Count; i++)
        {
            var g = order[i];
            var rt = g.GetComponent<UiRect>();
            if (rt is null) continue;
            var canvas = g.FindAbove<Canvas>();
            // An element without a canvas above it is drawn at scale 1, so its font and corner
            // sizes count as plain pixels.
            float scale = canvas?.Scale ?? 1f;
            var r = rt.GetScreenRect();
            if (g is Image img) DrawImageElement(img, r, scale, focus);
            else if (g is Text text) DrawText(text, r, scale);
        }
    }

    void DrawImageElement(Image img, Vector4 r, float scale, Pressable? focus)
    {
        var sel = img.GetComponent<Pressable>();
        // A control's look belongs only to the image it names as its face; another image is drawn
        // plainly.
        if (sel is not null && sel.Face != img) sel = null;
        var color = img.Color;
        // A slider is not tinted because DrawSlider picks its own colours and replaces the image
        // entirely. A toggle keeps its tinted image as background and gets the switch on top.
        if (sel is not null && sel is not Slider) color = Tint(color, sel);
        if (sel is Slider slider) DrawSlider(slider, r, scale);
        else DrawImage(img, r, color, scale);
        if (sel is Toggle toggle) DrawToggle(toggle, r, scale);
        if (sel is not null && sel == focus && sel.CanInteract) DrawFocusRing(r, img.CornerRadius * scale, scale);
    }

    /// <summary>
    /// The first state that applies wins: disabled, then pressed, then hovered. A white face turns
    /// to grey 0.67 with 60 % of its alpha when disabled, and to 0.75 when pressed. Hovering moves
    /// each channel 16 % of the way to white, so 0.5 becomes 0.58, and the alpha stays because the
    /// target carries the same one.
    /// </summary>
    static EColor Tint(EColor c, Pressable s)
    {
        if (!s.AcceptsInput) return new EColor(c.R * 0.55f + 0.12f, c.G * 0.55f + 0.12f, c.B * 0.55f + 0.12f, c.A * 0.6f);
        if (s.Pressed) return new EColor(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A);
        if (s.Hovered) return EColor.Lerp(c, new EColor(1, 1, 1, c.A), 0.16f);
        return c;
    }

    void DrawImage(Image img, Vector4 r, EColor color, float scale)
    {
        var mat = img.Material;
        if (mat is not null) color *= mat.MainColor;
        // An invisible body may still have a visible outline, so only the absence of both ends the
        // drawing here.
        if (color.A <= 0.002f && img.Outline.A <= 0f) return;
        var tex = img.Sprite?.Texture ?? mat?.MainTexture;
        // Without a fill kind the image is whole. A fraction that is NaN or infinite counts as 0,
        // which draws no body but still leaves the outline.
        float fill = img.FillKind == FillKind.None ? 1f : Math.Clamp(float.IsFinite(img.FillFraction) ? img.FillFraction : 0f, 0f, 1f);
        var rc = ToRaylib(color);
        // Capped at half the shorter side: a corner of 30 on a 200 by 40 box becomes 20.
        float radius = MathF.Min(img.CornerRadius * scale, MathF.Min(r.Z, r.W) * 0.5f);
        var dest = r;

        if (tex is null)
        {
            if (fill > 0f && color.A > 0.002f)
            {
                // The default texture is plain white, so the pie takes its colour from rc alone.
                if (img.FillKind == FillKind.Radial) DrawRadial(Rlgl.GetTextureIdDefault(), r, new Vector4(0, 0, 1, 1), fill, rc);
                else
                {
                    // The bar is cut before its corners are rounded, so a partly filled bar has a
                    // rounded end at the cut as well.
                    dest = CutFill(r, img.FillKind, fill);
                    var rec = new Rectangle(dest.X, dest.Y, dest.Z, dest.W);
                    if (radius > 0.5f) Raylib.DrawRectangleRounded(rec, Roundness(radius, dest), Segments(radius), rc);
                    else Raylib.DrawRectangleRec(rec, rc);
                }
            }
        }
        else
        {
            var t = gpu.Texture(tex);
            if (img.KeepAspect && tex.Height > 0 && r.W > 0)
            {
                float ta = tex.Width / (float)tex.Height, ra = r.Z / r.W;
                // A texture wider than the box keeps the full width and is centred vertically: 200
                // by 100 in a 100 by 100 box gives a height of 50, starting 25 down. Otherwise the
                // height is kept and the width centred.
                if (ta > ra) { float h = r.Z / ta; dest = new Vector4(r.X, r.Y + (r.W - h) * 0.5f, r.Z, h); }
                else { float w = r.W * ta; dest = new Vector4(r.X + (r.Z - w) * 0.5f, r.Y, w, r.W); }
            }
            // uv window of the texture: the material's offset and scale scroll it (the texture repeats)
            var off = mat?.MainTextureOffset ?? Vector2.Zero;
            var sc = mat?.MainTextureScale ?? Vector2.One;
            // Here v grows downward on screen, so the negated Y makes a positive offset move the
            // window up in the texture.
            var uv = new Vector4(off.X, -off.Y, sc.X, sc.Y);
            if (fill > 0f)
            {
                if (img.FillKind == FillKind.Radial) DrawRadial(t.Id, dest, uv, fill, rc);
                else
                {
                    var cut = CutFill(dest, img.FillKind, fill);
                    // the same cut in texture space
                    float u0 = uv.X + (cut.X - dest.X) / dest.Z * uv.Z, v0 = uv.Y + (cut.Y - dest.Y) / dest.W * uv.W;
                    var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, cut.Z / dest.Z * uv.Z * tex.Width, cut.W / dest.W * uv.W * tex.Height);
                    Raylib.DrawTexturePro(t, src, new Rectangle(cut.X, cut.Y, cut.Z, cut.W), Vector2.Zero, 0f, rc);
                }
            }
        }
        if (img.Outline.A > 0f)
        {
            // Uses the full rectangle r, not dest, so the frame neither shrinks with the fill nor
            // follows the kept aspect.
            var rec = new Rectangle(r.X, r.Y, r.Z, r.W);
            float thick = MathF.Max(1f, 2f * scale);
            if (radius > 0.5f) Raylib.DrawRectangleRoundedLinesEx(rec, Roundness(radius, r), Segments(radius), thick, ToRaylib(img.Outline));
            else Raylib.DrawRectangleLinesEx(rec, thick, ToRaylib(img.Outline));
        }
    }

    /// <summary>
    /// Expects f between 0 and 1, which DrawImage ensures. A vertical 0.25 of a height of 100
    /// starts 75 down and is 25 high; other kinds pass through uncut.
    /// </summary>
    static Vector4 CutFill(Vector4 r, FillKind m, float f) => m switch
    {
        FillKind.Horizontal => new Vector4(r.X, r.Y, r.Z * f, r.W),
        FillKind.Vertical => new Vector4(r.X, r.Y + r.W * (1f - f), r.Z, r.W * f), // fills from the bottom up
        _ => r,
    };

    /// <summary>A pie cut of the rectangle from 12 o'clock, clockwise, for a fraction of a turn.</summary>
    static void DrawRadial(uint textureId, Vector4 r, Vector4 uv, float fill, RColor c)
    {
        const int Steps = 96;
        var center = new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f);
        float hw = r.Z * 0.5f, hh = r.W * 0.5f;
        // A full turn has 96 slices of 3.75 degrees. A fill of 0.3 needs 28.8, so 29 are drawn,
        // and the minimum below ends the last one exactly at 0.3 instead of at the next full step.
        int n = Math.Max(1, (int)MathF.Ceiling(Steps * fill));
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var prev = Edge(0f, center, hw, hh);
        for (int i = 1; i <= n; i++)
        {
            float a = MathF.Min(i / (float)Steps, fill) * MathF.Tau;
            var p = Edge(a, center, hw, hh);
            // clockwise on screen, so corners go centre, next, previous to face the viewer
            Vert(center, r, uv); Vert(p, r, uv); Vert(prev, r, uv);
            prev = p;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Follows a ray from the centre, with angle 0 pointing up, to the nearer of the two sides it
    /// heads for. At 45 degrees with half sizes 50 and 20 the distances are 70.7 and 28.3, so the
    /// point lies 20 right and 20 up. A ray parallel to a side gets a huge distance there, which
    /// avoids dividing by zero and lets the other side win.
    /// </summary>
    static Vector2 Edge(float a, Vector2 c, float hw, float hh)
    {
        float dx = MathF.Sin(a), dy = -MathF.Cos(a);
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    static void Vert(Vector2 p, Vector4 r, Vector4 uv)
    {
        float u = uv.X + (p.X - r.X) / r.Z * uv.Z, v = uv.Y + (p.Y - r.Y) / r.W * uv.W;
        // The coordinate must be set before the vertex, which picks up the one current at that
        // moment.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static void DrawToggle(Toggle t, Vector4 r, float scale)
    {
        // The switch never takes more than 70 % of the row: a row 30 high at scale 1 gives 21, not
        // 26.
        float h = MathF.Min(26f * scale, r.W * 0.7f), w = h * 1.75f;
        float x = r.X + 12f * scale, y = r.Y + (r.W - h) * 0.5f;
        bool dim = !t.AcceptsInput;
        var track = t.IsOn ? UiKit.AccentColor : new EColor(0.35f, 0.38f, 0.45f, 1f);
        if (dim) track = track.WithAlpha(0.5f);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 1f, 12, ToRaylib(track));
        float k = h * 0.4f;
        // The centre lies half a height from the end and the radius is 0.4 of the height, which
        // leaves a margin of a tenth around the knob.
        var knob = new Vector2(t.IsOn ? x + w - h * 0.5f : x + h * 0.5f, y + h * 0.5f);
        Raylib.DrawCircleV(knob, k, ToRaylib(new EColor(1, 1, 1, dim ? 0.6f : 1f)));
        if (t.IsOn) // a tick for players who do not read colour
        {
            // The tick ends at 0.78 of the height, and the knob in its on position begins at 0.85,
            // so they do not overlap.
            var a = new Vector2(x + h * 0.28f, y + h * 0.52f); var b = new Vector2(x + h * 0.45f, y + h * 0.7f); var c = new Vector2(x + h * 0.78f, y + h * 0.3f);
            var ink = ToRaylib(UiKit.TextOnAccent);
            Raylib.DrawLineEx(a, b, MathF.Max(1.5f, 2.5f * scale), ink);
            Raylib.DrawLineEx(b, c, MathF.Max(1.5f, 2.5f * scale), ink);
        }
    }

    static void DrawSlider(Slider s, Vector4 r, float scale)
    {
        float handle = MathF.Min(r.W * 0.45f, 14f * scale);
        // The track is inset by the handle's radius so that the handle stays inside the rectangle
        // at both ends. A 200 by 40 slider at scale 1 has radius 14 and a track from 14 to 186,
        // with the half value at 100.
        float x0 = r.X + handle, x1 = r.X + r.Z - handle;
        float cy = r.Y + r.W * 0.5f, th = MathF.Max(3f, 8f * scale);
        float f = Math.Clamp(s.NormalizedValue, 0f, 1f);
        float hx = x0 + (x1 - x0) * f;
        bool dim = !s.AcceptsInput;
        // A rectangle narrower than two handles would give a negative width, hence the floor of
        // zero.
        Raylib.DrawRectangleRounded(new Rectangle(x0, cy - th * 0.5f, MathF.Max(0, x1 - x0), th), 1f, 8, ToRaylib(new EColor(0.3f, 0.33f, 0.4f, dim ? 0.5f : 1f)));
        Raylib.DrawRectangleRounded(new Rectangle(x0, cy - th * 0.5f, MathF.Max(0, hx - x0), th), 1f, 8, ToRaylib(UiKit.AccentColor.WithAlpha(dim ? 0.5f : 1f)));
        var hc = s.Pressed ? new EColor(0.85f, 0.87f, 0.9f, 1f) : s.Hovered ? new EColor(1f, 0.97f, 0.9f, 1f) : EColor.White;
        Raylib.DrawCircleV(new Vector2(hx, cy), handle, ToRaylib(hc.WithAlpha(dim ? 0.6f : 1f)));
        Raylib.DrawCircleLinesV(new Vector2(hx, cy), handle, ToRaylib(new EColor(0, 0, 0, 0.35f)));
    }

    static void DrawFocusRing(Vector4 r, float radius, float scale)
    {
        float pad = 4f * scale, thick = MathF.Max(2f, 3f * scale);
        var rec = new Rectangle(r.X - pad, r.Y - pad, r.Z + pad * 2f, r.W + pad * 2f);
        // The ring lies outside the image by pad, and its radius grows by the same amount so that
        // the corners stay parallel.
        float rr = radius + pad;
        var c = ToRaylib(UiKit.AccentColor);
        if (rr > 0.5f) Raylib.DrawRectangleRoundedLinesEx(rec, Roundness(rr, new Vector4(rec.X, rec.Y, rec.Width, rec.Height)), Segments(rr), thick, c);
        else Raylib.DrawRectangleLinesEx(rec, thick, c);
    }

    void DrawText(Text text, Vector4 r, float scale)
    {
        var value = text.Chars;
        if (value.IsEmpty || text.Color.A <= 0.002f || r.Z <= 0f) return;
        float size = text.FontSize * scale;
        // Written as a negation so that NaN is turned away too.
        if (!(size >= 1f)) return;
        if (!layouts.TryGetValue(text, out var lay)) { lay = new TextLayout(); layouts[text] = lay; }
        // The layout is rebuilt only when the text's revision, size, box or style differs from
        // what it was built for, so an unchanged label costs no measuring.
        if (!lay.Matches(text.Revision, size, r.Z, r.W, text.Bold, text.Wrap, 0)) lay.Build(fonts, value, text.Revision, size, r.Z, r.W, text.Bold, text.Wrap, 0);

        // Alignments count across rows of three: 5 gives h 2 and v 1, which is right and
        // vertically centred.
        int a = (int)text.Alignment;
        int h = a % 3, v = a / 3;
        var color = text.Color;
        // A label fades along with the control it sits on, even though the label itself has no
        // state.
        var owner = text.FindAbove<Pressable>();
        if (owner is not null && !owner.AcceptsInput) color = color.WithAlpha(color.A * 0.5f);
        // Build may have shrunk the text to fit, so the font follows the layout's pixel size, the
        // same one its lines were measured with.
        var font = fonts.For(lay.PixelSize, text.Bold);
        float spacing = fonts.Spacing(lay.PixelSize);
        var rc = ToRaylib(color);
        var shadow = ToRaylib(new EColor(0, 0, 0, 0.55f * color.A));
        float so = MathF.Max(1f, MathF.Round(lay.PixelSize / 16f));
        // Pinned only after Build, which may replace the array with a larger one.
        fixed (byte* p = lay.Buffer)
        {
            for (int i = 0; i < lay.LineCount; i++)
            {
                var pos = lay.LinePosition(i, r.X, r.Y, r.Z, r.W, h, v);
                if (text.Shadow) Raylib.DrawTextEx(font, lay.Line(p, i), pos + new Vector2(so, so), lay.PixelSize, spacing, shadow);
                Raylib.DrawTextEx(font, lay.Line(p, i), pos, lay.PixelSize, spacing, rc);
            }
        }
    }

    // a new scene's texts, shown or hidden, get their layouts now: a card or hint that first shows while driving
    // then lays out into buffers it already has
    void PrepareLayouts()
    {
        texts.Clear();
        world.FindAll(texts, includeInactive: true);
        // The spare 64 entries let texts created later in the scene join without the dictionary
        // growing.
        layouts.EnsureCapacity(texts.Count + 64);
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (!layouts.TryGetValue(t, out var lay)) { lay = new TextLayout(); layouts[t] = lay; }
            // Only makes room; the lines themselves are built when DrawText first meets the text.
            lay.Reserve(Math.Max(t.Chars.Length, ReservedChars), ReservedLines);
        }
        // Emptied so that this list does not keep the texts of a past scene alive.
        texts.Clear();
    }

    // room for a label that changes while driving ("Time 1:23.8  ·  0 hits"), and for the key hint, which turns into the
    // autopilot's longer line at OK
    const int ReservedChars = 96, ReservedLines = 8;
    readonly List<Text> texts = new();

    void DropStaleLayouts()
    {
        stale.Clear();
        // Dead texts are collected first and removed afterwards, so the dictionary is not changed
        // while its keys are being walked.
        foreach (var t in layouts.Keys) if (!t.IsLive()) stale.Add(t);
        foreach (var t in stale) layouts.Remove(t);
        stale.Clear();
    }

    /// <summary>
    /// Raylib wants rounding as a share of half the shorter side: radius 10 on a side of 40 gives
    /// 0.5. A box without size gives 0 instead of a division by zero.
    /// </summary>
    static float Roundness(float radius, Vector4 r)
    {
        float m = MathF.Min(r.Z, r.W);
        return m <= 0 ? 0f : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    /// <summary>
    /// Larger corners get more segments: radius 20 gives 10, anything below 10 stays at 4, and 32
    /// or more stops at 16.
    /// </summary>
    static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 4, 16);

    public static RColor ToRaylib(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    /// <summary>
    /// Clamped before the cast, because a byte would wrap: 1.2 comes to 306 and must end as 255,
    /// not 50.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// The fonts and GPU resources were handed in by the caller and are not released here.
    /// </summary>
    public void Dispose() => layouts.Clear();
}
