using System.Numerics;
using Busline.Engine;
using Busline.Game.Progress;
using Busline.Game.Scenes;
using Busline.Game.Settings;

namespace Busline.Game.Progress;

/// <summary>On the HUD canvas: applies the HUD size setting.</summary>
/// <remarks>The canvas keeps the whole 1280-unit width on any window, so even at the largest size the bottom row
/// (arrows, speedometer, pedals) has 853 units to keep apart in.</remarks>
public sealed class HudScaler : Component, ILateInFrame
{
    /// <summary>The largest scale this canvas takes, whatever the HUD size (a tall card that must stay on the screen).</summary>
    public float Largest = float.MaxValue;
    Canvas? canvas;
    float applied = float.NaN;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame() => canvas = GetComponent<Canvas>();

    /// <inheritdoc/>
    public void LateInFrame()
    {
        float s = MathF.Min(World.Service<PlayerSettings>().HudScale, Largest);
        if (s == applied || canvas is null) return;
        applied = s;
        canvas.UserScale = s;
    }
}

/// <summary>A one-line hint of the pause, camera and controls keys, in the terms of the device the player used last.</summary>
public sealed class ControlHint : Component, ILateInFrame
{
    Text? text;
    int version = -1;
    InputDevice device = (InputDevice)(-1);

    /// <summary>The dark plate behind the hint (its parent), sized to its text and hidden with it.</summary>
    public UiRect? plate;
    // the hint font's average advance at its size, with room at both ends
    const float CharWidth = 7.7f, PlatePadding = 24f;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame() => text = GetComponent<Text>();

    /// <inheritdoc/>
    public void LateInFrame()
    {
        if (text is null) return;
        var b = World.Service<PlayerSettings>().Bindings;
        var d = World.Input.LastDevice;
        bool pilot = World.HasService<PilotHandOver>() && World.Service<PilotHandOver>().Driving;
        if (d == device && b.Version == version && pilot == piloted) return;
        device = d; version = b.Version; piloted = pilot;
        text.Value = Made(b, d, pilot);
        if (plate.IsLive())
        {
            plate!.Size = new System.Numerics.Vector2(text.Value.Length * CharWidth + PlatePadding, plate.Size.Y);
            // the plate's image goes, not the plate: the hint lives on it and must hear the next device change
            if (plate.GetComponent<Image>() is Image back) back.Enabled = text.Value.Length > 0;
        }
    }

    // the hints of the bindings' version, made while the scene loads: the hint first shows when driving begins
    string keysHint = "", padHint = "", keysPilotHint = "", padPilotHint = "";
    int madeFor = -1;
    bool piloted;

    /// <summary>What the hint adds while the autopilot drives: how to take the bus over.</summary>
    public const string KeysPilot = "Autopilot: any driving key takes over   |   ", PadPilot = "Autopilot: a stick or trigger takes over   |   ";

    /// <summary>Makes the keyboard and gamepad hints of these bindings now (the hint itself is hidden until driving begins).</summary>
    public void Prepare(Bindings b)
    {
        keysHint = For(b, InputDevice.Keyboard);
        padHint = For(b, InputDevice.Gamepad);
        // the take-over and the pause only: the whole hint with it would not fit the plate's line
        keysPilotHint = KeysPilot + $"Esc / {b.KeysText(DriveAction.Pause)} pause";
        padPilotHint = PadPilot + $"B / {b.PadText(DriveAction.Pause)} pause";
        madeFor = b.Version;
    }

    string Made(Bindings b, InputDevice d, bool pilot)
    {
        if (b.Version != madeFor) Prepare(b);
        return d switch
        {
            InputDevice.Gamepad => pilot ? padPilotHint : padHint,
            InputDevice.Touch => "",
            _ => pilot ? keysPilotHint : keysHint,
        };
    }

    /// <summary>The hint for a device: keys for keyboard and mouse, buttons for the gamepad, nothing for touch.</summary>
    public static string For(Bindings b, InputDevice d) => d switch
    {
        InputDevice.Gamepad => $"B / {b.PadText(DriveAction.Pause)} pause   |   {b.PadText(DriveAction.Camera)} camera",
        InputDevice.Touch => "",
        _ => $"Esc / {b.KeysText(DriveAction.Pause)} pause   |   {b.KeysText(DriveAction.Camera)} camera   |   F1 controls",
    };
}

