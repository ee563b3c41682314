using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Route;

/// <summary>Pushes a stone along its own forward axis in every physics step.</summary>
/// <remarks>Tidy-up: a stone that has left play is taken out of the physics world (its body disabled, where it lies)
/// and comes back as it was once the bus is near again. Out of play means far from the bus and either held still for
/// a while in spite of the push (stuck against something: only the bus could move it again) or fallen far below
/// where it started (off the cliff, into the ravine, off the map). The push never moves a held stone and nothing
/// brings a fallen one back up, so play is the same; the physics world stops solving stones nobody will meet.</remarks>
public sealed class stoneforce : Component, IEveryPhysicsStep
{
    /// <summary>Strength of the push.</summary>
    public float force;
    Rigidbody? rb;

    /// <summary>Fixed factor between the configured force, the step length and the pushed force.</summary>
    public const float Gain = 130f;

    /// <summary>Out of play only this far from the bus (m).</summary>
    public const float FarFromBus = 150f;
    /// <summary>A stone out of play comes back when the bus is this near (m).</summary>
    public const float NearAgain = 120f;
    /// <summary>Slower than this (m/s) it counts as held still.</summary>
    public const float StillSpeed = 0.5f;
    /// <summary>Held still this long (s) in spite of the push: stuck.</summary>
    public const float StillSeconds = 2f;
    /// <summary>This far below its starting height (m): fallen out of play.</summary>
    public const float FallenDepth = 30f;

    Vector3 start;
    float still;
    bool parked;
    SceneObject? bus;

    /// <summary>True while the stone is out of play and out of the physics world.</summary>
    public bool OutOfPlay => parked;

    protected override void BeforeFirstFrame()
    {
        rb = GetComponent<Rigidbody>();
        start = Transform.Position;
        if (GetComponent<StoneSound>() is null) Owner.AddComponent<StoneSound>();
    }

    public void EveryPhysicsStep()
    {
        if (rb is null) return;
        if (parked)
        {
            if (BusDistance() < NearAgain) Return();
            return;
        }
        rb.AddForce(Transform.Forward * (force * World.Time.FrameTime * Gain));
        float speed = rb.Velocity.Length();
        still = speed < StillSpeed ? still + World.Time.FrameTime : 0f;
        bool fallen = Transform.Position.Y < start.Y - FallenDepth;
        if ((still >= StillSeconds || fallen) && BusDistance() > FarFromBus) Leave();
    }

    // without a bus in the scene there is nothing to be far from: the stone stays in play
    float BusDistance()
    {
        if (!bus.IsLive()) bus = World.FirstTagged(RouteTags.Bus);
        return bus is null ? 0f : Vector3.Distance(bus.Transform.Position, Transform.Position);
    }

    void Leave()
    {
        parked = true;
        // at rest where it lies: no rumble, no dust, and it comes back without a jolt
        rb!.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.Enabled = false;
    }

    void Return()
    {
        parked = false;
        still = 0f;
        rb!.Enabled = true;
    }
}
