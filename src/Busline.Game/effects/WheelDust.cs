using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Effects;

/// <summary>On a vehicle: dust thrown up behind each wheel that runs on grass or dirt at speed; none on paved ground.</summary>
public sealed class WheelDust : Component, IEveryFrame
{
    WheelCollider[] wheels = Array.Empty<WheelCollider>();
    float[] due = Array.Empty<float>();
    Rigidbody? body;
    ParticleSystem? pool;
    GroundSurface? ground;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        body = GetComponent<Rigidbody>();
        var found = new List<WheelCollider>();
        Owner.FindAllBelow(found);
        wheels = found.ToArray();
        due = new float[wheels.Length];
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        float dt = World.Time.FrameTime;
        if (!(dt > 0f) || body is null) return;
        var v = body.Velocity;
        float speed = v.Length();
        float rate = float.IsFinite(speed) ? Bursts.WheelRate(speed) : 0f;
        if (rate <= 0f) { Array.Clear(due); return; }
        if (!pool.IsLive()) pool = World.FindFirst<ParticleSystem>();
        if (!ground.IsLive()) ground = World.FindFirst<GroundSurface>();
        if (pool is null || ground is null) return;
        var back = speed > 0.01f ? -v / speed : Vector3.Zero;
        var right = Transform.ToWorldDirection(Vector3.UnitX);
        var centre = body.Position;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (!w.IsEnabledAndShown || !w.GetGroundHit(out var hit) || !ground.Dusty(hit.Point)) { due[i] = 0f; continue; }
            // puffs come at the rate of the speed; a part carried over to the next frame
            due[i] += rate * dt;
            // thrown back, up and out to the wheel's side, where the chase view sees it beside the body
            var outward = Vector3.Dot(w.Transform.Position - centre, right) >= 0f ? right : -right;
            while (due[i] >= 1f)
            {
                due[i] -= 1f;
                pool.Emit(Bursts.Wheel(speed, v), hit.Point + Vector3.UnitY * 0.25f + back * (w.Radius * 0.6f), back * 0.3f + outward * 0.6f + Vector3.UnitY);
            }
        }
    }
}
