using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Progress;
using Busline.Game.Route;

namespace Busline.Game.Scenes;

/// <summary>Where the player should go next in the shown mission: the next stop not yet served, then the goal; and how
/// far along the route that is.</summary>
public sealed class NextTarget
{
    /// <summary>The shown mission's route (null in free roaming).</summary>
    public MissionRoute? Route;
    /// <summary>Where along the route the target is, metres.</summary>
    public float At;
    /// <summary>The target itself.</summary>
    public Vector3 Position;
    /// <summary>The index of the target: a halt's index, or -1 for the goal.</summary>
    public int Halt = -1;

    /// <summary>Finds the shown mission's next target; false when the mission has none.</summary>
    public static bool Find(MissionRoute?[] routes, Vector3?[] goals, NextTarget into)
    {
        into.Route = null;
        for (int m = 0; m < routes.Length; m++)
        {
            var r = routes[m];
            if (!r.IsLive() || !r.Owner.IsShown || goals[m] is not Vector3 goal) continue;
            into.Route = r;
            for (int h = 0; h < r.Halts.Count; h++)
            {
                var stop = r.Halts[h].Stop;
                if (!stop.IsLive() || stop.ReleaseCount > 0) continue;
                into.At = r.Halts[h].At;
                into.Position = stop.Transform.Position;
                into.Halt = h;
                return true;
            }
            into.At = r.Project(goal);
            into.Position = goal;
            into.Halt = -1;
            return true;
        }
        return false;
    }
}

/// <summary>The goal pointer: an arrow floating over the bus that points the way along the route, and on the HUD what
/// comes next and how far it is along the road ("Gas station 320 m").</summary>
/// <remarks>The arrow aims at the route a little ahead of the bus (so at a junction it shows the turn), never past the
/// target. Labels are made once per mission in 10 m steps; the frame only picks one.</remarks>
public sealed class GoalPointer : Component, ILateInFrame
{
    /// <summary>The route of each mission (index = mission).</summary>
    public MissionRoute?[] routes = [];
    /// <summary>The goal of each mission (null where there is none).</summary>
    public Vector3?[] goals = [];
    /// <summary>The route guard of each mission, whose progress is the driven distance.</summary>
    public RouteGuard?[] guards = [];
    /// <summary>What the goal of each mission is called on the HUD.</summary>
    public string[] goalNames = [];
    /// <summary>The arrow over the bus.</summary>
    public SceneObject? arrow;
    /// <summary>The HUD card and its text.</summary>
    public SceneObject? card;
    /// <summary>The HUD text.</summary>
    public Text? label;
    /// <summary>How far ahead along the route the arrow aims, metres.</summary>
    public float aimAhead = 30f;
    /// <summary>Height of the arrow's middle over the road under the bus, metres: its nose clears the tallest bus's roof.</summary>
    public float lift = 5.6f;
    /// <summary>Nose-down tilt of the arrow, degrees, so that it faces a camera behind and above the bus.</summary>
    public float tilt = 28f;

    const int Step = 10, Longest = 4000;
    readonly NextTarget next = new();
    string[]? goalTexts, stopTexts;
    int textMission = -1, shownIndex = -2;

    /// <summary>The HUD text now ("" when there is no target).</summary>
    public string Shown => label?.Value ?? "";

    /// <inheritdoc/>
    public void LateInFrame()
    {
        var bus = World.FirstTagged("Player");
        // the panels that stop the clock (briefing, pause, the mission's end) take the screen
        bool found = bus.IsLive() && NextTarget.Find(routes, goals, next);
        bool have = found && World.Time.TimeScale > 0f;
        if (arrow.IsLive() && arrow.ShownSelf != have) arrow.SetShown(have);
        if (card.IsLive() && card.ShownSelf != have) card.SetShown(have);
        int mission = found ? Array.IndexOf(routes, next.Route) : -1;
        // the texts are made while the briefing stands, not in the first frame of driving
        if (found) PrepareTexts(mission);
        if (!have) return;

        var guard = mission >= 0 && mission < guards.Length ? guards[mission] : null;
        float progress = guard.IsLive() ? guard.Progress : next.Route!.Project(bus!.Transform.Position);
        float left = MathF.Max(0f, next.At - progress);

        var p = bus!.Transform.Position;
        var aim = next.Route!.PointAt(MathF.Min(progress + aimAhead, next.At));
        if (left < 15f) aim = next.Position;
        if (arrow.IsLive()) PointerArrow.Place(arrow, p, aim, lift, tilt);
        Label(mission, next.Halt, left);
    }

