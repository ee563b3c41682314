using System.Numerics;
using Busline.Engine;
using Busline.Game.Progress;
using Busline.Game.Route;

namespace Busline.Game.Scenes;

/// <summary>The driving scene "bus": the town, the chase camera, the HUD and the mission flow.</summary>
public static class BusScene
{
    static readonly Vector2 CardSize = new(600, 330);
    static readonly Vector2 WideButton = new(172, 64);

    /// <summary>Lays out the scene.</summary>
    public static void Build(World world)
    {
        world.Service<Content.ContentLibrary>().PrepareDrivingSounds();
        var town = BusWorld.Build(world);

        var ambience = world.CreateObject("Ambience").AddComponent<Effects.Ambience>();
        ambience.lakeCentre = TownMap.LakeCentre;
        ambience.lakeRadius = TownMap.LakeRadius + 60f;
        ambience.townArea = new Vector4(TownMap.StreetX[0] - 60f, TownMap.StreetZ[0] - 60f, TownMap.StreetX[^1] + 60f, TownMap.StreetZ[^1] + 60f);

        var manager = world.CreateObject("GameManager");
        var controller = manager.AddComponent<level1panel>();
        manager.AddComponent<LevelMessage>();
        manager.AddComponent<PanelArrows>();
        var levelSetup = manager.AddComponent<GameController>();
        levelSetup.levels = town.Levels;
        var busSetup = manager.AddComponent<levelload>();
        busSetup.cars = Parking.BusTemplates.All; // garage order: index = "CarID"

        var canvas = Ui.Canvas(world, "Canvas");
        Cameras.DrivingCameras.Install(world, canvas);

        // mission displays, top centre; the controller shows the one the mission needs
        var timerDisplay = TimerDisplay(canvas);
        var collisionDisplay = CollisionDisplay(canvas);

        var overlay = Vehicles.DrivingOverlay.Build(world, canvas);
        StopHintCard(canvas);
        var guards = RouteGuards(canvas, town.Routes);
        Navigation(world, canvas, town, guards);

        var pauseIcon = world.Service<Content.ContentLibrary>().Icon(Content.Icon.Pause);
        var pauseButton = Ui.IconButton(canvas, "PauseButton", pauseIcon, Ui.TopLeft, new Vector2(20, 20), new Vector2(64, 64),
            controller.pause, fallbackLabel: "II").Owner;

        // the cards are dialogs, not HUD: on a canvas of their own that the HUD size leaves alone, over the HUD
        var dialogs = Ui.Canvas(world, "Dialogs", sortOrder: 1);
        var briefing = BriefingPanel(dialogs, controller);
        var completed = EndPanel(dialogs, "CompletedPanel", "Mission complete!", "Well driven. Ready for the next one?",
            ("HomeButton", "Home", controller.Home, false),
            ("RestartButton", "Again", controller.Restart, false),
            ("NextButton", "Next", controller.nextlevel, true));
        var failed = EndPanel(dialogs, "FailedPanel", "Mission failed", "Give it another go.",
            ("HomeButton", "Home", controller.Home, false),
            ("RestartButton", "Retry", controller.Restart, true));
        var paused = EndPanel(dialogs, "PausePanel", "Paused", "The clock is stopped.",
            ("HomeButton", "Home", controller.Home, false),
            ("RestartButton", "Restart", controller.Restart, false),
            ("ResumeButton", "Resume", controller.Resume, true));

        // Escape (or the pad's back button) pauses while driving and resumes from the pause panel
        // an open map is closed first, as every panel closes on back before the drive pauses
        pauseButton.AddComponent<UI.BackKey>().OnBack = () =>
        {
            var map = world.FindFirst<MapView>();
            if (map is not null && map.Open) map.Close();
            else controller.pause();
        };
        paused.AddComponent<UI.BackKey>().OnBack = controller.Resume;
        // on a result card back means Home: the way out that keeps everything (the ending has saved its progress);
        // it counts once the card has been on screen, so a card that comes up as back is pressed is seen first
        foreach (var card in new[] { completed, failed })
        {
            var back = card.AddComponent<UI.BackKey>();
            back.OnBack = controller.Home;
            back.WaitsToBeSeen = true;
        }

        // the drive's time, hits and the best for the mission, in the completion panel's line
        completed.AddComponent<MissionResultText>().strong = Ui.TextColor;
        controller.panel = new[] { briefing, completed, failed, paused };
        controller.pauseButton = pauseButton;
        controller.timer = timerDisplay;
        controller.colision = collisionDisplay;
        controller.zorvcanvas = overlay;

        Scenes.ComfortHud.Install(world, manager, canvas, overlay, failed, paused);
        // the cliff road's warning signs stand on posts on its verge, facing the bus coming up the road
        var hazards = world.FindFirst<HazardMarkers>();
        if (hazards is not null) hazards.roadside = CliffRoadSign;
        var lights = LifeOfTheTown(world, town, canvas);
        var line = Line.LineChoice.Of(world);
        if (line.Active) LineSetup.Install(world, controller, canvas, overlay, lights, line.Part);
        town.UseDrivingOverlay(overlay);
        WireGoalVolumes(town.Root, timerDisplay, collisionDisplay);
    }

