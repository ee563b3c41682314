using Busline.Engine;

namespace Busline.Game.Settings;

/// <summary>Who drives the bus in an --autopilot run: the autopilot until the player gives a driving input of their own,
/// then the player for the rest of the run (a later scene's autopilot stays off too), so the two never fight over the
/// wheel. The autopilots ask the vehicles' take-over check every frame.</summary>
public sealed class PilotHandOver
{
    /// <summary>True while an autopilot drives the bus (the key hint says how to take it over).</summary>
    public bool Driving { get; internal set; }

    /// <summary>True once the player has taken the bus over: no autopilot drives again this run.</summary>
    public bool TakenOver { get; internal set; }

    /// <summary>The world's hand-over state, made at its first use.</summary>
    public static PilotHandOver Of(World world)
    {
        if (!world.HasService<PilotHandOver>()) world.AddService(new PilotHandOver());
        return world.Service<PilotHandOver>();
    }

    /// <summary>The autopilot stopped driving (its scene ended, or it let go).</summary>
    public void Stopped() => Driving = false;
}
