using Busline.Engine;
using Busline.Game.Progress;

namespace Busline.Game.Route;

/// <summary>A stone that strikes the bus fails the mission.</summary>
public sealed class stonecollision : Component, ICollisionReceiver
{
    public void OnCollision(Collision collision)
    {
        if (collision.Tag != RouteTags.Bus) return;
        World.Service<Settings.FailureReason>().Set(World, Settings.FailureCause.Stone);
        World.FindFirst<level1panel>()?.MissionFailed();
        World.Time.TimeScale = 0f;
    }
}
