using Busline.Engine;

namespace Busline.Game.Progress;

/// <summary>Level setup by "levelNo": shows one level object and places the chosen bus at the spawn point.</summary>
public sealed class levelload : Component, IEveryFrame
{
    /// <summary>Where the bus is placed; found by tag, which overrides a value set in the scene.</summary>
    public Transform? spawnPoint;
    /// <summary>The level objects.</summary>
    public SceneObject[] levels = Array.Empty<SceneObject>();
    /// <summary>The bus templates in garage order (index = "CarID").</summary>
    public Func<World, SceneObject>[] cars = Array.Empty<Func<World, SceneObject>>();

    /// <summary>The tag of the spawn point.</summary>
    public const string SpawnTag = "SpawnPoint";

    protected override void OnCreate()
    {
        for (int i = 0; i < levels.Length; i++)
            if (levels[i].IsLive()) levels[i].SetShown(false);
        int levelNo = World.Prefs.GetInt(PrefKeys.LevelNo);
        if (levelNo >= 0 && levelNo < levels.Length && levels[levelNo].IsLive()) levels[levelNo].SetShown(true);
        getSpawnerPoint();
    }

    protected override void BeforeFirstFrame()
    {
        if (!spawnPoint.IsLive()) getSpawnerPoint();
    }

    public void EveryFrame()
    {
        if (!spawnPoint.IsLive()) getSpawnerPoint();
    }

    void getSpawnerPoint()
    {
        var found = World.FirstTagged(SpawnTag);
        if (found is null) return;
        spawnPoint = found.Transform;
        int carId = World.Prefs.GetInt(PrefKeys.CarId);
        if (carId < 0 || carId >= cars.Length || cars[carId] is null) return;
        World.CreateFromTemplate(cars[carId], spawnPoint.Position, spawnPoint.Rotation);
    }
}
