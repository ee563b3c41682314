using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Effects;

/// <summary>On a vehicle: dust where it knocks into something, by how hard, and sparks when it hits stone, metal or a wall hard.</summary>
public sealed class ImpactBursts : Component, ICollisionReceiver
{
    /// <summary>Objects by name that are soft (wood, straw): no sparks off them.</summary>
    public string[] softNames = { "Trunk", "HayBale" };
    /// <summary>Loose things lighter than this (kg) throw no sparks (cones, boxes).</summary>
    public float lightMass = 100f;

    Rigidbody? body;
    ParticleSystem? pool;
    double lastHit = -10;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame() => body = GetComponent<Rigidbody>();

    /// <inheritdoc/>
    public void OnCollision(Collision collision)
    {
        float speed = collision.RelativeSpeed;
        if (!float.IsFinite(speed) || speed < Bursts.DustFrom) return;
        if (collision.Tag == "passenger") return;
        // one burst per knock: contacts flicker while bodies settle
        double now = World.Time.Clock;
        if (now - lastHit < 0.2) return;
        if (!pool.IsLive()) pool = World.FindFirst<ParticleSystem>();
        if (pool is null) return;
        lastHit = now;

        var at = collision.Point;
        var centre = body is not null ? body.Position : Transform.Position;
        // the normal turned to point away from what was hit, towards the vehicle
        var n = collision.Normal;
        if (!float.IsFinite(n.X + n.Y + n.Z) || n.LengthSquared() < 1e-6f) n = centre - at;
        if (Vector3.Dot(n, centre - at) < 0f) n = -n;
        n = n.LengthSquared() > 1e-6f ? Vector3.Normalize(n) : Vector3.UnitY;
        var carry = body is not null ? body.Velocity : Vector3.Zero;
        if (!float.IsFinite(carry.X + carry.Y + carry.Z)) carry = Vector3.Zero;

        // up and out to the sides, where the chase view sees past the body
        pool.Emit(Bursts.ImpactDust(speed, carry), at, n * 0.4f + Vector3.UnitY);
        // landing on the ground raises dust only
        bool ground = n.Y > 0.7f;
        if (!ground && speed >= Bursts.SparksFrom && Hard(collision))
            pool.Emit(Bursts.Sparks(speed, carry), at, n * 0.3f + Vector3.UnitY * 0.7f);
    }

    bool Hard(Collision c)
    {
        if (c.Rigidbody is Rigidbody rb) return rb.Mass >= lightMass;
        return Array.IndexOf(softNames, c.Owner.Name) < 0;
    }
}