    // lights always; cars and people only where they change no mission's rules: free roaming and the line
    static Town.TrafficLights LifeOfTheTown(World world, BusWorldResult town, SceneObject canvas)
    {
        var line = Line.LineChoice.Of(world);
        bool roaming = world.Prefs.GetInt(PrefKeys.Selected) == 5;
        int cars = line.Active ? Line.ServiceDay.Traffic(line.Part) : roaming ? 22 : 0;
        return TownLifeSetup.Install(world, town.Root, canvas, cars, roaming || line.Active ? 36 : 0);
    }

    // the goal volumes inside the level objects hide the HUD display of their mission
    static void WireGoalVolumes(SceneObject root, SceneObject timerDisplay, SceneObject collisionDisplay)
    {
        var detectors = new List<LevelDetector>();
        root.FindAllBelow(detectors, includeInactive: true);
        foreach (var d in detectors) d.timer ??= timerDisplay;
        var counters = new List<collisionlevel>();
        root.FindAllBelow(counters, includeInactive: true);
        foreach (var c in counters) c.colcount ??= collisionDisplay;
    }

    // what a stop wants of the driver, under the mission display; outside the driving overlay, which barriers hide
    static void StopHintCard(SceneObject canvas)
    {
        var root = Ui.Node(canvas, "StopHint", Ui.Top, new Vector2(0, 150), new Vector2(620, 52));
        var card = Ui.Node(root, "Card", Ui.Center, Vector2.Zero, new Vector2(620, 52));
        var back = card.AddComponent<Image>();
        back.Color = Ui.PanelColor; back.CornerRadius = 16f; back.BlocksPointer = false;
        var text = Ui.FillLabel(card, "Text", "", 24f, bold: true);
        var hint = root.AddComponent<Route.StopHint>();
        hint.label = text;
        hint.card = card;
    }

    static (Vector3 foot, float yaw) CliffRoadSign(Vector3 near)
    {
        float z = near.Z;
        float x = TownMap.CliffRoadX(z) - TownMap.CliffRoadWidth * 0.5f - 1.6f;
        return (new Vector3(x, TownMap.Height(x, z), z), 0f);
    }

    // each mission with a goal keeps the bus to its route; one warning card, below the stop hint
    static RouteGuard?[] RouteGuards(SceneObject canvas, MissionRoute[] routes)
    {
        var guards = new RouteGuard?[routes.Length];
        var root = Ui.Node(canvas, "RouteWarning", Ui.Top, new Vector2(0, 212), new Vector2(560, 52));
        var card = Ui.Node(root, "Card", Ui.Center, Vector2.Zero, new Vector2(560, 52));
        var back = card.AddComponent<Image>();
        back.Color = new Color(0.55f, 0.12f, 0.08f, 0.88f); back.CornerRadius = 16f; back.BlocksPointer = false;
        var text = Ui.FillLabel(card, "Text", "", 24f, bold: true);
        for (int i = 0; i < routes.Length && i <= 4; i++)
        {
            var guard = root.AddComponent<RouteGuard>();
            guard.route = routes[i];
            guard.card = card;
            guard.label = text;
            guards[i] = guard;
        }
        card.SetShown(false);
        return guards;
    }

