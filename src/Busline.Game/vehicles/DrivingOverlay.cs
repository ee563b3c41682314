using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Scenes;

namespace Busline.Game.Vehicles;

/// <summary>The on-screen driving controls: pedals, steering by the settings' switches, and a speedometer.</summary>
/// <remarks>Neither switch: arrow buttons; wheel switch: a steering wheel to drag; tilt switch: the pointer's
/// sideways offset from the screen centre (the gamepad stick always steers through the bus itself).
/// What it holds goes to the world's <see cref="DrivingControls"/>, which the bus reads.</remarks>
public sealed class DrivingOverlay : Component, ILateInFrame
{
    /// <summary>The gas pedal.</summary>
    public HoldButton? Gas;
    /// <summary>The brake pedal (held at a standstill: reverse).</summary>
    public HoldButton? Brake;
    /// <summary>Steer left and right arrows.</summary>
    public HoldButton? Left, Right;
    /// <summary>The handbrake button.</summary>
    public HoldButton? Handbrake;
    /// <summary>The steering wheel.</summary>
    public SteeringWheelControl? Wheel;
    /// <summary>The objects shown per style: arrows, wheel, tilt hint.</summary>
    public SceneObject? ArrowGroup, WheelGroup, TiltGroup;
    /// <summary>The speedometer number.</summary>
    public Text? SpeedText;
    /// <summary>The speedometer bar (horizontal fill).</summary>
    public Image? SpeedArc;
    /// <summary>The speed at which the bar is full, km/h.</summary>
    public float ArcFullKmh = 100f;
    /// <summary>The speed box: in the bottom left corner, lifted over the arrows, wheel or tilt hint while they show.</summary>
    public UiRect? SpeedBox;
    /// <summary>False where the scene keeps the speed box in a place of its own (the parking levels).</summary>
    public bool SpeedBoxFollowsControls = true;
    /// <summary>Whether the on-screen controls show now (a scene's own buttons keep clear of them).</summary>
    public bool ControlsShown => visible && style >= 0;

    static readonly Vector2 SpeedBoxSize = new(190, 104);
    // how far the speed box stands above the bottom edge: clear of the control below it, and at the largest HUD size
    // of the control hint above it (the bus itself fills the bottom centre in every view)
    static float SpeedBoxLift(bool controls, int style) => !controls ? 20f : style switch { 1 => 236f, 2 => 112f, _ => 182f };

    int shownKmh = -1;
    int style = -1;
    bool visible = true;

    /// <summary>Whether the player drives by touch or mouse (the automatic setting draws the controls only then); kept
    /// for the whole run, so the next scene opens the way the last one ended.</summary>
    public sealed class PointerUse
    {
        /// <summary>True after a touch or a click, false after a key or the gamepad.</summary>
        public bool Active;
        InputDevice last = (InputDevice)(-1);

        /// <summary>Follows this frame's input.</summary>
        public void Update(InputState input)
        {
            var d = input.LastDevice;
            if (input.Touches.Count > 0 || input.WasMousePressed(0)) Active = true;
            else if (d != last && d is InputDevice.Keyboard or InputDevice.Gamepad) Active = false;
            last = d;
        }
    }

    /// <summary>True while the pedals and steering are drawn.</summary>
    public bool ControlsVisible => visible;
    // every speed's text made once, up front: a speed first reached mid-drive costs nothing
    static readonly string[] numbers = SpeedTexts(200);

