using System.Numerics;
using Busline.Engine;
using Busline.Game.Cameras;
using Busline.Game.Content;
using Busline.Game.Frontend;
using Busline.Game.Parking;
using Busline.Game.Vehicles;

namespace Busline.Game.Parking;

/// <summary>Holds the body paint material of a bus, for whoever recolours it.</summary>
public sealed class BusPaint : Component
{
    /// <summary>The material of the painted body panels (this bus's own).</summary>
    public Material? Body;
}

/// <summary>The drivable buses, in garage order: city bus, midibus, coach.</summary>
/// <remarks>Each is a root tagged "Player" with the body, the driving model and its wheels; a child
/// "BodyCollider" tagged "redring" carries the solid collider; "Door" marks where passengers board;
/// four camera children tagged "Camera1" to "Camera4".</remarks>
public static class BusTemplates
{
    /// <summary>The templates in garage order (index = "CarID").</summary>
    public static Func<World, SceneObject>[] All => new Func<World, SceneObject>[] { City, Midi, Coach };

    /// <summary>The 12 m city bus.</summary>
    public static SceneObject City(World world) => Build(world, BusDesign.City, BusTuning.City(), 0);

    /// <summary>The 8.6 m midibus.</summary>
    public static SceneObject Midi(World world) => Build(world, BusDesign.Midi, BusTuning.Midi(), 1);

    /// <summary>The 12.4 m coach.</summary>
    public static SceneObject Coach(World world) => Build(world, BusDesign.Coach, BusTuning.Coach(), 2);

    static readonly string[] WheelNames = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };

    static SceneObject Build(World world, BusDesign design, BusTuning tuning, int index)
    {
        var lib = world.Service<ContentLibrary>();
        var model = lib.Bus(design);
        var root = world.CreateObject(design.Name + "Bus");
        root.Tag = "Player";

        // looks: the paint is this bus's own material, the trim is shared
        var paint = new Material(design.Name + "Paint", Palette.BusPaints[index % Palette.BusPaints.Length]);
        var body = root.CreateChild("Body").AddComponent<MeshRenderer>();
        body.Mesh = model.Paint; body.Material = paint;
        var trim = root.CreateChild("Trim").AddComponent<MeshRenderer>();
        trim.Mesh = model.Trim; trim.Material = lib.Get("mat.bus.trim", () => new Material("BusTrim", Color.White));
        root.AddComponent<BusPaint>().Body = paint;
        ColorLoader.Attach(root, paint, VehicleType.Car, index);

        VehicleRig.Add(root, tuning, new VehicleRig.Parts(model.BodyCenter, model.BodySize, model.WheelPositions,
            model.WheelRadius, 90f, model.Wheel, trim.Material, WheelNames));
        root.AddComponent<Effects.ImpactBursts>();
        root.AddComponent<Effects.WheelDust>();

        root.CreateChild("Door", model.FrontDoor); // where passengers walk to and board

        BusCameras.Attach(root, design.Length, design.Height);
        if (root.Transform.Find("DashboardCamera")?.Owner is SceneObject dash && root.GetComponent<BusController>() is BusController drive)
            Dashboard.Attach(world, dash, drive);
        return root;
    }
}
