using Busline.Engine;

namespace Busline.Game.Route;

/// <summary>Gate volume at the bus door: each passenger walking in boards, moves on to its next waiting point and stops.</summary>
public sealed class colliderscript : Component, ITriggerReceiver
{
    public void OnTriggerEntry(Collider other)
    {
        if (other.Tag != RouteTags.Passenger) return;
        var go = other.Owner;
        Content.SoundCues.Boarding(World, go.Transform.Position);
        var walker = go.GetComponent<charscript>();
        if (walker is not null)
        {
            walker.MyNextPosition();
            walker.Enabled = false;
        }
        var anim = go.GetComponent<AnimationSwitch>();
        if (anim is not null) anim.Enabled = false;
    }
}
