/*
 * Supplies the vehicles of the parking levels: their names, sizes, meshes and ready scene objects,
 * all looked up by type and index. Cars and trucks come from the two design tables; Model has
 * Build turn a design into meshes once and keeps the result in a cache per world, while buses are
 * passed on to DisplayBus and BusDesign. BuildVisual joins the meshes with a paint material and a
 * ColorLoader into one object, and DisplayCopies calls it for a whole type to fill the garage
 * platform. Indexes are clamped rather than rejected, so a saved number out of range still gives a
 * vehicle.
 */
using System.Collections.Immutable;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Frontend;
using Busline.Game.Vehicles;

namespace Busline.Game.Parking;

/// <summary>The measures of a parking car or truck (metres).</summary>
public sealed record ParkingVehicleDesign(string Name, string Blurb, float Length, float Width, float Height, float WheelRadius, bool Truck);

/// <summary>A built car or truck body: paint (white, for the paint material), trim (vertex coloured), wheels.</summary>
public sealed record ParkingVehicleModel(ParkingVehicleDesign Design, Mesh Paint, Mesh Trim, Mesh Wheel, ImmutableArray<Vector3> WheelPositions, Vector3 BodyCenter, Vector3 BodySize);

/// <summary>The vehicles of the parking levels, per type: cars and trucks built here, buses from the garage's list.</summary>
public static class ParkingVehicles
{
    /// <summary>
    /// The position is the vehicle index and also picks the shape in Build: 0 gets the sloping
    /// tail, 2 the boxy cabin. Reordering the rows would give a design another one's shape. Size
    /// and Model clamp to 2, so they count on exactly three rows.
    /// </summary>
    static readonly ParkingVehicleDesign[] Cars =
    [
        new("Hatchback", "4.0 m, turns on a coin: the easy one", 4.0f, 1.76f, 1.48f, 0.32f, false),
        new("Estate", "4.7 m family car with a long tail", 4.7f, 1.82f, 1.50f, 0.33f, false),
        new("Van", "5.3 m delivery van, tall and boxy", 5.3f, 2.0f, 2.2f, 0.36f, false),
    ];

    /// <summary>
    /// Here too the position picks the shape: 0 carries a closed box, 1 a low open-height body, 2 a
    /// cylinder. The limit of three rows holds as for the cars.
    /// </summary>
    static readonly ParkingVehicleDesign[] Trucks =
    [
        new("Box Truck", "7.5 m rigid truck with a box body", 7.5f, 2.45f, 3.4f, 0.5f, true),
        new("Tipper", "8.0 m tipper, short overhangs", 8.0f, 2.5f, 3.1f, 0.52f, true),
        new("Tanker", "9.2 m tanker, the longest of all", 9.2f, 2.5f, 3.3f, 0.52f, true),
    ];

    /// <summary>How many vehicles a type offers.</summary>
    public static int Count(VehicleType type) => type switch
    {
        VehicleType.Car => Cars.Length,
        VehicleType.Truck => Trucks.Length,
        _ => DisplayBus.Count,
    };

    /// <summary>A vehicle's name.</summary>
    public static string Name(VehicleType type, int i) => type switch
    {
        VehicleType.Car => Cars[Math.Clamp(i, 0, Cars.Length - 1)].Name,
        VehicleType.Truck => Trucks[Math.Clamp(i, 0, Trucks.Length - 1)].Name,
        _ => DisplayBus.Name(Math.Clamp(i, 0, DisplayBus.Count - 1)),
    };

    /// <summary>A line about the vehicle.</summary>
    public static string Blurb(VehicleType type, int i) => type switch
    {
        VehicleType.Car => Cars[Math.Clamp(i, 0, Cars.Length - 1)].Blurb,
        VehicleType.Truck => Trucks[Math.Clamp(i, 0, Trucks.Length - 1)].Blurb,
        _ => DisplayBus.Blurb(Math.Clamp(i, 0, DisplayBus.Count - 1)),
    };

    /// <summary>Length, width and height of a vehicle.</summary>
    public static Vector3 Size(VehicleType type, int i)
    {
        // The result is ordered length, width, height, as ParkingPlay.vehicleSize expects. That
        // differs from the mesh axes, where width runs along X, height along Y and length along Z.
        if (type == VehicleType.Bus)
        {
            var s = BusDesign.All[Math.Clamp(i, 0, BusDesign.All.Length - 1)];
            return new Vector3(s.Length, s.Width, s.Height);
        }
        // Index 7 gives the last row and -1 the first.
        var design = (type == VehicleType.Car ? Cars : Trucks)[Math.Clamp(i, 0, 2)];
        return new Vector3(design.Length, design.Width, design.Height);
    }