    void PrepareTexts(int mission)
    {
        if (mission == textMission) return;
        textMission = mission;
        string name = mission >= 0 && mission < goalNames.Length ? goalNames[mission] : "Goal";
        goalTexts = Texts(name);
        stopTexts ??= Texts("Next stop");
        shownIndex = -2;
    }

    void Label(int mission, int halt, float left)
    {
        PrepareTexts(mission);
        int i = Math.Clamp((int)MathF.Round(left / Step), 0, Longest / Step);
        int index = halt >= 0 ? i + Longest : i; // one shown value for both tables
        if (index == shownIndex || label is null) return;
        shownIndex = index;
        label.Value = halt >= 0 ? stopTexts![i] : goalTexts![i];
    }

    static string[] Texts(string name)
    {
        var a = new string[Longest / Step + 1];
        for (int i = 0; i < a.Length; i++) a[i] = name + "  " + HudText.Number(i * Step) + " m";
        return a;
    }

    /// <summary>A flat arrow pointing along +z, for floating over the bus.</summary>
    public static Mesh ArrowMesh()
    {
        var b = new MeshBuilder();
        var c = Palette.UiGood;
        b.Color = c;
        var up = Vector3.UnitY;
        // head and shaft, both faces
        void Quad(Vector3 a, Vector3 b0, Vector3 b1, Vector3 d)
        {
            b.FlatQuad(a, b0, b1, d, up);
            b.FlatQuad(d, b1, b0, a, -up);
        }
        b.FlatTriangle(new Vector3(-2f, 0, 0.8f), new Vector3(0, 0, 3.6f), new Vector3(2f, 0, 0.8f), up);
        b.FlatTriangle(new Vector3(2f, 0, 0.8f), new Vector3(0, 0, 3.6f), new Vector3(-2f, 0, 0.8f), -up);
        Quad(new Vector3(-0.8f, 0, -2.4f), new Vector3(-0.8f, 0, 0.82f), new Vector3(0.8f, 0, 0.82f), new Vector3(0.8f, 0, -2.4f));
        return b.ToMesh("GoalArrow");
    }
}

/// <summary>The town map on M (pad left bumper): the roads, the water, the shown mission's route, its stops and goal,
/// and the bus, north up. The picture of each mission is drawn the first time it is opened.</summary>
public sealed class MapView : Component, IEveryFrame
{
    /// <summary>The map panel, shown and hidden by the map key.</summary>
    public SceneObject? panel;
    /// <summary>The map picture.</summary>
    public Image? picture;
    /// <summary>The bus's marker and the dot ahead of it that shows its heading.</summary>
    public UiRect? busDot, headingDot;
    /// <summary>Roads as centre lines with their widths.</summary>
    public List<(Vector3[] Line, float Width)> roads = new();
    /// <summary>The route of each mission.</summary>
    public MissionRoute?[] routes = [];
    /// <summary>The goal of each mission (null where there is none).</summary>
    public Vector3?[] goals = [];
    /// <summary>Side of the picture on the screen, px.</summary>
    public float side = 440f;
    /// <summary>Pixels of the drawn map.</summary>
    public int resolution = 320;

    readonly Dictionary<int, Sprite> drawn = new();
    Pixmap? land;

    /// <summary>True while the map is open.</summary>
    public bool Open => panel.IsLive() && panel.ShownSelf;

