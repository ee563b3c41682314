using Busline.Engine;

namespace Busline.Game.Progress;

/// <summary>The collision counter display: counts obstacle hits and fails the mission from the fourth on.</summary>
public sealed class ShowCollision : Component
{
    Text? text;
    /// <summary>Hits counted so far (reset to 0 before the first frame).</summary>
    public int collCount;

    /// <summary>Hits the mission forgives; the next one fails it.</summary>
    public const int AllowedHits = 3;

    protected override void BeforeFirstFrame()
    {
        collCount = 0;
        text = GetComponent<Text>();
        Show();
    }

    /// <summary>Counts one hit.</summary>
    public void UpdateCount()
    {
        collCount++;
        Show();
        if (collCount > AllowedHits) World.Service<Mission.FailureReason>().Set(World, Mission.FailureCause.FourthHit);
        if (collCount > AllowedHits) World.FindFirst<level1panel>()?.MissionFailed();
    }

    void Show()
    {
        if (text is not null) text.Value = HudText.Number(collCount);
    }
}
