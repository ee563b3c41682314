using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Vehicles;

namespace Busline.Game.Parking;

/// <summary>The driver's dashboard, seen from the dashboard camera only: the steering wheel turns with the front
/// wheels, the speedometer and rev counter needles follow the bus, and two lamps tell that a stop is coming up
/// (stop request) and that passengers are boarding (doors open).</summary>
/// <remarks>It hangs on the dashboard camera, which sits just ahead of the opaque windscreen, so it is hidden
/// whenever another view is on. Its parts are unlit: a cab interior keeps its own light and throws no shadow.</remarks>
public sealed class Dashboard : Component, ILateInFrame
{
    /// <summary>Full scale of the speedometer, km/h.</summary>
    public const float MaxKmh = 100f;
    /// <summary>Full scale of the rev counter, rpm (a bus engine's governor sits a little below it).</summary>
    public const float MaxRpm = 2500f;
    /// <summary>How far a needle turns from its rest to its full scale, degrees.</summary>
    public const float Sweep = 240f;
    /// <summary>Steering-wheel turns per degree of the road wheels (a bus's steering ratio is around 20).</summary>
    public const float SteeringRatio = 12f;

    /// <summary>The camera the dashboard belongs to.</summary>
    public Camera? view;
    /// <summary>The bus read for speed, revs and steering.</summary>
    public BusController? bus;
    /// <summary>Everything shown with the view.</summary>
    public SceneObject? parts;
    /// <summary>The parts that move.</summary>
    public Transform? wheel, speedNeedle, revNeedle;
    /// <summary>The lamps' materials (their colour is switched).</summary>
    public Material? stopLamp, doorLamp;

    Route.StopHint? hint;
    bool hintLooked;
    SceneObject? hudSpeed;

    static readonly Color StopOn = new(1f, 0.25f, 0.15f), DoorOn = new(0.3f, 1f, 0.35f), LampOff = new(0.16f, 0.17f, 0.19f);

    /// <summary>Builds the dashboard under a bus's dashboard camera object.</summary>
    public static Dashboard Attach(World world, SceneObject camera, BusController bus)
    {
        var lib = world.Service<ContentLibrary>();
        var d = camera.AddComponent<Dashboard>();
        d.view = camera.GetComponent<Camera>();
        d.bus = bus;
        var root = camera.CreateChild("Dashboard");
        d.parts = root;
        var mat = lib.Get("mat.dashboard", () => new Material("Dashboard", Color.White) { Unlit = true });
        Part(root, "Panel", lib.Get("mesh.dashboard.panel", PanelMesh), mat, Vector3.Zero);

        // the wheel leans back towards the driver; it turns about its own column
        var column = root.CreateChild("Column", new Vector3(0f, -0.49f, 0.5f));
        column.Transform.LocalRotation = Transform.FromEuler(35f, 0f, 0f);
        d.wheel = Part(column, "SteeringWheel", lib.Get("mesh.dashboard.wheel", WheelMesh), mat, Vector3.Zero).Transform;

        d.speedNeedle = Needle(root, lib, mat, new Vector3(-0.36f, -0.36f, 0.685f));
        d.revNeedle = Needle(root, lib, mat, new Vector3(0.36f, -0.36f, 0.685f));
        d.stopLamp = new Material("StopLamp", LampOff) { Unlit = true };
        d.doorLamp = new Material("DoorLamp", LampOff) { Unlit = true };
        var lamp = lib.Get("mesh.dashboard.lamp", () => new MeshBuilder().Cylinder(Vector3.Zero, 0.022f, 0.01f, 10, Axis.Z, Color.White, smooth: false).ToMesh("DashLamp"));
        Part(root, "StopRequestLamp", lamp, d.stopLamp, new Vector3(0.58f, -0.345f, 0.686f));
        Part(root, "DoorLamp", lamp, d.doorLamp, new Vector3(0.65f, -0.345f, 0.686f));
        root.SetShown(false);
        return d;
    }

