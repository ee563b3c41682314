using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Scenes;
using Busline.Game.Settings;

namespace Busline.Game.Frontend;

/// <summary>Window size, fullscreen, vsync, the 3D resolution and the graphics preset; a new mode is on trial until the player keeps it.</summary>
public sealed class DisplayPanel : SettingsPanel
{
    Text? sizeText, scaleText, presetText;
    Toggle? fullscreen, vsync, shadows;
    Slider? scale;
    int sizeIndex;
    ShadowLevel shadowsWere = ShadowLevel.Medium;

    /// <summary>Builds the panel (closed) on a canvas.</summary>
    public static DisplayPanel Build(World world, SceneObject canvas)
    {
        var (p, card) = Frame<DisplayPanel>(canvas, "DisplayPanel", new Vector2(640, 626), "Display");
        Caption(card, "SizeCaption", "Window size", 92);
        var down = Ui.Button(card, "SizeDown", "<", Ui.TopLeft, new Vector2(300, 90), new Vector2(52, 48), () => p.StepSize(-1), fontSize: 26f);
        p.View!.AddComponent<DefaultFocus>().first = down;
        p.sizeText = Ui.Label(card, "Size", "", Ui.TopLeft, new Vector2(356, 92), new Vector2(188, 44), 24f, bold: true);
        Ui.Button(card, "SizeUp", ">", Ui.TopLeft, new Vector2(548, 90), new Vector2(52, 48), () => p.StepSize(1), fontSize: 26f);
        p.fullscreen = Ui.Toggle(card, "Fullscreen", "Fullscreen", Ui.TopLeft, new Vector2(40, 156), new Vector2(560, 48));
        p.vsync = Ui.Toggle(card, "VSync", "Vertical sync", Ui.TopLeft, new Vector2(40, 216), new Vector2(560, 48));
        Caption(card, "ScaleCaption", "3D resolution", 284);
        p.scaleText = Ui.Label(card, "ScaleValue", "", Ui.TopRight, new Vector2(-40, 284), new Vector2(120, 44), 24f, TextAlign.Right, bold: true);
        p.scale = Ui.Slider(card, "RenderScale", Ui.TopLeft, new Vector2(40, 330), new Vector2(560, 44), 1f);
        p.scale.MinValue = DisplayMode.MinRenderScale; p.scale.MaxValue = 1f; p.scale.NudgeStep = 0.05f;
        p.scale.OnValueChanged(p.ScaleChanged);
        // the preset sets shadows, edge smoothing, light shafts, draw distance and the 3D resolution together
        Caption(card, "GraphicsCaption", "Graphics", 398);
        var preset = Ui.Button(card, "GraphicsPreset", "Medium", Ui.TopRight, new Vector2(-40, 396), new Vector2(200, 48), p.CyclePreset, fontSize: 24f);
        p.presetText = preset.FindBelow<Text>(includeInactive: true);
        p.shadows = Ui.Toggle(card, "Shadows", "Shadows", Ui.TopLeft, new Vector2(40, 460), new Vector2(560, 48));
        p.shadows.OnValueChanged(p.ShadowsChanged);
        Ui.Button(card, "BackButton", "Back", Ui.BottomLeft, new Vector2(40, -24), new Vector2(200, 56), p.Close);
        Ui.Button(card, "ApplyButton", "Apply", Ui.BottomRight, new Vector2(-40, -24), new Vector2(200, 56), p.Apply, accent: true);
        return p;
    }

    DisplayMode shown;

    // the panel follows the mode in force: after a revert, the trial running out, or F11
    /// <inheritdoc/>
    protected override bool HandleInput()
    {
        var d = World.Service<PlayerSettings>().Display;
        if (d != shown && !World.Service<DisplayTrial>().Active) Opened();
        return false;
    }

    /// <inheritdoc/>
    protected override void Opened()
    {
        var d = World.Service<PlayerSettings>().Display;
        shown = d;
        sizeIndex = NearestSize(d.Width, d.Height);
        fullscreen?.SetQuietly(d.Fullscreen);
        vsync?.SetQuietly(d.VSync);
        if (scale is not null) scale.Value = d.RenderScale;
        ShowSize();
        ShowScale(d.RenderScale);
        ShowGraphics();
    }

    void ShowGraphics()
    {
        var g = World.Service<PlayerSettings>().Graphics;
        if (presetText is not null) presetText.Value = GraphicsSettings.Label(g.Preset);
        shadows?.SetQuietly(g.Shadows != ShadowLevel.Off);
    }

    /// <summary>Low, Medium, High, then round again; applies at once (3D resolution included).</summary>
    public void CyclePreset()
    {
        var s = World.Service<PlayerSettings>();
        var next = s.Graphics.Preset switch { GraphicsPreset.Low => GraphicsPreset.Medium, GraphicsPreset.Medium => GraphicsPreset.High, _ => GraphicsPreset.Low };
        s.Graphics = GraphicsSettings.For(next);
        s.GraphicsChosen = true;
        s.Display = (s.Display with { RenderScale = GraphicsSettings.RenderScaleOf(next) }).WithClampedScale();
        if (scale is not null) scale.Value = s.Display.RenderScale;
        ShowScale(s.Display.RenderScale);
        ShowGraphics();
    }

