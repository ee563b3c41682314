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
        index = World.Prefs.GetInt("CarID");
        spawner = World.FirstTagged("CarSpawner")?.Transform;
        if (spawner is null || index < 0 || index >= carlist.Length) return;
        var car = carlist[index];
        car.Transform.Position = spawner.Position;
        car.Transform.Rotation = spawner.Rotation;
        car.SetShown(true);
    }
}
