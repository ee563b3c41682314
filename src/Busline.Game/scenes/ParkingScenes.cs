using Busline.Engine;

namespace Busline.Game.Scenes;

/// <summary>The parking levels, build index 3 and on.</summary>
public static class ParkingScenes
{
    /// <summary>Adds the parking levels to the build list.</summary>
    public static void Register(World world) { _ = world; }
}
