using Busline.Game.Scenes;

namespace Busline.Game.Tests.Frontend;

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
}