    static string[] SpeedTexts(int n)
    {
        var t = new string[n];
        for (int i = 0; i < n; i++) t[i] = i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    /// <summary>Builds the overlay named "DrivingOverlay" under the HUD canvas.</summary>
    public static SceneObject Build(World world, SceneObject canvas)
    {
        var lib = world.Service<ContentLibrary>();
        var root = Ui.FillNode(canvas, "DrivingOverlay");
        var o = root.AddComponent<DrivingOverlay>();

        // packed so that the speedometer keeps clear of both sides up to the largest HUD size (see HudScaler)
        o.Gas = Pedal(root, "GasPedal", lib.Icon(Icon.GasPedal), "GAS", new Vector2(-30, -40), new Vector2(120, 190));
        o.Brake = Pedal(root, "BrakePedal", lib.Icon(Icon.BrakePedal), "BRAKE", new Vector2(-165, -40), new Vector2(140, 130));
        // named, not lettered: "P" is the pause key
        o.Handbrake = Pedal(root, "HandbrakeButton", null, "HANDBRAKE", new Vector2(-165, -190), new Vector2(140, 60), fontSize: 18f);

        var arrows = Ui.Node(root, "Arrows", Ui.BottomLeft, new Vector2(20, -40), new Vector2(270, 130));
        o.Left = Pedal(arrows, "SteerLeft", lib.Icon(Icon.ArrowLeft), "<", new Vector2(0, 0), new Vector2(130, 130), Ui.BottomLeft);
        o.Right = Pedal(arrows, "SteerRight", lib.Icon(Icon.ArrowRight), ">", new Vector2(140, 0), new Vector2(130, 130), Ui.BottomLeft);
        o.ArrowGroup = arrows;

        var wheelGroup = Ui.Node(root, "SteeringWheel", Ui.BottomLeft, new Vector2(30, -24), new Vector2(200, 200));
        var wheelImage = wheelGroup.AddComponent<Image>();
        wheelImage.Sprite = lib.Icon(Icon.SteeringWheel);
        wheelImage.KeepAspect = true;
        wheelImage.Color = new Color(1f, 1f, 1f, 0.85f);
        o.Wheel = wheelGroup.AddComponent<SteeringWheelControl>();
        var marker = Ui.Node(wheelGroup, "Marker", Ui.Center, new Vector2(0, -74), new Vector2(26, 26));
        var dot = marker.AddComponent<Image>();
        dot.Color = Ui.AccentColor; dot.CornerRadius = 13f; dot.BlocksPointer = false;
        o.Wheel.Marker = marker.GetComponent<UiRect>();
        o.WheelGroup = wheelGroup;

        var tilt = Ui.Node(root, "TiltHint", Ui.BottomLeft, new Vector2(30, -40), new Vector2(300, 60));
        var hint = tilt.AddComponent<Text>();
        hint.Value = "Steer: move the pointer left or right"; hint.FontSize = 20f; hint.Color = Ui.TextColor;
        hint.Alignment = TextAlign.Left; hint.Shadow = true;
        o.TiltGroup = tilt;

        // speedometer: the number, and a bar that fills with speed; bottom left, where it never covers the bus
        var dial = Ui.Node(root, "Speedometer", Ui.BottomLeft, new Vector2(20, -20), SpeedBoxSize);
        o.SpeedBox = dial.GetComponent<UiRect>();
        var back = dial.AddComponent<Image>();
        back.Color = Ui.PanelColor; back.CornerRadius = 22f; back.BlocksPointer = false;
        o.SpeedText = Ui.Label(dial, "Speed", "0", Ui.Top, new Vector2(-14, 10), new Vector2(120, 60), 50f, bold: true);
        Ui.Label(dial, "Unit", "km/h", Ui.Top, new Vector2(62, 34), new Vector2(60, 26), 18f, color: Ui.MutedText).Owner.AddComponent<Vehicles.SpeedUnitLabel>();
        var track = Ui.Node(dial, "Track", Ui.Bottom, new Vector2(0, -16), new Vector2(150, 12)).AddComponent<Image>();
        track.Color = new Color(1f, 1f, 1f, 0.14f); track.CornerRadius = 6f; track.BlocksPointer = false;
        var arc = Ui.Node(dial, "Bar", Ui.Bottom, new Vector2(0, -16), new Vector2(150, 12)).AddComponent<Image>();
        arc.Color = Ui.AccentColor; arc.CornerRadius = 6f; arc.FillKind = FillKind.Horizontal; arc.FillFraction = 0f; arc.BlocksPointer = false;
        o.SpeedArc = arc;
        return root;
    }

    static readonly Color PlateColor = new(0.07f, 0.09f, 0.13f, 0.55f);

    static HoldButton Pedal(SceneObject parent, string name, Sprite? icon, string word, Vector2 pos, Vector2 size, Vector2? anchor = null, float fontSize = 26f)
    {
        var go = Ui.Node(parent, name, anchor ?? Ui.BottomRight, pos, size);
        var img = go.AddComponent<Image>();
        var hb = go.AddComponent<HoldButton>();
        if (icon is not null)
        {
            // a dark plate under the white icon keeps it readable over pavement, sky and snow-white walls
            img.Color = PlateColor; img.CornerRadius = 20f;
            var glyph = Ui.Node(go, "Icon", Ui.Center, Vector2.Zero, size - new Vector2(24, 24)).AddComponent<Image>();
            glyph.Sprite = icon; glyph.KeepAspect = true; glyph.Color = new Color(1f, 1f, 1f, 0.92f); glyph.BlocksPointer = false;
            hb.IdleColor = PlateColor; hb.HeldColor = Ui.AccentColor;
        }
        else
        {
            img.Color = Ui.ButtonColor; img.CornerRadius = 16f;
            Ui.FillLabel(go, "Label", word, fontSize, bold: true);
            hb.IdleColor = Ui.ButtonColor; hb.HeldColor = Ui.AccentColor;
        }
        return hb;
    }

    // late, so that the buttons and the wheel have read this frame's touches
    /// <inheritdoc/>
    public void LateInFrame()
    {
        var settings = World.Service<VehicleSettings>();
        int now = settings.UseSteeringWheel ? 1 : settings.UseTilt ? 2 : 0;
        var use = World.Service<PointerUse>();
        use.Update(World.Input);
        bool show = World.Service<Settings.PlayerSettings>().OnScreenControls switch
        {
            Settings.OnScreenControls.Always => true,
            Settings.OnScreenControls.Never => false,
            _ => use.Active,
        };
        if (now != style || show != visible)
        {
            style = now;
            visible = show;
            ArrowGroup?.SetShown(show && style == 0);
            WheelGroup?.SetShown(show && style == 1);
            TiltGroup?.SetShown(show && style == 2);
            Gas?.Owner.SetShown(show);
            Brake?.Owner.SetShown(show);
            Handbrake?.Owner.SetShown(show);
            if (SpeedBoxFollowsControls && SpeedBox is not null) SpeedBox.At(Ui.BottomLeft, new Vector2(20, -SpeedBoxLift(show, style)), SpeedBoxSize);
        }

        var c = World.Service<DrivingControls>();
        c.Gas = Gas is not null && Gas.Held ? 1f : 0f;
        c.Brake = Brake is not null && Brake.Held ? 1f : 0f;
        c.Handbrake = Handbrake is not null && Handbrake.Held;
        c.Steer = style switch
        {
            1 => Wheel?.Value ?? 0f,
            2 => visible ? TiltSteer() : 0f, // hidden: the pointer is not steering
            _ => (Right is not null && Right.Held ? 1f : 0f) - (Left is not null && Left.Held ? 1f : 0f),
        };

        var bus = World.FindFirst<BusController>();
        float kmh = bus is not null ? MathF.Abs(bus.SpeedKmh) * World.Service<Settings.PlayerSettings>().SpeedFactor : 0f; // km/h or mph
        int shown = Math.Min((int)MathF.Round(kmh), numbers.Length - 1);
        if (shown != shownKmh)
        {
            shownKmh = shown;
            if (SpeedText is not null) SpeedText.Value = numbers[shown];
            if (SpeedArc is not null) SpeedArc.FillFraction = Math.Clamp(shown / ArcFullKmh, 0f, 1f);
        }
    }

    float TiltSteer()
    {
        // on a desktop the "tilt" is the pointer's sideways offset from the screen centre, with a small dead zone
        float w = MathF.Max(1f, World.App.ScreenWidth);
        float off = (World.Input.PointerPosition.X - w * 0.5f) / (w * 0.35f);
        if (MathF.Abs(off) < 0.06f) return 0f;
        return Math.Clamp(off, -1f, 1f);
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        World.Service<DrivingControls>().Clear();
        style = -1;
    }
}
