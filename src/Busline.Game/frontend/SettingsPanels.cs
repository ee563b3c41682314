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
            float y = 102 + i * 35; // thirteen actions fit above the status line
            Ui.Label(card, "Action", Bindings.ActionName((DriveAction)i), Ui.TopLeft, new Vector2(30, y), new Vector2(200, 33), 21f, TextAlign.Left);
            for (int j = 0; j < Columns; j++)
            {
                int cell = i * Columns + j;
                float x = j < Bindings.KeySlots ? 240 + j * 128 : 650 + (j - Bindings.KeySlots) * 140;
                float w = j < Bindings.KeySlots ? 120 : 132;
                var b = Ui.Button(card, $"Bind{(DriveAction)i}{j}", "-", Ui.TopLeft, new Vector2(x, y), new Vector2(w, 33), () => p.BeginCapture(cell), fontSize: 19f);
                p.cells[cell] = b.FindBelow<Text>(includeInactive: true)!; // the view is built hidden
                if (cell == 0) p.View!.AddComponent<DefaultFocus>().first = b;
            }
        }
        p.status = Ui.Label(card, "Status", "", Ui.TopLeft, new Vector2(30, 559), new Vector2(900, 28), 21f, color: Ui.AccentColor, bold: true);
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
