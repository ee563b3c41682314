/*
 * Checks that arrow keys move the UI focus while the briefing or pause panel is up, and leave it
 * empty while the bus is being driven.
 */
using Busline.Engine;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.BusSceneFlow;

public class BusSceneArrowTests
{
    /// <summary>
    /// The frame after the release lets the next press count as a new one.
    /// </summary>
    static void Press(World w, Key k)
    {
        w.Input.SetKey(k, true);
        w.Frame(1 / 60f);
        w.Input.SetKey(k, false);
        w.Frame(1 / 60f);
    }

    [Fact]
    public void Arrows_steer_while_driving_and_move_the_focus_only_on_a_panel()
    {
        var prefs = new MemoryPrefStore();
        var w = BuildList.NewWorld(prefs);
        w.Log.Echo = false;
        w.Scenes.LoadNow("bus");
        w.Frame(1 / 60f);
        Press(w, Key.Down); // briefing: the clock stands, arrows reach the OK button
        Assert.NotNull(w.UI.Focus);

        Assert.True(w.UI.Click(w.Find("OkButton")!));
        w.Frame(1 / 60f);
        Assert.Null(w.UI.Focus);
        Press(w, Key.Up);
        Press(w, Key.Left);
        Assert.Null(w.UI.Focus);

        // Pausing must give the arrows back to the UI, and the focus must land inside the pause
        // panel.
        Assert.True(w.UI.Click(w.Find("PauseButton")!));
        w.Frame(1 / 60f);
        Press(w, Key.Down);
        Assert.NotNull(w.UI.Focus);
        Assert.True(w.UI.Focus!.Owner.Transform.IsChildOf(w.Find("PausePanel")!.Transform));
    }
}
