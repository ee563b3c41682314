using Busline.Engine;
using Busline.Game.Mission;
using Busline.Game.Progress;
using Busline.Game.Route;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Progress;

/// <summary>A stored bus id that no bus has (a hand-edited file, a file from a build with more buses) must still give the
/// player a bus to drive, the same one everywhere the scene looks it up.</summary>
public class ProgressBusChoiceTests
{
    // stored "CarID" → the garage index of the bus the scene places
    public static TheoryData<int, int> Ids() => new()
    {
        { 1, 1 }, { -1, 0 }, { 3, 2 }, { 99, 2 }, { int.MinValue, 0 }, { int.MaxValue, 2 },
    };

    static World Load(string scene, int mission, int carId)
    {
        var prefs = new MemoryPrefStore();
        prefs.SetInt(PrefKeys.Selected, mission);
        prefs.SetInt(PrefKeys.Completed, 5);
        prefs.SetInt(PrefKeys.CarId, carId);
        var w = BuildList.NewWorld(prefs);
        w.Log.Echo = false;
        Assert.True(w.Scenes.LoadNow(scene));
        w.Frame(1 / 60f);
        w.Frame(1 / 60f);
        return w;
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_mission_places_a_bus_and_its_passengers_and_probes_follow_that_one(int stored, int placed)
    {
        // 3 has the passengers who walk to the bus's door, 4 the probe under the cliff road that follows the bus
        foreach (int mission in new[] { 0, 3, 4 })
        {
            var w = Load("bus", mission, stored);
            var buses = w.FindAll<PlayerVehicle>();
            Assert.True(buses.Count == 1, $"mission {mission}: {buses.Count} buses placed for CarID {stored}");
            Assert.Equal(Busline.Game.Content.BusDesign.All[placed].Name + "Bus", buses[0].Owner.Name);
            var walkers = w.FindAll<charscript>(includeInactive: true);
            if (mission == 3) Assert.NotEmpty(walkers);
            foreach (var walker in walkers) Assert.InRange(walker.index, 0, walker.gate.Count - 1);
            if (mission == 4) Assert.NotNull(w.FindFirst<BusHeightControl>()!.target);
        }
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void The_menu_shows_the_bus_a_drive_would_place(int stored, int placed)
    {
        var w = Load("MainMenu", 0, stored);
        var chosen = w.FindFirst<Busline.Game.Frontend.instantiatecars>()!;
        Assert.Equal(placed, chosen.index);
        for (int i = 0; i < chosen.carlist.Length; i++) Assert.Equal(i == placed, chosen.carlist[i].ShownSelf);
    }
}
