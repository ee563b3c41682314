using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Frontend;
using Busline.Game.Parking;
using Busline.Game.Vehicles;

namespace Busline.Game.Scenes;

/// <summary>The menu scene "Garage": the bus selection, the mode selection, the mission list and the parking menus.</summary>
public static class GarageScene
{
    /// <summary>Mission titles in mission order, with the briefing lines under them.</summary>
    static readonly (string title, string line)[] Missions =
    [
        ("Gas Station", "Go to gas station"),
        ("Beat the Clock", "Reached at destination in given time"),
        ("Stone Road", "Avoid from stone collision"),
        ("Passengers", "Pick passengers from stops"),
        ("Cliff Road", "Avoid from landsliding"),
        ("Free Ride", "Start free roaming"),
    ];

    /// <summary>Lays out the scene.</summary>
    public static void Build(World world)
    {
        world.UI.ArrowNavigation = true; // menus: arrows and the pad's cross move the focus
        MenuSet.DaySky(world, 0.003f);
        // The showroom comes first because its results are used further down: the buses go to the
        // garage controller, the camera to the View button and the display spot to the parking
        // menus.
        var (buses, camera, spot) = Showroom(world);
        Music(world);

        var art = MenuArt.For(world);
        var canvas = Ui.Canvas(world, "Garage Canvas");
        // These controllers must exist before any panel, since the buttons below take their
        // methods as click handlers. Their panel fields are still empty at this point and are
        // filled in after the panels are built, which is early enough because clicks only arrive
        // once the scene runs.
        var menus = world.CreateObject("Menus");
        var modes = menus.AddComponent<modeselection>();
        var scenesButton = menus.AddComponent<garragepanel>();
        var levels = menus.AddComponent<LevelUI>();
        var garage = menus.AddComponent<GarageMenu>();
        garage.cars = buses;

        // --- bus selection (the garage) ---
        var garagePanel = Ui.FillNode(canvas, "BusSelection");
        var top = Ui.Panel(garagePanel, "TopBar", Ui.Top, new Vector2(0, 16), new Vector2(1240, 96));
        Ui.Button(top, "Menu", "Menu", Ui.Left, new Vector2(16, 0), new Vector2(150, 60), () => scenesButton.playfunction(BuildList.MainMenu));
        var busName = Ui.Label(top, "BusName", "", Ui.Top, new Vector2(0, 8), new Vector2(600, 48), 38f, bold: true);
        var blurb = Ui.Label(top, "BusBlurb", "", Ui.Top, new Vector2(0, 56), new Vector2(700, 30), 21f, color: Ui.MutedText);
        var coins = Ui.Label(top, "TotalScore", "", Ui.Right, new Vector2(-20, 0), new Vector2(300, 40), 24f, TextAlign.Right);
        menus.AddComponent<ReadTotalCoins>().coinsTXT = coins;

        Ui.IconButton(garagePanel, "Previous", art.ArrowLeft, Ui.Left, new Vector2(24, -10), new Vector2(84, 110), garage.previousCar, "<");
        Ui.IconButton(garagePanel, "Next", art.ArrowRight, Ui.Right, new Vector2(-24, -10), new Vector2(84, 110), garage.nextCar, ">");
        var count = Ui.Label(top, "Count", "", Ui.Left, new Vector2(186, 0), new Vector2(90, 40), 24f, TextAlign.Left, Ui.MutedText);
        var info = menus.AddComponent<GarageBusInfo>();
        info.garage = garage; info.nameLabel = busName; info.blurbLabel = blurb; info.countLabel = count;

        var bottom = Ui.Panel(garagePanel, "BottomBar", Ui.Bottom, new Vector2(0, -16), new Vector2(1240, 112));
        Ui.Label(bottom, "PaintCaption", "Paint", Ui.Left, new Vector2(24, 0), new Vector2(80, 40), 24f, TextAlign.Left);
        var picker = menus.AddComponent<ColorPicker>();
        picker.Colors = ColorLoader.DefaultColors();
        picker.vehicleType = VehicleType.Car;
        // Indexed by colour id, the same index the click handler passes to the picker and to the
        // highlight, so the order of the swatches must stay that of the picker's colours.
        var swatches = new Image[picker.Colors.Length];
        for (int i = 0; i < picker.Colors.Length; i++)
        {
            // Each handler needs its own copy of the index: a lambda that captured the loop
            // variable would see its final value, one past the last colour, whichever swatch was
            // clicked.
            int id = i;
            // Swatches are 56 wide at steps of 68, which leaves gaps of 12: the third one (index
            // 2) starts at 112 + 136 = 248, clear of the caption on the left. A click both sets
            // the paint and moves the highlight, as the picker is not told about the swatches.
            var swatch = Ui.Button(bottom, "Paint" + i, "", Ui.Left, new Vector2(112 + i * 68, 0), new Vector2(56, 56), () => { picker.SetColor(id); info.Highlight(id); });
            swatch.Face!.Color = picker.Colors[i];
            swatch.Face.CornerRadius = 28f;
            swatches[i] = swatch.Face;
        }
        info.swatches = swatches;
        Ui.Button(bottom, "View", "View (N)", Ui.Right, new Vector2(-280, 0), new Vector2(170, 64), camera.NextTarget);
        var go = Ui.Button(bottom, "Continue", "Continue", Ui.Right, new Vector2(-20, 0), new Vector2(240, 64), modes.setfunction, accent: true, fontSize: 30f);
        garagePanel.AddComponent<DefaultFocus>().first = go;
        // The back key does the same as the Menu button in the top bar; every panel here pairs its
        // way back with a key in this manner, so change both together.
        garagePanel.AddComponent<BackKey>().OnBack = () => scenesButton.playfunction(BuildList.MainMenu);

        // --- mode selection ---
        var modePanel = Ui.Panel(canvas, "ModeSelection", Ui.Center, new Vector2(0, 20), new Vector2(1040, 470));
        Ui.Label(modePanel, "Heading", "How do you want to drive?", Ui.Top, new Vector2(0, 24), new Vector2(900, 50), 38f, bold: true);
        // The four cards stand 250 apart, at -375, -125, 125 and 375; with a card width of 236
        // that leaves 14 between neighbours and fits the panel's 1040.
        var free = Card(modePanel, "FreeRoaming", "Free roaming", "Drive anywhere you like.\nNo clock, no goal.", new Vector2(-375, 20), () => modes.playfunction(BuildList.Bus), accent: true);
        Card(modePanel, "Missions", "Missions", "Six jobs on the line,\nunlocked one by one.", new Vector2(-125, 20), modes.challengebutton);
        // The empty action only fills the required argument. The real one is attached below with
        // OnClick, once the day panel it has to show exists; the parking card is wired the same
        // way after its menus are built.
        var lineCard = Card(modePanel, "Line1", "Line 1", "Run the timetable:\nstops, doors, passengers.", new Vector2(125, 20), () => { });
        var parkingCard = Card(modePanel, "Parking", "Parking", "Park cars, buses and\ntrucks against the clock.", new Vector2(375, 20), () => { });
        Ui.Button(modePanel, "Back", "Back", Ui.BottomLeft, new Vector2(24, -20), new Vector2(180, 56), modes.back);
        modePanel.AddComponent<DefaultFocus>().first = free;
        modePanel.AddComponent<BackKey>().OnBack = modes.back;
        modePanel.SetShown(false);

        // --- mission list ---
        var listPanel = Ui.Panel(canvas, "MissionList", Ui.Center, new Vector2(0, 10), new Vector2(1120, 560));
        Ui.Label(listPanel, "Heading", "Missions", Ui.Top, new Vector2(0, 22), new Vector2(900, 50), 40f, bold: true);
        // Holds covers for the locked missions only, so it is one shorter than the mission list
        // and shifted by one: entry 0 belongs to mission 1, and six missions give five covers.
        var locks = new List<Image>();
        // Unlike the covers, these two arrays keep the mission index. Their gaps stay null: the
        // last mission gets no best label and the first gets no unlock hint, so whoever reads them
        // must accept null entries.
        var bests = new Text?[Missions.Length];
        var unlockHints = new Text?[Missions.Length];
        Button? first = null;
        for (int i = 0; i < Missions.Length; i++)
        {
            int mission = i;
            // Three columns 360 apart and rows 166 apart, filled row by row: mission index 4 is
            // column 1, row 1, giving (0, 94). A seventh mission would start a third row at y 260,
            // beyond the room this panel has.
            var pos = new Vector2(-360 + (i % 3) * 360, -72 + (i / 3) * 166);
            var b = Ui.Button(listPanel, "Mission" + i, "", Ui.Center, pos, new Vector2(330, 150), () => levels.LevelSelected(mission));
            Ui.Label(b.Owner, "Number", (i + 1).ToString(), Ui.TopLeft, new Vector2(16, 10), new Vector2(60, 40), 30f, TextAlign.Left, Ui.AccentColor, bold: true);
            Ui.Label(b.Owner, "Title", Missions[i].title, Ui.Top, new Vector2(0, 16), new Vector2(300, 40), 30f, bold: true);
            Ui.Label(b.Owner, "Line", Missions[i].line, Ui.Bottom, new Vector2(0, -14), new Vector2(300, 64), 20f, color: Ui.MutedText);
            if (i < Missions.Length - 1) bests[i] = Ui.Label(b.Owner, "Best", "", Ui.Top, new Vector2(0, 54), new Vector2(300, 28), 20f, color: Ui.AccentColor, bold: true);
            first ??= b;
            if (i == 0) continue; // the first mission is always open
            // Locked is the starting state for all but the first mission: the button is disabled
            // and a dark cover laid over it. The selection component below receives the covers,
            // not the buttons.
            b.Enabled = false;
            var lockImg = Ui.Picture(b.Owner, "Locked", null, Ui.Center, Vector2.Zero, new Vector2(330, 150), new Color(0.04f, 0.05f, 0.08f, 0.78f));
            lockImg.CornerRadius = 14f;
            // The padlock is decoration on top of the cover, so it lets the pointer through.
            Ui.Picture(lockImg.Owner, "Padlock", art.Lock, Ui.TopRight, new Vector2(-12, 12), new Vector2(44, 44), new Color(1, 1, 1, 0.9f)).BlocksPointer = false;
            unlockHints[i] = Ui.Label(lockImg.Owner, "Unlock", "", Ui.Center, new Vector2(0, -6), new Vector2(300, 30), 22f, bold: true);
            locks.Add(lockImg);
        }
        var selection = listPanel.AddComponent<LevelSelection>();
        selection.locked = locks.ToArray();
        var bestLabels = listPanel.AddComponent<Progress.MissionBestLabels>();
        bestLabels.best = bests;
        bestLabels.unlockHint = unlockHints;
        // Titles are copied out in mission order, so they line up by index with the best labels
        // and unlock hints.
        bestLabels.titles = Array.ConvertAll(Missions, m => m.title);
        Ui.Button(listPanel, "Back", "Back", Ui.BottomLeft, new Vector2(24, -18), new Vector2(180, 56), modes.setfunction);
        listPanel.AddComponent<DefaultFocus>().first = first;
        listPanel.AddComponent<BackKey>().OnBack = modes.setfunction;
        listPanel.SetShown(false);

        // Completes the mode controller: its handlers, already bound to buttons and back keys
        // above, switch between these three panels. Panels it does not know, such as the day and
        // parking ones, have to be hidden by their own handlers.
        modes.carselectionpanel = garagePanel;
        modes.modeselectionpanel = modePanel;
        modes.levelselection = listPanel;

        // --- parking: vehicle type, level lists, vehicle choosers ---
        var parking = ParkingMenus.Build(world, canvas, back: modes.setfunction, displaySpot: spot);
        // The mode panel is hidden here, before the parking menus open, so that the two do not
        // overlap.
        parkingCard.OnClick(() => { modePanel.SetShown(false); parking.Open(); });

        // --- Line 1: which part of the day ---
        var line = Line.LineChoice.Of(world);
        line.Clear(); // the menus are open again: the next drive is a mission or free roaming unless Line 1 is picked
        var dayPanel = Ui.Panel(canvas, "LineDay", Ui.Center, new Vector2(0, 20), new Vector2(900, 460)); // the Back button clear under the cards
        Ui.Label(dayPanel, "Heading", "Line 1: when do you drive?", Ui.Top, new Vector2(0, 24), new Vector2(820, 50), 36f, bold: true);
        Button? firstDay = null;
        for (int i = 0; i < 3; i++)
        {
            // The cast needs the parts of the day to be numbered 0 to 2. As the value is declared
            // inside the loop, each card's handler keeps its own part.
            var part = (Line.DayPart)i;
            string about = part switch { Line.DayPart.Morning => "Rush hour: full stops,\nbusy streets.", Line.DayPart.Midday => "Quiet streets,\nfew passengers.", _ => "Low sun, the way\nhome from work." };
            // The part is picked before the scene change, because the choice lives in a service
            // that outlasts this scene and is cleared whenever the garage is built. The cards
            // stand at x -270, 0 and 270.
            var c = Card(dayPanel, Line.ServiceDay.Name(part), Line.ServiceDay.Name(part), about, new Vector2((i - 1) * 270, 10), () => { line.Pick(part); modes.playfunction(BuildList.Bus); }, accent: i == 0);
            firstDay ??= c;
        }
        // Hides the day panel itself, since the mode controller holds no reference to it, then
        // lets that controller bring back the mode selection. The button and the back key share
        // this one path.
        void BackToModes() { dayPanel.SetShown(false); modes.setfunction(); }
        Ui.Button(dayPanel, "Back", "Back", Ui.BottomLeft, new Vector2(24, -20), new Vector2(180, 56), BackToModes);
        dayPanel.AddComponent<DefaultFocus>().first = firstDay;
        dayPanel.AddComponent<BackKey>().OnBack = BackToModes;
        dayPanel.SetShown(false);
        lineCard.OnClick(() => { modePanel.SetShown(false); dayPanel.SetShown(true); });

        // back from a parking level: straight to that type's level list
        var back = world.Service<ParkingMenus.ReturnTo>();
        // The pattern matches only when a type is set; on an ordinary visit it is null and the bus
        // selection stays up.
        if (back.Type is VehicleType returning)
        {
            // Consumed at once: the service survives scene loads, so a value left here would send
            // every later visit to the garage to the parking list as well.
            back.Type = null;
            // Only the bus selection needs hiding, because the mode, mission and day panels were
            // already hidden as they were built.
            garagePanel.SetShown(false);
            parking.OpenList(returning);
        }
    }

