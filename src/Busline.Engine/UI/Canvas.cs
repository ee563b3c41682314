using System.Numerics;

namespace Busline.Engine;

/// <summary>A UI root laid out at a reference size and scaled to the screen.</summary>
public sealed class Canvas : Component
{
    /// <summary>Reference width in UI units.</summary>
    public float ReferenceWidth { get; set; } = 1280f;
    /// <summary>Reference height in UI units.</summary>
    public float ReferenceHeight { get; set; } = 720f;
    /// <summary>0 scales by width, 1 by height, between blends (log space); used only when FitInside is off.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Scale so the whole reference rectangle fits the screen (the extra room goes to the stretched anchors),
    /// so a layout made at the reference size stays inside the screen at any window shape.</summary>
    public bool FitInside { get; set; } = true;
    /// <summary>Canvases draw and take the pointer in this order (higher on top).</summary>
    public int SortOrder { get; set; }
    /// <summary>Extra scale on top of the fit (the HUD size setting).</summary>
    public float UserScale { get; set; } = 1f;

    /// <summary>Screen pixels per UI unit for a screen size.</summary>
    public float ScaleFor(float screenW, float screenH)
    {
        if (screenW <= 0 || screenH <= 0) return 1f;
        float s;
        if (FitInside) s = MathF.Min(screenW / ReferenceWidth, screenH / ReferenceHeight);
        else
        {
            float lw = MathF.Log2(screenW / ReferenceWidth), lh = MathF.Log2(screenH / ReferenceHeight);
            s = MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
        }
        s *= UserScale;
        return s > 1e-4f ? s : 1e-4f;
    }

    /// <summary>Screen pixels per UI unit now.</summary>
    public float Scale => ScaleFor(World.App.ScreenWidth, World.App.ScreenHeight);

    /// <summary>The canvas size in UI units now.</summary>
    public Vector2 Size { get { float s = Scale; return new Vector2(World.App.ScreenWidth / s, World.App.ScreenHeight / s); } }
}

/// <summary>A UI element's rectangle: anchors in its parent (0..1, origin top left, y down), pivot, position and size.</summary>
public sealed class UiRect : Component
{
    /// <summary>Lower anchor corner (fractions of the parent, top left origin).</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    /// <summary>Upper anchor corner.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>Point of the rect that sits at the anchored position (0..1).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, in UI units.</summary>
    public Vector2 Offset { get; set; }
    /// <summary>Size added to the anchored span, in UI units.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Rect in canvas UI units: (x, y, width, height), y down.</summary>
    public Vector4 GetRect()
    {
        Vector4 parent;
        var p = Transform.Parent;
        var prt = p?.Owner.GetComponent<UiRect>();
        if (prt is not null) parent = prt.GetRect();
        else
        {
            var canvas = FindAbove<Canvas>();
            var size = canvas is not null ? canvas.Size : new Vector2(World.App.ScreenWidth, World.App.ScreenHeight);
            parent = new Vector4(0, 0, size.X, size.Y);
        }
        float ax0 = parent.X + parent.Z * AnchorMin.X, ay0 = parent.Y + parent.W * AnchorMin.Y;
        float ax1 = parent.X + parent.Z * AnchorMax.X, ay1 = parent.Y + parent.W * AnchorMax.Y;
        float w = (ax1 - ax0) + Size.X, h = (ay1 - ay0) + Size.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + Offset.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + Offset.Y;
        return new Vector4(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    /// <summary>Rect in screen pixels.</summary>
    public Vector4 GetScreenRect()
    {
        var r = GetRect();
        var canvas = FindAbove<Canvas>();
        float s = canvas?.Scale ?? 1f;
        return new Vector4(r.X * s, r.Y * s, r.Z * s, r.W * s);
    }

    /// <summary>Anchors at a point of the parent with a fixed size.</summary>
    public UiRect At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Offset = position;
        Size = size;
        return this;
    }

    /// <summary>Stretches over the whole parent with margins (left, top, right, bottom).</summary>
    public UiRect Fill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        Offset = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }
}
