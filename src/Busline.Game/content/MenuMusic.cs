using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>The menus' music, which survives scene loads; a restarted drive switches it off without knowing who plays it.</summary>
public abstract class MenuMusic : Component
{
    /// <summary>Switches the music off by hiding its object.</summary>
    public void SwitchOff() => Owner.SetShown(false);
}
