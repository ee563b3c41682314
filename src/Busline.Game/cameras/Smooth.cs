using System.Numerics;
using Busline.Engine;
using Busline.Game.Vehicles;

namespace Busline.Game.Cameras;

/// <summary>The chase camera: behind the bus (in front of it while reversing), with damped yaw and height,
/// a field of view that widens with speed and a roll from the sideways speed.</summary>
/// <remarks>Placement runs late in the frame, after the physics poses have been interpolated, so the view does not jitter.</remarks>
public sealed class Smooth : Component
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
    float tiltAngle;

    /// <summary>The smoothed roll target in degrees (the applied roll is clamped to ±10).</summary>
    public float TiltAngle => tiltAngle;

    protected internal override void Start()
    {
        if (playerCar) playerRigid = playerCar!.GameObject.GetComponent<Rigidbody>();
        cam = GetComponent<Camera>();
    }

    protected internal override void Update()
    {
        if (!playerCar && World.FindFirst<BusController>() is not null)
            playerCar = World.FindWithTag("Player")?.Transform;
        if (!playerCar) return;

        var body = playerCar!.GameObject.GetComponent<Rigidbody>();
        if (!ReferenceEquals(playerRigid, body)) playerRigid = body;
        if (!playerRigid) return;

        float dt = World.Time.DeltaTime;
        var v = playerRigid!.Velocity;
        float vx = playerCar.InverseTransformDirection(v).X;
        tiltAngle = Mathf.Lerp(tiltAngle, Mathf.Clamp(-vx, -35f, 35f), 2f * dt);

        if (!cam) cam = GetComponent<Camera>();
        if (cam) cam!.FieldOfView = Mathf.Lerp(minimumFOV, maximumFOV, v.Length() * 3f / 150f);
    }

    protected internal override void LateUpdate()
    {
        if (!playerRigid || !playerCar) return;
        float dt = World.Time.DeltaTime;
        var v = playerRigid!.Velocity;
        float s = v.Length();
        float vz = playerRigid.Transform.InverseTransformDirection(v).Z;

        var carPos = playerCar!.Position;
        float wantedYaw = playerCar.EulerAngles.Y;
        float targetY = carPos.Y;
        var me = Transform;
        float camYaw = me.EulerAngles.Y;
        float camY = me.Position.Y;

        if (useSmoothRotation) rotationDamping = Mathf.Lerp(0f, 3f, s * 3f / 40f);
        if (vz * 3f < -10f) wantedYaw = playerCar.EulerAngles.Y + 180f;

        float yaw = Mathf.LerpAngle(camYaw, wantedYaw, rotationDamping * dt);
        float drop = Mathf.Lerp(-1f, 0f, s * 3f / 20f);
        float y = Mathf.Lerp(camY, targetY + height + drop, heightDamping * dt);

        float r = yaw * Mathf.Deg2Rad;
        var pos = carPos - new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * distance;
        pos.Y = y;
        me.Position = pos;

        me.LookAt(new Vector3(carPos.X, carPos.Y + heightOffset, carPos.Z));
        var e = me.EulerAngles;
        me.EulerAngles = new Vector3(e.X, e.Y, Mathf.Clamp(tiltAngle, -10f, 10f) * World.Service<Settings.PlayerSettings>().CameraMotion);
    }
}