    /// <summary>
    /// Makes a large choice button whose own caption is empty, with a title and a two-line text
    /// laid over it as separate labels. An accented card swaps its text colours too, so that both
    /// labels stay readable on the brighter face.
    /// </summary>
    static Button Card(SceneObject parent, string name, string title, string text, Vector2 pos, Action onClick, bool accent = false)
    {
        var b = Ui.Button(parent, name, "", Ui.Center, pos, new Vector2(236, 240), onClick);
        if (accent) b.Face!.Color = Ui.AccentColor;
        var textColor = accent ? Ui.TextOnAccent : Ui.TextColor;
        Ui.Label(b.Owner, "Title", title, Ui.Top, new Vector2(0, 34), new Vector2(220, 50), 32f, color: textColor, bold: true);
        Ui.Label(b.Owner, "Text", text, Ui.Bottom, new Vector2(0, -40), new Vector2(220, 90), 20f, color: accent ? Ui.TextOnAccent : Ui.MutedText);
        return b;
    }

    // the depot's workshop yard: a lit platform before the sheds, the buses on it one at a time
    static (SceneObject[] buses, GarageCamera camera, Transform spot) Showroom(World world)
    {
        var content = world.Service<ContentLibrary>();
        MenuSet.Ground(world, "Grass", new Vector3(0, 0, 20), 500, 500, Palette.GrassDark);
        var floor = new Material("GarageFloor", Color.White) { MainTexture = content.GarageFloorTexture };
        // Raised 0.02 above the grass, as two surfaces at the same height would flicker through
        // each other.
        MenuSet.Prop(world, "Apron", Shapes.Plane(64, 50, 8, 8, 0.12f), new Vector3(0, 0.02f, 2), 0f, floor);
        MenuSet.Prop(world, "PlatformRing", Shapes.Cylinder(9.3f, 0.2f, 48, color: Palette.LaneYellow), new Vector3(0, 0.1f, 0));
        // Shapes are placed by their centre, so a height of 0.3 at y 0.15 puts the top at 0.3,
        // where the display spot stands. The ring under it is 0.3 wider in radius and 0.1 lower,
        // and so shows as a yellow rim. Change the platform's height and the spot's together.
        MenuSet.Prop(world, "Platform", Shapes.Cylinder(9f, 0.3f, 48, color: Palette.AsphaltLight), new Vector3(0, 0.15f, 0));
        // the sheds: a long back wall with doors and a side wing
        MenuSet.Prop(world, "Workshop", Props.Building(2, 11, 44f, 12f), new Vector3(0, 0, 26), 180f);
        MenuSet.Prop(world, "Wing", Props.Building(1, 12, 14f, 26f), new Vector3(-30, 0, 8), 90f);
        MenuSet.Prop(world, "Office", Props.House(HouseStyle.Modern, 4), new Vector3(30, 0, 14), 250f);
        for (int i = 0; i < 4; i++)
            MenuSet.Prop(world, "Tyres", Shapes.Cylinder(0.55f, 1.05f, 16, color: Palette.Rubber), new Vector3(-20 + (i % 2) * 1.3f, 0.52f, 14 - i * 1.4f));
        MenuSet.Prop(world, "Bench", Shapes.Box(new Vector3(4, 1, 1.2f), Palette.Wood), new Vector3(14, 0.5f, 17f));
        MenuSet.Prop(world, "Cabinet", Shapes.Box(new Vector3(2, 2.2f, 1), Palette.SignalRed), new Vector3(18, 1.1f, 18f));
        for (int i = 0; i < 4; i++)
            MenuSet.Prop(world, "Lamp", Props.StreetLight(), new Vector3(-18 + i * 12, 0, -14), 0f);
        for (int i = 0; i < 10; i++)
            MenuSet.Prop(world, "Tree", Props.Tree(i % 2 == 0 ? TreeKind.Round : TreeKind.Conifer, 20 + i), new Vector3(-60 + i * 13, 0, 42 + (i % 3) * 6), i * 50f);

        var spot = world.CreateObject("Display");
        spot.Transform.Position = new Vector3(0, 0.3f, 0);
        spot.Transform.Rotation = Transform.FromEuler(0, 200, 0);
        var buses = new SceneObject[DisplayBus.Count];
        // All the buses are built at the same spot, so they would stand inside one another if more
        // than one were shown.
        for (int i = 0; i < buses.Length; i++) buses[i] = DisplayBus.Build(world, i, spot.Transform);

        var look = world.CreateObject("Camera Target");
        // The camera aims at this point 1.6 above the ground rather than at the bus, so the aim
        // stays the same whichever bus is on the platform.
        look.Transform.Position = new Vector3(0, 1.6f, 0);
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().FieldOfView = 38f;
        var gc = cam.AddComponent<GarageCamera>();
        // front three-quarter on the door side, the far side, the rear, from above (high enough that the whole
        // coach shows between the top and bottom bars)
        gc.camPosition = [new Vector3(-12, 3.0f, -13), new Vector3(16, 4.0f, -3), new Vector3(5, 2.8f, 15), new Vector3(-4, 30, -12)];
        gc.cameraMoveSpeed = 0.8f;
        gc.target = look.Transform;
        // Starts the camera at the first view and already aimed, so the opening picture does not
        // depend on the camera component having moved it there.
        cam.Transform.Position = gc.camPosition[0];
        cam.Transform.LookAt(look.Transform.Position);
        return (buses, gc, spot.Transform);
    }

    static void Music(World world)
    {
        MusicLayers.Build(world, BuildList.Garage, BuildList.FirstDrivingIndex);
    }
}