/// <summary>The controls card of the driving scene: F1 shows and hides it; it lists each action with its keys or buttons.</summary>
public sealed class ControlsCard : Component, IEveryFrame
{
    /// <summary>The card shown and hidden.</summary>
    public SceneObject? card;
    /// <summary>The binding texts, one per action.</summary>
    public Text[] rows = Array.Empty<Text>();
    /// <summary>The heading (names the device).</summary>
    public Text? heading;
    int version = -1;
    InputDevice device = (InputDevice)(-1);
    // below the distance box's corner at the largest HUD size; rows close enough that the card stays large
    const float CardTop = 256f, Row = 32f;

    /// <summary>Builds the card (hidden) and its switch on the canvas.</summary>
    public static ControlsCard Build(World world, SceneObject canvas)
    {
        // its own canvas, drawn last: the card stays readable over the briefing and every panel
        var layer = Ui.Canvas(world, "ControlsCardLayer", sortOrder: 10);
        int n = (int)DriveAction.Count;
        // every action has a row: at a large HUD size the card grows only as far as the screen holds it
        layer.AddComponent<HudScaler>().Largest = 712f / (CardTop + 84f + n * Row);
        var host = Ui.FillNode(layer, "ControlsCardHost");
        var c = host.AddComponent<ControlsCard>();
        // in the middle, over the bus: the speed box, the arrows and the pedals in the corners stay clear, and it
        // starts below the hint and the countdown at the largest HUD size
        var card = Ui.Panel(host, "ControlsCard", Ui.Top, new Vector2(0, CardTop), new Vector2(430, 84 + n * Row));
        // nearly opaque: the bus and the road under the rows must not show through
        if (card.GetComponent<Image>() is Image plate) plate.Color = plate.Color.WithAlpha(0.97f);
        c.heading = Ui.Label(card, "Heading", "Controls", Ui.Top, new Vector2(0, 14), new Vector2(390, 40), 26f, bold: true);
        c.rows = new Text[n];
        for (int i = 0; i < n; i++)
        {
            Ui.Label(card, "Action", Bindings.ActionName((DriveAction)i), Ui.TopLeft, new Vector2(24, 62 + i * Row), new Vector2(170, Row), 21f, TextAlign.Left, Ui.MutedText);
            c.rows[i] = Ui.Label(card, "Binding", "", Ui.TopLeft, new Vector2(196, 62 + i * Row), new Vector2(220, Row), 21f, TextAlign.Left, bold: true);
        }
        card.GetComponent<Image>()!.BlocksPointer = false;
        card.SetShown(false);
        c.card = card;
        c.Prepare(world.Service<PlayerSettings>().Bindings);
        return c;
    }

    // the rows of the bindings' version for both devices, made with the scene: F1 while driving makes no text
    string[] keyRows = Array.Empty<string>(), padRows = Array.Empty<string>();
    int madeFor = -1;

    void Prepare(Bindings b)
    {
        int n = rows.Length;
        if (keyRows.Length != n) { keyRows = new string[n]; padRows = new string[n]; }
        for (int i = 0; i < n; i++) { keyRows[i] = b.KeysText((DriveAction)i); padRows[i] = b.PadText((DriveAction)i); }
        madeFor = b.Version;
    }

    /// <summary>True while the card is shown.</summary>
    public bool Shown => card.IsLive() && card.ShownSelf;

    Func<bool>? closeOnBack;

    // the card lies over every panel: Escape closes it first, as it closes an open map, rather than acting on what is
    // under it (the briefing would leave for the menu, a result card go home)
    protected override void BeforeFirstFrame()
    {
        closeOnBack = () =>
        {
            if (!Shown) return false;
            card!.SetShown(false);
            return true;
        };
        UI.BackKey.TakeFirst(World, closeOnBack);
    }

    protected override void OnDestroyed()
    {
        if (closeOnBack is not null && World.Service<UI.BackKey.Gate>().TakesFirst == closeOnBack) UI.BackKey.TakeFirst(World, null);
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        if (World.Input.WasPressed(Key.F1) && card.IsLive()) card.SetShown(!card.ShownSelf);
        if (!Shown) return;
        var b = World.Service<PlayerSettings>().Bindings;
        var d = World.Input.LastDevice == InputDevice.Gamepad ? InputDevice.Gamepad : InputDevice.Keyboard;
        if (d == device && b.Version == version) return;
        device = d; version = b.Version;
        if (heading is not null) heading.Value = d == InputDevice.Gamepad ? "Gamepad controls" : "Keyboard controls   (F1 hides)";
        if (b.Version != madeFor || keyRows.Length != rows.Length) Prepare(b);
        for (int i = 0; i < rows.Length; i++)
            rows[i].Value = d == InputDevice.Gamepad ? padRows[i] : keyRows[i];
    }
}
