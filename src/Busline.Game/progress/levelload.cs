using Busline.Engine;

namespace Busline.Game.Progress;

/// <summary>Level setup by "levelNo": shows one level object and places the chosen bus at the spawn point.</summary>
public sealed class levelload : Component
{
    /// <summary>Where the bus is placed; found by tag, which overrides a value set in the scene.</summary>
    public Transform? spawnPoint;
    /// <summary>The level objects.</summary>
    public GameObject[] levels = Array.Empty<GameObject>();
    /// <summary>The bus templates in garage order (index = "CarID").</summary>
    public Func<World, GameObject>[] cars = Array.Empty<Func<World, GameObject>>();

    /// <summary>The tag of the spawn point.</summary>
    public const string SpawnTag = "SpawnPoint";

    protected internal override void OnCreate()
    {
        for (int i = 0; i < levels.Length; i++)
            if (levels[i]) levels[i].SetActive(false);
        int levelNo = World.Prefs.GetInt(PrefKeys.LevelNo);
        if (levelNo >= 0 && levelNo < levels.Length && levels[levelNo]) levels[levelNo].SetActive(true);
        getSpawnerPoint();
    }

    protected internal override void Start()
    {
        if (!spawnPoint) getSpawnerPoint();
    }

    protected internal override void Update()
    {
        if (!spawnPoint) getSpawnerPoint();
    }

    void getSpawnerPoint()
    {
        var found = World.FindWithTag(SpawnTag);
        if (found is null) return;
        spawnPoint = found.Transform;
        int carId = World.Prefs.GetInt(PrefKeys.CarId);
        if (carId < 0 || carId >= cars.Length || cars[carId] is null) return;
        World.Instantiate(cars[carId], spawnPoint.Position, spawnPoint.Rotation);
    }
}
