using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Effects;

/// <summary>On a falling stone: a dust cloud where it lands, by how hard, and a trail of dust while it rolls fast over soft ground.</summary>
public sealed class StoneDust : Component, IEveryFrame, ICollisionReceiver
{
    /// <summary>The stone's radius, metres (from its sphere when it has one).</summary>
    public float radius = 1f;
    /// <summary>Speed (m/s) from which a rolling stone trails dust.</summary>
    public float trailFrom = 3f;

    Rigidbody? body;
    ParticleSystem? pool;
    GroundSurface? ground;
    double lastLanding = -10;
    float due;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        body = GetComponent<Rigidbody>();
        if (GetComponent<SphereCollider>() is SphereCollider s) radius = s.Radius;
    }

    bool Find()
    {
        if (!pool.IsLive()) pool = World.FindFirst<ParticleSystem>();
        if (!ground.IsLive()) ground = World.FindFirst<GroundSurface>();
        return pool is not null;
    }

    /// <inheritdoc/>
    public void OnCollision(Collision collision)
    {
        // a stone on the bus: the bus's own burst shows that
        if (collision.Tag == "redring") return;
        float speed = collision.RelativeSpeed;
        if (!float.IsFinite(speed) || speed < Bursts.LandingFrom) return;
        double now = World.Time.Clock;
        if (now - lastLanding < 0.3) return;
        if (!Find()) return;
        lastLanding = now;
        var at = collision.Point;
        if (ground is not null && at.Y <= ground.waterLevel) return;
        pool!.Emit(Bursts.Landing(speed), at + Vector3.UnitY * 0.3f, Vector3.UnitY);
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        float dt = World.Time.FrameTime;
        if (!(dt > 0f) || body is null) return;
        float speed = body.Velocity.Length();
        if (!float.IsFinite(speed) || speed < trailFrom) { due = 0f; return; }
        if (!Find() || ground?.height is null) return;
        var p = body.Position;
        float floor = ground.height(p.X, p.Z);
        var foot = new Vector3(p.X, floor, p.Z);
        // only while it touches the ground (not in the air after a jump, not on the road)
        if (p.Y - radius - floor > 0.4f || !ground.Dusty(foot)) { due = 0f; return; }
        due += Math.Clamp(4f + speed * 0.8f, 0f, 16f) * dt;
        while (due >= 1f)
        {
            due -= 1f;
            pool!.Emit(Bursts.Rolling(speed), foot + Vector3.UnitY * 0.3f, Vector3.UnitY);
        }
    }
}
