using System.Numerics;
using Busline.Engine;
using Busline.Game.Cameras;
using Busline.Game.Content;
using Busline.Game.Frontend;
using Busline.Game.Parking;

namespace Busline.Game.Vehicles;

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
    public static Func<World, GameObject>[] All => new Func<World, GameObject>[] { City, Midi, Coach };

    /// <summary>The 12 m city bus.</summary>
    public static GameObject City(World world) => Build(world, BusSpec.City, BusTuning.City(), 0);

    /// <summary>The 8.6 m midibus.</summary>
    public static GameObject Midi(World world) => Build(world, BusSpec.Midi, BusTuning.Midi(), 1);

    /// <summary>The 12.4 m coach.</summary>
    public static GameObject Coach(World world) => Build(world, BusSpec.Coach, BusTuning.Coach(), 2);

    static readonly string[] WheelNames = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };

    static GameObject Build(World world, BusSpec spec, BusTuning tuning, int index)
    {
        var lib = world.Service<ContentLibrary>();
        var model = lib.Bus(spec);
        var root = world.CreateObject(spec.Name + "Bus");
        root.Tag = "Player";

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = tuning.Mass;
        rb.CenterOfMass = tuning.CenterOfMass;
        rb.NeverSleep = true;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.AngularDrag = 0.3f;
        rb.Friction = 0.4f;

        // looks: the paint is this bus's own material, the trim is shared
        var paint = new Material(spec.Name + "Paint", Palette.BusPaints[index % Palette.BusPaints.Length]);
        var body = root.CreateChild("Body").AddComponent<MeshRenderer>();
        body.Mesh = model.Paint; body.Material = paint;
        var trim = root.CreateChild("Trim").AddComponent<MeshRenderer>();
        trim.Mesh = model.Trim; trim.Material = lib.Get("mat.bus.trim", () => new Material("BusTrim", Color.White));
        root.AddComponent<BusPaint>().Body = paint;
        ColorLoader.Attach(root, paint, VehicleType.Car, index);

        // the solid body the route recognises
        var shell = root.CreateChild("BodyCollider");
        shell.Tag = "redring";
        var box = shell.AddComponent<BoxCollider>();
        box.Center = model.BodyCenter;
        box.Size = model.BodySize;

        // wheels hang so that they rest at the model's wheel centres
        var wheels = new WheelCollider[4];
        var meshes = new Transform[4];
        const float target = 0.5f;
        var wheelMaterial = trim.Material;
        for (int i = 0; i < 4; i++)
        {
            var centre = model.WheelPositions[i];
            var mount = root.CreateChild(WheelNames[i] + "Collider", centre + Vector3.UnitY * tuning.SuspensionTravel * (1f - target));
            var wc = mount.AddComponent<WheelCollider>();
            wc.Radius = model.WheelRadius;
            wc.SuspensionDistance = tuning.SuspensionTravel;
            wc.TargetPosition = target;
            wc.Spring = tuning.Spring;
            wc.Damper = tuning.Damper;
            wc.Friction = tuning.TyreGrip;
            wc.WheelMass = 90f;
            wheels[i] = wc;

            var mesh = root.CreateChild(WheelNames[i], centre);
            var mr = mesh.AddComponent<MeshRenderer>();
            mr.Mesh = model.Wheel; mr.Material = wheelMaterial;
            meshes[i] = mesh.Transform;
        }

        var door = root.CreateChild("Door", model.FrontDoor);
        _ = door;

        var drive = root.AddComponent<BusController>();
        drive.Tuning = tuning;
        drive.Wheels = wheels;
        drive.WheelMeshes = meshes;
        root.AddComponent<BusEngineSound>();

        BusCameras.Attach(root, spec.Length, spec.Height);
        return root;
    }
}
