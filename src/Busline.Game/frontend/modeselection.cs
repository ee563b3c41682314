using Busline.Engine;

namespace Busline.Game.Frontend;

/// <summary>Switches the menu scene's three panels: bus selection, mode selection and mission list.</summary>
public sealed class modeselection : Component
{
    /// <summary>The bus selection (garage) panel.</summary>
    public SceneObject carselectionpanel = null!;
    /// <summary>The mode selection panel.</summary>
    public SceneObject modeselectionpanel = null!;
    /// <summary>The mission list panel.</summary>
    public SceneObject levelselection = null!;

    /// <summary>Free roaming: stores mission 5 and loads the scene of that name.</summary>
    public void playfunction(string scene)
    {
        World.Prefs.SetInt("Selected", 5);
        World.Prefs.SetInt("Intestritial", 1);
        World.Scenes.Load(scene);
    }

    /// <summary>Quits the application.</summary>
    public void quit() => World.App.Quit();

    /// <summary>Shows the mode selection panel.</summary>
    public void setfunction()
    {
        modeselectionpanel.SetShown(true);
        carselectionpanel.SetShown(false);
        levelselection.SetShown(false);
    }

    /// <summary>Shows the bus selection panel.</summary>
    public void back()
    {
        carselectionpanel.SetShown(true);
        modeselectionpanel.SetShown(false);
        levelselection.SetShown(false);
    }

    /// <summary>Shows the mission list panel.</summary>
    public void challengebutton()
    {
        levelselection.SetShown(true);
        carselectionpanel.SetShown(false);
        modeselectionpanel.SetShown(false);
    }
}
