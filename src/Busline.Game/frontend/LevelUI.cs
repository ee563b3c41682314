using Busline.Engine;

namespace Busline.Game.Frontend;

/// <summary>The mission buttons' handler: stores the chosen mission and loads the driving scene.</summary>
public sealed class LevelUI : Component
{
    /// <summary>Stores the mission index in "Selected" and loads "bus".</summary>
    public void LevelSelected(int level)
    {
        World.Prefs.SetInt("Selected", level);
        World.Prefs.SetInt("Intestritial", 1);
        World.Scenes.Load("bus");
    }
}
