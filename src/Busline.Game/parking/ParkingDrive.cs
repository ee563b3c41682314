using System.Numerics;
using Busline.Engine;
using Busline.Game.Cameras;
using Busline.Game.Frontend;
using Busline.Game.Vehicles;
using Busline.Game.Content;

namespace Busline.Game.Parking;

/// <summary>The drivable vehicles of the parking levels: the buses are the driving scene's, cars and trucks share their driving model.</summary>
public static class ParkingDrive
{
    static readonly string[] TyreNames = { "Tyre0", "Tyre1", "Tyre2", "Tyre3" };

    /// <summary>Builds vehicle <paramref name="index"/> of a type, tagged "Player", drivable, with its four cameras; its colour loader reads the type's key.</summary>
    public static SceneObject Spawn(World world, VehicleType type, int index)
    {
        if (type == VehicleType.Bus)
        {
            var templates = BusTemplates.All;
            var bus = world.CreateFromTemplate(templates[Math.Clamp(index, 0, templates.Length - 1)]);
            var loader = bus.GetComponent<ColorLoader>();
            // a parking bus paints from the bus keys, not the garage's car keys
            if (loader is not null) loader.vehicleType = VehicleType.Bus;
            return bus;
        }
        return world.CreateFromTemplate(w => BuildCarOrTruck(w, type, index));
    }

    static SceneObject BuildCarOrTruck(World world, VehicleType type, int index)
    {
        var model = ParkingVehicles.Model(world, type, index);
        var tuning = type == VehicleType.Truck ? TruckTuning(index) : CarTuning(index);
        // the driving model turns wheel meshes of its own
        var root = ParkingVehicles.BuildVisual(world, type, index, wheels: false);

        VehicleRig.Add(root, tuning, new VehicleRig.Parts(model.BodyCenter, model.BodySize, model.WheelPositions,
            model.Design.WheelRadius, type == VehicleType.Truck ? 70f : 20f, model.Wheel, MenuSet.PropMaterial(world), TyreNames));
        BusCameras.Attach(root, model.Design.Length, model.Design.Height);
        root.AddComponent<Effects.ImpactBursts>();
        return root;
    }

    /// <summary>A car's driving model: light, quick steering, a short top speed for car parks.</summary>
    public static BusTuning CarTuning(int index)
    {
        float mass = index switch { 0 => 1150f, 1 => 1400f, _ => 2100f };
        return new BusTuning
        {
            Mass = mass, CenterOfMass = new Vector3(0f, 0.45f, 0f),
            PeakTorque = mass * 0.17f, IdleRpm = 800f, MaxRpm = 6000f, UpshiftRpm = 4500f, DownshiftRpm = 2000f,
            GearRatios = [3.6f, 2.1f, 1.4f, 1.0f, 0.8f], ReverseRatio = 3.5f, FinalDrive = 4.0f, ShiftTime = 0.2f,
            TopSpeedKmh = 80f, ReverseTopSpeedKmh = 16f,
            BrakeTorque = mass * 2.2f, HandbrakeTorque = mass * 1.2f,
            SteerLock = 36f, SteerLateralAccel = 5.5f, SteerSpeed = 2.6f, SteerReturnSpeed = 3.2f,
            Spring = mass * 26f, Damper = mass * 2.8f, SuspensionTravel = 0.18f, TyreGrip = 1.0f, DragArea = 0.8f,
        };
    }

    /// <summary>A truck's driving model: heavy, slow to steer, between a car and a bus.</summary>
    public static BusTuning TruckTuning(int index)
    {
        float mass = index switch { 0 => 7000f, 1 => 8500f, _ => 9500f };
        return new BusTuning
        {
            Mass = mass, CenterOfMass = new Vector3(0f, 1.0f, 0.3f),
            PeakTorque = mass * 0.075f, FinalDrive = 4.6f,
            TopSpeedKmh = 70f, ReverseTopSpeedKmh = 12f,
            BrakeTorque = mass * 1.7f, HandbrakeTorque = mass * 0.7f,
            SteerLock = 36f, SteerLateralAccel = 3.4f, SteerSpeed = 1.7f,
            Spring = mass * 16f, Damper = mass * 1.6f, SuspensionTravel = 0.22f, TyreGrip = 0.95f, DragArea = 2.8f,
        };
    }
}