    static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material mat, Vector3 at)
    {
        var go = parent.CreateChild(name, at);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = mat;
        return go;
    }

    static Transform Needle(SceneObject root, ContentLibrary lib, Material mat, Vector3 at)
    {
        var pivot = root.CreateChild("Needle", at);
        Part(pivot, "Pointer", lib.Get("mesh.dashboard.needle", NeedleMesh), mat, Vector3.Zero);
        return pivot.Transform;
    }

    /// <inheritdoc/>
    public void LateInFrame()
    {
        if (!parts.IsLive()) return;
        bool on = view.IsLive() && view!.Enabled && view.Owner.IsShown;
        if (parts!.ShownSelf != on)
        {
            parts.SetShown(on);
            // the dashboard has its own gauges: the HUD's speed box would sit on the steering wheel
            hudSpeed ??= World.FindIncludingInactive("Speedometer");
            if (hudSpeed.IsLive()) hudSpeed.SetShown(!on);
        }
        if (!on || !bus.IsLive()) return;
        var b = bus!;
        if (wheel is not null) wheel.LocalRotation = Transform.FromEuler(0f, 0f, -b.SteerAngle * SteeringRatio);
        if (speedNeedle is not null) speedNeedle.LocalRotation = NeedleAt(MathF.Abs(b.SpeedKmh) / MaxKmh);
        if (revNeedle is not null) revNeedle.LocalRotation = NeedleAt(b.EngineRpm / MaxRpm);
        if (!hintLooked) { hint = World.FindFirst<Route.StopHint>(); hintLooked = true; }
        var said = hint.IsLive() ? hint!.Shown : "";
        bool boarding = ReferenceEquals(said, Route.StopHint.Boarding) || ReferenceEquals(said, Route.StopHint.Held);
        bool stopping = !boarding && said.Length > 0;
        Light(stopLamp, stopping ? StopOn : LampOff);
        Light(doorLamp, boarding ? DoorOn : LampOff);
    }

    /// <summary>A needle's turn for a share of its scale (0 rest, 1 full), clamped; it turns clockwise as the driver sees it.</summary>
    public static Quaternion NeedleAt(float share) => Transform.FromEuler(0f, 0f, Sweep * 0.5f - Sweep * Math.Clamp(share, 0f, 1f));

    static void Light(Material? m, Color c) { if (m is not null && m.MainColor != c) m.MainColor = c; }

    // ---- meshes, in the camera's frame: x right, y up, z ahead ----

    static Mesh PanelMesh()
    {
        var b = new MeshBuilder();
        var dash = new Color(0.13f, 0.14f, 0.16f);
        // the dash top sloping away, its face towards the driver, the column shroud
        b.BoxMinMax(new Vector3(-0.95f, -0.7f, 0.7f), new Vector3(0.95f, -0.33f, 0.95f), dash);
        b.BoxMinMax(new Vector3(-0.95f, -0.35f, 0.78f), new Vector3(0.95f, -0.31f, 1.0f), Palette.Shade(dash, 1.35f));
        b.BoxMinMax(new Vector3(-0.1f, -0.8f, 0.42f), new Vector3(0.1f, -0.58f, 0.7f), Palette.Shade(dash, 0.8f));
        foreach (float x in new[] { -0.36f, 0.36f })
        {
            // a dial: a dark face in a grey ring, white ticks round the sweep, a figure at every long one
            var c = new Vector3(x, -0.36f, 0.695f);
            b.Cylinder(c + new Vector3(0, 0, 0.004f), 0.1f, 0.01f, 24, Axis.Z, new Color(0.55f, 0.57f, 0.6f), smooth: false);
            b.Cylinder(c, 0.09f, 0.01f, 24, Axis.Z, new Color(0.05f, 0.05f, 0.06f), smooth: false);
            // speed in km/h (0 to 100), revs in hundreds a minute (0 to 25)
            var figures = x < 0f ? SpeedFigures : RevFigures;
            for (int i = 0; i <= 10; i++)
            {
                float a = (Sweep * 0.5f - Sweep * i / 10f + 90f) * MathF.PI / 180f;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                var p = c + dir * 0.077f + new Vector3(0, 0, -0.006f);
                b.Push(Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(p));
                b.Box(Vector3.Zero, new Vector3(i % 2 == 0 ? 0.02f : 0.011f, i % 2 == 0 ? 0.005f : 0.004f, 0.002f), Palette.LaneWhite);
                b.Pop();
                if (i % 2 != 0) continue;
                // upright figures just inside the ticks, centred on their spot
                var text = figures[i / 2];
                const float h = 0.016f, w = h * 0.55f, gap = h * 0.22f;
                float width = text.Length * w + (text.Length - 1) * gap;
                var at = c + dir * (0.053f - 0.004f * (text.Length - 1));
                BusRear.Digits(b, c.Z + 0.002f, at.X - width * 0.5f, at.Y - h * 0.5f, h, text, Palette.LaneWhite);
            }
        }
        // the lamp bezel
        b.BoxMinMax(new Vector3(0.54f, -0.37f, 0.69f), new Vector3(0.69f, -0.32f, 0.7f), new Color(0.06f, 0.06f, 0.07f));
        return b.ToMesh("DashboardPanel");
    }

    static readonly string[] SpeedFigures = { "0", "20", "40", "60", "80", "100" };
    static readonly string[] RevFigures = { "0", "5", "10", "15", "20", "25" };

    static Mesh WheelMesh()
    {
        // a ring of short segments, three spokes and a hub, in the wheel's own plane (x, y), axis z
        var b = new MeshBuilder();
        var rim = new Color(0.09f, 0.09f, 0.1f);
        const int n = 20; const float r = 0.21f;
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / n;
            b.Push(Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f));
            b.Box(Vector3.Zero, new Vector3(0.028f, MathF.Tau * r / n + 0.01f, 0.028f), rim);
            b.Pop();
        }
        foreach (float deg in new[] { 0f, 180f, 270f })
        {
            float a = deg * MathF.PI / 180f;
            b.Push(Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(MathF.Cos(a) * r * 0.5f, MathF.Sin(a) * r * 0.5f, 0f));
            b.Box(Vector3.Zero, new Vector3(r, 0.03f, 0.015f), new Color(0.2f, 0.21f, 0.23f));
            b.Pop();
        }
        b.Cylinder(Vector3.Zero, 0.05f, 0.04f, 12, Axis.Z, new Color(0.2f, 0.21f, 0.23f), smooth: false);
        // a bright mark at the top of the rim shows the turn
        b.BoxMinMax(new Vector3(-0.012f, r - 0.016f, -0.018f), new Vector3(0.012f, r + 0.016f, 0.018f), Palette.SignAmber);
        return b.ToMesh("SteeringWheel");
    }

    static Mesh NeedleMesh()
    {
        var b = new MeshBuilder();
        b.BoxMinMax(new Vector3(-0.0035f, -0.01f, -0.012f), new Vector3(0.0035f, 0.074f, -0.008f), Palette.Indicator);
        b.Cylinder(new Vector3(0, 0, -0.012f), 0.01f, 0.006f, 8, Axis.Z, new Color(0.6f, 0.6f, 0.62f), smooth: false);
        return b.ToMesh("DialNeedle");
    }
}
