/*
 * Checks for each of six missions that the autopilot has its route planned while the briefing is
 * still up, and that its first physics step after OK allocates no memory.
 */
using Busline.Engine;
using Busline.Game.Demo;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Missions;

[Collection(CountsBytesAlone.Name)]
public class AutopilotPlanTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_autopilot_plans_its_route_in_the_briefing_and_its_first_step_makes_nothing(int mission)
    {
        var w = BuildList.NewWorld(seed: 7);
        w.Log.Echo = false;
        w.Prefs.SetInt("Selected", mission);
        Assert.True(w.Scenes.LoadNow("bus"));
        var pilot = w.CreateObject("Autopilot").AddComponent<Autopilot>();
        for (int i = 0; i < 3; i++) w.Frame(1f / 60f);
        // still the briefing: the route is found and planned from where the bus stands
        Assert.NotNull(pilot.Route);
        Assert.Equal(0, pilot.NextHalt);
        w.UI.Click(w.Find("OkButton")!);
        // Read after the click, so what the click allocates is not counted. The step is then
        // called directly, on this same thread, because the counter covers only the current
        // thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        pilot.EveryPhysicsStep();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        for (int i = 0; i < 120; i++) w.Frame(1f / 60f);
        Assert.True(pilot.Progress > 1f, $"the bus went {pilot.Progress} m");
    }
}
