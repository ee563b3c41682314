using System.Numerics;
using Busline.Engine;
using Busline.Game.Mission;

namespace Busline.Game.Cameras;

/// <summary>The chase camera: behind the bus (in front of it while reversing), with damped yaw and height,
/// a field of view that widens with speed and a roll from the sideways speed.</summary>
/// <remarks>Placement runs late in the frame, after the physics poses have been interpolated, so the view does not jitter.</remarks>
public sealed class Smooth : Component, IEveryFrame, ILateInFrame
{
    /// <summary>The target (the bus); when unset, the object tagged "Player" once a vehicle is in the scene.</summary>
    public Transform? playerCar;
    Rigidbody? playerRigid;
    Camera? cam;
    /// <summary>Horizontal distance between camera and target.</summary>
    public float distance = 6f;
    /// <summary>Camera height above the target at speed (one less at rest).</summary>
    public float height = 2f;
    /// <summary>Height of the aim point above the target.</summary>
    public float heightOffset = 0.75f;
    /// <summary>Rate of the height follow, per second.</summary>
    public float heightDamping = 2f;
    /// <summary>Rate of the yaw follow, per second; rewritten from the speed while useSmoothRotation is on.</summary>
    public float rotationDamping = 3f;
    /// <summary>Derive rotationDamping from the speed.</summary>
    public bool useSmoothRotation = true;
    /// <summary>Vertical field of view at rest, degrees.</summary>
    public float minimumFOV = 50f;
    /// <summary>Vertical field of view at full speed, degrees.</summary>
    public float maximumFOV = 70f;
    /// <summary>How far ahead of the bus the camera aims, metres (0: at the bus). Aiming ahead shows more road and sets the
    /// bus lower in the picture.</summary>
    public float lookAhead;
    /// <summary>Swing round to the front of the bus while it reverses (off: the view keeps facing the bus's forward axis).</summary>
    public bool turnWhenReversing = true;
    /// <summary>Keep the camera out of solid props and terrain: it pulls in along the line to the bus.</summary>
    public bool keepOutOfProps;
    /// <summary>How far the camera stays in front of what it would pass into, metres.</summary>
    public float clearance = 0.5f;
    float tiltAngle;

    /// <summary>The smoothed roll target in degrees (the applied roll is clamped to ±10).</summary>
    public float TiltAngle => tiltAngle;

    protected override void BeforeFirstFrame()
    {
        if (playerCar.IsLive()) playerRigid = playerCar.Owner.GetComponent<Rigidbody>();
        cam = GetComponent<Camera>();
    }

    public void EveryFrame()
    {
        if (!playerCar.IsLive() && World.FindFirst<PlayerVehicle>() is not null)
            playerCar = World.FirstTagged("Player")?.Transform;
        if (!playerCar.IsLive()) return;

        var body = playerCar.Owner.GetComponent<Rigidbody>();
        if (!ReferenceEquals(playerRigid, body)) playerRigid = body;
        if (!playerRigid.IsLive()) return;

        float dt = World.Time.FrameTime;
        var v = playerRigid.Velocity;
        float vx = playerCar.ToLocalDirection(v).X;
        tiltAngle = float.Lerp(tiltAngle, Math.Clamp(-vx, -35f, 35f), Math.Clamp(2f * dt, 0f, 1f));

        if (!cam.IsLive()) cam = GetComponent<Camera>();
        if (cam.IsLive()) cam.FieldOfView = float.Lerp(minimumFOV, maximumFOV, Math.Clamp(v.Length() * 3f / 150f, 0f, 1f));
    }

    public void LateInFrame()
    {
        if (!playerRigid.IsLive() || !playerCar.IsLive()) return;
        float dt = World.Time.FrameTime;
        var v = playerRigid.Velocity;
        float s = v.Length();
        float vz = playerRigid.Transform.ToLocalDirection(v).Z;

        var carPos = playerCar.Position;
        float wantedYaw = playerCar.Angles.Y;
        float targetY = carPos.Y;
        var me = Transform;
        float camYaw = me.Angles.Y;
        float camY = me.Position.Y;

        if (useSmoothRotation) rotationDamping = float.Lerp(0f, 3f, Math.Clamp(s * 3f / 40f, 0f, 1f));
        if (turnWhenReversing && vz * 3f < -10f) wantedYaw = playerCar.Angles.Y + 180f;

        float yaw = Angles.Lerp(camYaw, wantedYaw, rotationDamping * dt);
        float drop = float.Lerp(-1f, 0f, Math.Clamp(s * 3f / 20f, 0f, 1f));
        float y = float.Lerp(camY, targetY + height + drop, Math.Clamp(heightDamping * dt, 0f, 1f));

        float r = yaw * Angles.DegToRad;
        var back = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
        var pos = carPos - back * distance;
        pos.Y = y;
        var aim = new Vector3(carPos.X, carPos.Y + heightOffset, carPos.Z);
        if (keepOutOfProps)
        {
            var ray = pos - aim;
            float len = ray.Length();
            if (len > 1e-3f && World.Physics.Raycast(aim, ray / len, len + clearance, out var hit, playerCar.Owner))
                pos = aim + ray / len * MathF.Max(0.5f, hit.Distance - clearance);
        }
        me.Position = pos;

        me.LookAt(aim + back * lookAhead);
        var e = me.Angles;
        me.Angles = new Vector3(e.X, e.Y, Math.Clamp(tiltAngle, -10f, 10f) * World.Service<Settings.PlayerSettings>().CameraMotion);
    }
}
