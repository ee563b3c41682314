using Busline.Engine;
using Busline.Game.Mission;
using Busline.Game.Progress;
using Busline.Game.Route;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Progress;

/// <summary>The stored bus id picks the same bus everywhere a scene looks it up; an id no bus has (a hand-edited file)
/// places no bus, and the passengers, the cliff probe and the menu stay quiet instead of failing.</summary>
public class ProgressBusChoiceTests
{
    // stored "CarID" → the garage index of the bus the scene places, -1 for none
    public static TheoryData<int, int> Ids() => new()
    {
        { 0, 0 }, { 1, 1 }, { 2, 2 }, { -1, -1 }, { 3, -1 }, { 99, -1 }, { int.MinValue, -1 }, { int.MaxValue, -1 },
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
    public void Every_mission_places_the_stored_bus_or_none_and_its_passengers_and_probe_follow(int stored, int placed)
    {
        // 3 has the passengers who walk to the bus's door, 4 the probe under the cliff road that follows the bus
        foreach (int mission in new[] { 0, 3, 4 })
        {
            var w = Load("bus", mission, stored);
            for (int i = 0; i < 180; i++) w.Frame(1 / 60f);
            var buses = w.FindAll<PlayerVehicle>();
            if (placed < 0) Assert.True(buses.Count == 0, $"mission {mission}: {buses.Count} buses placed for CarID {stored}");
            else
            {
                Assert.True(buses.Count == 1, $"mission {mission}: {buses.Count} buses placed for CarID {stored}");
                Assert.Equal(Busline.Game.Content.BusDesign.All[placed].Name + "Bus", buses[0].Owner.Name);
            }
            if (mission == 3) Assert.NotEmpty(w.FindAll<charscript>(includeInactive: true));
            if (mission == 4) Assert.Equal(placed >= 0, w.FindFirst<BusHeightControl>()!.target is not null);
            Assert.DoesNotContain(w.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        }
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void The_menu_shows_the_stored_bus_or_none(int stored, int placed)
    {
        var w = Load("MainMenu", 0, stored);
        var chosen = w.FindFirst<Busline.Game.Frontend.instantiatecars>()!;
        for (int i = 0; i < chosen.carlist.Length; i++) Assert.Equal(i == placed, chosen.carlist[i].ShownSelf);
    }
}
