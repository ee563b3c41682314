using System.Collections.Immutable;
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Vehicles;

/// <summary>The driving parts every vehicle shares: the body, the "redring" shell, four hung wheels and the driving model.</summary>
public static class VehicleRig
{
    static readonly string[] ColliderNames = { "WheelFLCollider", "WheelFRCollider", "WheelRLCollider", "WheelRRCollider" };

    /// <summary>What differs between vehicles: shape, wheels and their looks.</summary>
    public readonly record struct Parts(Vector3 BodyCenter, Vector3 BodySize, ImmutableArray<Vector3> WheelPositions,
        float WheelRadius, float WheelMass, Mesh WheelMesh, Material WheelMaterial, string[] WheelMeshNames);

    /// <summary>Makes a root drivable: rigid body, solid shell tagged "redring", wheels resting at their centres, the driving model.</summary>
    public static BusController Add(SceneObject root, BusTuning tuning, in Parts parts)
    {
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = tuning.Mass;
        rb.CenterOfMass = tuning.CenterOfMass;
        rb.NeverSleep = true;
        rb.Interpolate = true;
        rb.AngularDrag = 0.3f;
        rb.Friction = 0.4f;

        // the solid body the route recognises
        var shell = root.CreateChild("BodyCollider");
        shell.Tag = "redring";
        var box = shell.AddComponent<BoxCollider>();
        box.Center = parts.BodyCenter;
        box.Size = parts.BodySize;

        // wheels hang so that they rest at the model's wheel centres
        var wheels = new WheelCollider[4];
        var meshes = new Transform[4];
        const float target = 0.5f;
        for (int i = 0; i < 4; i++)
        {
            var centre = parts.WheelPositions[i];
            var mount = root.CreateChild(ColliderNames[i], centre + Vector3.UnitY * tuning.SuspensionTravel * (1f - target));
            var wc = mount.AddComponent<WheelCollider>();
            wc.Radius = parts.WheelRadius;
            wc.SuspensionDistance = tuning.SuspensionTravel;
            wc.TargetPosition = target;
            wc.Spring = tuning.Spring;
            wc.Damper = tuning.Damper;
            wc.Friction = tuning.TyreGrip;
            wc.WheelMass = parts.WheelMass;
            wheels[i] = wc;

            var mesh = root.CreateChild(parts.WheelMeshNames[i], centre);
            var mr = mesh.AddComponent<MeshRenderer>();
            mr.Mesh = parts.WheelMesh; mr.Material = parts.WheelMaterial;
            meshes[i] = mesh.Transform;
        }

        var drive = root.AddComponent<BusController>();
        drive.Tuning = tuning;
        drive.Wheels = wheels;
        drive.WheelMeshes = meshes;
        root.AddComponent<BusEngineSound>();
        root.AddComponent<BusSounds>();
        return drive;
    }
}
