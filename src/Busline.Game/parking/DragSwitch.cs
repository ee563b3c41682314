using System.Collections;
using Busline.Engine;
using Busline.Game.Cameras;

namespace Busline.Game.Parking;

/// <summary>Switches the orbit camera's dragging on and off; it finds the camera on "Camera4" at the end of its first frame.</summary>
public sealed class DragSwitch : Component
{
    CameraMove? orbit;

    /// <summary>The orbit camera found, if any.</summary>
    public CameraMove? Orbit => orbit;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame() => StartRoutine(FindOrbit());

    IEnumerator FindOrbit()
    {
        yield return Wait.EndOfFrame;
        orbit = World.FirstTagged("Camera4")?.GetComponent<CameraMove>();
    }

    /// <summary>Lets the player drag the orbit view (true) or holds it still (false).</summary>
    public void enable(bool on)
    {
        if (orbit.IsLive()) orbit.canDrag = on;
    }
}
