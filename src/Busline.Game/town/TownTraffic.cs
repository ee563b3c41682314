using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Town;

/// <summary>Runs the town's cars: the traffic model every physics step, and a solid kinematic body per car that
/// follows it, so the bus meets them as things in its way.</summary>
/// <remarks>The bus (the object tagged "Player") and the people on the crossings are told to the model as
/// obstacles each step; cars stop short of them rather than drive through.</remarks>
public sealed class TownTraffic : Component, IEveryPhysicsStep
{
    /// <summary>Tag of every car's object.</summary>
    public const string CarTag = "TrafficCar";

    /// <summary>The traffic lights the cars obey.</summary>
    public TrafficLights Lights = null!;
    /// <summary>How many cars and vans to put in the town.</summary>
    public int Cars = 20;
    /// <summary>Seed of the cars' places, colours and turns.</summary>
    public int Seed = 5;
    /// <summary>People on the road (crossings), told to the cars as obstacles; may be null.</summary>
    public Pedestrians? People;

    TrafficModel? model;
    Transform[] bodies = Array.Empty<Transform>();
    Transform? bus;
    BoxCollider? busBox;
    readonly RoadObstacle[] obstacles = new RoadObstacle[1 + Pedestrians.MaxOnRoad];

    /// <summary>The model (after the first frame).</summary>
    public TrafficModel? Model => model;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        model = new TrafficModel(Lights.Graph, Lights.At, Seed);
        var player = World.FirstTagged("Player");
        var keepClear = player.IsLive() ? player.Transform.Position : new Vector3(0, 0, -1000);
        model.Spawn(Cars, keepClear, 30f);
        bodies = new Transform[model.Count];
        var material = new Material("TrafficCar", Color.White);
        var meshes = new[] { CarMesh(false, 0), CarMesh(false, 1), CarMesh(false, 2), CarMesh(true, 3) };
        for (int i = 0; i < model.Count; i++)
        {
            ref var c = ref model[i];
            var go = Owner.CreateChild(c.Van ? "Van" + i : "Car" + i);
            go.Tag = CarTag;
            go.Transform.Position = c.Position;
            go.Transform.Rotation = Yaw(c.Heading);
            var rb = go.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            rb.Mass = c.Van ? 2200f : 1300f;
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(c.HalfWidth * 2f, c.Van ? 2.1f : 1.45f, c.Length);
            box.Center = new Vector3(0, box.Size.Y * 0.5f + 0.15f, 0);
            var look = go.CreateChild("Body");
            var r = look.AddComponent<MeshRenderer>();
            r.Mesh = meshes[c.Van ? 3 : i % 3];
            r.Material = material;
            bodies[i] = go.Transform;
        }
    }

    /// <inheritdoc/>
    public void EveryPhysicsStep()
    {
        if (model is null) return;
        int n = 0;
        if (FindBus()) obstacles[n++] = new RoadObstacle(Centre(), Forward(), busBox!.Size.Z * 0.5f, busBox.Size.X * 0.5f);
        if (People is not null && People.IsLive()) n += People.OnRoad(obstacles.AsSpan(n));
        model.SetObstacles(obstacles.AsSpan(0, n));
        model.Step(World.Time.FrameTime, World.Time.Clock);
        for (int i = 0; i < bodies.Length; i++)
        {
            ref var c = ref model[i];
            bodies[i].SetPositionAndRotation(c.Position, Yaw(c.Heading));
        }
    }

    bool FindBus()
    {
        if (bus.IsLive() && busBox.IsLive()) return true;
        var player = World.FirstTagged("Player");
        if (!player.IsLive()) return false;
        bus = player.Transform;
        busBox = player.FindBelow<BoxCollider>();
        return busBox.IsLive();
    }

    Vector3 Centre()
    {
        var p = bus!.ToWorld(busBox!.Center);
        p.Y = 0;
        return p;
    }

    Vector3 Forward()
    {
        var f = bus!.Forward; f.Y = 0;
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    static Quaternion Yaw(Vector3 heading) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));

    static readonly Color[] Paints =
    {
        Palette.BusRed, Palette.BusBlue, Palette.BusWhite, Palette.BusGreen, Palette.BusYellow, Color.FromHex(0x2B2D33), Palette.TrimGrey,
    };

    /// <summary>A small low car or a van, nose toward +z, wheels on the ground at y 0.</summary>
    static Mesh CarMesh(bool van, int variant)
    {
        var b = new MeshBuilder();
        var paint = Paints[(variant * 3 + 1) % Paints.Length];
        if (van)
        {
            b.Box(new Vector3(0, 1.2f, -0.3f), new Vector3(1.95f, 1.9f, 4.4f), Palette.BusWhite);
            b.Box(new Vector3(0, 0.85f, 2.2f), new Vector3(1.9f, 1.0f, 0.8f), Palette.BusWhite);
            b.Box(new Vector3(0, 1.65f, 1.8f), new Vector3(1.8f, 0.7f, 0.1f), Palette.BusGlass);
            b.Box(new Vector3(0, 1.0f, -0.3f), new Vector3(1.97f, 0.3f, 4.0f), Palette.SignBlue);
        }
        else
        {
            b.Box(new Vector3(0, 0.65f, 0), new Vector3(1.75f, 0.7f, 4.1f), paint);
            b.Box(new Vector3(0, 1.22f, -0.25f), new Vector3(1.6f, 0.5f, 2.1f), Palette.BusGlass);
            b.Box(new Vector3(0, 1.5f, -0.25f), new Vector3(1.55f, 0.06f, 2.0f), paint);
        }
        float half = van ? 2.6f : 2.05f;
        b.Box(new Vector3(0.62f, 0.7f, half + 0.01f), new Vector3(0.3f, 0.16f, 0.04f), Palette.Headlight);
        b.Box(new Vector3(-0.62f, 0.7f, half + 0.01f), new Vector3(0.3f, 0.16f, 0.04f), Palette.Headlight);
        b.Box(new Vector3(0.65f, 0.75f, -half - 0.01f), new Vector3(0.25f, 0.16f, 0.04f), Palette.TailLight);
        b.Box(new Vector3(-0.65f, 0.75f, -half - 0.01f), new Vector3(0.25f, 0.16f, 0.04f), Palette.TailLight);
        float wx = van ? 0.92f : 0.82f, wz = van ? 1.7f : 1.35f;
        foreach (var x in new[] { -wx, wx })
            foreach (var z in new[] { -wz, wz })
                b.Cylinder(new Vector3(x, 0.33f, z), 0.33f, 0.24f, 10, Axis.X, Palette.Rubber);
        return b.ToMesh(van ? "Van" : "Car");
    }
}
