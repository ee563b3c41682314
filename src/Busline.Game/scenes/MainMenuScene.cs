using Busline.Engine;

namespace Busline.Game.Scenes;

/// <summary>Scene builder.</summary>
public static class MainMenuScene
{
    /// <summary>Lays out the scene.</summary>
    public static void Build(World world)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
    }
}