    /// <summary>
    /// One per world, fetched as a world service. The key is (is it a truck, index), which keeps
    /// car 0 and truck 0 apart.
    /// </summary>
    internal sealed class Cache { public readonly Dictionary<(bool, int), ParkingVehicleModel> Models = new(); }

    /// <summary>The built car or truck model (shared in a world).</summary>
    public static ParkingVehicleModel Model(World world, VehicleType type, int i)
    {
        // Meant for cars and trucks: anything that is not a truck is looked up among the cars, so
        // BuildVisual deals with buses before it calls this.
        bool truck = type == VehicleType.Truck;
        i = Math.Clamp(i, 0, 2);
        var cache = world.Service<Cache>().Models;
        // Later calls get the same model instance, so its meshes are shared by all vehicles of
        // that design and must not be altered for one of them. Colour is set on the material
        // instead.
        if (!cache.TryGetValue((truck, i), out var m)) cache[(truck, i)] = m = Build((truck ? Trucks : Cars)[i], i);
        return m;
    }

    /// <summary>The body of vehicle <paramref name="index"/> of a type, tagged "Player", painted by a colour loader from the type's colour key.</summary>
    public static SceneObject BuildVisual(World world, VehicleType type, int index, bool wheels = true)
    {
        // Buses leave early with the object DisplayBus made, so the wheels argument matters for
        // cars and trucks alone.
        if (type == VehicleType.Bus)
        {
            var bus = DisplayBus.Build(world, Math.Clamp(index, 0, DisplayBus.Count - 1));
            // a parking bus paints from the bus keys, not the garage's car keys
            bus.GetComponent<ColorLoader>()!.vehicleType = VehicleType.Bus;
            return bus;
        }
        var model = Model(world, type, index);
        var root = world.CreateObject(model.Design.Name);
        root.Tag = "Player";
        // A new material per vehicle, though the meshes are shared: repainting one then leaves the
        // others as they are. The first bus paint is only the starting colour, before the
        // ColorLoader is attached.
        var paint = new Material("Paint", Palette.BusPaints[0]);
        // An empty position list makes AddBody create no wheel objects, leaving paint and trim.
        AddBody(world, root, model.Paint, model.Trim, model.Wheel, wheels ? model.WheelPositions : [], paint);
        ColorLoader.Attach(root, paint, type, index);
        return root;
    }

    /// <summary>Hidden display copies of every vehicle of a type at a place (the garage platform), untagged.</summary>
    public static SceneObject[] DisplayCopies(World world, VehicleType type, Transform place)
    {
        // The array position equals the vehicle index.
        var all = new SceneObject[Count(type)];
        for (int i = 0; i < all.Length; i++)
        {
            var v = BuildVisual(world, type, i);
            v.Name = "Display " + Name(type, i);
            // BuildVisual tags its result "Player", and a lookup such as FirstTagged("Player")
            // could otherwise pick up a display copy.
            v.Tag = "";
            // All copies stand on the same spot, so whoever shows one has to hide the one before
            // it.
            v.Transform.SetPositionAndRotation(place.Position, place.Rotation);
            v.SetShown(false);
            all[i] = v;
        }
        return all;
    }

