using System.Numerics;
using Busline.Engine;
using Busline.Game.Scenes;

namespace Busline.Game.Cameras;

/// <summary>Sets up the driving scene's cameras: the chase camera and the camera switching.</summary>
public static class DrivingCameras
{
    /// <summary>Name of the HUD's camera button.</summary>
    public const string ButtonName = "CameraButton";

    /// <summary>Creates the main (chase) camera and the camera manager; the camera button goes on the HUD canvas.</summary>
    public static SceneObject Install(World world, SceneObject hudCanvas)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClip = 1200f;
        cam.Transform.Position = new Vector3(0, 5, -10);

        // a 12 m bus needs the camera well behind and above it, aimed past it so the road 40-60 m ahead shows over the roof
        var chase = cam.AddComponent<Smooth>();
        chase.distance = 19f;
        chase.height = 7.5f;
        chase.heightOffset = 1.6f;
        chase.lookAhead = 9f;
        chase.turnWhenReversing = false; // reversing, the view stays behind the bus, as a driver's mirror would
        chase.keepOutOfProps = true;
        chase.heightDamping = 2f;
        chase.minimumFOV = 50f;
        chase.maximumFOV = 70f;
        // the chase keeps its yaw and height while the bus stands, so start it behind the spawn point
        var spawn = world.FirstTagged("SpawnPoint");
        if (spawn is not null)
        {
            var st = spawn.Transform;
            float yaw = st.Angles.Y * Angles.DegToRad;
            var back = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
            cam.Transform.Position = st.Position - back * chase.distance + new Vector3(0f, chase.height - 1f, 0f);
            cam.Transform.LookAt(st.Position + new Vector3(0f, chase.heightOffset, 0f));
        }

        var switching = world.CreateObject("CameraManager");
        var manager = switching.AddComponent<CameraManager>();
        for (int i = 0; i < 5; i++) manager.Cams.Add(null);
        switching.AddComponent<CameraKeys>().manager = manager;

        Ui.IconButton(hudCanvas, ButtonName, world.Service<Content.ContentLibrary>().Icon(Content.Icon.Camera), Ui.TopRight, new Vector2(-20, 20), new Vector2(64, 64),
            manager.NextCam, fallbackLabel: "CAM");
        return cam;
    }
}
