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
                world.Scenes.Add(ParkingLevels.SceneName(t, i), w =>
                {
                    // a knock against a post plays a clip made while the level loads, not in the frame of the knock
                    w.Service<Content.ContentLibrary>().PrepareDrivingSounds();
                    ParkingLevelScene.Build(w, t, i);
                });
            }
    }
}