    /// <summary>Closes the map (the back key while it is open).</summary>
    public void Close()
    {
        if (Open) panel!.SetShown(false);
    }

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        if (panel.IsLive()) panel.SetShown(false);
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        var keys = World.Service<Settings.PlayerSettings>().Bindings;
        if (keys.Pressed(Settings.DriveAction.Map, World.Input) && panel.IsLive())
        {
            bool open = !panel.ShownSelf && World.Time.TimeScale > 0f;
            if (open && picture is not null) picture.Sprite = Picture(ShownMission());
            panel.SetShown(open);
        }
        if (!Open) return;
        // panels that stop the clock take the screen
        if (World.Time.TimeScale == 0f) { panel!.SetShown(false); return; }
        var bus = World.FirstTagged("Player");
        if (!bus.IsLive()) return;
        var p = bus.Transform.Position;
        var f = bus.Transform.Forward;
        if (busDot is not null) busDot.Offset = ToMap(p);
        if (headingDot is not null) headingDot.Offset = ToMap(p + new Vector3(f.X, 0, f.Z) * 28f);
    }

    int ShownMission()
    {
        for (int m = 0; m < routes.Length; m++) if (routes[m].IsLive() && routes[m]!.Owner.IsShown) return m;
        return -1;
    }

    /// <summary>Where a world point lies on the picture, px from its centre (north up).</summary>
    public Vector2 ToMap(Vector3 p) => new(p.X / (TownMap.Half * 2f) * side, -p.Z / (TownMap.Half * 2f) * side);

    Sprite Picture(int mission)
    {
        if (drawn.TryGetValue(mission, out var s)) return s;
        land ??= Land();
        var pix = new Pixmap(resolution, resolution);
        for (int y = 0; y < resolution; y++)
            for (int x = 0; x < resolution; x++) pix.Set(x, y, land.Get(x, y));
        if (mission >= 0 && routes[mission] is MissionRoute r && r.IsLive())
        {
            Lines(pix, r.Waypoints.ToArray(), 2.2f, Palette.SignAmber);
            foreach (var h in r.Halts)
                if (h.Stop.IsLive()) Dot(pix, h.Stop.Transform.Position, 4.5f, Palette.LaneYellow, Palette.Asphalt);
            if (mission < goals.Length && goals[mission] is Vector3 g) Dot(pix, g, 6f, Palette.UiGood, Color.White);
        }
        s = new Sprite("Map" + mission, pix.ToTexture("Map" + mission, repeat: false));
        drawn[mission] = s;
        return s;
    }

    Pixmap Land()
    {
        var pix = new Pixmap(resolution, resolution);
        for (int y = 0; y < resolution; y++)
            for (int x = 0; x < resolution; x++)
            {
                var w = WorldAt(x + 0.5f, y + 0.5f, resolution);
                float h = TownMap.Height(w.X, w.Y);
                var c = h < TownMap.WaterLevel - 0.3f ? Palette.Water
                    : h > 6f ? Palette.Shade(Palette.GrassDark, 0.85f + MathF.Min(h, 30f) * 0.01f)
                    : Palette.GrassLight;
                if (w.X < -472f) c = Palette.WaterDeep; // the sea under the cliff
                pix.Set(x, y, c);
            }
        foreach (var (line, width) in roads) Lines(pix, line, MathF.Max(1.2f, width / (TownMap.Half * 2f) * resolution * 1.6f), Palette.Asphalt);
        return pix;
    }

    static Vector2 WorldAt(float px, float py, int resolution) => new(px / resolution * TownMap.Half * 2f - TownMap.Half, TownMap.Half - py / resolution * TownMap.Half * 2f);

    Vector2 Pixel(Vector3 p) => new((p.X + TownMap.Half) / (TownMap.Half * 2f) * resolution, (TownMap.Half - p.Z) / (TownMap.Half * 2f) * resolution);

    void Lines(Pixmap pix, Vector3[] line, float thickness, Color c)
    {
        for (int i = 1; i < line.Length; i++)
        {
            var a = Pixel(line[i - 1]); var b = Pixel(line[i]);
            int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) - thickness - 1), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) + thickness + 1);
            int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) - thickness - 1), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + thickness + 1);
            // the shape works in 0..1 across the picture
            float n = pix.Width;
            var an = a / n; var bn = b / n;
            float tn = thickness / n;
            pix.Shape(q => Sdf.Segment(q, an, bn, tn), c, false, Math.Max(0, x0), Math.Max(0, y0), Math.Min(pix.Width, x1), Math.Min(pix.Height, y1));
        }
    }

    void Dot(Pixmap pix, Vector3 at, float r, Color fill, Color rim)
    {
        var c = Pixel(at);
        int x0 = (int)(c.X - r - 3), y0 = (int)(c.Y - r - 3), x1 = (int)(c.X + r + 3), y1 = (int)(c.Y + r + 3);
        float n = pix.Width;
        var cn = c / n;
        pix.Shape(q => Sdf.Circle(q, cn, (r + 1.2f) / n), rim, false, Math.Max(0, x0), Math.Max(0, y0), Math.Min(pix.Width, x1), Math.Min(pix.Height, y1));
        pix.Shape(q => Sdf.Circle(q, cn, r / n), fill, false, Math.Max(0, x0), Math.Max(0, y0), Math.Min(pix.Width, x1), Math.Min(pix.Height, y1));
    }
}
