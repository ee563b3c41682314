/*
 * Lets the player adjust comfort settings, each written to the shared PlayerSettings service as
 * soon as its control changes, with no apply step. Build lays out the card and wires the controls
 * to their handlers, and Opened copies the stored values into those controls. The unit, slider and
 * on-screen handlers store the new value first and then call Show, which reads the settings back,
 * so the texts give the stored value and not the raw slider position.
 */
using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Scenes;
using Busline.Game.Settings;

namespace Busline.Game.Frontend;

/// <summary>Speed unit, HUD size, camera motion and pause on focus loss.</summary>
public sealed class ComfortPanel : SettingsPanel
{
    /// <summary>
    /// Null until Build fills them in after Frame has created the component, hence the null checks
    /// in Opened and Show.
    /// </summary>
    Text? unitText, hudText, motionText, onScreenText;
    Slider? hud, motion;
    Toggle? focusPause;

    /// <summary>Builds the panel (closed) on a canvas.</summary>
    public static ComfortPanel Build(World world, SceneObject canvas)
    {
        var (p, card) = Frame<ComfortPanel>(canvas, "ComfortPanel", new Vector2(640, 584), "Comfort");
        Caption(card, "UnitCaption", "Speedometer", 92);
        var unit = Ui.Button(card, "SpeedUnit", "km/h", Ui.TopRight, new Vector2(-40, 90), new Vector2(160, 48), p.ToggleUnit, fontSize: 24f);
        // Keeps the button's own caption so Show can replace it; inactive objects are included
        // because the panel is built closed.
        p.unitText = unit.FindBelow<Text>(includeInactive: true);
        p.View!.AddComponent<DefaultFocus>().first = unit;
        Caption(card, "HudCaption", "HUD size", 156);
        p.hudText = Ui.Label(card, "HudValue", "", Ui.TopRight, new Vector2(-40, 156), new Vector2(120, 44), 24f, TextAlign.Right, bold: true);
        p.hud = Ui.Slider(card, "HudScale", Ui.TopLeft, new Vector2(40, 200), new Vector2(560, 44), 1f);
        // The range is set before the handler is attached, so no change it causes can reach
        // HudChanged during the build.
        p.hud.MinValue = PlayerSettings.MinHud; p.hud.MaxValue = PlayerSettings.MaxHud;
        p.hud.OnValueChanged(p.HudChanged);
        Caption(card, "MotionCaption", "Camera shake and roll", 262, 360);
        p.motionText = Ui.Label(card, "MotionValue", "", Ui.TopRight, new Vector2(-40, 262), new Vector2(120, 44), 24f, TextAlign.Right, bold: true);
        p.motion = Ui.Slider(card, "CameraMotion", Ui.TopLeft, new Vector2(40, 306), new Vector2(560, 44), 1f);
        p.motion.OnValueChanged(p.MotionChanged);
        p.focusPause = Ui.Toggle(card, "FocusPause", "Pause when the window loses focus", Ui.TopLeft, new Vector2(40, 370), new Vector2(560, 48), true);
        // Writes the setting directly, since no text in Show depends on it.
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
        // Build leaves the value labels empty and the button captions fixed, so the texts match
        // the settings only after this call.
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
        // Wraps from 2 back to 0, as (2 + 1) % 3 = 0; this relies on the enum values being 0, 1
        // and 2, so a new member needs a new modulus.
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
        // Snaps to steps of 0.05: 0.93 gives 18.6, rounds to 19 and is stored as 0.95. Clamping
        // comes last because rounding could step past a limit that is not a multiple of 0.05.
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
