using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Town;

/// <summary>Notices the player's bus driving over a stop line against a red light: counts it and shows a warning
/// for a few seconds.</summary>
public sealed class RedLightWatch : Component, IEveryPhysicsStep, IEveryFrame
{
    /// <summary>Seconds the warning stays up.</summary>
    public const float WarningSeconds = 3f;

    /// <summary>The lights watched.</summary>
    public TrafficLights Lights = null!;
    /// <summary>The warning shown after a red light (hidden otherwise); may be null.</summary>
    public SceneObject? Warning;

    StopLines? lines;
    Transform? bus;
    BoxCollider? box;
    float shownFor;

    /// <summary>Red lights run since the scene started.</summary>
    public int Count { get; private set; }
    /// <summary>Goes up by one at every red light run (a listener compares it with the last value it saw).</summary>
    public int Version => Count;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        lines = new StopLines(Lights.Graph, Lights.At);
        if (Warning.IsLive()) Warning.SetShown(false);
    }

    /// <inheritdoc/>
    public void EveryPhysicsStep()
    {
        if (lines is null || !FindBus()) return;
        var front = bus!.ToWorld(box!.Center + new Vector3(0, 0, box.Size.Z * 0.5f));
        if (lines.Step(front, bus.Forward, World.Time.Clock) < 0) return;
        Count++;
        shownFor = WarningSeconds;
        if (Warning.IsLive()) Warning.SetShown(true);
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        if (shownFor <= 0f) return;
        shownFor -= World.Time.FrameTime;
        if (shownFor <= 0f && Warning.IsLive()) Warning.SetShown(false);
    }

    bool FindBus()
    {
        if (bus.IsLive() && box.IsLive()) return true;
        var player = World.FirstTagged("Player");
        if (!player.IsLive()) return false;
        bus = player.Transform;
        box = player.FindBelow<BoxCollider>();
        lines?.Reset();
        return box.IsLive();
    }
}
