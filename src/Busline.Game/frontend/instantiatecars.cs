using Busline.Engine;

namespace Busline.Game.Frontend;

/// <summary>Puts the bus stored in "CarID" at the object tagged "CarSpawner" and shows it.</summary>
public sealed class instantiatecars : Component
{
    /// <summary>The buses of the scene, by bus id.</summary>
    public SceneObject[] carlist = [];
    /// <summary>The chosen bus (read from "CarID" before the first frame).</summary>
    public int index;
    Transform? spawner;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        spawner = World.FirstTagged("CarSpawner")?.Transform;
        if (spawner is null || carlist.Length == 0) return;
        // an id no bus has shows the nearest one, the bus a drive would place
        index = Math.Clamp(World.Prefs.GetInt("CarID"), 0, carlist.Length - 1);
        var car = carlist[index];
        car.Transform.Position = spawner.Position;
        car.Transform.Rotation = spawner.Rotation;
        car.SetShown(true);
    }
}