    static readonly string[] GoalNames = { "Gas station", "Terminal", "The pass", "Terminal", "Lookout" };

    // the goal pointer over the bus with the distance on the HUD, and the town map on the map key
    static void Navigation(World world, SceneObject canvas, BusWorldResult town, RouteGuard?[] guards)
    {
        var goals = new Vector3?[town.Levels.Length];
        for (int i = 0; i < town.Levels.Length && i < GoalNames.Length; i++)
        {
            var t = town.Levels[i].Transform;
            for (int c = 0; c < t.ChildCount; c++)
                if (t.GetChild(c).Owner.Name == "Goal") goals[i] = t.GetChild(c).Position;
        }
        var routes = new MissionRoute?[town.Routes.Length];
        Array.Copy(town.Routes, routes, routes.Length);

        var arrow = world.CreateObject("GoalArrow");
        var ar = arrow.AddComponent<MeshRenderer>();
        ar.Mesh = GoalPointer.ArrowMesh();
        ar.Material = new Material("GoalArrow", Color.White) { Unlit = true };
        // the pointer lives beside the card it shows and hides, never on it
        var holder = Ui.Node(canvas, "GoalPointer", Ui.TopRight, new Vector2(-20, 100), new Vector2(300, 48));
        var card = Ui.Node(holder, "GoalCard", Ui.Center, Vector2.Zero, new Vector2(300, 48));
        var back = card.AddComponent<Image>();
        back.Color = Ui.PanelColor; back.CornerRadius = 14f; back.BlocksPointer = false;
        var text = Ui.FillLabel(card, "Text", "", 22f, bold: true);
        var pointer = holder.AddComponent<GoalPointer>();
        pointer.routes = routes; pointer.goals = goals; pointer.guards = guards; pointer.goalNames = GoalNames;
        pointer.arrow = arrow; pointer.card = card; pointer.label = text;

        var host = Ui.FillNode(canvas, "MapHost");
        // under the goal card, clear of the pedals
        var panel = Ui.Panel(host, "Map", Ui.TopRight, new Vector2(-20, 160), new Vector2(452, 520));
        Ui.Label(panel, "Title", "Map", Ui.Top, new Vector2(0, 8), new Vector2(420, 36), 24f, bold: true);
        var picture = Ui.Picture(panel, "Picture", null, Ui.Top, new Vector2(0, 46), new Vector2(420, 420));
        picture.BlocksPointer = false;
        Ui.Label(panel, "Legend", "orange: your route   green: goal   yellow: stops", Ui.Bottom, new Vector2(0, -14), new Vector2(420, 28), 17f, color: Ui.MutedText);
        var heading = Ui.Picture(picture.Owner, "Heading", null, Ui.Center, Vector2.Zero, new Vector2(8, 8), Ui.TextColor);
        heading.CornerRadius = 4f; heading.BlocksPointer = false;
        var dot = Ui.Picture(picture.Owner, "Bus", null, Ui.Center, Vector2.Zero, new Vector2(16, 16), Ui.AccentColor);
        dot.CornerRadius = 8f; dot.Outline = new Color(0, 0, 0, 0.8f); dot.BlocksPointer = false;
        panel.GetComponent<Image>()!.BlocksPointer = false;
        var map = host.AddComponent<MapView>();
        map.panel = panel; map.picture = picture; map.routes = routes; map.goals = goals;
        map.busDot = dot.Owner.GetComponent<UiRect>(); map.headingDot = heading.Owner.GetComponent<UiRect>();
        map.roads = town.Roads;
        map.side = 420f;
    }

