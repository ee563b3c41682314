/*
 * Drives the menu components on small hand-built worlds instead of the real scenes. MainMenuWorld
 * and ModeWorld create bare panel objects and wire them to the component under test; the tests
 * then call its button methods or press keys and read each panel's own shown flag. Scene requests
 * only take effect in the next frame, so tests check preferences and the loading indicator before
 * that frame and the active scene after it.
 */
using Busline.Engine;
using Busline.Game.Frontend;

namespace Busline.Game.Tests.Frontend;

public class FrontendMenuTests
{
    /// <summary>
    /// Both panels sit under one root so that a test can hide them together. Settings starts
    /// hidden, and the panels are assigned before the first frame, so the menu never runs a frame
    /// without them.
    /// </summary>
    static (World w, mainmenu menu, SceneObject main, SceneObject settings, SceneObject root) MainMenuWorld()
    {
        var w = Fx.WorldWithScenes("MainMenu", "Garage");
        var root = Fx.Obj(w, "Canvas");
        var main = Fx.Obj(w, "Main", root.Transform);
        var settings = Fx.Obj(w, "Settings", root.Transform);
        settings.SetShown(false);
        var menu = Fx.Obj(w, "Menu").AddComponent<mainmenu>();
        menu.mainPanel = main.Transform;
        menu.settingPanel = settings.Transform;
        w.Frame(Fx.Dt);
        return (w, menu, main, settings, root);
    }

    [Fact]
    public void Escape_in_the_settings_returns_to_the_main_panel_once()
    {
        var (w, menu, main, settings, _) = MainMenuWorld();
        menu.setfunction(true);
        Assert.True(settings.ShownSelf); Assert.False(main.ShownSelf);

        Fx.Press(w, Key.Escape);
        Assert.False(settings.ShownSelf); Assert.True(main.ShownSelf);

        Fx.Press(w, Key.Escape); // on the main panel Escape neither leaves nor quits
        Assert.True(main.ShownSelf); Assert.False(settings.ShownSelf);
        Assert.False(w.App.QuitRequested);
        Assert.False(w.Scenes.LoadPending);
    }

    [Fact]
    public void Escape_does_nothing_while_the_settings_sit_under_a_hidden_parent()
    {
        var (w, menu, main, settings, root) = MainMenuWorld();
        menu.setfunction(true);
        // Hiding the root leaves the children's own flags alone, so settings still has ShownSelf
        // true. If Escape were handled here, both flags below would be swapped.
        root.SetShown(false);
        Fx.Press(w, Key.Escape);
        Assert.True(settings.ShownSelf);
        Assert.False(main.ShownSelf);
    }

    [Fact]
    public void Settings_on_then_off_leaves_the_main_panel_shown_and_the_pointer_visible()
    {
        var (w, menu, main, settings, _) = MainMenuWorld();
        // Hidden on purpose first, so the visible pointer at the end has to come from the menu and
        // not from the world's starting state.
        w.App.CursorVisible = false;
        menu.setfunction(true);
        menu.setfunction(false);
        w.Frame(Fx.Dt);
        Assert.True(main.ShownSelf); Assert.False(settings.ShownSelf);
        Assert.True(w.App.CursorVisible);
    }

    [Fact]
    public void Gamepad_back_button_also_leaves_the_settings()
    {
        var (w, menu, main, _, _) = MainMenuWorld();
        menu.setfunction(true);
        // Held for one frame and then released. No frame runs after the release, so the press
        // itself must have closed the settings.
        w.Input.SetPadButton(PadButton.East, true);
        w.Frame(Fx.Dt);
        w.Input.SetPadButton(PadButton.East, false);
        Assert.True(main.ShownSelf);
    }

