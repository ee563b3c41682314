using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Game.Content;
using Busline.Game.Frontend;
using Busline.Game.Line;
using Busline.Game.Mission;
using Busline.Game.Parking;
using Busline.Game.Progress;
using Busline.Game.Settings;
using Busline.Game.Vehicles;

namespace Busline.Game.Scenes;

/// <summary>Every per-world service of the game, registered when a world starts: the one list of the game's
/// "one per application" state. A new service gets its line here.</summary>
public static class GameServices
{
    /// <summary>Registers the game's services in a new world.</summary>
    public static void Register(World world)
    {
        // how the run was started, and the player's settings and folders
        world.AddService(new HostSettings());
        world.AddService(new GameFolders());
        world.AddService(new PlayerSettings());
        world.AddService(new ScreenCaps());
        world.AddService(new DisplayTrial());
        world.AddService(new LinkSettings());
        // generated meshes, textures and sounds, made once per world
        world.AddService(new ContentLibrary());
        world.AddService(new MenuArt());
        world.AddService(new MenuSet.Shared());
        world.AddService(new TownCache());
        world.AddService(new ParkingVehicles.Cache());
        // state that survives scene loads
        world.AddService(new musiccont.Slot());
        world.AddService(new BackKey.Gate());
        world.AddService(new VehicleSettings());
        world.AddService(new DrivingControls());
        world.AddService(new DrivingOverlay.PointerUse());
        world.AddService(new ParkingMenus.ReturnTo());
        world.AddService(new FailureReason());
        world.AddService(new MissionResults());
        world.AddService(new LineChoice());
    }

    /// <summary>A new world with the game's services (no scenes: <see cref="BuildList.NewWorld"/> adds those).</summary>
    public static World NewWorld(IPrefStore? prefs = null, int? seed = null)
    {
        var w = new World(prefs, seed);
        Register(w);
        return w;
    }
}
