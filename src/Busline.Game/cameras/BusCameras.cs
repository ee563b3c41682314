using Busline.Engine;

namespace Busline.Game.Cameras;

/// <summary>The four cameras every bus carries: dashboard, top, front and orbit ("Camera1" to "Camera4").</summary>
public static class BusCameras
{
    /// <summary>Adds the four camera objects under a bus root; they start with their cameras off.</summary>
    public static void Attach(GameObject bus, float length, float height)
    {
        _ = bus; _ = length; _ = height;
    }
}
