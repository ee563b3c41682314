using Busline.Engine;

namespace Busline.Game.Mission;

/// <summary>What ends a mission, as the parts of a mission see it: a hazard or a goal finds the scene's one
/// <c>MissionEnd</c> and tells it, without knowing the controller that shows the panels.</summary>
public abstract class MissionEnd : Component
{
    /// <summary>The mission is won: shows the success panel and raises the saved progress.</summary>
    public abstract void MissionCompleted();

    /// <summary>The mission is lost: stops the clock and shows the failure panel (set the <see cref="FailureReason"/> first).</summary>
    public abstract void MissionFailed();
}
