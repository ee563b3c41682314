using Busline.Engine;

namespace Busline.Game.Cameras;

/// <summary>Binds the C key and the gamepad's north button (Y) to the next camera view.</summary>
public sealed class CameraKeys : Component, IEveryFrame
{
    /// <summary>The camera switching that the keys drive.</summary>
    public CameraManager? manager;

    public void EveryFrame()
    {
        if (!manager.IsLive()) return;
        var input = World.Input;
        if (World.Service<Settings.PlayerSettings>().Bindings.Pressed(Settings.DriveAction.Camera, input)) manager.NextCam();
    }
}
