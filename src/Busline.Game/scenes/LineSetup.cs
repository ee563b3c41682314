using System.Numerics;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Game.Line;
using Busline.Game.Progress;
using Busline.Game.Town;

namespace Busline.Game.Scenes;

/// <summary>Line 1 in the driving scene: its route and stops through the town, the timetable, the board on the HUD,
/// the doors' button and the result card, and its autopilot when the game runs one.</summary>
public static class LineSetup
{
    const float L = TownMap.Lane;

    /// <summary>The stops in order: name, the lane point beside which the door stands, and the lane's way there.</summary>
    public static readonly (string name, Vector3 at, Vector3 way)[] Stops =
    {
        ("Depot", new Vector3(L, 0, TownMap.Spawn.Z), Vector3.UnitZ),
        ("Mill Lane", new Vector3(L, 0, -200), Vector3.UnitZ),
        ("Library", new Vector3(L, 0, -100), Vector3.UnitZ),
        ("Market Street", new Vector3(75, 0, -50 - L), Vector3.UnitX),
        ("East Gate", new Vector3(150 + L, 0, 0), Vector3.UnitZ),
        ("Town Square", new Vector3(75, 0, 50 + L), -Vector3.UnitX),
    };

    /// <summary>The route: out of the depot up the main street, right to the east street, up to the square.</summary>
    public static List<Vector3> RoutePoints() => TownMap.Fillet(new List<Vector3>
    {
        new(L, 0, TownMap.Spawn.Z), new(L, 0, -50 - L), new(150 + L, 0, -50 - L), new(150 + L, 0, 50 + L), new(30, 0, 50 + L),
    }, 12f);

    /// <summary>Puts the line into the scene; returns its service.</summary>
    public static LineService Install(World world, level1panel controller, SceneObject canvas, SceneObject overlay, TrafficLights lights, DayPart part)
    {
        var route = new RouteLine(RoutePoints());
        var places = new LineStopPlace[Stops.Length];
        var names = new string[Stops.Length];
        var at = new float[Stops.Length];
        for (int i = 0; i < Stops.Length; i++)
        {
            var (name, p, way) = Stops[i];
            var kerb = new Vector3(way.Z, 0, -way.X);
            // the door stands a few metres ahead of the bus's middle: at the depot the bus starts there
            var door = i == 0 ? p + way * 4.6f : p;
            places[i] = new LineStopPlace(name, door, way, kerb, door + kerb * 3.6f);
            names[i] = name;
            at[i] = route.Project(door, 0f, route.Length, out _);
        }
        var table = Timetable.Plan(names, at, 45f, 7.5f, 25f, ServiceDay.StartClock(part));

        DayLight(world, part);
        var root = world.CreateObject("Line1");
        var service = root.AddComponent<LineService>();
        service.Part = part;
        service.Route = route;
        service.Stops = places;
        service.Table = table;
        service.Riders = root.CreateChild("Riders").AddComponent<LineRiders>();
        service.RedLights = lights.Owner.GetComponent<RedLightWatch>();
        service.Controller = controller;
        service.Hud = Hud(world, canvas, overlay, controller, service);

        // the way to the next stop: the missions' arrow over the bus, and the distance on the board
        var arrow = world.CreateObject("LineArrow");
        var ar = arrow.AddComponent<MeshRenderer>();
        ar.Mesh = GoalPointer.ArrowMesh();
        ar.Material = new Material("LineArrow", Color.White) { Unlit = true };
        arrow.SetShown(false);
        var guide = root.AddComponent<LineGuide>();
        guide.Service = service;
        guide.Arrow = arrow;
        guide.Distance = service.Hud.Board!.Transform.Find("Distance")!.Owner.GetComponent<Text>();

        if (world.Service<HostSettings>().Options.Has(BuslineGame.Autopilot))
        {
            // the missions' autopilot knows no timetable: the line's own drives instead (none once the player took over)
            foreach (var p in world.FindAll<Demo.Autopilot>(includeInactive: true)) world.Destroy(p.Owner);
            if (Settings.PilotHandOver.Of(world).TakenOver) return service;
            var pilot = root.AddComponent<LinePilot>();
            pilot.Service = service;
            pilot.Lights = lights;
            pilot.Traffic = lights.Owner.FindBelow<TownTraffic>();
            pilot.People = lights.Owner.FindBelow<Pedestrians>();
            pilot.Demo = true;
        }
        return service;
    }

