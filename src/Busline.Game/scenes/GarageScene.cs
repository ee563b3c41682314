using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Frontend;
using Busline.Game.Parking;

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
        MenuSet.DaySky(world, 0.003f);
        var (buses, camera) = Showroom(world);
        Music(world);

        var art = MenuArt.For(world);
        var canvas = Ui.Canvas(world, "Garage Canvas");
        var menus = world.CreateObject("Menus");
        var modes = menus.AddComponent<modeselection>();
        var scenesButton = menus.AddComponent<garragepanel>();
        var levels = menus.AddComponent<LevelUI>();
        var garage = menus.AddComponent<GarageMenu>();
        garage.cars = buses;

        // --- bus selection (the garage) ---
        var garagePanel = Ui.FillNode(canvas, "BusSelection");
        var top = Ui.Panel(garagePanel, "TopBar", Ui.Top, new Vector2(0, 16), new Vector2(1240, 96));
        Ui.Button(top, "Menu", "‹ Menu", Ui.Left, new Vector2(16, 0), new Vector2(150, 60), () => scenesButton.playfunction(BuildList.MainMenu));
        var busName = Ui.Label(top, "BusName", "", Ui.Top, new Vector2(0, 8), new Vector2(600, 48), 38f, bold: true);
        var blurb = Ui.Label(top, "BusBlurb", "", Ui.Top, new Vector2(0, 56), new Vector2(700, 30), 21f, color: Ui.MutedText);
        var coins = Ui.Label(top, "TotalScore", "", Ui.Right, new Vector2(-20, 0), new Vector2(300, 40), 24f, TextAlign.Right);
        menus.AddComponent<ReadTotalCoins>().coinsTXT = coins;

        var prev = Ui.IconButton(garagePanel, "Previous", art.ArrowLeft, Ui.Left, new Vector2(24, -10), new Vector2(84, 110), garage.previousCar, "<");
        var next = Ui.IconButton(garagePanel, "Next", art.ArrowRight, Ui.Right, new Vector2(-24, -10), new Vector2(84, 110), garage.nextCar, ">");
        var count = Ui.Label(garagePanel, "Count", "", Ui.Bottom, new Vector2(0, -150), new Vector2(200, 30), 22f, color: Ui.MutedText);
        count.Shadow = true;
        var info = menus.AddComponent<GarageBusInfo>();
        info.garage = garage; info.nameLabel = busName; info.blurbLabel = blurb; info.countLabel = count;

        var bottom = Ui.Panel(garagePanel, "BottomBar", Ui.Bottom, new Vector2(0, -16), new Vector2(1240, 112));
        Ui.Label(bottom, "PaintCaption", "Paint", Ui.Left, new Vector2(24, 0), new Vector2(80, 40), 24f, TextAlign.Left);
        var picker = menus.AddComponent<ColorPicker>();
        picker.Colors = ColorLoader.DefaultColors();
        picker.vehicleType = VehicleType.Car;
        for (int i = 0; i < picker.Colors.Length; i++)
        {
            int id = i;
            var swatch = Ui.Button(bottom, "Paint" + i, "", Ui.Left, new Vector2(112 + i * 68, 0), new Vector2(56, 56), () => picker.SetColor(id));
            swatch.TargetGraphic!.Color = picker.Colors[i];
            swatch.TargetGraphic.CornerRadius = 28f;
            swatch.TargetGraphic.Outline = new Color(1, 1, 1, 0.8f);
        }
        Ui.IconButton(bottom, "View", art.CameraIcon, Ui.Right, new Vector2(-300, 0), new Vector2(72, 64), camera.NextTarget, "View");
        Ui.Label(bottom, "ViewHint", "N", Ui.Right, new Vector2(-268, 36), new Vector2(30, 24), 18f, color: Ui.MutedText);
        var go = Ui.Button(bottom, "Continue", "Continue", Ui.Right, new Vector2(-20, 0), new Vector2(240, 64), modes.setfunction, accent: true, fontSize: 30f);
        garagePanel.AddComponent<DefaultFocus>().first = go;
        garagePanel.AddComponent<BackKey>().OnBack = () => scenesButton.playfunction(BuildList.MainMenu);
        _ = prev; _ = next;

        // --- mode selection ---
        var modePanel = Ui.Panel(canvas, "ModeSelection", Ui.Center, new Vector2(0, 20), new Vector2(1040, 470));
        Ui.Label(modePanel, "Heading", "How do you want to drive?", Ui.Top, new Vector2(0, 24), new Vector2(900, 50), 38f, bold: true);
        var free = Card(modePanel, "FreeRoaming", "Free roaming", "Drive anywhere you like.\nNo clock, no goal.", new Vector2(-340, 20), () => modes.playfunction(BuildList.Bus), accent: true);
        Card(modePanel, "Missions", "Missions", "Six jobs on the line,\nunlocked one by one.", new Vector2(0, 20), modes.challengebutton);
        var parkingCard = Card(modePanel, "Parking", "Parking", "Park cars, buses and\ntrucks against the clock.", new Vector2(340, 20), () => { });
        Ui.Button(modePanel, "Back", "‹ Garage", Ui.BottomLeft, new Vector2(24, -20), new Vector2(180, 56), modes.back);
        modePanel.AddComponent<DefaultFocus>().first = free;
        modePanel.AddComponent<BackKey>().OnBack = modes.back;
        modePanel.SetActive(false);

        // --- mission list ---
        var listPanel = Ui.Panel(canvas, "MissionList", Ui.Center, new Vector2(0, 10), new Vector2(1120, 520));
        Ui.Label(listPanel, "Heading", "Missions", Ui.Top, new Vector2(0, 22), new Vector2(900, 50), 40f, bold: true);
        var locks = new List<Image>();
        Button? first = null;
        for (int i = 0; i < Missions.Length; i++)
        {
            int mission = i;
            var pos = new Vector2(-360 + (i % 3) * 360, -60 + (i / 3) * 170);
            var b = Ui.Button(listPanel, "Mission" + i, "", Ui.Center, pos, new Vector2(330, 150), () => levels.LevelSelected(mission));
            Ui.Label(b.GameObject, "Number", (i + 1).ToString(), Ui.TopLeft, new Vector2(16, 10), new Vector2(60, 40), 30f, TextAlign.Left, Ui.AccentColor, bold: true);
            Ui.Label(b.GameObject, "Title", Missions[i].title, Ui.Top, new Vector2(0, 16), new Vector2(300, 40), 30f, bold: true);
            Ui.Label(b.GameObject, "Line", Missions[i].line, Ui.Bottom, new Vector2(0, -14), new Vector2(300, 64), 20f, color: Ui.MutedText);
            first ??= b;
            if (i == 0) continue; // the first mission is always open
            b.Enabled = false;
            var lockImg = Ui.Picture(b.GameObject, "Locked", null, Ui.Center, Vector2.Zero, new Vector2(330, 150), new Color(0.04f, 0.05f, 0.08f, 0.78f));
            lockImg.CornerRadius = 14f;
            Ui.Picture(lockImg.GameObject, "Padlock", art.Lock, Ui.Center, Vector2.Zero, new Vector2(64, 64), new Color(1, 1, 1, 0.9f)).RaycastTarget = false;
            locks.Add(lockImg);
        }
        var selection = listPanel.AddComponent<LevelSelection>();
        selection.locked = locks.ToArray();
        Ui.Button(listPanel, "Back", "‹ Modes", Ui.BottomLeft, new Vector2(24, -18), new Vector2(180, 56), modes.setfunction);
        listPanel.AddComponent<DefaultFocus>().first = first;
        listPanel.AddComponent<BackKey>().OnBack = modes.setfunction;
        listPanel.SetActive(false);

        modes.carselectionpanel = garagePanel;
        modes.modeselectionpanel = modePanel;
        modes.levelselection = listPanel;

        // --- parking: vehicle type, level lists, vehicle choosers ---
        var parking = ParkingMenus.Build(world, canvas, back: modes.setfunction);
        parkingCard.OnClick(() => { modePanel.SetActive(false); parking.Open(); });
    }

    static Button Card(GameObject parent, string name, string title, string text, Vector2 pos, Action onClick, bool accent = false)
    {
        var b = Ui.Button(parent, name, "", Ui.Center, pos, new Vector2(300, 240), onClick);
        if (accent) b.TargetGraphic!.Color = Ui.AccentColor;
        var textColor = accent ? Ui.TextOnAccent : Ui.TextColor;
        Ui.Label(b.GameObject, "Title", title, Ui.Top, new Vector2(0, 34), new Vector2(280, 50), 34f, color: textColor, bold: true);
        Ui.Label(b.GameObject, "Text", text, Ui.Bottom, new Vector2(0, -40), new Vector2(270, 90), 22f, color: accent ? Ui.TextOnAccent : Ui.MutedText);
        return b;
    }

    // the depot's workshop: a lit platform under an open roof, the buses on it one at a time
    static (GameObject[] buses, GarageCamera camera) Showroom(World world)
    {
        MenuSet.Ground(world, "Grass", Vector3.Zero, 500, 500, Palette.GrassDark);
        MenuSet.Ground(world, "Apron", new Vector3(0, 0.02f, 0), 60, 46, Palette.Concrete);
        var platform = MenuSet.Prop(world, "Platform", Shapes.Cylinder(9f, 0.3f, 48, color: Palette.AsphaltLight), new Vector3(0, 0.15f, 0));
        _ = platform;
        MenuSet.Prop(world, "PlatformRing", Shapes.Cylinder(9.3f, 0.2f, 48, color: Palette.LaneYellow), new Vector3(0, 0.1f, 0));
        // back and side walls with a roof beam
        MenuSet.Prop(world, "BackWall", Shapes.Box(new Vector3(46, 9, 0.6f), Palette.Wall(1)), new Vector3(0, 4.5f, 16));
        MenuSet.Prop(world, "LeftWall", Shapes.Box(new Vector3(0.6f, 9, 30), Palette.Wall(3)), new Vector3(-23, 4.5f, 1));
        MenuSet.Prop(world, "Beam", Shapes.Box(new Vector3(46, 0.8f, 0.8f), Palette.Metal), new Vector3(0, 9.2f, 4));
        MenuSet.Prop(world, "Stripe", Shapes.Box(new Vector3(46, 0.6f, 0.1f), Palette.SignBlue), new Vector3(0, 3.2f, 15.65f));
        for (int i = 0; i < 5; i++)
        {
            MenuSet.Prop(world, "Tyres", Shapes.Cylinder(0.55f, 0.35f * 3, 16, color: Palette.Rubber), new Vector3(-20 + (i % 2) * 1.3f, 0.55f, 12 - i * 1.4f));
        }
        MenuSet.Prop(world, "Bench", Shapes.Box(new Vector3(4, 1, 1.2f), Palette.Wood), new Vector3(14, 0.5f, 13.5f));
        MenuSet.Prop(world, "Cabinet", Shapes.Box(new Vector3(2, 2.2f, 1), Palette.SignalRed), new Vector3(18, 1.1f, 14.5f));
        for (int i = 0; i < 6; i++)
            MenuSet.Prop(world, "Tree", Props.Tree(i % 2 == 0 ? TreeKind.Round : TreeKind.Conifer, 20 + i), new Vector3(-40 + i * 16, 0, 30 + (i % 3) * 5), i * 50f);

        var spot = world.CreateObject("Display");
        spot.Transform.Position = new Vector3(0, 0.3f, 0);
        spot.Transform.Rotation = Transform.FromEuler(0, 28, 0);
        var buses = new GameObject[DisplayBus.Count];
        for (int i = 0; i < buses.Length; i++) buses[i] = DisplayBus.Build(world, i, spot.Transform);

        var look = world.CreateObject("Camera Target");
        look.Transform.Position = new Vector3(0, 1.7f, 0);
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().FieldOfView = 50f;
        var gc = cam.AddComponent<GarageCamera>();
        gc.camPosition = [new Vector3(11, 3.6f, -12), new Vector3(-15, 4.2f, -4), new Vector3(-6, 2.4f, 13), new Vector3(4, 11, -9)];
        gc.cameraMoveSpeed = 0.8f;
        gc.target = look.Transform;
        cam.Transform.Position = gc.camPosition[0];
        cam.Transform.LookAt(look.Transform.Position);
        return (buses, gc);
    }

    static void Music(World world)
    {
        var go = world.CreateObject("Menu Music");
        var audio = go.AddComponent<AudioSource>();
        audio.Clip = MainMenuScene.MenuMusicClip(world);
        audio.Loop = true;
        audio.Volume = 0.8f;
        go.AddComponent<musiccont>();
    }
}
