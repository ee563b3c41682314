using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Scenes;
using Busline.Game.Settings;

namespace Busline.Game.Frontend;

/// <summary>Adds the Display, Controls, Comfort and Sound panels to the main menu's settings panel.</summary>
public static class SettingsMenu
{
    /// <summary>Makes the settings panel a row taller and puts the four buttons in it; each panel replaces the settings panel while open.</summary>
    public static void AddTo(World world, SceneObject canvas, SceneObject settingsPanel)
    {
        var rect = settingsPanel.GetComponent<UiRect>()!;
        // taller by the new row; a little to the right, so that it stays clear of the title's tagline
        rect.Size += new Vector2(0, 76);
        rect.Offset += new Vector2(90, -19);
        var display = DisplayPanel.Build(world, canvas);
        var controls = ControlsPanel.Build(world, canvas);
        var comfort = ComfortPanel.Build(world, canvas);
        var about = AboutPanel.Build(world, canvas);
        var sound = SoundPanel.Build(world, canvas);
        display.ReturnTo = controls.ReturnTo = comfort.ReturnTo = about.ReturnTo = sound.ReturnTo = settingsPanel;
        var row = Ui.Node(settingsPanel, "MoreSettings", Ui.Top, new Vector2(0, 356), new Vector2(520, 56));
        Ui.Button(row, "DisplayButton", "Display", Ui.Left, new Vector2(0, 0), new Vector2(96, 56), display.Open, fontSize: 19f);
        Ui.Button(row, "ControlsButton", "Controls", Ui.Left, new Vector2(106, 0), new Vector2(96, 56), controls.Open, fontSize: 19f);
        Ui.Button(row, "ComfortButton", "Comfort", Ui.Left, new Vector2(212, 0), new Vector2(96, 56), comfort.Open, fontSize: 19f);
        Ui.Button(row, "SoundButton", "Sound", Ui.Left, new Vector2(318, 0), new Vector2(96, 56), sound.Open, fontSize: 19f);
        Ui.Button(row, "AboutButton", "About", Ui.Left, new Vector2(424, 0), new Vector2(96, 56), about.Open, fontSize: 19f);
        DisplayConfirmDialog.Build(world, canvas);
    }
}

/// <summary>The common part of the settings panels: a host that stays live, a modal view shown by Open and hidden by Close or back.</summary>
public abstract class SettingsPanel : Component, IEveryFrame
{
    /// <summary>The modal view (dimmer and card).</summary>
    public SceneObject? View;
    /// <summary>The panel hidden while this one is open and shown again when it closes (null: none).</summary>
    public SceneObject? ReturnTo;
    /// <summary>The frame in which the panel last closed (the pause keys leave that frame alone).</summary>
    public long ClosedFrame { get; private set; } = -1;

    /// <summary>True while the view is shown.</summary>
    public bool IsOpen => View.IsLive() && View.ShownSelf;

    /// <summary>Shows the panel.</summary>
    public void Open()
    {
        if (!View.IsLive()) return;
        if (ReturnTo.IsLive()) ReturnTo.SetShown(false);
        View.SetShown(true);
        Opened();
    }

    /// <summary>Hides the panel and saves the settings.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        View!.SetShown(false);
        ClosedFrame = World.Time.Frames;
        World.Service<PlayerSettings>().Save(World.Log);
        if (ReturnTo.IsLive()) ReturnTo.SetShown(true);
    }

    /// <summary>Called after the view was shown.</summary>
    protected virtual void Opened() { }

    /// <summary>Closes on back (Escape, gamepad East) unless the subclass took the press.</summary>
    public void EveryFrame()
    {
        if (!IsOpen) return;
        if (HandleInput()) return;
        if (BackKey.Pressed(World)) { BackKey.Consume(World); Close(); }
    }

    /// <summary>The panel's own keys; true when this frame's back press was used.</summary>
    protected virtual bool HandleInput() => false;

    /// <summary>Builds host and view; the card is returned for the subclass to fill.</summary>
    protected static (T panel, SceneObject card) Frame<T>(SceneObject canvas, string name, Vector2 size, string heading) where T : SettingsPanel, new()
    {
        var host = Ui.FillNode(canvas, name + "Host");
        var p = host.AddComponent<T>();
        var view = Ui.Dimmer(host, name, 0.55f);
        var card = Ui.Panel(view, "Card", Ui.Center, Vector2.Zero, size);
        Ui.Label(card, "Heading", heading, Ui.Top, new Vector2(0, 18), new Vector2(size.X - 40, 50), 38f, bold: true);
        view.SetShown(false);
        p.View = view;
        return (p, card);
    }

    /// <summary>A caption on the left of a row.</summary>
    protected static Text Caption(SceneObject card, string name, string text, float y, float width = 260) =>
        Ui.Label(card, name, text, Ui.TopLeft, new Vector2(40, y), new Vector2(width, 44), 24f, TextAlign.Left);
}