    static SceneObject TimerDisplay(SceneObject canvas)
    {
        // the object's own image is the fill bar; the seconds sit in a pill above it
        var go = Ui.Node(canvas, "TimerDisplay", Ui.Top, new Vector2(0, 82), new Vector2(220, 12));
        var fill = go.AddComponent<Image>();
        fill.Color = Ui.AccentColor;
        fill.FillKind = FillKind.Horizontal;
        fill.CornerRadius = 6f;
        fill.Outline = new Color(0, 0, 0, 0.55f);
        fill.BlocksPointer = false;

        var pill = Ui.Node(go, "TimerLabel", Ui.Top, new Vector2(0, -64), new Vector2(150, 56));
        var back = pill.AddComponent<Image>();
        back.Color = Ui.PanelColor; back.CornerRadius = 18f; back.BlocksPointer = false;
        var label = pill.AddComponent<Text>();
        label.Value = "120"; label.FontSize = 34f; label.Bold = true; label.Color = Ui.TextColor;

        go.AddComponent<timer>();
        return go;
    }

    static SceneObject CollisionDisplay(SceneObject canvas)
    {
        var go = Ui.Node(canvas, "CollisionDisplay", Ui.Top, new Vector2(0, 20), new Vector2(190, 56));
        var back = go.AddComponent<Image>();
        back.Color = Ui.PanelColor; back.CornerRadius = 18f; back.BlocksPointer = false;
        var count = go.AddComponent<Text>();
        count.Value = "0"; count.FontSize = 34f; count.Bold = true; count.Color = Ui.TextColor;
        Ui.Label(go, "Caption", "HITS", Ui.Left, new Vector2(16, 0), new Vector2(60, 56), 18f, TextAlign.Left, Ui.MutedText, bold: true);
        go.AddComponent<ShowCollision>();
        return go;
    }

    static SceneObject BriefingPanel(SceneObject canvas, level1panel controller)
    {
        var root = Ui.Dimmer(canvas, "BriefingPanel");
        var card = Ui.Panel(root, "Card", Ui.Center, Vector2.Zero, CardSize);
        // the controller writes the mission message into the first text of the panel: keep it first
        var message = Ui.Label(card, "Message", "", Ui.Center, new Vector2(0, -14), new Vector2(540, 110), 36f, bold: true);
        message.Wrap = true;
        Ui.Label(card, "Title", "YOUR MISSION", Ui.Top, new Vector2(0, 30), new Vector2(540, 36), 22f, color: Ui.MutedText, bold: true);
        var ok = Ui.Button(card, "OkButton", "OK", Ui.Bottom, new Vector2(0, -42), new Vector2(220, 64), controller.ok, accent: true, fontSize: 30f);
        // Enter or the pad's A starts at once; Escape or B goes back to the menu, as the line under the button says
        var focus = root.AddComponent<UI.DefaultFocus>();
        focus.first = ok; focus.always = true;
        root.AddComponent<UI.BackKey>().OnBack = controller.Home;
        var keys = Ui.Label(card, "BriefingKeys", "Enter: start     Esc: back to the menu", Ui.Bottom, new Vector2(0, -8), new Vector2(540, 26), 18f, color: Ui.MutedText);
        keys.Owner.AddComponent<Settings.BriefingKeys>();
        return root;
    }

    static SceneObject EndPanel(SceneObject canvas, string name, string title, string line,
        params (string name, string label, Action click, bool accent)[] buttons)
    {
        var root = Ui.Dimmer(canvas, name);
        var card = Ui.Panel(root, "Card", Ui.Center, Vector2.Zero, CardSize);
        Ui.Label(card, "Title", title, Ui.Top, new Vector2(0, 44), new Vector2(540, 56), 40f, bold: true);
        Ui.Label(card, "Line", line, Ui.Top, new Vector2(0, 116), new Vector2(540, 40), 24f, color: Ui.MutedText);
        const float gap = 18f;
        float rowWidth = buttons.Length * WideButton.X + (buttons.Length - 1) * gap;
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            float x = -rowWidth / 2 + WideButton.X / 2 + i * (WideButton.X + gap);
            var button = Ui.Button(card, b.name, b.label, Ui.Bottom, new Vector2(x, -30), WideButton, b.click, b.accent, 28f);
            // a keyboard or gamepad player answers the card with Enter (or A): its main button has the focus
            if (b.accent) root.AddComponent<UI.DefaultFocus>().first = button;
        }
        return root;
    }
}
