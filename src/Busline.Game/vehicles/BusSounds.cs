using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Settings;

namespace Busline.Game.Vehicles;

/// <summary>
/// What a bus makes besides its engine: the horn (held key), the air of the brakes when the pedal comes up after a
/// stop, the reverse beeper, tyres scrubbing in hard turns, and knocks and crashes by how hard it hits something.
/// Looping sounds hold while the clock stands; a vehicle the player does not drive is heard from where it is.
/// </summary>
public sealed class BusSounds : Component, IEveryFrame, ICollisionReceiver
{
    /// <summary>Sideways tyre speed (m/s) at which scrubbing starts to be heard.</summary>
    public float ScrubFrom = 1.2f;
    /// <summary>Sideways speed of full scrubbing.</summary>
    public float ScrubFull = 4.5f;
    /// <summary>Impact speed (m/s) below which a touch makes no sound.</summary>
    public float ImpactFrom = 1f;
    /// <summary>From this impact speed on, a crash instead of a knock.</summary>
    public float HeavyFrom = 5f;
    /// <summary>Seconds the brake must have been held for its air to be let out when it comes up.</summary>
    public float BrakeHoldForHiss = 0.5f;

    AudioSource? horn, beeper, scrub;
    BusController? bus;
    float brakeHeld, scrubLevel;
    bool braking, handbrake;
    double lastImpact = -10;

    /// <summary>The horn's source (null before the first frame).</summary>
    public AudioSource? HornSource => horn;
    /// <summary>The reverse beeper's source.</summary>
    public AudioSource? Beeper => beeper;
    /// <summary>The tyre scrub's source.</summary>
    public AudioSource? Scrub => scrub;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        bus = GetComponent<BusController>();
        var lib = World.Service<ContentLibrary>();
        horn = Loop(lib.Horn, 0.01f, 0.06f);
        horn.Volume = 0.45f;
        beeper = Loop(lib.ReverseBeep, 0.01f, 0.05f);
        beeper.Volume = 0.2f;
        scrub = Loop(lib.TyreScrub, 0.05f, 0.12f);
    }

    AudioSource Loop(Sound clip, float fadeIn, float fadeOut)
    {
        var s = Owner.AddComponent<AudioSource>();
        s.Clip = clip; s.Loop = true; s.FadeIn = fadeIn; s.FadeOut = fadeOut;
        s.Spatial = bus is not null && !bus.PlayerControlled;
        return s;
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        if (bus is null || horn is null || beeper is null || scrub is null) return;
        bool running = World.Time.TimeScale > 0f;
        var input = bus.LastInput;

        bool hornHeld = running && bus.PlayerControlled
            && World.Service<PlayerSettings>().Bindings.Value(DriveAction.Horn, World.Input) > 0.5f;
        Switch(horn, hornHeld);

        // the beeper sounds while reverse is engaged (the bus may still be standing)
        Switch(beeper, running && bus.InReverse);

        // sideways speed of the body at the rear axle: what the tyres slide through
        float side = 0f;
        if (bus.Body is Rigidbody rb)
        {
            var right = Transform.ToWorldDirection(Vector3.UnitX);
            side = MathF.Abs(Vector3.Dot(rb.Velocity, right));
            if (!float.IsFinite(side)) side = 0f;
        }
        float target = running ? Math.Clamp((side - ScrubFrom) / MathF.Max(0.1f, ScrubFull - ScrubFrom), 0f, 1f) : 0f;
        scrubLevel += (target - scrubLevel) * (1f - MathF.Exp(-World.Time.RealFrameTime / 0.08f));
        scrub.Volume = 0.7f * scrubLevel;
        Switch(scrub, scrubLevel > 0.01f);

        // air brakes: a hiss when the pedal comes up after a firm stop, and when the handbrake goes on
        bool brakeNow = running && (input.Brake > 0.3f && !bus.InReverse || input.ServiceBrake > 0.3f);
        if (brakeNow) brakeHeld += World.Time.FrameTime;
        else if (braking && running)
        {
            if (brakeHeld >= BrakeHoldForHiss && MathF.Abs(bus.Speed) < 4f) Shot(World.Service<ContentLibrary>().BrakeHiss, 0.6f);
            brakeHeld = 0f;
        }
        if (running) braking = brakeNow;
        bool hand = running && input.Handbrake;
        if (hand && !handbrake) Shot(World.Service<ContentLibrary>().BrakeHiss, 0.45f, pitch: 1.15f);
        if (running) handbrake = hand;
    }

    static void Switch(AudioSource s, bool on)
    {
        if (on && !s.IsPlaying) s.Play();
        else if (!on && s.IsPlaying) s.Stop();
    }

    void Shot(Sound clip, float volume, float pitch = 1f, Vector3? at = null)
    {
        bool spatial = bus is not null && !bus.PlayerControlled;
        World.Service<AudioMixer>().PlayOneShot(World, clip, volume, AudioGroup.Effects,
            at ?? (spatial ? Transform.Position : null), pitch);
    }

    /// <inheritdoc/>
    public void OnCollision(Collision collision)
    {
        float speed = collision.RelativeSpeed;
        if (!float.IsFinite(speed) || speed < ImpactFrom) return;
        // one sound per knock: contacts flicker while bodies settle
        double now = World.Time.Clock;
        if (now - lastImpact < 0.25) return;
        lastImpact = now;
        var lib = World.Service<ContentLibrary>();
        if (speed < HeavyFrom)
            Shot(lib.ImpactLight, 0.25f + 0.6f * (speed - ImpactFrom) / (HeavyFrom - ImpactFrom), 0.9f + 0.05f * (HeavyFrom - speed), collision.Point);
        else
            Shot(lib.ImpactHeavy, MathF.Min(1f, 0.55f + speed / 25f), 1f, collision.Point);
    }
}
