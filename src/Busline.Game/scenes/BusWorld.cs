using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Scenes;

/// <summary>What the driving world's builder hands to the driving scene.</summary>
public sealed class BusWorldResult
{
    /// <summary>The root of the town and its surroundings.</summary>
    public required GameObject Root { get; init; }
    /// <summary>One level object per mission, index = mission index (0..5).</summary>
    public required GameObject[] Levels { get; init; }
    /// <summary>The depot's spawn point (tagged "SpawnPoint").</summary>
    public required GameObject SpawnPoint { get; init; }
}

/// <summary>Builds the town in which all six missions take place.</summary>
public static class BusWorld
{
    /// <summary>Lays out the world and returns its level objects and spawn point.</summary>
    public static BusWorldResult Build(World world)
    {
        var root = world.CreateObject("Town");
        var spawn = root.CreateChild("SpawnPoint", new Vector3(0, 0.5f, 0));
        spawn.Tag = "SpawnPoint";
        var levels = new GameObject[6];
        for (int i = 0; i < levels.Length; i++) levels[i] = root.CreateChild("Level" + i);
        return new BusWorldResult { Root = root, Levels = levels, SpawnPoint = spawn };
    }
}
