using Busline.Engine;
using Busline.Game.Parking;

namespace Busline.Game.Scenes;

/// <summary>The parking levels, build index 3 and on: each vehicle type's levels in order.</summary>
public static class ParkingScenes
{
    /// <summary>Adds the parking levels to the build list.</summary>
    public static void Register(World world)
    {
        foreach (var type in ParkingLevels.Types)
            for (int id = 0; id < ParkingLevels.PerType; id++)
            {
                var t = type; int i = id;
                world.Scenes.Add(ParkingLevels.SceneName(t, i), w => ParkingLevelScene.Build(w, t, i));
            }
    }
}
