using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Effects;
using Busline.Engine.Hosting;
using Busline.Game.Route;

namespace Busline.Game.Scenes;

/// <summary>What the driving world's builder hands to the driving scene.</summary>
public sealed class BusWorldResult
{
    /// <summary>The root of the town and its surroundings.</summary>
    public required SceneObject Root { get; init; }
    /// <summary>One level object per mission, index = mission index (0..5).</summary>
    public required SceneObject[] Levels { get; init; }
    /// <summary>The depot's spawn point (tagged "SpawnPoint").</summary>
    public required SceneObject SpawnPoint { get; init; }
    /// <summary>Each mission's route (waypoints, halts), index = mission index.</summary>
    public required MissionRoute[] Routes { get; init; }
    /// <summary>The barriers at the stops (they hide the driving overlay while they hold the bus).</summary>
    public required IReadOnlyList<Component> Barriers { get; init; }
    /// <summary>Centre lines of the roads and their widths.</summary>
    public required List<(Vector3[] Line, float Width)> Roads { get; init; }

    /// <summary>Gives every barrier the scene's driving overlay, which it hides while it holds the bus.</summary>
    public void UseDrivingOverlay(SceneObject overlay)
    {
        foreach (var b in Barriers)
        {
            if (b is stopscript s) s.zorvcan = overlay;
            else if (b is stopscriptnext n) n.zorv = overlay;
        }
    }
}

/// <summary>Builds the town in which all six missions take place.</summary>
public static class BusWorld
{
    /// <summary>Stops of the passenger line: lane point, where passengers wait, the shelter and which way it opens.</summary>
    static readonly (Vector3 shelter, float yaw, Vector2 min, Vector2 max)[] Stops =
    {
        (new Vector3(11.2f, 0, -200), 270f, new Vector2(3, -214), new Vector2(17, -186)),
        (new Vector3(11.2f, 0, -100), 270f, new Vector2(3, -114), new Vector2(17, -86)), // Line 1's extra stop
        (new Vector3(75, 0, -50 - 11.2f), 0f, new Vector2(61, -68), new Vector2(89, -53)),
        (new Vector3(150 + 11.2f, 0, 0), 270f, new Vector2(153, -14), new Vector2(167, 14)),
    };

    /// <summary>Lays out the world and returns its level objects and spawn point.</summary>
    public static BusWorldResult Build(World world)
    {
        Content.MenuSet.DaySky(world, 0.0032f);
        var root = world.CreateObject("Town");
        var cache = world.Service<TownCache>();
        cache.Recipe ??= BuildTown();
        cache.Recipe.CreateFromTemplate(root);
        Water(root);
        Effects.GroundSurface.Install(world, cache.Recipe.Paved, TownMap.Height, TownMap.WaterLevel);

        var spawn = root.CreateChild("SpawnPoint");
        spawn.Tag = "SpawnPoint";
        spawn.Transform.Position = TownMap.Spawn;
        spawn.Transform.Rotation = Quaternion.Identity;

        var missions = new MissionLevels(BusDesign.All.Length);
        var levels = missions.Build(root.CreateChild("Missions"));
        missions.Trailer(root.CreateChild("Farm"), new Vector3(-268f, 0, -262f), 30f);
        var routes = new MissionRoute[levels.Length];
        for (int i = 0; i < levels.Length; i++) routes[i] = levels[i].GetComponent<MissionRoute>()!;

        Recovery(world, cache.Recipe, missions.Barriers);

        if (world.Service<HostSettings>().Options.Has(BuslineGame.Autopilot) && !Settings.PilotHandOver.Of(world).TakenOver)
        {
            var pilot = world.CreateObject("Autopilot");
            pilot.AddComponent<Demo.Autopilot>().Demo = true;
        }
        return new BusWorldResult { Root = root, Levels = levels, SpawnPoint = spawn, Routes = routes, Barriers = missions.Barriers, Roads = cache.Recipe.Roads };
    }

    // puts the bus back on a road lane when it falls, tips over or sticks (or the player asks)
    static void Recovery(World world, TownRecipe town, List<Component> barriers)
    {
        var r = world.CreateObject("BusRecovery").AddComponent<Vehicles.BusRecovery>();
        r.roads = town.Roads;
        r.ground = TownMap.Height;
        r.half = TownMap.Half - 3f;
        r.lowest = TownMap.ShoreLevel - 10f;
        // water over a bus's floor: a metre and a bit
        r.underWater = p => p.Y < TownMap.WaterLevel - 1.2f && Vector2.Distance(new Vector2(p.X, p.Z), TownMap.LakeCentre) < TownMap.LakeRadius + 14f;
        r.held = () =>
        {
            for (int i = 0; i < barriers.Count; i++)
            {
                var b = barriers[i];
                if (!b.IsLive()) continue;
                if (b is stopscript s && s.Holding || b is stopscriptnext n && n.Holding) return true;
            }
            return false;
        };
    }

    static TownRecipe BuildTown()
    {
        var town = new TownBuilder();
        foreach (var (shelter, yaw, min, max) in Stops)
        {
            town.Reserve(min.X, min.Y, max.X, max.Y);
            town.Shelter(shelter, yaw);
        }
        return town.Build();
    }

    static void Water(SceneObject root)
    {
        var go = root.CreateChild("LakeWater");
        go.Transform.Position = new Vector3(TownMap.LakeCentre.X, TownMap.WaterLevel, TownMap.LakeCentre.Y);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = new MeshBuilder().Cylinder(Vector3.Zero, TownMap.LakeRadius + 14f, 0.02f, 40, Axis.Y, Color.White).ToMesh("Lake");
        var water = new Material("Water", Palette.Water.WithAlpha(0.82f)) { Transparent = true };
        r.Material = water;
        go.AddComponent<UnderwaterPostEffects>();

        // the sea at the foot of the cliff, beyond a strip of shore
        var sea = root.CreateChild("Sea");
        sea.Transform.Position = new Vector3(-486f, TownMap.ShoreLevel + 0.5f, 0f);
        var sr = sea.AddComponent<MeshRenderer>();
        sr.Mesh = Shapes.Plane(28f, 1000f, color: Palette.WaterDeep);
        sr.Material = water;
    }
}
