using Busline.Engine;

namespace Busline.Game.Frontend;

/// <summary>The main menu: switches between the main and the settings panel, leaves to a scene or quits.</summary>
public sealed class mainmenu : Component
{
    /// <summary>The main panel.</summary>
    public Transform mainPanel = null!;
    /// <summary>The settings panel.</summary>
    public Transform settingPanel = null!;

    /// <summary>Loads the scene of that name.</summary>
    public void playfunction(string scene) => World.Scenes.Load(scene);

    /// <summary>Quits the application.</summary>
    public void quit() => World.App.Quit();

    /// <summary>Shows the settings panel when click is true, else the main panel.</summary>
    public void setfunction(bool click)
    {
        settingPanel.GameObject.SetActive(click);
        mainPanel.GameObject.SetActive(!click);
    }

    /// <inheritdoc/>
    protected internal override void Update()
    {
        World.App.CursorVisible = true;
        if (BackKey.Pressed(World) && settingPanel.GameObject.ActiveInHierarchy)
        {
            BackKey.Consume(World);
            settingPanel.GameObject.SetActive(false);
            mainPanel.GameObject.SetActive(true);
        }
    }
}
