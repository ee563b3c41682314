using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Cameras;

/// <summary>Ready-made camera set-ups for scenes: a gentle idle drift and a plain follow camera.</summary>
public static class CameraRigs
{
    /// <summary>Lets a standing camera drift slightly about where it stands (menu backgrounds, viewpoints).</summary>
    /// <remarks>The drift owns the object's world position, so use it only on cameras nothing else moves.</remarks>
    public static CameraShake Drift(SceneObject camera, float bigRadius = 0.25f, float smallRadius = 0.04f,
        float bigSpeed = 0.15f, float smallSpeed = 0.8f)
    {
        var shake = camera.AddComponent<CameraShake>();
        shake.bigRadius = bigRadius;
        shake.smallRadius = smallRadius;
        shake.bigSpeed = bigSpeed;
        shake.smallSpeed = smallSpeed;
        return shake;
    }

    /// <summary>Creates a camera that follows the object tagged "Player" with damping (off until switched on when enabled is false).</summary>
    public static camerafollow FollowCamera(World world, string name = "FollowCamera", float distance = 16f, float height = 6f,
        float rotationDamping = 2.5f, float heightDamping = 2f, bool enabled = true)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = new Vector3(0f, height, -distance);
        var cam = go.AddComponent<Camera>();
        cam.Enabled = enabled;
        var follow = go.AddComponent<camerafollow>();
        follow.Distance = distance;
        follow.Height = height;
        follow.RotationDamping = rotationDamping;
        follow.HeightDamping = heightDamping;
        return follow;
    }
}
