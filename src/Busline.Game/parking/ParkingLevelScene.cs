/*
 * Assembles a complete parking level in a world from a vehicle type, a level id and the player's
 * stored choices. Build works out the vehicle's size first, because the lot's spacing, the bay,
 * the chase camera and the guide marker are all scaled from it. Lot then lays out the lane along
 * +z and returns the bay's position and yaw, which the bay marking and its sign depend on. The
 * vehicle, driving overlay and cameras follow, and last the ParkingPlay component, which Hud wires
 * to the labels, panels and buttons. The builder keeps no state of its own: later behaviour lives
 * in the components it adds.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Cameras;
using Busline.Game.Content;
using Busline.Game.Effects;
using Busline.Game.Frontend;
using Busline.Game.Progress;
using Busline.Game.Scenes;
using Busline.Game.Vehicles;

namespace Busline.Game.Parking;

/// <summary>Builds one parking level: a car park with the bay to reach, parked vehicles and cones in the way.</summary>
public static class ParkingLevelScene
{
    /// <summary>Lays out the level of a type and id; the vehicle is the type's stored choice.</summary>
    public static void Build(World world, VehicleType type, int id)
    {
        var level = ParkingLevels.Get(type, id);
        bool night = world.Prefs.GetInt("NightMode") == 3;
        // The stored choice is clamped to the models that exist, so an outdated or negative index
        // still gives a vehicle: with three models a stored 7 becomes 2. A type without an id key
        // falls back to the car's.
        int vehicleIndex = Math.Clamp(world.Prefs.GetInt(VehicleKeys.IdKey(type) ?? "CarID"), 0, ParkingVehicles.Count(type) - 1);
        var size = ParkingVehicles.Size(type, vehicleIndex); // length, width, height

        Lighting(world, night);
        var lot = Lot(world, type, level, size, night);
        // a car park is paved all over: knocks raise dust and sparks, the wheels none
        var paved = new PavedGround();
        paved.AddArea(Vector3.Zero, new Vector3(4000f, 0f, 4000f));
        GroundSurface.Install(world, paved, null, float.NegativeInfinity);

        // the bay: a marked box on the ground, tagged for the guide marker
        var bayHalf = new Vector2(size.Y / 2f + level.BayMargin, size.X / 2f + level.BayMargin * 1.4f);
        // In bayHalf, X is half the bay's width and Y half its length, while size holds length in
        // X and width in Y. A vehicle 4 long and 1.8 wide with a margin of 0.5 gets 0.9 + 0.5 =
        // 1.4 across and 2 + 0.7 = 2.7 along. ParkingPlay receives the same value, so the drawn
        // bay and the one it is given agree.
        var bay = world.CreateObject("Bay");
        bay.Tag = "ParkPlace";
        bay.Transform.Position = lot.bayPosition;
        bay.Transform.Rotation = Transform.FromEuler(0, lot.bayYaw, 0);
        // One material instance serves the four border strips and is also handed to ParkingPlay,
        // so a colour change there shows on the whole border at once.
        var bayMat = new Material("BayMarking", new Color(1f, 0.8f, 0.1f)) { Unlit = true };
        // The bay must already have its position and rotation here, because the sign is placed
        // from the bay's world position.
        BayMarking(world, bay, bayHalf, bayMat);

        var vehicle = SpawnVehicle(world, type, vehicleIndex, size);

        var hud = Ui.Canvas(world, "Parking HUD");
        var overlay = Vehicles.DrivingOverlay.Build(world, hud);
        var camera = DrivingCameras.Install(world, hud);
        var chase = camera.GetComponent<Smooth>();
        if (chase is not null)
        {
            // The chase view grows with the vehicle: a length of 4 gives a distance of 8.6, a
            // length of 12 gives 15.8. Fixed numbers would put a long truck or bus too close to
            // the camera.
            chase.distance = size.X * 0.9f + 5f;
            chase.height = size.Z + 2.5f;
            chase.heightOffset = size.Z * 0.7f;
        }

        // The component must exist before Hud runs, since Hud binds buttons to its methods and
        // stores the panels and labels in its fields.
        var play = world.CreateObject("Parking Play").AddComponent<ParkingPlay>();
        play.vehicleType = type; play.levelId = id;
        play.bayHalfSize = bayHalf;
        play.vehicleSize = size;
        play.bayMaterial = bayMat;
        Hud(world, hud, play, level, type, overlay);
    }

    static void Lighting(World world, bool night)
    {
        // The day look is set up in both cases and night only overrides parts of it, so whatever
        // night leaves alone keeps its day value.
        MenuSet.DaySky(world, 0.004f);
        if (!night) return;
        var r = world.Look;
        r.SkyTop = new Color(0.02f, 0.03f, 0.08f);
        r.SkyHorizon = new Color(0.07f, 0.09f, 0.17f);
        r.AmbientLight = new Color(0.17f, 0.18f, 0.27f);
        // Fog takes the horizon's colour so that distant objects fade into the sky instead of
        // standing out against it. SkyHorizon therefore has to be assigned first.
        r.FogColor = r.SkyHorizon;
        r.FogDensity = 0.012f;
        r.SunDisc = false;
        var sun = world.Find("Sun");
        var light = sun?.GetComponent<Light>();
        // The sun stays as a dim bluish light at night, so the scene keeps some direction to its
        // shading. A world without a "Sun" object, or without a light on it, is left as it is.
        if (light is not null) { light.Intensity = 0.22f; light.Color = new Color(0.6f, 0.7f, 1f); }
    }

    // the car park: one long lane from the spawn to the bay row, parked vehicles beside the bay, cones along the lane
    static (Vector3 bayPosition, float bayYaw) Lot(World world, VehicleType type, ParkingLevel level, Vector3 size, bool night)
    {
        float z = level.BayDistance;
        // The lot is centred on z / 2 + 4, so it runs from -16 to z + 24: room behind the vehicle,
        // which starts at 0, and room beyond the bay at z. With a bay distance of 60 that is -16
        // to 84. Kerbs and hedges repeat the same centre, so a change to it must be made in all of
        // them.
        float lotLength = z + 40f, lotWidth = 70f;
        // Grass lies 0.02 below the asphalt; at equal height the two surfaces would flicker where
        // they overlap.
        MenuSet.Ground(world, "Grass", new Vector3(0, -0.01f, z / 2), 600, 600, Palette.GrassLight);
        var asphalt = MenuSet.Ground(world, "Lot", new Vector3(0, 0.01f, z / 2 + 4), lotWidth, lotLength, Palette.Asphalt);
        asphalt.AddComponent<BoxCollider>().Size = new Vector3(lotWidth, 0.02f, lotLength);
        var kerbColor = Palette.Concrete;
        Block(world, "KerbL", new Vector3(-lotWidth / 2, 0.15f, z / 2 + 4), new Vector3(0.4f, 0.3f, lotLength), kerbColor);
        Block(world, "KerbR", new Vector3(lotWidth / 2, 0.15f, z / 2 + 4), new Vector3(0.4f, 0.3f, lotLength), kerbColor);
        Block(world, "KerbB", new Vector3(0, 0.15f, z / 2 + 4 + lotLength / 2), new Vector3(lotWidth, 0.3f, 0.4f), kerbColor);
        Block(world, "KerbF", new Vector3(0, 0.15f, z / 2 + 4 - lotLength / 2), new Vector3(lotWidth, 0.3f, 0.4f), kerbColor);
        // hedges round the lot keep a runaway vehicle on the asphalt
        var hedge = Palette.LeavesDark;
        // Hedges are centred 1 outside the lot's edge and are 1.4 thick, so their outer faces
        // stand 1.7 out. The end hedges are widened by 3.4, twice that, and the side ones
        // lengthened by 3, which makes them overlap at the corners and leaves no gap to slip
        // through.
        Block(world, "HedgeL", new Vector3(-lotWidth / 2 - 1f, 0.7f, z / 2 + 4), new Vector3(1.4f, 1.4f, lotLength + 3f), hedge);
        Block(world, "HedgeR", new Vector3(lotWidth / 2 + 1f, 0.7f, z / 2 + 4), new Vector3(1.4f, 1.4f, lotLength + 3f), hedge);
        Block(world, "HedgeB", new Vector3(0, 0.7f, z / 2 + 4 + lotLength / 2 + 1f), new Vector3(lotWidth + 3.4f, 1.4f, 1.4f), hedge);
        Block(world, "HedgeF", new Vector3(0, 0.7f, z / 2 + 4 - lotLength / 2 - 1f), new Vector3(lotWidth + 3.4f, 1.4f, 1.4f), hedge);

        // the bay row across the end of the lane; a reversing level turns the bay round
        float bayYaw = level.Reverse ? 180f : 0f;
        var bayPos = new Vector3(0, 0.02f, z);
        // One slot is the bay's full width plus 0.6 of clearance: a width of 1.8 and a margin of
        // 0.5 give 1.8 + 1 + 0.6 = 3.4.
        float pitch = size.Y + level.BayMargin * 2f + 0.6f;
        int slots = 4;
        for (int s = -slots; s <= slots; s++)
        {
            // Slot 0 is the target bay, so it gets neither a parked car nor lines of its own; the
            // inner lines of slots -1 and 1 run along its sides.
            if (s == 0) continue;
            float x = s * pitch;
            Lines(world, new Vector3(x, 0.025f, z), pitch, size.X + 2f);
            // The nearest ParkedCars slots on each side are filled without exception: a value of 2
            // fills -2, -1, 1 and 2. Slots farther out are filled only when their hash is below
            // 0.35. The hash is fed with level id, type and slot, not with a running random
            // source.
            bool taken = Math.Abs(s) <= level.ParkedCars || Hash.Unit(level.Id * 31 + (int)type, s + 10) < 0.35f;
            if (taken) Parked(world, new Vector3(x, 0, z + Hash.Range(level.Id, s, -0.4f, 0.4f)), s, level.Id);
        }
        // cones in a slalom along the lane
        for (int c = 0; c < level.Cones; c++)
        {
            // Cones sit in the middle of equal shares of the stretch from 10 to z - 8, which keeps
            // both the start and the bay's approach clear. With z = 48 and three cones they stand
            // at 15, 25 and 35.
            float cz = 10f + (z - 18f) * (c + 0.5f) / Math.Max(1, level.Cones);
            // Even cones go to negative x and odd ones to positive x. The offset scales with
            // vehicle width, so the slalom suits each type: at a width of 1.8 the full offset is
            // 2.22, and the hash reduces it to no less than 60 percent, about 1.33.
            float cx = (c % 2 == 0 ? -1 : 1) * (size.Y * 0.9f + 0.6f) * (0.6f + 0.4f * Hash.Unit(level.Id, c));
            Cone(world, new Vector3(cx, 0, cz));
        }
        // lamps, trees and a shop building to give the place a look
        for (int i = 0; i < 6; i++)
        {
            float lz = -6 + i * (lotLength / 5f);
            // The two rows are turned 90 and -90 degrees so that both face the lane.
            Lamp(world, new Vector3(-lotWidth / 2 + 1.5f, 0, lz), 90f, night);
            Lamp(world, new Vector3(lotWidth / 2 - 1.5f, 0, lz), -90f, night);
        }
        MenuSet.Prop(world, "Shop", Props.Building(2, level.Id + 4, 30f, 12f), new Vector3(0, 0, z + lotLength / 2 - 8f + 14f), 180f);
        for (int i = 0; i < 16; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            MenuSet.Prop(world, "Tree", Props.Tree(i % 3 == 0 ? TreeKind.Conifer : TreeKind.Round, i + level.Id),
                new Vector3(side * (lotWidth / 2 + 6 + Hash.Range(5, i, 0, 10)), 0, -10 + i * (lotLength / 14f)), i * 40f);
        }
        return (bayPos, bayYaw);
    }

    /// <summary>
    /// The position is the block's centre, so callers pass half the height as y to rest it on the
    /// ground. Mesh and collider share one size, so what is seen is what is hit.
    /// </summary>
    static void Block(World world, string name, Vector3 pos, Vector3 size, Color color)
    {
        var go = MenuSet.Prop(world, name, Shapes.Box(size, color), pos);
        go.AddComponent<BoxCollider>().Size = size;
    }

    static void Lines(World world, Vector3 center, float pitch, float length)
    {
        foreach (float dx in new[] { -pitch / 2, pitch / 2 })
            MenuSet.Ground(world, "BayLine", center + new Vector3(dx, 0, 0), 0.14f, length, Palette.LaneWhite);
    }

    /// <summary>
    /// Obstacles are cars whatever type is being played. They get a body and a box collider but no
    /// driving model, cameras or colour loader.
    /// </summary>
    static void Parked(World world, Vector3 pos, int seed, int level)
    {
        // The final remainder keeps the variant within 0 to 2 even if the hash were to reach
        // exactly 1, which would otherwise give 3.
        int variant = (int)(Hash.Unit(level + 3, seed + 40) * 3f) % 3;
        var model = ParkingVehicles.Model(world, VehicleType.Car, variant);
        var root = world.CreateObject("Parked Car");
        root.Transform.Position = pos;
        root.Transform.Rotation = Transform.FromEuler(0, Hash.Unit(level, seed) < 0.5f ? 0f : 180f, 0);
        // Slots start at -4 and the remainder of a negative number is negative in C#, which would
        // be an invalid array index. Adding 8 prevents that: slot -4 in level 0 gives 4.
        var paint = new Material("ParkedPaint", Palette.BusPaints[(seed + level + 8) % Palette.BusPaints.Length]);
        ParkingVehicles.AddBody(world, root, model.Paint, model.Trim, model.Wheel, model.WheelPositions, paint);
        var box = root.AddComponent<BoxCollider>();
        box.Center = model.BodyCenter; box.Size = model.BodySize;
    }

    static void Cone(World world, Vector3 pos)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.03f, 0), new Vector3(0.5f, 0.06f, 0.5f), Palette.Rubber);
        b.Cone(new Vector3(0, 0.06f, 0), 0.2f, 0.7f, 10, Palette.Indicator);
        // The white band's radius of 0.135 is larger than the cone's at that height, about 0.117
        // at the band's lower edge, so the band stays visible outside the cone.
        b.Cylinder(new Vector3(0, 0.4f, 0), 0.135f, 0.1f, 10, Axis.Y, Palette.LaneWhite);
        var go = MenuSet.Prop(world, "Cone", b.ToMesh("Cone"), pos);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.75f, 0.4f);
        // The box is raised by about half its height so that it reaches from the ground to near
        // the tip instead of being centred on the ground.
        go.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0.37f, 0);
    }

    static void Lamp(World world, Vector3 pos, float yaw, bool night)
    {
        MenuSet.Prop(world, "Lamp", Props.StreetLight(), pos, yaw);
        if (!night) return;
        // at night the lamps glow and throw a warm pool on the ground
        MenuSet.Prop(world, "Bulb", Shapes.Sphere(0.28f, 6, 8), pos + new Vector3(0, 5.9f, 0), 0f,
            new Material("Bulb", Palette.LampLight) { Unlit = true, Emission = Palette.LampLight });
        // The pool is shifted 2.5 in the direction the lamp faces: a yaw of 90 moves it towards
        // +x, into the lot from the left row. Its height of 0.04 keeps it above the asphalt and
        // the white bay lines.
        MenuSet.Prop(world, "LightPool", Shapes.Cylinder(5.5f, 0.01f, 24), pos + new Vector3(0, 0.04f, 0) + Vector3.Transform(new Vector3(0, 0, 2.5f), Transform.FromEuler(0, yaw, 0)), 0f,
            new Material("LightPool", Palette.LampLight.WithAlpha(0.13f)) { Unlit = true, Transparent = true });
    }

    /// <summary>
    /// Border and fill are children of the bay with local positions, so they follow its yaw. Strips
    /// are centred on the edges given by half and extended by one strip width, which fills the
    /// corners: a half size of 1.4 by 2.7 gives side strips 5.62 long and end strips 3.02 long.
    /// </summary>
    static void BayMarking(World world, SceneObject bay, Vector2 half, Material mat)
    {
        const float w = 0.22f;
        void Strip(string name, Vector3 local, float sx, float sz)
        {
            var go = world.CreateObject(name, bay.Transform);
            go.Transform.LocalPosition = local;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Shapes.Plane(sx, sz); r.Material = mat;
        }
        Strip("Left", new Vector3(-half.X, 0.02f, 0), w, half.Y * 2 + w);
        Strip("Right", new Vector3(half.X, 0.02f, 0), w, half.Y * 2 + w);
        Strip("Back", new Vector3(0, 0.02f, half.Y), half.X * 2 + w, w);
        Strip("Front", new Vector3(0, 0.02f, -half.Y), half.X * 2 + w, w);
        var fill = world.CreateObject("Fill", bay.Transform);
        // The fill lies 0.005 under the strips so the two don't flicker where they overlap. It has
        // a material of its own, so recolouring the border leaves it alone.
        fill.Transform.LocalPosition = new Vector3(0, 0.015f, 0);
        var f = fill.AddComponent<MeshRenderer>();
        f.Mesh = Shapes.Plane(half.X * 2, half.Y * 2);
        f.Material = new Material("BayFill", new Color(1f, 0.85f, 0.2f, 0.18f)) { Unlit = true, Transparent = true };
        // a big P at the back of the bay, on the side away from the lane whichever way the bay is turned,
        // facing the driver; the post is solid like every other post
        var sign = world.CreateObject("Sign", bay.Transform);
        // Position and rotation are set in world space on purpose. A local offset would turn with
        // a reversed bay and put the sign on the lane side, in the vehicle's way.
        sign.Transform.Position = bay.Transform.Position + new Vector3(0, 0, half.Y + 1.2f);
        sign.Transform.Rotation = Quaternion.Identity;
        var pole = sign.AddComponent<BoxCollider>();
        pole.Center = new Vector3(0, 1.2f, 0); pole.Size = new Vector3(0.16f, 2.4f, 0.16f);
        var post = sign.AddComponent<MeshRenderer>();
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0, 1.2f, 0), 0.06f, 2.4f, 8, Axis.Y, Palette.Metal);
        b.Box(new Vector3(0, 2.6f, 0), new Vector3(0.9f, 0.9f, 0.08f), Palette.SignBlue);
        // The letter is two white blocks, a stem and a filled bowl, centred at z = -0.05. That
        // brings them just proud of the board's front face at -0.04, the side seen by a driver
        // coming along +z.
        b.Box(new Vector3(-0.12f, 2.6f, -0.05f), new Vector3(0.12f, 0.6f, 0.02f), Palette.LaneWhite);
        b.Box(new Vector3(0.05f, 2.78f, -0.05f), new Vector3(0.3f, 0.26f, 0.02f), Palette.LaneWhite);
        post.Mesh = b.ToMesh("ParkSign"); post.Material = MenuSet.PropMaterial(world);
    }


    /// <summary>Builds the player's vehicle at the lane's start: body, colour loader, headlights, guide marker.</summary>
    static SceneObject SpawnVehicle(World world, VehicleType type, int index, Vector3 size)
    {
        var root = ParkingDrive.Spawn(world, type, index);
        // The origin is the start that the lot's measurements assume: the first cone cannot stand
        // nearer than 10 ahead, and the asphalt begins 16 behind.
        root.Transform.Position = new Vector3(0, 0, 0);
        var lights = root.AddComponent<Headlights>();
        // Both sizes must be set before the component's first frame, when it builds the beam and
        // lamps from them; later changes would not move those.
        lights.length = size.X; lights.width = size.Y;

        // the guide marker floats over the roof and points at the bay
        var marker = world.CreateObject("Guide Marker", root.Transform);
        marker.Transform.LocalPosition = new Vector3(0, size.Z + 1.3f, size.X * 0.15f);
        marker.Transform.LocalScale = new Vector3(1.7f);
        var arrow = marker.AddComponent<MeshRenderer>();
        var ab = new MeshBuilder();
        ab.Box(new Vector3(0, 0, -0.35f), new Vector3(0.36f, 0.16f, 0.9f), Palette.SignGreen);
        // The head starts at 0.1, exactly where the shaft ends (-0.35 + 0.45), and its half
        // thickness of 0.08 matches the shaft's 0.16, so the two join flush.
        ArrowHead(ab, 0.1f, 0.8f, 0.45f, 0.08f);
        arrow.Mesh = ab.ToMesh("GuideArrow");
        arrow.Material = new Material("GuideArrow", Color.White) { Emission = new Color(0.1f, 0.35f, 0.15f) };
        marker.AddComponent<Helper>().DistanceToHide = size.X * 0.6f + 2f;
        return root;
    }

    // a flat triangular head pointing along +z, from z0 to z0 + length, half width w, half thickness t
    static void ArrowHead(MeshBuilder b, float z0, float length, float w, float t)
    {
        // The colour is set on the builder first because the flat faces below take no colour
        // argument.
        b.Color = Palette.SignGreen;
        Vector3 l = new(-w, 0, z0), r = new(w, 0, z0), tip = new(0, 0, z0 + length), up = new(0, t, 0);
        b.FlatTriangle(l + up, tip + up, r + up, Vector3.UnitY);
        b.FlatTriangle(l - up, r - up, tip - up, -Vector3.UnitY);
        b.FlatQuad(l - up, l + up, r + up, r - up, -Vector3.UnitZ);
        // The slanted side runs from (w, z0) to (0, z0 + length), so its outward normal is
        // (length, w) in x and z. For 0.8 and 0.45 that is about (0.87, 0.49) after normalising;
        // the other side mirrors x.
        b.FlatQuad(r - up, r + up, tip + up, tip - up, Vector3.Normalize(new Vector3(length, 0, w)));
        b.FlatQuad(tip - up, tip + up, l + up, l - up, Vector3.Normalize(new Vector3(-length, 0, w)));
    }

    static void Hud(World world, SceneObject hud, ParkingPlay play, ParkingLevel level, VehicleType type, SceneObject overlay)
    {
        var top = Ui.Panel(hud, "LevelBar", Ui.TopLeft, new Vector2(20, 20), new Vector2(420, 84));
        // Level ids count from 0, so one is added for display: id 0 reads "Level 1".
        Ui.Label(top, "Level", ParkingMenus.TypeName(type) + " · Level " + (level.Id + 1), Ui.TopLeft, new Vector2(18, 8), new Vector2(390, 34), 26f, TextAlign.Left, bold: true);
        Ui.Label(top, "Goal", "Park in the yellow bay and stop", Ui.TopLeft, new Vector2(18, 44), new Vector2(390, 30), 20f, TextAlign.Left, Ui.MutedText);

        var clock = Ui.Panel(hud, "Clock", Ui.Top, new Vector2(0, 20), new Vector2(240, 64));
        var timerText = Ui.FillLabel(clock, "Time", "00 : 00 : 00", 30f, bold: true);
        world.CreateObject("Timer").AddComponent<Progress.Timer>().timerLabel = timerText;

        var menu = Ui.Button(hud, "Menu", "Pause", Ui.TopRight, new Vector2(-100, 20), new Vector2(120, 64), play.Pause);
        var drag = world.CreateObject("Drag Switch").AddComponent<DragSwitch>();
        var look = Ui.Toggle(hud, "LookAround", "Drag view", Ui.TopRight, new Vector2(-20, 100), new Vector2(200, 52), isOn: true);
        // DragSwitch finds the orbit camera only at the end of its first frame, so a change made
        // before that has no effect.
        look.OnValueChanged(drag.enable);
        // the close chase view of a parking level puts the vehicle's rear where the speed box stands in the town:
        // here it goes up in the corner under the drag switch
        if (overlay.GetComponent<Vehicles.DrivingOverlay>() is { } driving) driving.SpeedBoxFollowsControls = false;
        // The box is looked up by name and each step tolerates a missing result, so renaming
        // "Speedometer" would leave it in its old place without an error.
        overlay.Transform.Find("Speedometer")?.Owner.GetComponent<UiRect>()?.At(Ui.TopRight, new Vector2(-20, 168), new Vector2(190, 104));

        var finish = Ui.Panel(hud, "Finished", Ui.Center, Vector2.Zero, new Vector2(560, 400));
        Ui.Label(finish, "Heading", "Parked!", Ui.Top, new Vector2(0, 24), new Vector2(500, 60), 48f, color: Ui.AccentColor, bold: true);
        play.timeLabel = Ui.Label(finish, "Time", "", Ui.Top, new Vector2(0, 100), new Vector2(500, 40), 30f);
        play.bestLabel = Ui.Label(finish, "Best", "", Ui.Top, new Vector2(0, 146), new Vector2(500, 36), 26f, color: Ui.MutedText);
        play.coinsLabel = Ui.Label(finish, "Coins", "", Ui.Top, new Vector2(0, 190), new Vector2(500, 36), 26f, color: Ui.AccentColor);
        var next = Ui.Button(finish, "NextLevel", "Next level", Ui.Bottom, new Vector2(0, -100), new Vector2(300, 60), play.NextLevel, accent: true);
        Ui.Button(finish, "Retry", "Retry", Ui.BottomLeft, new Vector2(40, -24), new Vector2(220, 56), play.Retry);
        Ui.Button(finish, "Garage", "Levels", Ui.BottomRight, new Vector2(-40, -24), new Vector2(220, 56), play.Menu);
        finish.AddComponent<DefaultFocus>().first = next;
        play.finishPanel = finish;
        play.nextButton = next.Owner;
        play.hideOnFinish = [top, clock, look.Owner, overlay];
        // The panel is hidden only after its contents are attached and its references stored;
        // ParkingPlay holds it through finishPanel.
        finish.SetShown(false);

        // Escape, the pad's B or the Pause button: the clock stops and the run can go on
        var paused = Ui.Dimmer(hud, "Paused");
        var card = Ui.Panel(paused, "Card", Ui.Center, Vector2.Zero, new Vector2(560, 330));
        Ui.Label(card, "Heading", "Paused", Ui.Top, new Vector2(0, 36), new Vector2(500, 56), 44f, bold: true);
        Ui.Label(card, "Line", "The clock is stopped.", Ui.Top, new Vector2(0, 104), new Vector2(500, 36), 24f, color: Ui.MutedText);
        var resume = Ui.Button(card, "ResumeButton", "Resume", Ui.Bottom, new Vector2(0, -104), new Vector2(300, 60), play.Resume, accent: true);
        Ui.Button(card, "RestartButton", "Restart", Ui.BottomLeft, new Vector2(40, -24), new Vector2(220, 56), play.Retry);
        Ui.Button(card, "LevelsButton", "Levels", Ui.BottomRight, new Vector2(-40, -24), new Vector2(220, 56), play.Menu);
        paused.AddComponent<DefaultFocus>().first = resume;
        paused.SetShown(false);
        play.pausePanel = paused;
        // The clock and level bar are left out of this list, unlike hideOnFinish, and the Pause
        // button is included.
        play.hideOnPause = [overlay, menu.Owner, look.Owner];
        // The key handler sits on the HUD root and not on the pause panel, which starts hidden, so
        // it does not depend on that panel being shown.
        hud.AddComponent<BackKey>().OnBack = play.Back;
        ControlsCard.Build(world, hud); // F1, as in the missions
    }
}
