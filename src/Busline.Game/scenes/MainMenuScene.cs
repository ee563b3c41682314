/*
 * Assembles the main menu in one pass of Build: sky, backdrop and music first, then the canvas
 * with its main panel, settings panel and loading cover. The class keeps no state; what lives on
 * is the components it attaches and the references it hands them. Buttons call three components on
 * the "Menu" object, which must exist before the buttons that capture them, while the panels those
 * components need are assigned last, once built. Backdrop lays out the 3D yard, the buses and the
 * camera, and shares only the world with the interface.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Cameras;
using Busline.Game.Content;
using Busline.Game.Effects;
using Busline.Game.Frontend;
using Busline.Game.Vehicles;

namespace Busline.Game.Scenes;

/// <summary>The main menu (build index 0): title, play, settings, links and quit over the depot at dawn.</summary>
public static class MainMenuScene
{
    /// <summary>Lays out the scene.</summary>
    public static void Build(World world)
    {
        world.UI.ArrowNavigation = true; // menus: arrows and the pad's cross move the focus
        MenuSet.DaySky(world, 0.0035f);
        Backdrop(world);
        Music(world);

        var art = MenuArt.For(world);
        var canvas = Ui.Canvas(world, "Menu Canvas");

        // clouds drifting across the top of the screen
        var clouds = Ui.Node(canvas, "Clouds", Ui.Top, new Vector2(0, 6), new Vector2(1400, 150));
        var cloudImage = clouds.AddComponent<Image>();
        cloudImage.Sprite = new Sprite("Clouds", art.Clouds);
        cloudImage.Material = new Material("Clouds", Color.White) { MainTexture = art.Clouds, Unlit = true, Transparent = true };
        cloudImage.BlocksPointer = false;
        var parallax = clouds.AddComponent<Parallax>();
        parallax.speed = 0.01f;

        var title = Ui.Label(canvas, "Title", "BUSLINE", Ui.TopLeft, new Vector2(72, 56), new Vector2(560, 90), 80f, TextAlign.Left, bold: true);
        // The title spans y 56 to 146, inside the clouds' 6 to 156, with no panel behind it, so
        // the shadow sets it off.
        title.Shadow = true;
        var tagline = Ui.Label(canvas, "Tagline", "Drive the line. Keep the time.", Ui.TopLeft, new Vector2(76, 140), new Vector2(560, 40), 28f, TextAlign.Left);
        tagline.Shadow = true;

        // Added ahead of the panels because the click handlers below capture these components;
        // their panel fields stay unset until the end of Build.
        var menuGo = world.CreateObject("Menu");
        var menu = menuGo.AddComponent<mainmenu>();
        var loader = menuGo.AddComponent<MainMenu>();
        var linkOpener = menuGo.AddComponent<links>();

        // main panel
        var main = Ui.Panel(canvas, "MainPanel", Ui.Left, new Vector2(64, 80), new Vector2(420, 392));
        // PLAY leads to the garage, not straight to a driving scene.
        var play = Ui.Button(main, "Play", "PLAY", Ui.Top, new Vector2(0, 28), new Vector2(360, 72), () => loader.LoadLevel(BuildList.Garage), accent: true, fontSize: 34f);
        Ui.Button(main, "Settings", "Settings", Ui.Top, new Vector2(0, 120), new Vector2(360, 58), () => menu.setfunction(true));
        Ui.Button(main, "Quit", "Quit", Ui.Top, new Vector2(0, 198), new Vector2(360, 58), menu.quit);
        Ui.Label(main, "LinksCaption", "Find us", Ui.Top, new Vector2(0, 278), new Vector2(360, 30), 22f, color: Ui.MutedText);
        var linkRow = Ui.Node(main, "Links", Ui.Top, new Vector2(0, 316), new Vector2(360, 52));
        // Four buttons 84 wide with gaps of 8 fill the row exactly: the last starts at 276 and
        // ends at 360. A fifth needs narrower buttons or a wider row.
        Ui.Button(linkRow, "Social", "Social", Ui.Left, new Vector2(0, 0), new Vector2(84, 52), linkOpener.facebook, fontSize: 20f);
        Ui.Button(linkRow, "Microblog", "News", Ui.Left, new Vector2(92, 0), new Vector2(84, 52), linkOpener.twitter, fontSize: 20f);
        Ui.Button(linkRow, "Store", "Games", Ui.Left, new Vector2(184, 0), new Vector2(84, 52), linkOpener.moregames, fontSize: 20f);
        Ui.Button(linkRow, "Share", "Share", Ui.Left, new Vector2(276, 0), new Vector2(84, 52), linkOpener.share, fontSize: 20f);
        // Each panel names its own starting control for arrow and pad navigation: play here, the
        // volume slider in settings.
        main.AddComponent<DefaultFocus>().first = play;

        // settings panel
        var settings = Ui.Panel(canvas, "SettingsPanel", Ui.Center, new Vector2(0, 60), new Vector2(560, 430));
        Ui.Label(settings, "Heading", "Settings", Ui.Top, new Vector2(0, 22), new Vector2(500, 50), 40f, bold: true);
        Ui.Label(settings, "VolumeCaption", "Music volume", Ui.TopLeft, new Vector2(40, 96), new Vector2(480, 32), 26f, TextAlign.Left);
        var volume = Ui.Slider(settings, "MusicVolume", Ui.TopLeft, new Vector2(40, 134), new Vector2(480, 48), 0.8f);
        volume.Owner.AddComponent<UIControl>().musciVol = volume;
        Ui.Label(settings, "SteeringCaption", "Steering style", Ui.TopLeft, new Vector2(40, 206), new Vector2(480, 32), 26f, TextAlign.Left);
        var steer = Ui.IconButton(settings, "SteeringStyle", art.SteeringIcons[0], Ui.TopLeft, new Vector2(40, 244), new Vector2(96, 96));
        // Ends at x 520 (156 + 364), level with the slider's right edge (40 + 480).
        var steerLabel = Ui.Label(settings, "SteeringName", "", Ui.TopLeft, new Vector2(156, 244), new Vector2(364, 96), 26f, TextAlign.Left);
        var controls = steer.Owner.AddComponent<ChangeControls>();
        controls.images = art.SteeringIcons;
        // Takes whichever child is last at this moment, so adding another child to the button
        // before this line would hand over a different object.
        controls.controlButton = steer.Transform.Children[steer.Transform.Children.Count - 1].Owner;
        controls.styleLabel = steerLabel;
        steer.OnClick(controls.changeControls);
        Ui.Button(settings, "Back", "Back", Ui.Bottom, new Vector2(0, -24), new Vector2(240, 56), () => menu.setfunction(false), accent: true);
        Ui.Label(settings, "Hint", "Esc", Ui.BottomRight, new Vector2(-28, -34), new Vector2(80, 30), 20f, TextAlign.Right, Ui.MutedText);
        settings.AddComponent<DefaultFocus>().first = volume;
        Busline.Game.Frontend.SettingsMenu.AddTo(world, canvas, settings);
        settings.SetShown(false);

        // loading indicator
        var loading = Ui.Dimmer(canvas, "Loading", 0.55f);
        Ui.Label(loading, "Text", "Loading...", Ui.Center, Vector2.Zero, new Vector2(400, 60), 40f, bold: true);
        loading.SetShown(false);

        // These references can only be filled now that the panels exist; no handler has run yet,
        // since Build itself calls none of them.
        menu.mainPanel = main.Transform;
        menu.settingPanel = settings.Transform;
        loader.Loading = loading;
    }

    // the depot yard at the edge of town, with the last chosen bus in front of the shed
    static void Backdrop(World world)
    {
        // Flat surfaces are stacked by small steps in height so that they don't flicker through
        // each other: grass 0, yard 0.02, road 0.03, bay paint 0.04, road dashes 0.05. New paint
        // must lie above its surface.
        MenuSet.Ground(world, "Grass", new Vector3(0, 0, 40), 700, 700, Palette.GrassLight);
        MenuSet.Ground(world, "Yard", new Vector3(0, 0.02f, 4), 60, 36, Palette.Asphalt);
        // painted bays on the yard
        for (int i = -3; i <= 3; i++)
            MenuSet.Ground(world, "BayLine", new Vector3(i * 4.2f + 4, 0.04f, 2), 0.16f, 13, Palette.LaneWhite);
        // The seven bay lines run from x -8.6 to 16.6 and end at z 8.5; this bar, from -9 to 17,
        // closes them off there.
        MenuSet.Ground(world, "BayHead", new Vector3(4, 0.04f, 8.5f), 26, 0.16f, Palette.LaneWhite);
        MenuSet.Ground(world, "Road", new Vector3(0, 0.03f, -18), 500, 9, Palette.AsphaltLight);
        // Dashes 5 long every 12 leave gaps of 7.
        for (int i = -12; i <= 12; i++)
            MenuSet.Ground(world, "Line", new Vector3(i * 12, 0.05f, -18), 5, 0.22f, Palette.LaneWhite);
        MenuSet.Prop(world, "Shed", Props.Building(2, 3, 26f, 14f), new Vector3(-22, 0, 36), 180f);
        MenuSet.Prop(world, "Office", Props.House(HouseStyle.Modern, 2), new Vector3(24, 0, 26), 200f);
        MenuSet.Prop(world, "Cottage", Props.House(HouseStyle.Cottage, 5), new Vector3(44, 0, 46), 170f);
        // a second bus resting in its bay, in the depot's own colours
        var resting = DisplayBus.Build(world, 1);
        resting.Name = "Resting Bus";
        resting.Tag = "";
        resting.GetComponent<Busline.Game.Vehicles.ColorLoader>()!.bodyMaterial!.MainColor = Palette.BusYellow;
        // Lets go of the material once it is painted, so the loader can't recolour this bus
        // through that field. The order matters: clearing it first would make the line above fail
        // on null.
        resting.GetComponent<Busline.Game.Vehicles.ColorLoader>()!.bodyMaterial = null;
        // Between the last two bay lines, at x 12.4 and 16.6.
        resting.Transform.Position = new Vector3(15f, 0, 8);
        resting.Transform.Rotation = Transform.FromEuler(0, 180, 0);
        for (int i = 0; i < 22; i++)
        {
            // Trees step 9 apart with up to 3 of jitter either way, so neighbours keep at least 3
            // between them in x; z starts at 52, behind the buildings.
            float x = -90 + i * 9 + Hash.Range(7, i, -3, 3), z = 52 + Hash.Range(9, i, 0, 26);
            MenuSet.Prop(world, "Tree", Props.Tree(i % 3 == 0 ? TreeKind.Conifer : TreeKind.Round, i), new Vector3(x, 0, z), i * 37f);
        }
        // The lamps' z of -12 is 1.5 beyond the road's near edge at -13.5.
        for (int i = 0; i < 5; i++)
            MenuSet.Prop(world, "Lamp", Props.StreetLight(), new Vector3(-26 + i * 14, 0, -12), 180f);
        MenuSet.Prop(world, "Fence", Props.Fence(20f), new Vector3(30, 0, 4), 90f);

        // An empty object that marks a place and heading. No reference here ties it to "Chosen
        // Bus", so keep its tag when changing it.
        var spawner = world.CreateObject("Bus Spot");
        spawner.Tag = "CarSpawner";
        spawner.Transform.Position = new Vector3(6.5f, 0, 2);
        spawner.Transform.Rotation = Transform.FromEuler(0, -140, 0);
        var buses = new SceneObject[DisplayBus.Count];
        for (int i = 0; i < buses.Length; i++)
        {
            // Slot i holds bus number i, and all start hidden; keep this order, as the list
            // carries no other sign of which bus is which.
            buses[i] = DisplayBus.Build(world, i);
            buses[i].Tag = "";
            buses[i].SetShown(false);
        }
        world.CreateObject("Chosen Bus").AddComponent<instantiatecars>().carlist = buses;

        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 48f;
        cam.Transform.Position = new Vector3(-3, 2.0f, -13);
        // Must follow the position, from which the direction is worked out. The aim is about 14
        // degrees right of straight ahead and the bus spot about 32, so the bus shows right of
        // centre, away from the main panel.
        cam.Transform.LookAt(new Vector3(1.2f, 3.0f, 4));
        var shake = cam.AddComponent<CameraShake>();
        // A wide, slow sway with a tenfold smaller, quicker tremble on top.
        shake.bigRadius = 0.3f; shake.bigSpeed = 0.08f;
        shake.smallRadius = 0.03f; shake.smallSpeed = 0.5f;
    }

    static void Music(World world)
    {
        MusicLayers.Build(world, BuildList.Garage, BuildList.FirstDrivingIndex);
    }
}
