/*
 * Builds the garage's parking menus as hidden panels and wires the buttons that swap one panel for
 * another. Build makes the type panel once and has TypePanels add a level list and a vehicle
 * chooser for each entry of ParkingLevels.Types. The way forward is type card, level list,
 * chooser, Drive, and the Back buttons undo it one step at a time until the caller's back action
 * runs. The instance keeps the type panel and the lists, so Open and OpenList can show them from
 * outside; a chooser is reached through the LevelSelect on its list.
 */
using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Scenes;
using Busline.Game.Content;
using Busline.Game.Vehicles;

namespace Busline.Game.Parking;

/// <summary>The parking menus of the garage scene: vehicle type, one level list per type, one vehicle chooser per type.</summary>
public sealed class ParkingMenus
{
    /// <summary>Which level list the garage opens on when a parking level was left for it (one per world).</summary>
    public sealed class ReturnTo
    {
        /// <summary>The type whose list opens next time, or null for the bus selection.</summary>
        public VehicleType? Type;
    }

    readonly SceneObject typePanel;
    /// <summary>
    /// Empty until the loop in Build fills it, one list per entry of ParkingLevels.Types.
    /// </summary>
    readonly Dictionary<VehicleType, SceneObject> lists = new();

    ParkingMenus(SceneObject typePanel) { this.typePanel = typePanel; }

    /// <summary>Shows the vehicle-type choice.</summary>
    public void Open() => typePanel.SetShown(true);

    /// <summary>Shows one type's level list.</summary>
    public void OpenList(VehicleType type)
    {
        // Nothing else is hidden here, so the caller must have closed whatever panel is up. A type
        // without a list falls back to the type choice.
        if (lists.TryGetValue(type, out var list)) list.SetShown(true);
        else Open();
    }

    /// <summary>Builds the panels (all hidden) under a canvas; back leaves the parking menus.</summary>
    public static ParkingMenus Build(World world, SceneObject canvas, Action back, Transform? displaySpot = null)
    {
        var art = MenuArt.For(world);
        // a fresh store would lock every level: the first of each type is always open
        canvas.AddComponent<ParkingProgress>();
        var types = Ui.Panel(canvas, "ParkingTypes", Ui.Center, new Vector2(0, 20), new Vector2(1040, 470));
        Ui.Label(types, "Heading", "Parking: pick a vehicle type", Ui.Top, new Vector2(0, 24), new Vector2(900, 50), 38f, bold: true);
        // Shared by the button and the back key, so both hide the panel before the caller's action
        // takes over.
        void Leave() { types.SetShown(false); back(); }
        Ui.Button(types, "Back", "Back", Ui.BottomLeft, new Vector2(24, -20), new Vector2(180, 56), Leave);
        types.AddComponent<BackKey>().OnBack = Leave;

        // Read by position alongside ParkingLevels.Types, so the order must match, and a type
        // added there needs a text here or the loop below runs past the end.
        string[] blurbs = ["Small and quick:\nlearn the bays.", "Long body, wide swing:\nmind the tail.", "Heavy and tall:\nslow and steady."];
        Button? firstCard = null;
        // Created before the loop because the loop stores each finished list in it.
        var menus = new ParkingMenus(types);
        for (int t = 0; t < ParkingLevels.Types.Length; t++)
        {
            var type = ParkingLevels.Types[t];
            // The chooser is dropped here because the list's LevelSelect already holds it.
            var (list, _) = TypePanels(world, canvas, type, art, types, displaySpot);
            menus.lists[type] = list;
            // Cards sit 340 apart: x is -340, 0 and 340 for t = 0, 1 and 2. The closure takes the
            // list declared inside the loop body, so each card opens its own list.
            var card = Ui.Button(types, "Type" + type, "", Ui.Center, new Vector2(-340 + t * 340, 20), new Vector2(300, 240),
                () => { types.SetShown(false); list.SetShown(true); });
            Ui.Label(card.Owner, "Title", TypeName(type), Ui.Top, new Vector2(0, 34), new Vector2(280, 50), 34f, bold: true);
            var progress = Ui.Label(card.Owner, "Progress", "", Ui.Top, new Vector2(0, 86), new Vector2(280, 30), 22f, color: Ui.AccentColor);
            // The counter is read once, while the menus are built, so the text stays as it is
            // until they are built again. The clamp keeps it between 1 and 6: a stored 0 reads "1
            // of 6 levels open".
            int open = Math.Clamp(world.Prefs.GetInt(VehicleKeys.Prefix(type) + "LevelNum"), 1, ParkingLevels.PerType);
            progress.Value = open.ToString(CultureInfo.InvariantCulture) + " of " + ParkingLevels.PerType + " levels open";
            Ui.Label(card.Owner, "Text", blurbs[t], Ui.Bottom, new Vector2(0, -36), new Vector2(270, 80), 22f, color: Ui.MutedText);
            firstCard ??= card;
        }
        types.AddComponent<DefaultFocus>().first = firstCard;
        types.SetShown(false);
        return menus;
    }

