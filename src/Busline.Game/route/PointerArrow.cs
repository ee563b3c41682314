using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Route;

/// <summary>The arrow that floats over the bus and shows the way: one placing rule for the missions' goal pointer and
/// the line's stop guide.</summary>
public static class PointerArrow
{
    /// <summary>Floats the arrow <paramref name="lift"/> metres over the bus and turns it towards <paramref name="aim"/>
    /// on the ground, nose down by <paramref name="tilt"/> degrees so that a camera behind and above the bus sees it;
    /// an aim right under the bus keeps the last heading.</summary>
    public static void Place(SceneObject arrow, Vector3 bus, Vector3 aim, float lift, float tilt)
    {
        var d = aim - bus; d.Y = 0f;
        arrow.Transform.Position = bus + new Vector3(0, lift, 0);
        if (d.LengthSquared() > 0.25f) arrow.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(d)) * Transform.FromEuler(tilt, 0f, 0f);
    }
}