    /// <summary>Adds paint, trim and wheel renderers under a vehicle root.</summary>
    public static void AddBody(World world, SceneObject root, Mesh paintMesh, Mesh trimMesh, Mesh wheel, IReadOnlyList<Vector3> wheels, Material paint)
    {
        var p = root.CreateChild("Paint").AddComponent<MeshRenderer>();
        // Only this renderer gets the caller's material. Trim and wheels use the prop material, so
        // a repaint does not touch glass, lamps or tyres.
        p.Mesh = paintMesh; p.Material = paint;
        var t = root.CreateChild("Trim").AddComponent<MeshRenderer>();
        t.Mesh = trimMesh; t.Material = MenuSet.PropMaterial(world);
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = root.CreateChild("Wheel" + i);
            // Positions are relative to the root, so the wheels follow when the vehicle is moved.
            w.Transform.LocalPosition = wheels[i];
            var r = w.AddComponent<MeshRenderer>();
            r.Mesh = wheel; r.Material = MenuSet.PropMaterial(world);
        }
    }

    /// <summary>
    /// Works in metres with X across, Y up and Z forward, the origin on the ground at the middle of
    /// the vehicle. Parts that take the player's colour go into paint in white; parts with fixed
    /// colours go into trim.
    /// </summary>
    static ParkingVehicleModel Build(ParkingVehicleDesign s, int variant)
    {
        float L = s.Length, W = s.Width, H = s.Height, r = s.WheelRadius, hw = W / 2f;
        var paint = new MeshBuilder();
        var trim = new MeshBuilder();
        // The underside sits a little below the wheel centre: 0.288 m for the hatchback's 0.32 m
        // wheels.
        float floor = r * 0.9f;
        if (!s.Truck)
        {
            // lower body, then the glasshouse; the van keeps a box shape
            float belt = floor + (H - floor) * (variant == 2 ? 0.55f : 0.45f);
            // Profile points are (Z, height), starting at the bottom of the tail and running
            // forward, up and back, then extruded to half the width on both sides. For the
            // hatchback the belt is 0.288 + 1.192 * 0.45, about 0.82 m; the van's higher share
            // gives about 1.36 m.
            paint.ExtrudeProfile([new(-L / 2, floor), new(L / 2, floor), new(L / 2, belt - 0.1f), new(L / 2 - 0.25f, belt), new(-L / 2 + 0.1f, belt), new(-L / 2, belt - 0.15f)], hw, Color.White);
            // For the hatchback the roof starts at 0.72 and roofBack is -1.75; the van's roof
            // reaches forward to 1.75, which makes it boxy.
            float roofFront = variant == 2 ? L / 2 - 0.9f : L * 0.18f, roofBack = variant == 0 ? -L / 2 + 0.25f : -L / 2 + 0.05f;
            float baseFront = variant == 2 ? L / 2 - 0.3f : L * 0.33f;
            // The cabin is 8 cm narrower per side than the lower body. The hatchback's tail leans
            // from -1.80 at the belt to -1.40 at the roof, the other two by only 0.15 m.
            paint.ExtrudeProfile([new(roofBack - 0.05f, belt), new(baseFront, belt), new(roofFront, H), new(roofBack + (variant == 0 ? 0.35f : 0.1f), H)], hw - 0.08f, Color.White);
            // windows: a dark band just proud of the cabin sides and screens
            float wy0 = belt + 0.08f, wy1 = H - 0.1f;
            trim.Color = Palette.BusGlass;
            // The glass lies at hw - 0.07 and the cabin side at hw - 0.08, so it stands 1 cm
            // clear; in the same plane the two would flicker. The other side lists its corners in
            // the opposite Z order to match its reversed normal.
            trim.FlatQuad(new(hw - 0.07f, wy0, roofBack + 0.5f), new(hw - 0.07f, wy0, baseFront - 0.25f), new(hw - 0.07f, wy1, roofFront - 0.05f), new(hw - 0.07f, wy1, roofBack + 0.55f), Vector3.UnitX);
            trim.FlatQuad(new(-hw + 0.07f, wy0, baseFront - 0.25f), new(-hw + 0.07f, wy0, roofBack + 0.5f), new(-hw + 0.07f, wy1, roofBack + 0.55f), new(-hw + 0.07f, wy1, roofFront - 0.05f), -Vector3.UnitX);
            // Perpendicular to the windscreen's slope, pointing up and forward. The hatchback has
            // a run of 0.6 and a rise of about 0.66, giving roughly (0, 0.67, 0.74).
            var fn = Vector3.Normalize(new Vector3(0, baseFront - roofFront, H - belt));
            trim.FlatQuad(new(-hw + 0.2f, belt + 0.06f, baseFront - 0.02f), new(hw - 0.2f, belt + 0.06f, baseFront - 0.02f), new(hw - 0.2f, H - 0.06f, roofFront + 0.02f), new(-hw + 0.2f, H - 0.06f, roofFront + 0.02f), fn);
            // rear screen, just proud of the tail of the cabin
            float backBase = roofBack - 0.05f, backTop = roofBack + (variant == 0 ? 0.35f : 0.1f);
            var bn = Vector3.Normalize(new Vector3(0, backTop - backBase, -(H - belt)));
            trim.FlatQuad(new(hw - 0.25f, belt + 0.1f, backBase - 0.02f), new(-hw + 0.25f, belt + 0.1f, backBase - 0.02f), new(-hw + 0.25f, H - 0.08f, backTop - 0.02f), new(hw - 0.25f, H - 0.08f, backTop - 0.02f), bn);
        }
        else
        {
            float cabL = 2.2f, cabH = H * 0.85f;
            // The cab alone is painted on a truck; the load body goes into trim and keeps its own
            // colour.
            paint.Box(new Vector3(0, floor + (cabH - floor) / 2, L / 2 - cabL / 2), new Vector3(W, cabH - floor, cabL), Color.White);
            trim.Box(new Vector3(0, floor + 0.2f, 0), new Vector3(W * 0.8f, 0.35f, L - 0.4f), Palette.Metal); // chassis
            // Leaves 0.3 m between cab and load. The 7.5 m box truck gets a 5.0 m body from -3.75
            // to 1.25, and its cab starts at 1.55.
            float rearL = L - cabL - 0.3f, rearZ = -L / 2 + rearL / 2;
            // The box fills the height from 0.45 m above the floor up to H, so it alone reaches
            // the design's full height by calculation; the tipper body is a fixed 1.2 m high.
            if (variant == 0) trim.Box(new Vector3(0, floor + 0.45f + (H - floor - 0.45f) / 2, rearZ), new Vector3(W, H - floor - 0.45f, rearL), Palette.LaneWhite);
            else if (variant == 1) trim.Box(new Vector3(0, floor + 0.45f + 0.6f, rearZ), new Vector3(W, 1.2f, rearL), Palette.Rock);
            else trim.Cylinder(new Vector3(0, floor + 0.45f + 1.05f, rearZ), 1.1f, rearL, 20, Axis.Z, Palette.TrimGrey);
            // The quads below take the builder's current colour, while the boxes above are given
            // theirs as an argument.
            trim.Color = Palette.BusGlass;
            float zf = L / 2 + 0.01f;
            trim.FlatQuad(new(-hw + 0.2f, cabH * 0.62f, zf), new(hw - 0.2f, cabH * 0.62f, zf), new(hw - 0.2f, cabH - 0.15f, zf), new(-hw + 0.2f, cabH - 0.15f, zf), Vector3.UnitZ);
            trim.FlatQuad(new(hw + 0.01f, cabH * 0.62f, L / 2 - 1.4f), new(hw + 0.01f, cabH * 0.62f, L / 2 - 0.2f), new(hw + 0.01f, cabH - 0.15f, L / 2 - 0.2f), new(hw + 0.01f, cabH - 0.15f, L / 2 - 1.4f), Vector3.UnitX);
            trim.FlatQuad(new(-hw - 0.01f, cabH * 0.62f, L / 2 - 0.2f), new(-hw - 0.01f, cabH * 0.62f, L / 2 - 1.4f), new(-hw - 0.01f, cabH - 0.15f, L / 2 - 1.4f), new(-hw - 0.01f, cabH - 0.15f, L / 2 - 0.2f), -Vector3.UnitX);
        }
        // bumpers and lamps
        trim.Box(new Vector3(0, floor + 0.05f, L / 2 + 0.05f), new Vector3(W - 0.1f, 0.22f, 0.14f), Palette.Rubber);
        // Each bumper reaches 12 cm beyond L / 2, a strip that neither Size nor BodySize includes.
        trim.Box(new Vector3(0, floor + 0.05f, -L / 2 - 0.05f), new Vector3(W - 0.1f, 0.22f, 0.14f), Palette.Rubber);
        foreach (float x in new[] { -hw + 0.3f, hw - 0.3f })
        {
            // Centred 2 cm past the end and 6 cm deep, so a lamp stands out 5 cm and is rooted 1
            // cm in the body.
            trim.Box(new Vector3(x, floor + 0.35f, L / 2 + 0.02f), new Vector3(0.34f, 0.16f, 0.06f), Palette.Headlight);
            trim.Box(new Vector3(x, floor + 0.35f, -L / 2 - 0.02f), new Vector3(0.3f, 0.16f, 0.06f), Palette.TailLight);
        }
        // The hatchback's axles come to 1.15 and -1.2, a wheelbase of 2.35 m; the box truck's to
        // 2.45 and -2.15.
        float axle = s.Truck ? L / 2 - 1.3f : L / 2 - 0.85f, rearAxle = s.Truck ? -L / 2 + 1.6f : -L / 2 + 0.8f;
        // Front pair first, -X before +X, which is also the order of the names Wheel0 to Wheel3. A
        // centre height of r puts the tyre's lowest point on the ground.
        var wheels = ImmutableArray.Create(new Vector3(-hw + 0.15f, r, axle), new Vector3(hw - 0.15f, r, axle), new Vector3(-hw + 0.15f, r, rearAxle), new Vector3(hw - 0.15f, r, rearAxle));
        // The body box runs from 0.2 m above the ground to H: for the hatchback the centre is 0.84
        // and the height 1.28, so 0.2 to 1.48.
        return new ParkingVehicleModel(s, paint.ToMesh(s.Name + " paint"), trim.ToMesh(s.Name + " trim"), BusBody.Wheel(r, s.Truck ? 0.4f : 0.24f), wheels,
            new Vector3(0, H / 2 + 0.1f, 0), new Vector3(W, H - 0.2f, L));
    }
}
