using System.Collections;
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Frontend;

/// <summary>The garage camera: looks at its target and glides between fixed stations (N key or buttons).</summary>
public sealed class GarageCamera : Component, IEveryFrame
{
    /// <summary>What the camera looks at; may be empty.</summary>
    public Transform? target;
    /// <summary>The camera stations in world space, in order.</summary>
    public Vector3[] camPosition = [];
    /// <summary>A move between stations lasts 1 / cameraMoveSpeed seconds of scaled time.</summary>
    public float cameraMoveSpeed = 1f;
    int targetPosition;

    /// <summary>Index of the current station.</summary>
    public int TargetPosition => targetPosition;

    /// <inheritdoc/>
    public void EveryFrame()
    {
        if (!target.IsLive()) return;
        Transform.LookAt(target.Position);
        if (World.Input.WasPressed(Key.N)) NextTarget();
    }

    /// <summary>Moves on to the next station, wrapping to the first.</summary>
    public void NextTarget()
    {
        if (camPosition.Length == 0) return;
        targetPosition = targetPosition < camPosition.Length - 1 ? targetPosition + 1 : 0;
        StartRoutine(MoveResource(Transform, camPosition[targetPosition], cameraMoveSpeed));
    }

    /// <summary>From station 1 only: returns to station 0.</summary>
    public void DeActivateTarget()
    {
        if (camPosition.Length == 0 || targetPosition != 1) return;
        targetPosition = 0;
        StartRoutine(MoveResource(Transform, camPosition[0], cameraMoveSpeed));
    }

    /// <summary>Moves to the current station again (the argument is not used).</summary>
    public void GoTarget(int number)
    {
        if (camPosition.Length == 0) return;
        StartRoutine(MoveResource(Transform, camPosition[targetPosition], cameraMoveSpeed));
    }

    /// <summary>Sets what the camera looks at.</summary>
    public void SetTarget(Transform transform_t) => target = transform_t;

    /// <summary>Moves a transform in a straight line to a position, clamped at both ends.</summary>
    public IEnumerator MoveResource(Transform moved, Vector3 endPosition, float speed)
    {
        var start = moved.Position;
        float t = 0f;
        do
        {
            t += World.Time.FrameTime * speed;
            moved.Position = start + (endPosition - start) * Math.Clamp(t, 0f, 1f);
            yield return null;
        } while (t < 1f);
    }
}
