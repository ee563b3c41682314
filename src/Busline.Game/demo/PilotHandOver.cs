using Busline.Engine;
using Busline.Game.Settings;
using Busline.Game.Vehicles;

namespace Busline.Game.Demo;

/// <summary>The autopilot's hold on the bus: it drives until the player gives a driving input of their own, and from
/// then on the player drives for the rest of the run (a later scene's autopilot stays off too), so the two never fight
/// over the wheel.</summary>
public sealed class PilotHandOver
{
    /// <summary>How far an analogue control (a stick, a trigger) must move to count as the player driving.</summary>
    public const float Threshold = 0.2f;

    /// <summary>True while an autopilot drives the bus (the key hint says how to take it over).</summary>
    public bool Driving { get; private set; }

    /// <summary>True once the player has taken the bus over: no autopilot drives again this run.</summary>
    public bool TakenOver { get; private set; }

    /// <summary>The world's hand-over state, made at its first use.</summary>
    public static PilotHandOver Of(World world)
    {
        if (!world.HasService<PilotHandOver>()) world.AddService(new PilotHandOver());
        return world.Service<PilotHandOver>();
    }

    /// <summary>True when the player gives a driving input while the drive runs: gas, brake or steering from a key, a
    /// button, a stick or a trigger, or the on-screen pedals and steering.</summary>
    /// <remarks>The handbrake does not count: its pad button is also the one that answers the briefing and the cards.</remarks>
    public static bool PlayerDrives(World world)
    {
        if (world.Time.TimeScale <= 0f) return false; // a card or the pause is up: its keys are not driving
        var keys = world.Service<PlayerSettings>().Bindings;
        var (gas, brake, steer, _) = keys.ReadDriving(world.Input);
        if (gas > Threshold || brake > Threshold || MathF.Abs(steer) > Threshold || keys.Value(DriveAction.StopBrake, world.Input) > Threshold) return true;
        var screen = world.Service<DrivingControls>();
        // tilt steering follows the pointer wherever it rests, which is no wish to drive
        bool tilt = world.Service<VehicleSettings>().UseTilt;
        return screen.Gas > Threshold || screen.Brake > Threshold || (!tilt && MathF.Abs(screen.Steer) > Threshold);
    }

    /// <summary>Asked by an autopilot every frame it would drive: true when it must let go (the player takes over now,
    /// or did before).</summary>
    public bool LetGo(World world)
    {
        if (!TakenOver && PlayerDrives(world))
        {
            TakenOver = true;
            world.Log.Info("the player took the bus over from the autopilot");
        }
        Driving = !TakenOver;
        return TakenOver;
    }

    /// <summary>The autopilot stopped driving (its scene ended, or it let go).</summary>
    public void Stopped() => Driving = false;
}
