using System.Numerics;
using Busline.Engine;

namespace Busline.Game.UI;

/// <summary>Builds UI objects in the game's one look: dark translucent rounded panels, big buttons, one accent.</summary>
public static class Ui
{
    /// <summary>Panel fill.</summary>
    public static readonly Color PanelColor = new(0.07f, 0.09f, 0.13f, 0.86f);
    /// <summary>Ordinary button fill.</summary>
    public static readonly Color ButtonColor = new(0.20f, 0.24f, 0.32f, 0.95f);
    /// <summary>The main action's fill.</summary>
    public static readonly Color AccentColor = new(1.00f, 0.62f, 0.10f, 1f);
    /// <summary>Text on dark fills.</summary>
    public static readonly Color TextColor = new(0.96f, 0.97f, 1f, 1f);
    /// <summary>Text on the accent fill.</summary>
    public static readonly Color TextOnAccent = new(0.10f, 0.08f, 0.05f, 1f);
    /// <summary>Quiet text.</summary>
    public static readonly Color MutedText = new(0.72f, 0.76f, 0.84f, 1f);

    /// <summary>A screen-space canvas at the 1280x720 reference size.</summary>
    public static SceneObject Canvas(World world, string name = "Canvas", int sortOrder = 0)
    {
        var go = world.CreateObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        go.AddComponent<UiRect>().Fill();
        return go;
    }

    /// <summary>A plain object with a rect, anchored at a point of its parent.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<UiRect>().At(anchor, position, size);
        return go;
    }

    /// <summary>A plain object that fills its parent.</summary>
    public static SceneObject FillNode(SceneObject parent, string name)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<UiRect>().Fill();
        return go;
    }

    /// <summary>A rounded panel; it blocks the pointer for what lies below.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var go = Node(parent, name, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.Color = color ?? PanelColor;
        img.CornerRadius = 18f;
        return go;
    }

    /// <summary>A full-screen dimmer that blocks the pointer (behind modal panels).</summary>
    public static SceneObject Dimmer(SceneObject parent, string name, float alpha = 0.45f)
    {
        var go = FillNode(parent, name);
        go.AddComponent<Image>().Color = new Color(0, 0, 0, alpha);
        return go;
    }

    /// <summary>A text label.</summary>
    public static Text Label(SceneObject parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 28f, TextAlign align = TextAlign.Center, Color? color = null, bool bold = false)
    {
        var go = Node(parent, name, anchor, position, size);
        var t = go.AddComponent<Text>();
        t.Value = value; t.FontSize = fontSize; t.Alignment = align; t.Color = color ?? TextColor; t.Bold = bold;
        return t;
    }

    /// <summary>A text that fills its parent.</summary>
    public static Text FillLabel(SceneObject parent, string name, string value, float fontSize = 28f, Color? color = null, bool bold = false)
    {
        var go = FillNode(parent, name);
        var t = go.AddComponent<Text>();
        t.Value = value; t.FontSize = fontSize; t.Color = color ?? TextColor; t.Bold = bold;
        return t;
    }

    /// <summary>A button with a word on it; accent for the main action.</summary>
    public static Button Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, bool accent = false, float fontSize = 26f)
    {
        var go = Node(parent, name, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.Color = accent ? AccentColor : ButtonColor;
        img.CornerRadius = Math.Min(14f, size.Y * 0.3f);
        var b = go.AddComponent<Button>();
        b.Face = img;
        if (onClick is not null) b.OnClick(onClick);
        if (label.Length > 0) FillLabel(go, "Label", label, fontSize, accent ? TextOnAccent : TextColor, bold: true);
        return b;
    }

    /// <summary>A button that shows a sprite (icon buttons: pause, camera).</summary>
    public static Button IconButton(SceneObject parent, string name, Sprite? icon, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, string fallbackLabel = "")
    {
        var b = Button(parent, name, icon is null ? fallbackLabel : "", anchor, position, size, onClick);
        if (icon is not null)
        {
            var iconGo = parent.World.CreateObject("Icon", b.Transform);
            iconGo.AddComponent<UiRect>().Fill(8, 8, 8, 8);
            var img = iconGo.AddComponent<Image>();
            img.Sprite = icon; img.KeepAspect = true; img.BlocksPointer = false;
        }
        return b;
    }

    /// <summary>An image.</summary>
    public static Image Picture(SceneObject parent, string name, Sprite? sprite, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var go = Node(parent, name, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite; img.Color = color ?? Color.White;
        return img;
    }

    /// <summary>A toggle with a caption.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, bool isOn = false)
    {
        var go = Node(parent, name, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.Color = ButtonColor; img.CornerRadius = 12f;
        var t = go.AddComponent<Toggle>();
        t.Face = img;
        t.SetQuietly(isOn);
        Label(go, "Label", caption, new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(size.X - 72, size.Y), 24f, TextAlign.Left);
        return t;
    }

    /// <summary>A horizontal slider.</summary>
    public static Slider Slider(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float value = 1f)
    {
        var go = Node(parent, name, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.Color = new Color(0, 0, 0, 0.01f); // catches the pointer; the backend draws track and handle
        var s = go.AddComponent<Slider>();
        s.Face = img;
        s.Value = value;
        return s;
    }

    /// <summary>Top centre anchor.</summary>
    public static readonly Vector2 Top = new(0.5f, 0f);
    /// <summary>Centre anchor.</summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    /// <summary>Bottom centre anchor.</summary>
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    /// <summary>Top left anchor.</summary>
    public static readonly Vector2 TopLeft = new(0f, 0f);
    /// <summary>Top right anchor.</summary>
    public static readonly Vector2 TopRight = new(1f, 0f);
    /// <summary>Bottom left anchor.</summary>
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    /// <summary>Bottom right anchor.</summary>
    public static readonly Vector2 BottomRight = new(1f, 1f);
    /// <summary>Middle left anchor.</summary>
    public static readonly Vector2 Left = new(0f, 0.5f);
    /// <summary>Middle right anchor.</summary>
    public static readonly Vector2 Right = new(1f, 0.5f);
}
