using Busline.Engine;

namespace Busline.Game.Route;

/// <summary>Trigger volume on the route: the bus entering it sets its stone moving.</summary>
public sealed class stonetrigger : Component
{
    /// <summary>The stone to activate.</summary>
    public GameObject? stone1;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != RouteTags.Bus) return;
        if (stone1) stone1!.SetActive(true);
    }
}
