using System.Collections;
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Cameras;

/// <summary>The orbit camera: keeps the camera on a sphere around a pivot above the target; a one-finger drag
/// (or the mouse) turns it, a pinch or the mouse wheel moves it nearer or farther, all within limits.</summary>
public sealed class CameraMove : Component, IEveryFrame
{
    /// <summary>The object to orbit.</summary>
    public Transform? target;
    /// <summary>Current distance from the pivot to the camera.</summary>
    public float distance = 1.5f;
    /// <summary>Interpolation factor of the camera's position (1 or more lands on the orbit point at once).</summary>
    public int cameraSpeed = 5;
    /// <summary>Yaw gain.</summary>
    public float xSpeed = 175f;
    /// <summary>Pitch gain.</summary>
    public float ySpeed = 75f;
    /// <summary>Pinch zoom gain.</summary>
    public float pinchSpeed;
    float lastDist;
    float curDist;
    /// <summary>Lowest pitch.</summary>
    public int yMinLimit = 10;
    /// <summary>Highest pitch.</summary>
    public int yMaxLimit = 80;
    /// <summary>Lowest yaw.</summary>
    public int xLimMin = -90;
    /// <summary>Highest yaw.</summary>
    public int xLimMax = 140;
    /// <summary>Nearest distance.</summary>
    public float minDistance = 0.5f;
    /// <summary>Farthest distance.</summary>
    public float maxDistance = 1.5f;
    float x;
    float y;
    Touch touch;
    /// <summary>Master switch of the orbit (the parking drag switch writes it).</summary>
    public bool canDrag;
    /// <summary>When true the start-up keeps the scene's target instead of looking up "Player".</summary>
    public bool isGarage;
    /// <summary>The yaw the camera takes at the end of its start-up.</summary>
    public float newXValue = -15f;
    /// <summary>Height of the pivot above the target's origin.</summary>
    public float yOffset;
    /// <summary>Keep the camera out of solid props and terrain: it pulls in along the line to the pivot.</summary>
    public bool keepOutOfProps;

    CameraBlockers? crowns;
    bool crownsSought;

    /// <summary>Current yaw in degrees.</summary>
    public float Yaw => x;
    /// <summary>Current pitch in degrees.</summary>
    public float Pitch => y;
    /// <summary>The first touch as the one-finger drag last read it.</summary>
    public Touch LastTouch => touch;

    protected override void BeforeFirstFrame()
    {
        StartRoutine(StartUp());
    }

    IEnumerator StartUp()
    {
        var e = Transform.Angles;
        x = e.Y;
        y = e.X;
        var body = GetComponent<Rigidbody>();
        if (body.IsLive()) body.FreezeRotation = true;
        yield return Wait.Seconds(0.3f);
        if (!isGarage) target = World.FirstTagged("Player")?.Transform;
        x = newXValue;
    }

    public void EveryFrame()
    {
        if (!canDrag || !target.IsLive() || !GetComponent<Camera>().IsLive()) return;
        var input = World.Input;

        distance += input.Axis("Mouse ScrollWheel") * distance;
        distance = Math.Clamp(distance, minDistance, maxDistance);

        int count = input.TouchCount;
        if (count == 1 && input.Touches[0].Stage == TouchStage.Moved)
        {
            touch = input.Touches[0];
            // screen y grows downward; turn by upward movement, as the mouse axis does
            float dx = touch.DeltaPosition.X, dy = -touch.DeltaPosition.Y;
            x += dx * xSpeed * 0.02f;
            y -= dy * ySpeed * 0.02f;
        }

        if (count >= 2)
        {
            var t0 = input.Touches[0];
            var t1 = input.Touches[1];
            if (t0.Stage == TouchStage.Moved || t1.Stage == TouchStage.Moved)
            {
                float d = Vector2.Distance(t0.Position, t1.Position);
                curDist = d;
                float m = (t0.DeltaPosition - t1.DeltaPosition).Length();
                if (d > lastDist) distance += m * pinchSpeed / 10f;
                else distance -= m * pinchSpeed / 10f;
                lastDist = curDist;
            }
        }

        if (count == 2)
        {
            x += input.Axis("Mouse X") * xSpeed * 0.02f;
            y -= input.Axis("Mouse Y") * ySpeed * 0.02f;
        }

        y = ClampAngle(y, yMinLimit, yMaxLimit);
        x = ClampAngle(x, xLimMin, xLimMax);

        var q = Transform.FromEuler(y, x, 0f);
        var pivot = target.Position + new Vector3(0f, yOffset, 0f);
        var p = pivot + Vector3.Transform(new Vector3(0f, 0f, -distance), q);

        var me = Transform;
        float f = Math.Clamp((float)cameraSpeed, 0f, 1f);
        var at = me.Position + (p - me.Position) * f;
        if (keepOutOfProps)
        {
            // solid props and the tree crowns, which nothing else collides with
            if (!crownsSought) { crowns = World.FindFirst<CameraBlockers>(); crownsSought = true; }
            at = CameraBlockers.KeepOut(World, crowns, pivot, at, 0.5f, target.Owner);
        }
        me.Position = at;
        me.Rotation = q;
    }

    /// <summary>Folds an angle below -360 or above 360 back by one turn, then clamps it into [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
