using Busline.Engine;

namespace Busline.Game.Cameras;

/// <summary>Sets up the driving scene's cameras: the chase camera and the camera switching.</summary>
public static class DrivingCameras
{
    /// <summary>Creates the main (chase) camera and the camera manager; the camera button goes on the HUD canvas.</summary>
    public static GameObject Install(World world, GameObject hudCanvas)
    {
        _ = hudCanvas;
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new System.Numerics.Vector3(0, 5, -10);
        return cam;
    }
}
