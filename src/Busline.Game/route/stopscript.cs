using Busline.Engine;

namespace Busline.Game.Route;

/// <summary>Barrier at a stop: holds the bus for ten seconds with the driving controls hidden, then clears the road.</summary>
public sealed class stopscript : Component, ICollisionReceiver, IEveryFrame
{
    /// <summary>The driving overlay, hidden during the hold.</summary>
    public SceneObject? zorvcan;
    /// <summary>Shown while the bus is held.</summary>
    public SceneObject? t2;

    /// <summary>The hold in scaled seconds.</summary>
    public const float HoldSeconds = 10f;

    protected override void BeforeFirstFrame()
    {
        if (t2.IsLive()) t2.SetShown(false);
    }

    /// <summary>True from the first touch of the bus on (the barrier goes when the hold ends).</summary>
    public bool Holding { get; private set; }

    public void OnCollision(Collision collision)
    {
        if (collision.Tag != RouteTags.Bus) return;
        Holding = true;
        if (zorvcan.IsLive()) zorvcan.SetShown(false);
        if (t2.IsLive()) t2.SetShown(true);
        // the hold runs from the first touch; a timer rather than a routine, so a touch makes no garbage
        if (double.IsNaN(endsAt)) endsAt = World.Time.Clock + HoldSeconds;
    }

    // the end of the hold on the scaled clock; none while no hold runs (hiding the barrier stops it, as it stopped a routine)
    double endsAt = double.NaN;

    public void EveryFrame()
    {
        if (double.IsNaN(endsAt) || World.Time.Clock < endsAt - 1e-6) return;
        endsAt = double.NaN;
        if (zorvcan.IsLive()) zorvcan.SetShown(true);
        World.Destroy(Owner);
        if (t2.IsLive()) t2.SetShown(false);
    }

    protected override void OnDisabled() => endsAt = double.NaN;
}
