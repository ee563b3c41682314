using Busline.Engine;

namespace Busline.Game.Frontend;

/// <summary>The main menu: switches between the main and the settings panel, leaves to a scene or quits.</summary>
public sealed class mainmenu : Component, IEveryFrame
{
    /// <summary>The main panel.</summary>
    public Transform mainPanel = null!;
    /// <summary>The settings panel.</summary>
    public Transform settingPanel = null!;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        // the steering style is not kept: every load of the main menu starts with neither wheel nor tilt. The style
        // button resets it too, but only once its (hidden) settings panel is first shown.
        var steering = World.Service<Vehicles.VehicleSettings>();
        steering.UseSteeringWheel = false;
        steering.UseTilt = false;
    }

    /// <summary>Loads the scene of that name.</summary>
    public void playfunction(string scene) => World.Scenes.Load(scene);

    /// <summary>Quits the application.</summary>
    public void quit() => World.App.Quit();

    /// <summary>Shows the settings panel when click is true, else the main panel.</summary>
    public void setfunction(bool click)
    {
        settingPanel.Owner.SetShown(click);
        mainPanel.Owner.SetShown(!click);
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        World.App.CursorVisible = true;
        if (BackKey.Pressed(World) && settingPanel.Owner.IsShown)
        {
            BackKey.Consume(World);
            settingPanel.Owner.SetShown(false);
            mainPanel.Owner.SetShown(true);
        }
    }
}
