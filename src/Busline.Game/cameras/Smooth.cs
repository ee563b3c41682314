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
    /// <summary>Follow the look-back key: while it is held the view looks back past the bus from in front of it.</summary>
    public bool lookBackKey = true;
    float tiltAngle;
    // the damped yaw and height of the follow, kept apart from the transform so a look back returns to them
    float followYaw, followY, heldReach = -1f;
    bool placed, lookingBack;
    Vector3 lastCarPos;
    CameraBlockers? crowns;
    bool crownsSought, borrowed;
    CameraManager? manager;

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

        bool back = lookBackKey && World.Time.TimeScale > 0f
            && World.Service<Settings.PlayerSettings>().Bindings.IsDown(Settings.DriveAction.LookBack, World.Input);
        if (back != lookingBack)
        {
            // the other view has its own obstacles: its pull-in starts afresh
            heldReach = -1f;
            // from the dashboard, top, front or orbit view the look back borrows this camera, and gives the view back
            if (!manager.IsLive()) manager = World.FindFirst<CameraManager>();
            if (manager.IsLive() && cam.IsLive() && (back ? !cam.Enabled : borrowed)) { manager.ShowInstead(back ? cam : null); borrowed = back; }
        }
        lookingBack = back;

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
        float drop = float.Lerp(-1f, 0f, Math.Clamp(s * 3f / 20f, 0f, 1f));
        // the first frame, and a bus put somewhere else at a stroke (back on the road), start the follow behind it
        if (!placed) { followYaw = me.Angles.Y; followY = me.Position.Y; lastCarPos = carPos; placed = true; }
        if (dt > 0f)
        {
            if (Vector3.DistanceSquared(carPos, lastCarPos) > 8f * 8f)
            {
                followYaw = wantedYaw;
                followY = targetY + height + drop;
                heldReach = -1f;
            }
            lastCarPos = carPos;
        }

        if (useSmoothRotation) rotationDamping = float.Lerp(0f, 3f, Math.Clamp(s * 3f / 40f, 0f, 1f));
        if (turnWhenReversing && vz * 3f < -10f) wantedYaw = playerCar.Angles.Y + 180f;

        followYaw = Angles.Lerp(followYaw, wantedYaw, rotationDamping * dt);
        followY = float.Lerp(followY, targetY + height + drop, Math.Clamp(heightDamping * dt, 0f, 1f));
        // looking back: from in front of the bus over its roof, at once, and back to the follow on release
        float yaw = lookingBack ? playerCar.Angles.Y + 180f : followYaw;

        float r = yaw * Angles.DegToRad;
        var back = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
        var pos = carPos - back * distance;
        pos.Y = followY;
        var aim = new Vector3(carPos.X, carPos.Y + heightOffset, carPos.Z);
        if (keepOutOfProps) pos = KeepOut(aim, pos, dt);
        me.Position = pos;

        me.LookAt(aim + back * lookAhead);
        var e = me.Angles;
        me.Angles = new Vector3(e.X, e.Y, Math.Clamp(tiltAngle, -10f, 10f) * World.Service<Settings.PlayerSettings>().CameraMotion);
    }

    /// <summary>True while the look-back key holds the view.</summary>
    public bool LookingBack => lookingBack;

    // pulled in at once in front of whatever is in the way (a wall, a trunk, a crown), let out again gently so a post
    // flicking past does not jerk the view
    Vector3 KeepOut(Vector3 aim, Vector3 pos, float dt)
    {
        if (!crownsSought) { crowns = World.FindFirst<CameraBlockers>(); crownsSought = true; }
        var clear = CameraBlockers.KeepOut(World, crowns, aim, pos, clearance, playerCar!.Owner);
        var ray = pos - aim;
        float want = ray.Length(), allowed = Vector3.Distance(aim, clear);
        if (want < 1e-3f) return pos;
        if (heldReach < 0f || allowed < heldReach) heldReach = allowed;
        else heldReach = MathF.Min(allowed, heldReach + (allowed - heldReach) * MathF.Min(1f, 3f * dt) + 2f * dt);
        return aim + ray / want * heldReach;
    }
}
