using Busline.Engine;
using Busline.Game.Settings;

namespace Busline.Game.Vehicles;

/// <summary>The player taking the bus from an autopilot: what counts as driving, and the autopilots' question.</summary>
public static class TakeOver
{
    /// <summary>How far an analogue control (a stick, a trigger) must move to count as the player driving.</summary>
    public const float Threshold = 0.2f;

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
    public static bool LetGo(World world)
    {
        var state = PilotHandOver.Of(world);
        if (!state.TakenOver && PlayerDrives(world))
        {
            state.TakenOver = true;
            world.Log.Info("the player took the bus over from the autopilot");
        }
        state.Driving = !state.TakenOver;
        return state.TakenOver;
    }
}
