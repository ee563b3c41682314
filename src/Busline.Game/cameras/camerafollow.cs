using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Cameras;

/// <summary>A plain damped follow camera: a fixed horizontal distance behind the object tagged "Player",
/// with yaw and height that follow it with damping, always looking at it.</summary>
public sealed class camerafollow : Component, IEveryPhysicsStep, ILateInFrame
{
    Transform? target;
    float distance = 5f;
    float height = 10f;
    float rotationDamping;
    float heightDamping;

    /// <summary>The followed object.</summary>
    public Transform? Target { get => target; set => target = value; }
    /// <summary>Horizontal distance between the camera and the target.</summary>
    public float Distance { get => distance; set => distance = value; }
    /// <summary>Camera height above the target.</summary>
    public float Height { get => height; set => height = value; }
    /// <summary>Rate of the yaw follow, per second.</summary>
    public float RotationDamping { get => rotationDamping; set => rotationDamping = value; }
    /// <summary>Rate of the height follow, per second.</summary>
    public float HeightDamping { get => heightDamping; set => heightDamping = value; }

    protected override void BeforeFirstFrame()
    {
        World.Time.TargetFrameRate = 200;
    }

    public void EveryPhysicsStep() => car();

    /// <summary>Takes the object tagged "Player" as the target while none is set.</summary>
    public void car()
    {
        if (target.IsLive()) return;
        target = World.FirstTagged("Player")?.Transform;
    }

    public void LateInFrame()
    {
        if (!target.IsLive()) return;
        float dt = World.Time.FrameTime;
        var tp = target.Position;
        float wantedYaw = target.Angles.Y;
        float wantedY = tp.Y + height;
        var me = Transform;
        float camYaw = me.Angles.Y;
        float camY = me.Position.Y;

        float yaw = Angles.Lerp(camYaw, wantedYaw, rotationDamping * dt);
        float y = float.Lerp(camY, wantedY, Math.Clamp(heightDamping * dt, 0f, 1f));

        float r = yaw * Angles.DegToRad;
        var pos = tp - new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * distance;
        pos.Y = y;
        me.Position = pos;
        me.LookAt(tp);
    }
}
