using Busline.Engine;

namespace Busline.Game.Route;

/// <summary>Pushes a stone along its own forward axis in every physics step.</summary>
public sealed class stoneforce : Component
{
    /// <summary>Strength of the push.</summary>
    public float force;
    Rigidbody? rb;

    /// <summary>Fixed factor between the configured force, the step length and the pushed force.</summary>
    public const float Gain = 130f;

    protected internal override void Start()
    {
        rb = GetComponent<Rigidbody>();
    }

    protected internal override void FixedUpdate()
    {
        rb?.AddForce(Transform.Forward * (force * World.Time.DeltaTime * Gain));
    }
}