    /// <summary>"Cars", "Buses" or "Trucks".</summary>
    public static string TypeName(VehicleType type) => type switch { VehicleType.Car => "Cars", VehicleType.Bus => "Buses", _ => "Trucks" };

    /// <summary>
    /// Makes both panels of one type together because they point at each other: the list's
    /// LevelSelect needs the chooser, and the chooser's Back shows the list. Both come back hidden.
    /// </summary>
    static (SceneObject list, SceneObject chooser) TypePanels(World world, SceneObject canvas, VehicleType type, MenuArt art, SceneObject types, Transform? displaySpot)
    {
        // level list
        var list = Ui.Panel(canvas, "Levels" + type, Ui.Center, new Vector2(0, 10), new Vector2(1000, 540));
        Ui.Label(list, "Heading", TypeName(type) + ": parking levels", Ui.Top, new Vector2(0, 22), new Vector2(800, 50), 38f, bold: true);
        // Still empty here; it is created early so the LevelSelect can be given it, and is filled
        // once the list is done.
        var chooser = Ui.FillNode(canvas, "Chooser" + type);

        // The arrays handed to this component are indexed by level id, so slot 2 of Locks and
        // bestTime belongs to the button that reads "Level 3".
        var select = list.AddComponent<LevelSelect>();
        select.vehicleType = type;
        select.LevelSelectMenu = list;
        select.CarSelectMenu = chooser;
        var locks = new SceneObject[ParkingLevels.PerType];
        var times = new Text[ParkingLevels.PerType];
        Button? first = null;
        for (int i = 0; i < ParkingLevels.PerType; i++)
        {
            // The click handler needs its own copy: the loop variable is shared by all the
            // closures and would be 6 for every button once the loop has ended.
            int id = i;
            var level = ParkingLevels.Get(type, i);
            // Three columns, two rows: i = 4 gives column 1 and row 1, so (0, 80). A level count
            // above six would start a third row at y = 240.
            var pos = new Vector2(-300 + (i % 3) * 300, -80 + (i / 3) * 160);
            var b = Ui.Button(list, "Level" + i, "", Ui.Center, pos, new Vector2(280, 144), () => select.LoadLevel(id));
            Ui.Label(b.Owner, "Number", "Level " + (i + 1), Ui.Top, new Vector2(0, 12), new Vector2(260, 36), 28f, bold: true);
            Ui.Label(b.Owner, "Title", level.Title, Ui.Top, new Vector2(0, 50), new Vector2(260, 30), 21f, color: Ui.MutedText);
            Ui.Label(b.Owner, "BestCaption", "Best", Ui.BottomLeft, new Vector2(20, -14), new Vector2(80, 32), 20f, TextAlign.Left, Ui.MutedText);
            times[i] = Ui.Label(b.Owner, "BestTime", "00:00", Ui.BottomRight, new Vector2(-20, -14), new Vector2(140, 32), 26f, TextAlign.Right, Ui.AccentColor, bold: true);
            // The cover has the button's full size and is added after the texts. It goes into
            // locks by level id, and the padlock hangs under it, so showing or hiding the cover
            // takes the padlock along.
            var lk = Ui.Picture(b.Owner, "Locked", null, Ui.Center, Vector2.Zero, new Vector2(280, 144), new Color(0.04f, 0.05f, 0.08f, 0.8f));
            lk.CornerRadius = 14f;
            Ui.Picture(lk.Owner, "Padlock", art.Lock, Ui.TopRight, new Vector2(-10, 10), new Vector2(40, 40), new Color(1, 1, 1, 0.9f)).BlocksPointer = false;
            locks[i] = lk.Owner;
            first ??= b;
        }
        select.Locks = locks;
        select.bestTime = times;
        var night = Ui.Toggle(list, "NightMode", "Night mode", Ui.BottomRight, new Vector2(-24, -20), new Vector2(270, 56));
        Ui.Picture(night.Owner, "Moon", art.Moon, Ui.Right, new Vector2(-14, 0), new Vector2(32, 32), Ui.AccentColor).BlocksPointer = false;
        select.nightMode = night;
        // The new value is dropped because SetNightMode takes no argument; the toggle itself is
        // stored in nightMode before the handler is attached.
        night.OnValueChanged(_ => select.SetNightMode());
        // Leads to the type choice even when the list was opened directly through OpenList, since
        // it does not look at how the player got here.
        void ListBack() { list.SetShown(false); types.SetShown(true); }
        Ui.Button(list, "Back", "Back", Ui.BottomLeft, new Vector2(24, -20), new Vector2(180, 56), ListBack);
        list.AddComponent<BackKey>().OnBack = ListBack;
        list.AddComponent<DefaultFocus>().first = first;
        list.SetShown(false);

        // vehicle chooser: the vehicle stands on the garage platform between a top and a bottom bar
        var vc = chooser.AddComponent<VehicleChooser>();
        vc.vehicleType = type;
        // Without a display spot the chooser still gets its bars and buttons, but no vehicles to
        // show. With one, the copies of every vehicle of the type are built right now, not when
        // the chooser opens.
        if (displaySpot is not null)
        {
            vc.hideWhileOpen = displaySpot.Owner;
            vc.display = ParkingVehicles.DisplayCopies(world, type, displaySpot);
        }
        var bar = Ui.Panel(chooser, "TopBar", Ui.Top, new Vector2(0, 16), new Vector2(1240, 96));
        Ui.Label(bar, "Heading", "Choose your " + type.ToString().ToLowerInvariant(), Ui.Top, new Vector2(0, 8), new Vector2(700, 48), 36f, bold: true);
        vc.levelLabel = Ui.Label(bar, "Level", "", Ui.Top, new Vector2(0, 56), new Vector2(700, 30), 21f, color: Ui.MutedText);
        Ui.IconButton(chooser, "Previous", art.ArrowLeft, Ui.Left, new Vector2(24, -10), new Vector2(84, 110), vc.previous, "<");
        Ui.IconButton(chooser, "Next", art.ArrowRight, Ui.Right, new Vector2(-24, -10), new Vector2(84, 110), vc.next, ">");
        var bottom = Ui.Panel(chooser, "BottomBar", Ui.Bottom, new Vector2(0, -16), new Vector2(1240, 112));
        // Goes back to the level list, not to the type choice, so another level of the same type
        // can be picked.
        void ChooserBack() { chooser.SetShown(false); list.SetShown(true); }
        Ui.Button(bottom, "Back", "Back", Ui.Left, new Vector2(20, 0), new Vector2(180, 60), ChooserBack);
        vc.nameLabel = Ui.Label(bottom, "Name", "", Ui.TopLeft, new Vector2(220, 10), new Vector2(380, 50), 36f, TextAlign.Left, bold: true);
        vc.infoLabel = Ui.Label(bottom, "Info", "", Ui.TopLeft, new Vector2(220, 60), new Vector2(380, 44), 19f, TextAlign.Left, Ui.MutedText);
        var paints = ColorLoader.DefaultColors();
        for (int i = 0; i < paints.Length; i++)
        {
            // Copied for the closure, as with the level buttons, so each swatch passes its own
            // paint number.
            int id = i;
            // two rows of finger-sized swatches between the name and the Drive button
            var at = new Vector2(640 + (i % 4) * 56, (i / 4) * 50 - 25);
            // Four swatches to a row: i = 5 lands at (696, 25). The number passed to Paint is the
            // index into DefaultColors, so the swatch order must stay the array's order.
            var swatch = Ui.Button(bottom, "Paint" + i, "", Ui.Left, at, new Vector2(48, 48), () => vc.Paint(id));
            swatch.Face!.Color = paints[i];
            swatch.Face.CornerRadius = 24f;
            swatch.Face.Outline = new Color(1, 1, 1, 0.45f);
        }
        var drive = Ui.Button(bottom, "Drive", "Drive", Ui.Right, new Vector2(-20, 0), new Vector2(240, 64), vc.Drive, accent: true, fontSize: 30f);
        chooser.AddComponent<BackKey>().OnBack = ChooserBack;
        // Focus starts on Drive, so a player on keys or pad can accept the vehicle shown without
        // moving first.
        chooser.AddComponent<DefaultFocus>().first = drive;
        chooser.SetShown(false);
        return (list, chooser);
    }
}
