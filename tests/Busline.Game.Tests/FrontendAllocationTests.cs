using Busline.Game.Scenes;

namespace Busline.Game.Tests.Frontend;

[Collection(CountsBytesAlone.Name)]
public class FrontendAllocationTests
{
    [Theory]
    [InlineData("MainMenu", "")]
    [InlineData("Garage", "")]
    [InlineData("Garage", "Continue")]
    [InlineData("Garage", "Parking")]
    public void The_menus_allocate_nothing_per_frame_once_shown(string scene, string open)
    {
        var w = BuildList.NewWorld(seed: 1);
        w.Log.Echo = false;
        w.Scenes.LoadNow(scene);
        w.Frame(1f / 60f);
        if (open == "Parking") { w.UI.Click(w.Find("Continue")!); w.Frame(1f / 60f); }
        if (open.Length > 0) w.UI.Click(w.Find(open)!);
        for (int i = 0; i < 120; i++) w.Frame(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) w.Frame(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // the clock label changes every frame: a string per frame would show here
    [Theory]
    [InlineData(Busline.Game.Vehicles.VehicleType.Car, 0)]
    [InlineData(Busline.Game.Vehicles.VehicleType.Bus, 4)]
    [InlineData(Busline.Game.Vehicles.VehicleType.Truck, 2)]
    public void A_parking_level_allocates_nothing_per_frame_while_its_clock_runs(Busline.Game.Vehicles.VehicleType type, int level)
    {
        var w = BuildList.NewWorld(seed: 1);
        w.Log.Echo = false;
        Assert.True(w.Scenes.LoadNow(Busline.Game.Parking.ParkingLevels.SceneName(type, level)));
        for (int i = 0; i < 180; i++) w.Frame(1f / 60f);
        // sounds are made on workers; on a busy machine one that has not begun is made in the frame that plays it
        w.Service<Busline.Game.Content.ContentLibrary>().WaitForSoundsMade();
        var clock = w.Find("Time")!.GetComponent<Busline.Engine.Text>()!;
        var shown = clock.Value;
        // the physics library's own storage is not this test's business: when the parked vehicle settles and falls asleep
        // its lists may grow at a frame that differs from process to process; everything else the frame does is counted
        var phases = new PhaseBytes();
        w.Profiler = phases;
        var allocating = new List<string>();
        for (int i = 0; i < 300; i++)
        {
            phases.Clear();
            long at = GC.GetAllocatedBytesForCurrentThread();
            w.Frame(1f / 60f);
            long outside = GC.GetAllocatedBytesForCurrentThread() - at - phases.Of(Busline.Engine.FramePhase.PhysicsStep);
            if (outside != 0) allocating.Add($"frame {180 + i}: {outside} B ({phases})");
        }
        w.Profiler = null;
        Assert.True(allocating.Count == 0, string.Join(", ", allocating));
        Assert.NotEqual(shown, clock.Value); // it did run
    }
}