/// <summary>Rebinding the driving actions: three keys and two gamepad controls per action, a warning on a conflict, and a reset.</summary>
public sealed class ControlsPanel : SettingsPanel
{
    Text[] cells = Array.Empty<Text>();
    Text? status;
    int version = -1;
    int capture = -1; // cell index being captured
    long captureFrame;
    string statusText = "";
    const int Columns = Bindings.KeySlots + Bindings.PadSlots;

    /// <summary>Builds the panel (closed) on a canvas.</summary>
    public static ControlsPanel Build(World world, SceneObject canvas)
    {
        var (p, card) = Frame<ControlsPanel>(canvas, "ControlsPanel", new Vector2(960, 700), "Controls");
        Ui.Label(card, "KeysHeader", "Keyboard", Ui.TopLeft, new Vector2(240, 74), new Vector2(380, 30), 22f, color: Ui.MutedText, bold: true);
        Ui.Label(card, "PadHeader", "Gamepad", Ui.TopLeft, new Vector2(650, 74), new Vector2(280, 30), 22f, color: Ui.MutedText, bold: true);
        int n = (int)DriveAction.Count;
        p.cells = new Text[n * Columns];
        for (int i = 0; i < n; i++)
        {
            float y = 104 + i * 41; // eleven actions fit above the status line
            Ui.Label(card, "Action", Bindings.ActionName((DriveAction)i), Ui.TopLeft, new Vector2(30, y), new Vector2(200, 39), 22f, TextAlign.Left);
            for (int j = 0; j < Columns; j++)
            {
                int cell = i * Columns + j;
                float x = j < Bindings.KeySlots ? 240 + j * 128 : 650 + (j - Bindings.KeySlots) * 140;
                float w = j < Bindings.KeySlots ? 120 : 132;
                var b = Ui.Button(card, $"Bind{(DriveAction)i}{j}", "-", Ui.TopLeft, new Vector2(x, y), new Vector2(w, 39), () => p.BeginCapture(cell), fontSize: 20f);
                p.cells[cell] = b.FindBelow<Text>(includeInactive: true)!; // the view is built hidden
                if (cell == 0) p.View!.AddComponent<DefaultFocus>().first = b;
            }
        }
        p.status = Ui.Label(card, "Status", "", Ui.TopLeft, new Vector2(30, 556), new Vector2(900, 30), 22f, color: Ui.AccentColor, bold: true);
        Ui.Button(card, "ResetButton", "Reset to defaults", Ui.BottomLeft, new Vector2(30, -24), new Vector2(260, 56), p.ResetDefaults, fontSize: 24f);
        Ui.Button(card, "DoneButton", "Done", Ui.BottomRight, new Vector2(-30, -24), new Vector2(200, 56), p.Close, accent: true);
        Ui.Label(card, "Hint", "Click a box, then press the key or button.  Backspace empties it, Esc cancels.", Ui.Bottom, new Vector2(0, -86), new Vector2(900, 28), 18f, color: Ui.MutedText);
        return p;
    }

    /// <summary>The status line: the last warning, or what to press now.</summary>
    public string StatusText => statusText;

    /// <summary>Waits for the next key (key columns) or gamepad control (pad columns) for a cell.</summary>
    public void BeginCapture(int cell)
    {
        capture = cell;
        captureFrame = World.Time.Frames;
        statusText = cell % Columns < Bindings.KeySlots ? "Press a key for " + Bindings.ActionName((DriveAction)(cell / Columns)) : "Press a gamepad button for " + Bindings.ActionName((DriveAction)(cell / Columns));
        version = -1;
    }

    /// <summary>Puts every binding back to its default.</summary>
    public void ResetDefaults()
    {
        World.Service<PlayerSettings>().Bindings.ResetToDefaults();
        capture = -1;
        statusText = "Controls reset to defaults";
    }

