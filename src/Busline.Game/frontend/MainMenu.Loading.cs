using Busline.Engine;

namespace Busline.Game.Frontend;

/// <summary>Leaves the menu for a scene with a loading indicator shown first, or quits.</summary>
public sealed class MainMenu : Component
{
    /// <summary>The loading indicator.</summary>
    public SceneObject Loading = null!;

    /// <summary>Shows the loading indicator, then loads the scene of that name.</summary>
    public void LoadLevel(string name)
    {
        Loading.SetShown(true);
        // a name the build does not hold stays in this scene: the indicator must not cover the menu for good
        if (!World.Scenes.Load(name)) Loading.SetShown(false);
    }

    /// <summary>Quits the application.</summary>
    public void Exit() => World.App.Quit();
}
