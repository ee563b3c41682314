using Busline.Engine;

namespace Busline.Game.Progress;

/// <summary>Goal volume of a timed mission: hides the countdown display, completes the mission, stops the clock.</summary>
public sealed class LevelDetector : Component, ITriggerReceiver
{
    /// <summary>The countdown display, hidden when the goal is reached.</summary>
    public SceneObject? timer;

    public void OnTriggerEntry(Collider other)
    {
        if (other.Tag != BusTag.Redring) return;
        if (timer.IsLive()) timer.SetShown(false);
        World.FindFirst<level1panel>()?.MissionCompleted();
        World.Time.TimeScale = 0f;
    }
}

/// <summary>Goal volume: completes the mission and stops the clock.</summary>
public sealed class level1 : Component, ITriggerReceiver
{
    public void OnTriggerEntry(Collider other)
    {
        if (other.Tag != BusTag.Redring) return;
        World.FindFirst<level1panel>()?.MissionCompleted();
        World.Time.TimeScale = 0f;
    }
}

/// <summary>Goal volume of the stone mission: hides the hit counter, completes the mission, stops the clock.</summary>
public sealed class collisionlevel : Component, ITriggerReceiver
{
    /// <summary>The collision counter display, hidden when the goal is reached.</summary>
    public SceneObject? colcount;

    public void OnTriggerEntry(Collider other)
    {
        if (other.Tag != BusTag.Redring) return;
        if (colcount.IsLive()) colcount.SetShown(false);
        World.FindFirst<level1panel>()?.MissionCompleted();
        World.Time.TimeScale = 0f;
    }
}

/// <summary>End volume: fails the mission.</summary>
public sealed class enddetectors : Component, ITriggerReceiver
{
    public void OnTriggerEntry(Collider other)
    {
        if (other.Tag != BusTag.Redring) return;
        World.Service<Mission.FailureReason>().Set(World, Mission.FailureCause.OffRoad);
        World.FindFirst<level1panel>()?.MissionFailed();
    }
}

/// <summary>Obstacle: each time the bus starts touching it, one hit goes on the collision counter.</summary>
public sealed class DetectCollision : Component, ICollisionReceiver
{
    public void OnCollision(Collision collision)
    {
        if (collision.Tag != BusTag.Redring) return;
        // no shown counter (any mission but the stone road): the hit does not count
        World.FindFirst<ShowCollision>()?.UpdateCount();
    }
}