    /// <inheritdoc/>
    protected override void Opened() { capture = -1; statusText = ""; version = -1; }

    /// <inheritdoc/>
    protected override bool HandleInput()
    {
        var b = World.Service<PlayerSettings>().Bindings;
        // while a box waits for its key, that key (Escape, Enter) is the box's and nothing else's
        bool used = capture >= 0;
        if (used && World.Time.Frames != captureFrame) Capture(b);
        if (b.Version != version) Refresh(b);
        return used;
    }

    void Capture(Bindings b)
    {
        var input = World.Input;
        var action = (DriveAction)(capture / Columns);
        int slot = capture % Columns;
        if (input.WasPressed(Key.Escape)) { BackKey.Consume(World); EndCapture(""); return; }
        if (slot < Bindings.KeySlots)
        {
            if (input.WasPressed(Key.Backspace) || input.WasPressed(Key.Delete)) { b.ClearKey(action, slot); EndCapture(""); return; }
            for (var k = Key.A; k < Key.Count; k++)
            {
                if (!input.WasPressed(k)) continue;
                EndCapture(b.TryBindKey(action, slot, k, out var problem) ? "" : problem!);
                return;
            }
        }
        else
        {
            int ps = slot - Bindings.KeySlots;
            if (input.WasPressed(Key.Backspace) || input.WasPressed(Key.Delete)) { b.ClearPad(action, ps); EndCapture(""); return; }
            var pc = PadPressed(input);
            if (pc != PadControl.None) EndCapture(b.TryBindPad(action, ps, pc, out var problem) ? "" : problem!);
        }
    }

    /// <summary>The gamepad control pressed this frame: a button going down, or a trigger or the stick pushed well past half way.</summary>
    public static PadControl PadPressed(InputState input)
    {
        for (var pb = PadButton.South; pb < PadButton.Count; pb++)
            if (input.WasPadPressed(pb)) return Bindings.FromButton(pb);
        if (input.PadAxisValue(PadAxis.RightTrigger) > 0.6f) return PadControl.RightTrigger;
        if (input.PadAxisValue(PadAxis.LeftTrigger) > 0.6f) return PadControl.LeftTrigger;
        float x = input.PadAxisValue(PadAxis.LeftX), y = input.PadAxisValue(PadAxis.LeftY);
        if (x < -0.6f) return PadControl.StickLeft;
        if (x > 0.6f) return PadControl.StickRight;
        if (y < -0.6f) return PadControl.StickUp;
        if (y > 0.6f) return PadControl.StickDown;
        return PadControl.None;
    }

    void EndCapture(string message)
    {
        capture = -1;
        statusText = message;
        version = -1;
    }

    void Refresh(Bindings b)
    {
        version = b.Version;
        for (int i = 0; i < cells.Length; i++)
        {
            var a = (DriveAction)(i / Columns);
            int j = i % Columns;
            cells[i].Value = i == capture ? "..." : j < Bindings.KeySlots ? Bindings.KeyName(b.KeyOf(a, j)) : Bindings.PadName(b.PadOf(a, j - Bindings.KeySlots));
        }
        if (status is not null) status.Value = statusText;
    }
}

/// <summary>Window size, fullscreen, vsync, the 3D resolution and the graphics preset; a new mode is on trial until the player keeps it.</summary>
public sealed class DisplayPanel : SettingsPanel
{
    Text? sizeText, scaleText, presetText;
    Toggle? fullscreen, vsync, shadows;
    Slider? scale;
    int sizeIndex;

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
        var level = on ? (g.Preset == GraphicsPreset.High ? ShadowLevel.High : ShadowLevel.Medium) : ShadowLevel.Off;
        if (level == g.Shadows) return;
        s.Graphics = g with { Preset = GraphicsPreset.Custom, Shadows = level };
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

/// <summary>Speed unit, HUD size, camera motion and pause on focus loss.</summary>
public sealed class ComfortPanel : SettingsPanel
{
    Text? unitText, hudText, motionText, onScreenText;
    Slider? hud, motion;
    Toggle? focusPause;

