using Busline.Engine;

namespace Busline.Game.Progress;

/// <summary>In the driving scene the arrow keys steer; they move the button focus only while a panel stops the clock.</summary>
public sealed class PanelArrows : Component, IEveryFrame
{
    bool driving;

    public void EveryFrame()
    {
        bool nowDriving = World.Time.TimeScale > 0f;
        if (nowDriving == driving) return;
        driving = nowDriving;
        World.UI.ArrowNavigation = !nowDriving;
        // the focus ring of a closed panel's button would sit on the HUD while driving
        if (nowDriving) World.UI.SetFocus(null);
    }

    protected override void OnDestroyed() => World.UI.ArrowNavigation = true;
}
