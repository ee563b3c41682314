namespace Busline.Game.Vehicles;

/// <summary>What the driver asks of the bus in one moment: pedals, steering, handbrake.</summary>
/// <remarks>Brake held at a standstill puts the bus into reverse, and the brake pedal then drives it backwards
/// (the gas pedal brakes); gas held at a standstill in reverse puts it back into drive.</remarks>
public struct BusInput
{
    /// <summary>Gas pedal, 0 .. 1.</summary>
    public float Throttle;
    /// <summary>Brake pedal, 0 .. 1 (drives backwards once in reverse).</summary>
    public float Brake;
    /// <summary>Steering, -1 full left .. 1 full right.</summary>
    public float Steer;
    /// <summary>Handbrake: locks the rear wheels.</summary>
    public bool Handbrake;
    /// <summary>A brake that only ever brakes, in either direction, and never selects reverse (the Space key), 0 .. 1.</summary>
    public float ServiceBrake;

    /// <summary>Creates an input.</summary>
    public BusInput(float throttle, float brake, float steer, bool handbrake = false)
    {
        Throttle = throttle; Brake = brake; Steer = steer; Handbrake = handbrake;
    }

    /// <summary>Pedals that bring a bus moving at <paramref name="v"/> to a target speed (what the autopilots drive with):
    /// gas below it, brake well above it, the handbrake once it stands.</summary>
    public static BusInput Toward(float target, float v, float steer)
    {
        if (target < 0.15f)
        {
            // standing: the handbrake holds it; a held foot brake would select reverse
            if (MathF.Abs(v) < 0.5f) return new BusInput(0f, 0f, steer, handbrake: true);
            return new BusInput(0f, Math.Clamp(0.35f + 0.25f * MathF.Abs(v), 0f, 1f), steer);
        }
        float err = target - v;
        if (err > 0f) return new BusInput(Math.Clamp(0.2f + err * 0.45f, 0f, 1f), 0f, steer);
        if (err < -0.6f) return new BusInput(0f, Math.Clamp(-err * 0.35f, 0.05f, 1f), steer);
        return new BusInput(0f, 0f, steer);
    }
}

/// <summary>What the on-screen driving overlay holds this frame (one per world); the bus reads it with the keys.</summary>
public sealed class DrivingControls
{
    /// <summary>Gas pedal held, 0 .. 1.</summary>
    public float Gas;
    /// <summary>Brake pedal held, 0 .. 1.</summary>
    public float Brake;
    /// <summary>Steering from the overlay, -1 .. 1.</summary>
    public float Steer;
    /// <summary>Handbrake held on the overlay.</summary>
    public bool Handbrake;

    /// <summary>Lets go of everything.</summary>
    public void Clear() { Gas = 0f; Brake = 0f; Steer = 0f; Handbrake = false; }
}
