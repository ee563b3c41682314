using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Town;

/// <summary>What the town's life is made of in one scene.</summary>
public sealed class TownLifePlan
{
    /// <summary>x of the north-south streets, west to east.</summary>
    public float[] StreetX = Array.Empty<float>();
    /// <summary>z of the east-west streets, south to north.</summary>
    public float[] StreetZ = Array.Empty<float>();
    /// <summary>Lane centre's distance from the road centre.</summary>
    public float Lane = 1.75f;
    /// <summary>Centres of the junctions with traffic lights.</summary>
    public List<Vector3> Signalled = new();
    /// <summary>Cars and vans (0: none).</summary>
    public int Cars;
    /// <summary>People walking (0: none).</summary>
    public int People;
    /// <summary>Boxes (min x, min z, max x, max z) where nobody walks over.</summary>
    public List<Vector4> KeepOff = new();
    /// <summary>Seed of the traffic and the people.</summary>
    public int Seed = 5;
}

/// <summary>Puts the town's life into a scene: the traffic lights with their stop lines, the red-light watch on
/// the bus, the cars and the people.</summary>
public static class TownLife
{
    /// <summary>Builds it all under a new child of <paramref name="parent"/>; returns the lights.</summary>
    public static TrafficLights Build(World world, SceneObject parent, TownLifePlan plan, SceneObject? redWarning)
    {
        var root = parent.CreateChild("TownLife");
        var graph = LaneGraph.Grid(plan.StreetX, plan.StreetZ, plan.Lane, (x, z) => plan.Signalled.Contains(new Vector3(x, 0, z)));
        var lights = root.AddComponent<TrafficLights>();
        lights.Graph = graph;
        lights.Cycles = new SignalCycle[graph.Junctions.Count];
        // neighbouring lights are shifted against each other, so a driver does not meet them all red at once
        for (int i = 0; i < lights.Cycles.Length; i++) lights.Cycles[i] = SignalCycle.Town(i * 9.5f);
        lights.BuildHeads(root.CreateChild("Signals"));
        var watch = root.AddComponent<RedLightWatch>();
        watch.Lights = lights;
        watch.Warning = redWarning;

        Pedestrians? people = null;
        if (plan.People > 0)
        {
            people = root.CreateChild("People").AddComponent<Pedestrians>();
            people.Lights = lights;
            people.StreetX = plan.StreetX;
            people.StreetZ = plan.StreetZ;
            people.Count = plan.People;
            people.Seed = plan.Seed + 6;
            people.Keep = plan.KeepOff;
        }
        if (plan.Cars > 0)
        {
            var traffic = root.CreateChild("Traffic").AddComponent<TownTraffic>();
            traffic.Lights = lights;
            traffic.Cars = plan.Cars;
            traffic.Seed = plan.Seed;
            traffic.People = people;
        }
        return lights;
    }
}
