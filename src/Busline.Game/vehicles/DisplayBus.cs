using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Parking;

namespace Busline.Game.Vehicles;

/// <summary>Display-only buses for the menus: the same bodies as the driving buses, no physics, painted by a colour loader.</summary>
public static class DisplayBus
{

    /// <summary>How many buses the garage offers (the same order as the driving scene's templates).</summary>
    public static int Count => BusDesign.All.Length;

    /// <summary>The bus's display name.</summary>
    public static string Name(int index) => index >= 0 && index < Count ? BusDesign.All[index].Name switch
    {
        "City" => "City Bus",
        "Midi" => "Midibus",
        "Coach" => "Coach",
        var n => n,
    } : "";

    /// <summary>A line about the bus for the garage.</summary>
    public static string Blurb(int index) => index switch
    {
        0 => "12 m low-floor city bus: two double doors, tight town turns",
        1 => "8.6 m midibus: nimble on narrow streets and hill roads",
        2 => "12.4 m coach: high seats, luggage bays, calm at speed",
        _ => "",
    };

    /// <summary>The built meshes of a bus (shared by every copy in the world).</summary>
    public static BusModel Model(World world, int index) => world.Service<ContentLibrary>().Bus(BusDesign.All[index]);

    // the driving buses' own trim material, so a shown bus and a driven one are drawn alike
    static Material Trim(World world) => world.Service<ContentLibrary>().Get("mat.bus.trim", () => new Material("BusTrim", Color.White));

    /// <summary>Builds bus <paramref name="index"/> tagged "Player", with its own body material and a colour loader
    /// reading "CarColor" followed by the index.</summary>
    public static SceneObject Build(World world, int index, Transform? parent = null)
    {
        var model = Model(world, index);
        var trimMaterial = Trim(world);
        var root = world.CreateObject("Bus" + index, parent);
        root.Tag = "Player";
        var body = new Material("BusPaint" + index, Palette.BusPaints[0]);
        var paint = root.CreateChild("Paint").AddComponent<MeshRenderer>();
        paint.Mesh = model.Paint; paint.Material = body;
        var trim = root.CreateChild("Trim").AddComponent<MeshRenderer>();
        trim.Mesh = model.Trim; trim.Material = trimMaterial;
        for (int w = 0; w < model.WheelPositions.Length; w++)
        {
            var wheel = root.CreateChild("Wheel" + w);
            wheel.Transform.LocalPosition = model.WheelPositions[w];
            var r = wheel.AddComponent<MeshRenderer>();
            r.Mesh = model.Wheel; r.Material = trimMaterial;
        }
        ColorLoader.Attach(root, body, VehicleType.Car, index);
        return root;
    }
}
