using Busline.Engine;

namespace Busline.Game.Frontend;

/// <summary>Steps through the buses on show; every step stores the shown bus in "CarID".</summary>
public sealed class GarageMenu : Component
{
    /// <summary>The buses on show; the index is the bus id.</summary>
    public SceneObject[] cars = [];
    /// <summary>Where the buses stand (not read by the garage itself).</summary>
    public Transform? spawnPoint;
    /// <summary>Index of the bus shown.</summary>
    public int selectedCar;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        World.Prefs.SetInt("CarID", 0);
        selectedCar = 0;
        CarActive(0);
    }

    /// <summary>Shows exactly the bus at that index.</summary>
    public void CarActive(int index)
    {
        for (int i = 0; i < cars.Length; i++) cars[i].SetShown(i == index);
    }

    /// <summary>Shows the next bus, wrapping from the last to the first.</summary>
    public void nextCar()
    {
        selectedCar = selectedCar < cars.Length - 1 ? selectedCar + 1 : 0;
        World.Prefs.SetInt("CarID", selectedCar);
        CarActive(selectedCar);
    }

    /// <summary>Shows the previous bus, wrapping from the first to the last.</summary>
    public void previousCar()
    {
        selectedCar = selectedCar > 0 ? selectedCar - 1 : cars.Length - 1;
        World.Prefs.SetInt("CarID", selectedCar);
        CarActive(selectedCar);
    }
}
