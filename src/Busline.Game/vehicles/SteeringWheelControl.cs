using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Vehicles;

/// <summary>An on-screen steering wheel: drag around its centre to turn; it centres itself when let go.</summary>
public sealed class SteeringWheelControl : Component, IEveryFrame
{
    /// <summary>Wheel turn, in degrees of drag, that gives full steering.</summary>
    public float FullTurnDegrees = 110f;
    /// <summary>The marker on the rim that shows the turn.</summary>
    public UiRect? Marker;
    /// <summary>The steering it gives, -1 .. 1.</summary>
    public float Value { get; private set; }

    int finger = -1;
    float grabAngle, grabValue;

    /// <inheritdoc/>
    public void EveryFrame()
    {
        var rt = GetComponent<UiRect>();
        if (rt is null) return;
        var r = rt.GetScreenRect();
        var centre = new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f);
        var touches = World.Input.Touches;
        bool still = false;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            bool live = t.Stage != TouchStage.Ended && t.Stage != TouchStage.Canceled;
            if (finger < 0 && t.Stage == TouchStage.Began && HoldButton.Inside(r, t.Position))
            {
                finger = t.FingerId; grabAngle = AngleOf(t.Position - centre); grabValue = Value;
            }
            if (t.FingerId != finger) continue;
            if (!live) break;
            still = true;
            float delta = DeltaAngle(grabAngle, AngleOf(t.Position - centre));
            Value = Math.Clamp(grabValue + delta / FullTurnDegrees, -1f, 1f);
        }
        if (!still)
        {
            finger = -1;
            float back = 3f * World.Time.RealFrameTime;
            Value = MathF.Abs(Value) <= back ? 0f : Value - MathF.Sign(Value) * back;
        }
        if (Marker is not null)
        {
            // the marker rides the rim: straight up at rest, a quarter turn at full steering
            float a = Value * MathF.PI * 0.5f;
            float radius = rt.Size.X * 0.37f;
            Marker.Offset = new Vector2(MathF.Sin(a) * radius, -MathF.Cos(a) * radius);
        }
    }

    /// <inheritdoc/>
    protected override void OnDisabled() { finger = -1; Value = 0f; }

    // screen y points down, so this angle grows clockwise, like turning the wheel right
    static float AngleOf(Vector2 d) => MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;

    static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
