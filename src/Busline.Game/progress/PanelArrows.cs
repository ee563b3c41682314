using Busline.Engine;

namespace Busline.Game.Progress;

/// <summary>In the driving scene the arrow keys steer; they move the button focus only while a panel stops the clock.</summary>
public sealed class PanelArrows : Component
{
    bool driving;

    protected internal override void Update()
    {
        bool nowDriving = World.Time.TimeScale > 0f;
        if (nowDriving == driving) return;
        driving = nowDriving;
        World.UI.ArrowNavigation = !nowDriving;
        // the focus ring of a closed panel's button would sit on the HUD while driving
        if (nowDriving) World.UI.SetFocus(null);
    }

    protected internal override void OnDestroy() => World.UI.ArrowNavigation = true;
}
