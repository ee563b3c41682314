using Busline.Engine;

namespace Busline.Game.Route;

/// <summary>Trigger volume on the route: the bus entering it sets its stone moving.</summary>
public sealed class stonetrigger : Component, ITriggerReceiver
{
    /// <summary>The stone to activate.</summary>
    public SceneObject? stone1;

    public void OnTriggerEntry(Collider other)
    {
        if (other.Tag != RouteTags.Bus) return;
        if (stone1.IsLive()) stone1.SetShown(true);
    }
}