    // the morning sun low in the east and a little golden, midday's high and white, the evening's low in the west and orange
    static void DayLight(World world, DayPart part)
    {
        if (part == DayPart.Midday) return;
        var look = world.Look;
        bool morning = part == DayPart.Morning;
        look.SunDirection = Vector3.Normalize(morning ? new Vector3(-0.75f, -0.42f, 0.35f) : new Vector3(0.8f, -0.32f, -0.25f));
        look.SkyTop = morning ? new Color(0.36f, 0.6f, 0.9f) : new Color(0.22f, 0.34f, 0.66f);
        look.SkyHorizon = morning ? new Color(0.93f, 0.9f, 0.84f) : new Color(0.98f, 0.7f, 0.48f);
        look.FogColor = look.SkyHorizon;
        look.AmbientLight = morning ? new Color(0.5f, 0.53f, 0.6f) : new Color(0.47f, 0.4f, 0.42f);
        var sun = world.Find("Sun")?.GetComponent<Light>();
        if (sun is null) return;
        sun.Color = morning ? new Color(1f, 0.93f, 0.8f) : new Color(1f, 0.72f, 0.48f);
        sun.Intensity = 0.95f;
        sun.Transform.Rotation = Transform.LookRotation(look.SunDirection);
    }

    static LineHud Hud(World world, SceneObject canvas, SceneObject overlay, level1panel controller, LineService service)
    {
        var hud = canvas.AddComponent<LineHud>();

        // the timetable board, top right under the camera button
        var board = Ui.Panel(canvas, "LineBoard", Ui.TopRight, new Vector2(-20, 100), new Vector2(330, 196));
        Ui.Label(board, "Line", "LINE 1", Ui.TopLeft, new Vector2(18, 12), new Vector2(120, 30), 20f, TextAlign.Left, Ui.AccentColor, bold: true);
        hud.Clock = Ui.Label(board, "Clock", "", Ui.TopRight, new Vector2(-18, 12), new Vector2(170, 30), 22f, TextAlign.Right, Ui.TextColor, bold: true);
        hud.NextStop = Ui.Label(board, "NextStop", "", Ui.TopLeft, new Vector2(18, 46), new Vector2(300, 36), 28f, TextAlign.Left, Ui.TextColor, bold: true);
        hud.Due = Ui.Label(board, "Due", "", Ui.TopLeft, new Vector2(18, 84), new Vector2(300, 28), 21f, TextAlign.Left, Ui.MutedText);
        Ui.Label(board, "Distance", "", Ui.TopRight, new Vector2(-18, 84), new Vector2(130, 28), 21f, TextAlign.Right, Ui.TextColor, bold: true);
        hud.Late = Ui.Label(board, "Late", "", Ui.TopLeft, new Vector2(18, 114), new Vector2(300, 32), 25f, TextAlign.Left, Ui.TextColor, bold: true);
        hud.Board = board;
        hud.Load = Ui.Label(board, "Load", "", Ui.TopLeft, new Vector2(18, 152), new Vector2(180, 30), 21f, TextAlign.Left, Ui.MutedText);
        var bell = Ui.Node(board, "StopRequest", Ui.TopRight, new Vector2(-16, 150), new Vector2(110, 34));
        var lamp = bell.AddComponent<Image>();
        lamp.Color = new Color(0.86f, 0.16f, 0.12f, 1f); lamp.CornerRadius = 10f; lamp.BlocksPointer = false;
        Ui.FillLabel(bell, "Text", "STOP", 21f, bold: true);
        bell.SetShown(false);
        hud.BellLamp = bell;

        // the bus's own display with the announcements, top centre
        var display = Ui.Node(canvas, "LineDisplay", Ui.Top, new Vector2(0, 20), new Vector2(560, 48));
        var plate = display.AddComponent<Image>();
        plate.Color = new Color(0.03f, 0.03f, 0.04f, 0.92f); plate.CornerRadius = 10f; plate.BlocksPointer = false;
        hud.Display = Ui.FillLabel(display, "Text", "Line 1 to " + Stops[^1].name, 26f, new Color(1f, 0.7f, 0.15f, 1f), bold: true);
        hud.DisplayPlate = display;

        // under the display, clear of the key strip on the left and the board on the right
        var hint = Ui.Node(canvas, "LineHint", Ui.Top, new Vector2(0, 138), new Vector2(560, 48));
        var hintBack = hint.AddComponent<Image>();
        hintBack.Color = Ui.PanelColor; hintBack.CornerRadius = 14f; hintBack.BlocksPointer = false;
        hud.HintText = Ui.FillLabel(hint, "Text", "", 21f, bold: true);
        hint.SetShown(false);
        hud.HintPlate = hint;

        // the doors' button sits with the driving controls: in the corner, above the pedals while they show
        var doors = Ui.Button(overlay, "DoorsButton", "Open doors", Ui.BottomRight, new Vector2(-20, -262), new Vector2(200, 64), service.ToggleDoors, fontSize: 24f);
        var layout = canvas.AddComponent<LineHudLayout>();
        layout.Board = board.GetComponent<UiRect>()!;
        layout.Doors = doors.Owner.GetComponent<UiRect>()!;
        layout.Display = display.GetComponent<UiRect>()!;
        layout.Hint = hint.GetComponent<UiRect>()!;
        layout.Controls = overlay.GetComponent<Vehicles.DrivingOverlay>();
        hud.DoorLabel = doors.Owner.FindBelow<Text>();
        hud.DoorButton = doors.Owner;

        // the result card
        var card = Ui.Dimmer(canvas, "LineResult");
        var panel = Ui.Panel(card, "Card", Ui.Center, Vector2.Zero, new Vector2(700, 560));
        hud.CardTitle = Ui.Label(panel, "Title", "", Ui.Top, new Vector2(0, 24), new Vector2(640, 52), 38f, bold: true);
        hud.Stars = new Image[3];
        var starShape = world.Service<Content.ContentLibrary>().Icon(Content.Icon.Star);
        for (int i = 0; i < 3; i++)
            hud.Stars[i] = Ui.Picture(panel, "Star" + i, starShape, Ui.Top, new Vector2((i - 1) * 74, 80), new Vector2(66, 66));
        hud.CardLines = Ui.Label(panel, "Lines", "", Ui.Top, new Vector2(0, 152), new Vector2(640, 250), 20f, TextAlign.Center, Ui.MutedText);
        hud.CardLines.Wrap = true;
        hud.CardScore = Ui.Label(panel, "Score", "", Ui.Bottom, new Vector2(0, -104), new Vector2(640, 40), 28f, bold: true);
        Ui.Button(panel, "HomeButton", "Home", Ui.Bottom, new Vector2(-100, -24), new Vector2(172, 64), controller.Home, fontSize: 28f);
        Ui.Button(panel, "AgainButton", "Again", Ui.Bottom, new Vector2(100, -24), new Vector2(172, 64), controller.Restart, accent: true, fontSize: 28f);
        var back = card.AddComponent<UI.BackKey>();
        back.OnBack = controller.Home;
        back.WaitsToBeSeen = true; // the card comes up in the physics step: a press before it was on screen was not for it
        card.SetShown(false);
        hud.Card = card;
        return hud;
    }
}
