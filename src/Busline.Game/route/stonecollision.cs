using Busline.Engine;
using Busline.Game.Mission;

namespace Busline.Game.Route;

/// <summary>A stone that strikes the bus fails the mission.</summary>
public sealed class stonecollision : Component, ICollisionReceiver
{
    public void OnCollision(Collision collision)
    {
        if (collision.Tag != RouteTags.Bus) return;
        World.Service<FailureReason>().Set(World, FailureCause.Stone);
        World.FindFirst<MissionEnd>()?.MissionFailed();
        World.Time.TimeScale = 0f;
    }
}