    /// <summary>
    /// No panel is hidden here, so a switch has to set the state of all three itself. The tests
    /// need no frame for that, as the button methods act at once.
    /// </summary>
    static (World w, modeselection m, SceneObject garage, SceneObject mode, SceneObject list) ModeWorld()
    {
        var w = Fx.WorldWithScenes("MainMenu", "Garage", "bus", "Free");
        var m = Fx.Obj(w, "Modes").AddComponent<modeselection>();
        m.carselectionpanel = Fx.Obj(w, "Garage");
        m.modeselectionpanel = Fx.Obj(w, "Mode");
        m.levelselection = Fx.Obj(w, "List");
        return (w, m, m.carselectionpanel, m.modeselectionpanel, m.levelselection);
    }

    [Theory]
    [InlineData("setfunction", false, true, false)]
    [InlineData("back", true, false, false)]
    [InlineData("challengebutton", false, false, true)]
    public void Each_switch_leaves_exactly_one_panel_shown(string op, bool garage, bool mode, bool list)
    {
        var (_, m, g, md, l) = ModeWorld();
        // Runs the tested switch from the state left by each of the three, itself included. For
        // "back", the challengebutton round starts with only the list shown and must end with only
        // the garage shown.
        foreach (var first in new Action[] { m.setfunction, m.back, m.challengebutton })
        {
            first();
            switch (op)
            {
                case "setfunction": m.setfunction(); break;
                case "back": m.back(); break;
                default: m.challengebutton(); break;
            }
            Assert.Equal((garage, mode, list), (g.ShownSelf, md.ShownSelf, l.ShownSelf));
        }
    }

    [Fact]
    public void Free_roaming_overwrites_the_chosen_mission_with_5_and_loads_the_named_scene()
    {
        var (w, m, _, _, _) = ModeWorld();
        var ui = Fx.Obj(w, "Levels").AddComponent<LevelUI>();
        // Choosing a mission stores 2 and asks for the driving scene. No frame runs before the
        // free roaming call, so that call must replace both the stored index and the pending
        // scene.
        ui.LevelSelected(2);
        Assert.Equal(2, w.Prefs.GetInt("Selected"));
        m.playfunction("Free");
        Assert.Equal(5, w.Prefs.GetInt("Selected"));
        Assert.Equal(1, w.Prefs.GetInt("Intestritial"));
        w.Frame(Fx.Dt);
        Assert.Equal("Free", w.Scenes.ActiveName);
    }

    [Fact]
    public void A_mission_button_stores_its_index_and_loads_the_driving_scene()
    {
        var w = Fx.WorldWithScenes("MainMenu", "Garage", "bus");
        var ui = Fx.Obj(w, "Levels").AddComponent<LevelUI>();
        ui.LevelSelected(3);
        Assert.Equal(3, w.Prefs.GetInt("Selected"));
        Assert.Equal(1, w.Prefs.GetInt("Intestritial"));
        // The index is already stored by now, so the driving scene can read it as soon as it is
        // built in this frame.
        w.Frame(Fx.Dt);
        Assert.Equal("bus", w.Scenes.ActiveName);
    }

    [Fact]
    public void Loading_shows_the_indicator_before_the_scene_changes()
    {
        var w = Fx.WorldWithScenes("MainMenu", "Garage");
        var mm = Fx.Obj(w, "Menu").AddComponent<MainMenu>();
        mm.Loading = Fx.Obj(w, "Loading");
        mm.Loading.SetShown(false);
        // Only requests the scene: the indicator is up at once while MainMenu stays active until
        // the frame below.
        mm.LoadLevel("Garage");
        Assert.True(mm.Loading.ShownSelf);
        Assert.Equal("MainMenu", w.Scenes.ActiveName);
        w.Frame(Fx.Dt);
        Assert.Equal("Garage", w.Scenes.ActiveName);
        // The earlier menu belonged to the scene just replaced, so the exit check needs a new one
        // in the Garage.
        mm = Fx.Obj(w, "Menu").AddComponent<MainMenu>();
        mm.Exit();
        Assert.True(w.App.QuitRequested);
    }
}
