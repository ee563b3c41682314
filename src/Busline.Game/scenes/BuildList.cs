using Busline.Engine;

namespace Busline.Game.Scenes;

/// <summary>The game's scenes in build order.</summary>
public static class BuildList
{
    /// <summary>Name of the main menu (build index 0).</summary>
    public const string MainMenu = "MainMenu";
    /// <summary>Name of the menu scene with garage, mode selection and mission list (build index 1).</summary>
    public const string Garage = "Garage";
    /// <summary>Name of the driving scene (build index 2).</summary>
    public const string Bus = "bus";
    /// <summary>Build index of the first driving scene; every later one (the parking levels) is driven too.</summary>
    public const int FirstDrivingIndex = 2;

    /// <summary>Puts every scene into a world's build list.</summary>
    public static void Register(World world)
    {
        world.Scenes.Add(MainMenu, MainMenuScene.Build);
        world.Scenes.Add(Garage, GarageScene.Build);
        world.Scenes.Add(Bus, BusScene.Build);
        ParkingScenes.Register(world);
    }

    /// <summary>A new world with the game's services and the build list in place (the host's and tests' starting point).</summary>
    public static World NewWorld(IPrefStore? prefs = null, int? seed = null)
    {
        var w = GameServices.NewWorld(prefs, seed);
        Register(w);
        Content.SoundCues.AttachUi(w);
        return w;
    }
}
