using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Cameras;

/// <summary>The four cameras every bus carries: dashboard, top, front and orbit ("Camera1" to "Camera4").</summary>
public static class BusCameras
{
    /// <summary>Adds the four camera objects under a bus root; they start with their cameras off.</summary>
    /// <param name="bus">The bus root: origin on the ground under the body centre, forward +z, doors on the right.</param>
    /// <param name="length">Body length in metres.</param>
    /// <param name="height">Body height in metres.</param>
    public static void Attach(SceneObject bus, float length, float height)
    {
        float front = length * 0.5f;

        // the driver's eye on the left; the windscreen glass is opaque, so the eye sits just ahead of it
        var dash = AddCamera(bus, "DashboardCamera", "Camera1", new Vector3(-0.55f, height * 0.68f, front + 0.3f), 68f);
        dash.Transform.LocalRotation = Transform.FromEuler(6f, 0f, 0f);

        // steep and a little behind, so the bus sits above the speedometer
        var top = AddCamera(bus, "TopCamera", "Camera2", new Vector3(0f, height + length * 2.1f, -length * 0.76f), 55f);
        AimAt(top.Transform, new Vector3(0f, 0f, length * 0.04f));

        var ahead = AddCamera(bus, "FrontCamera", "Camera3", new Vector3(length * 0.12f, height * 0.9f, front + length * 0.75f), 55f);
        AimAt(ahead.Transform, new Vector3(0f, height * 0.45f, 0f));

        var orbitGo = AddCamera(bus, "OrbitCamera", "Camera4", new Vector3(0f, height * 2f, -length * 1.2f), 55f);
        // the orbit's start-up reads its pitch from this rotation
        orbitGo.Transform.LocalRotation = Transform.FromEuler(18f, 0f, 0f);
        var orbit = orbitGo.AddComponent<CameraMove>();
        orbit.canDrag = true;
        orbit.yOffset = height * 0.5f;
        orbit.distance = length * 1.4f;
        orbit.minDistance = length * 0.6f;
        orbit.maxDistance = length * 2.6f;
        orbit.yMinLimit = 6;
        orbit.yMaxLimit = 80;
        // limits a full turn beyond each side: the fold keeps the yaw going round without a stop
        orbit.xLimMin = -720;
        orbit.xLimMax = 720;
        orbit.newXValue = -15f;
        // desktop pointers report many pixels per drag; these give about a quarter degree per pixel
        orbit.xSpeed = 12f;
        orbit.ySpeed = 8f;
        orbit.pinchSpeed = 0.5f;
        orbit.keepOutOfProps = true;
    }

    static SceneObject AddCamera(SceneObject bus, string name, string tag, Vector3 local, float fov)
    {
        var go = bus.CreateChild(name);
        go.Tag = tag;
        go.Transform.LocalPosition = local;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.NearClip = 0.1f;
        cam.Enabled = false;
        return go;
    }

    static void AimAt(Transform t, Vector3 localTarget)
    {
        var dir = localTarget - t.LocalPosition;
        t.LocalRotation = Transform.LookRotation(dir);
    }
}