    void ShadowsChanged(bool on)
    {
        var s = World.Service<PlayerSettings>();
        var g = s.Graphics;
        // switched on again, shadows come back at the detail they had
        if (!on && g.Shadows != ShadowLevel.Off) shadowsWere = g.Shadows;
        var level = on ? (g.Preset == GraphicsPreset.High ? ShadowLevel.High : shadowsWere) : ShadowLevel.Off;
        if (level == g.Shadows) return;
        s.Graphics = (g with { Shadows = level }).Matching();
        s.GraphicsChosen = true;
        ShowGraphics();
    }

    static int NearestSize(int w, int h)
    {
        var s = ScreenCaps.WindowSizes;
        int best = 0;
        for (int i = 0; i < s.Length; i++) if (Math.Abs(s[i].W - w) + Math.Abs(s[i].H - h) < Math.Abs(s[best].W - w) + Math.Abs(s[best].H - h)) best = i;
        return best;
    }

    /// <summary>Steps through the window sizes the screen can hold.</summary>
    public void StepSize(int dir)
    {
        var caps = World.Service<ScreenCaps>();
        var s = ScreenCaps.WindowSizes;
        for (int i = sizeIndex + dir; i >= 0 && i < s.Length; i += dir)
            if (caps.Fits(s[i].W, s[i].H)) { sizeIndex = i; break; }
        ShowSize();
    }

    void ShowSize()
    {
        var (w, h) = ScreenCaps.WindowSizes[sizeIndex];
        if (sizeText is not null) sizeText.Value = $"{w} x {h}";
    }

    void ScaleChanged(float v)
    {
        // the 3D resolution cannot leave the screen blank: it applies at once, without a trial
        var s = World.Service<PlayerSettings>();
        float snapped = MathF.Round(v * 20f) / 20f;
        s.Display = (s.Display with { RenderScale = snapped }).WithClampedScale();
        ShowScale(s.Display.RenderScale);
    }

    void ShowScale(float v) { if (scaleText is not null) scaleText.Value = PlayerSettings.Percent(v); }

    /// <summary>Applies the chosen size, fullscreen and vsync; a changed mode goes on trial with the keep-or-revert dialog.</summary>
    public void Apply()
    {
        var s = World.Service<PlayerSettings>();
        var (w, h) = ScreenCaps.WindowSizes[sizeIndex];
        var next = s.Display with { Width = w, Height = h, Fullscreen = fullscreen?.IsOn ?? false, VSync = vsync?.IsOn ?? true };
        if (next == s.Display) return;
        World.Service<DisplayTrial>().Begin(s.Display);
        s.Display = next;
        shown = next; // what the panel shows now; a revert changes it again
    }
}

/// <summary>"Keep these settings? Reverting in N s": shown while a display mode is on trial; reverts when time runs out.</summary>
public sealed class DisplayConfirmDialog : Component, IEveryFrame
{
    /// <summary>The modal view.</summary>
    public SceneObject? View;
    /// <summary>The countdown line.</summary>
    public Text? Line;
    int shown = -1;

    /// <summary>Builds the dialog (hidden) on a canvas.</summary>
    public static DisplayConfirmDialog Build(World world, SceneObject canvas)
    {
        var host = Ui.FillNode(canvas, "DisplayConfirmHost");
        var d = host.AddComponent<DisplayConfirmDialog>();
        var view = Ui.Dimmer(host, "DisplayConfirm", 0.6f);
        var card = Ui.Panel(view, "Card", Ui.Center, Vector2.Zero, new Vector2(560, 250), new Color(0.12f, 0.14f, 0.19f, 0.98f));
        card.GetComponent<Image>()!.Outline = Ui.AccentColor; // stands out from the display panel under it
        d.Line = Ui.Label(card, "Line", "", Ui.Top, new Vector2(0, 40), new Vector2(500, 90), 30f, bold: true);
        Ui.Button(card, "RevertButton", "Revert", Ui.Bottom, new Vector2(-110, -28), new Vector2(200, 60), d.Revert);
        var keep = Ui.Button(card, "KeepButton", "Keep", Ui.Bottom, new Vector2(110, -28), new Vector2(200, 60), d.Keep, accent: true);
        view.AddComponent<DefaultFocus>().first = keep;
        view.SetShown(false);
        d.View = view;
        return d;
    }

    /// <summary>Keeps the new mode and saves it.</summary>
    public void Keep()
    {
        World.Service<DisplayTrial>().Keep();
        World.Service<PlayerSettings>().Save(World.Log);
        Hide();
    }

    /// <summary>Goes back to the mode before the trial.</summary>
    public void Revert()
    {
        var trial = World.Service<DisplayTrial>();
        if (!trial.Active) { Hide(); return; }
        RevertTo(trial.Revert());
    }

    void RevertTo(DisplayMode previous)
    {
        var s = World.Service<PlayerSettings>();
        // the render scale is not part of the trial: keep what the slider says
        s.Display = previous with { RenderScale = s.Display.RenderScale };
        Hide();
    }

    void Hide()
    {
        if (View.IsLive() && View.ShownSelf) View.SetShown(false);
        shown = -1;
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        var trial = World.Service<DisplayTrial>();
        if (!trial.Active) { if (View.IsLive() && View.ShownSelf) Hide(); return; }
        if (View.IsLive() && !View.ShownSelf) View.SetShown(true);
        if (trial.Tick(World.Time.RealFrameTime)) { RevertTo(trial.Previous); return; }
        int left = trial.WholeSecondsLeft;
        if (left == shown || Line is null) return;
        shown = left;
        Line.Value = string.Create(CultureInfo.InvariantCulture, $"Keep these settings?\nReverting in {left} s");
    }
}