    /// <summary>Builds the panel (closed) on a canvas.</summary>
    public static ComfortPanel Build(World world, SceneObject canvas)
    {
        var (p, card) = Frame<ComfortPanel>(canvas, "ComfortPanel", new Vector2(640, 584), "Comfort");
        Caption(card, "UnitCaption", "Speedometer", 92);
        var unit = Ui.Button(card, "SpeedUnit", "km/h", Ui.TopRight, new Vector2(-40, 90), new Vector2(160, 48), p.ToggleUnit, fontSize: 24f);
        p.unitText = unit.FindBelow<Text>(includeInactive: true);
        p.View!.AddComponent<DefaultFocus>().first = unit;
        Caption(card, "HudCaption", "HUD size", 156);
        p.hudText = Ui.Label(card, "HudValue", "", Ui.TopRight, new Vector2(-40, 156), new Vector2(120, 44), 24f, TextAlign.Right, bold: true);
        p.hud = Ui.Slider(card, "HudScale", Ui.TopLeft, new Vector2(40, 200), new Vector2(560, 44), 1f);
        p.hud.MinValue = PlayerSettings.MinHud; p.hud.MaxValue = PlayerSettings.MaxHud;
        p.hud.OnValueChanged(p.HudChanged);
        Caption(card, "MotionCaption", "Camera shake and roll", 262, 360);
        p.motionText = Ui.Label(card, "MotionValue", "", Ui.TopRight, new Vector2(-40, 262), new Vector2(120, 44), 24f, TextAlign.Right, bold: true);
        p.motion = Ui.Slider(card, "CameraMotion", Ui.TopLeft, new Vector2(40, 306), new Vector2(560, 44), 1f);
        p.motion.OnValueChanged(p.MotionChanged);
        p.focusPause = Ui.Toggle(card, "FocusPause", "Pause when the window loses focus", Ui.TopLeft, new Vector2(40, 370), new Vector2(560, 48), true);
        p.focusPause.OnValueChanged(on => world.Service<PlayerSettings>().PauseOnFocusLoss = on);
        Caption(card, "OnScreenCaption", "On-screen pedals", 436);
        var onScreen = Ui.Button(card, "OnScreenControls", "Automatic", Ui.TopRight, new Vector2(-40, 434), new Vector2(200, 48), p.CycleOnScreen, fontSize: 24f);
        p.onScreenText = onScreen.FindBelow<Text>(includeInactive: true);
        Ui.Button(card, "BackButton", "Back", Ui.Bottom, new Vector2(0, -24), new Vector2(220, 56), p.Close, accent: true);
        return p;
    }

    /// <inheritdoc/>
    protected override void Opened()
    {
        var s = World.Service<PlayerSettings>();
        if (hud is not null) hud.Value = s.HudScale;
        if (motion is not null) motion.Value = s.CameraMotion;
        focusPause?.SetQuietly(s.PauseOnFocusLoss);
        Show(s);
    }

    void ToggleUnit()
    {
        var s = World.Service<PlayerSettings>();
        s.SpeedUnit = s.SpeedUnit == SpeedUnit.Kmh ? SpeedUnit.Mph : SpeedUnit.Kmh;
        Show(s);
    }

    void CycleOnScreen()
    {
        var s = World.Service<PlayerSettings>();
        s.OnScreenControls = (OnScreenControls)(((int)s.OnScreenControls + 1) % 3);
        Show(s);
    }

    /// <summary>The on-screen controls setting as the button reads it.</summary>
    public static string OnScreenText(OnScreenControls c) => c switch
    {
        OnScreenControls.Always => "Always",
        OnScreenControls.Never => "Never",
        _ => "Automatic",
    };

    void HudChanged(float v)
    {
        var s = World.Service<PlayerSettings>();
        s.HudScale = Math.Clamp(MathF.Round(v * 20f) / 20f, PlayerSettings.MinHud, PlayerSettings.MaxHud);
        Show(s);
    }

    void MotionChanged(float v)
    {
        var s = World.Service<PlayerSettings>();
        s.CameraMotion = Math.Clamp(MathF.Round(v * 20f) / 20f, 0f, 1f);
        Show(s);
    }

    void Show(PlayerSettings s)
    {
        if (unitText is not null) unitText.Value = s.SpeedUnitText;
        if (hudText is not null) hudText.Value = PlayerSettings.Percent(s.HudScale);
        if (motionText is not null) motionText.Value = PlayerSettings.Percent(s.CameraMotion);
        if (onScreenText is not null) onScreenText.Value = OnScreenText(s.OnScreenControls);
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
