using Busline.Engine;

namespace Busline.Game.Route;

/// <summary>Pushes a stone along its own forward axis in every physics step.</summary>
public sealed class stoneforce : Component, IEveryPhysicsStep
{
    /// <summary>Strength of the push.</summary>
    public float force;
    Rigidbody? rb;

    /// <summary>Fixed factor between the configured force, the step length and the pushed force.</summary>
    public const float Gain = 130f;

    protected override void BeforeFirstFrame()
    {
        rb = GetComponent<Rigidbody>();
        if (GetComponent<StoneSound>() is null) Owner.AddComponent<StoneSound>();
    }

    public void EveryPhysicsStep()
    {
        rb?.AddForce(Transform.Forward * (force * World.Time.FrameTime * Gain));
    }
}
