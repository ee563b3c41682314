/*
 * Runs the menu, the driving scene and the underwater effect in a DesktopSession and checks the
 * resulting picture against the world's own objects. The first two tests load a scene from
 * BuildList, draw a few frames and sample pixels at the screen rectangle of a named UI object, so
 * layout and drawing have to agree. The water test moves one camera through the surface and back
 * within a single session, so the effect must both start and undo itself.
 */
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Game.Scenes;
using Kit = Busline.Game.UI.Ui;

namespace Busline.Desktop.Tests.Window;

/// <summary>The game's own scenes in the window.</summary>
[Collection("Window")]
public sealed class SceneTests
{
    readonly WindowFixture window;
    public SceneTests(WindowFixture window) { this.window = window; }

    /// <summary>
    /// Colours run from 0 to 1, so the default tolerance is about 18 steps of 255.
    /// </summary>
    static bool Near(float a, float b, float tol = 0.07f) => MathF.Abs(a - b) < tol;

    [WindowFact]
    public void The_main_menu_shows_a_picture_and_its_play_button_where_its_rect_is() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var world = BuildList.NewWorld(seed: 1);
        world.Scenes.LoadNow(BuildList.MainMenu);
        using var s = new DesktopSession(world, mute: true) { ReadDevices = false };
        for (int i = 0; i < 3; i++) s.Frame(1f / 60f);
        var shot = Shot.Take();
        Assert.True(shot.DistinctColors() > 60, "the menu should not be blank");
        // X and Y are the top left corner in pixels, Z is the width and W the height. For a 200 by
        // 50 button at (100, 100) the sample starts at (112, 115) and is 16 by 20 pixels.
        var play = world.Find("Play")!.GetComponent<UiRect>()!.GetScreenRect();
        // the left end of the button, clear of its label
        var c = shot.Mean((int)(play.X + play.Z * 0.06f), (int)(play.Y + play.W * 0.3f), (int)(play.Z * 0.08f), (int)(play.W * 0.4f));
        var accent = Kit.AccentColor;
        Assert.True(Near(c.r, accent.R) && Near(c.g, accent.G) && Near(c.b, accent.B), $"the play button should show the accent colour, was {c}");
    });

    [WindowFact]
    public void The_driving_scene_draws_its_briefing_over_the_3d_picture() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var world = BuildList.NewWorld(seed: 1);
        world.Scenes.LoadNow(BuildList.Bus);
        using var s = new DesktopSession(world, mute: true) { ReadDevices = false };
        for (int i = 0; i < 4; i++) s.Frame(1f / 60f);
        var shot = Shot.Take();
        var card = world.Find("BriefingPanel")!.Transform.Find("Card")!.Owner.GetComponent<UiRect>()!.GetScreenRect();
        // A strip 10 pixels high that ends 10 pixels above the card's lower edge and begins 10
        // pixels in from its left.
        var inCard = shot.Mean((int)(card.X + 10), (int)(card.Y + card.W - 20), 30, 10);
        Assert.True(inCard.r < 0.2f && inCard.g < 0.2f && inCard.b < 0.25f, $"the briefing card is a dark panel, was {inCard}");
        Assert.True(s.Scene.DrawCalls > 5, "the town should be drawn behind the briefing");
        Assert.True(shot.DistinctColors() > 60, "a 3D picture lies behind the panel");
    });

    [WindowFact]
    public void Dipping_the_camera_under_water_brings_fog_and_shafts_and_surfacing_takes_them_away() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var w = Busline.Desktop.Tests.Window.TestScenes.Boxes();
        var water = w.CreateObject("Water");
        water.Transform.Position = new System.Numerics.Vector3(0, 1f, 0);
        var effects = water.AddComponent<Busline.Game.Effects.UnderwaterPostEffects>();
        var cam = w.FirstTagged("MainCamera")!;
        using var s = new DesktopSession(w, mute: true) { ReadDevices = false };
        // The water lies at y = 1, so 2 is above it and 0.5 below. Three frames give the effect
        // time to notice the move before the picture is taken.
        Shot At(float y)
        {
            cam.Transform.Position = new System.Numerics.Vector3(0, y, 0);
            for (int i = 0; i < 3; i++) s.Frame(1f / 60f);
            return Shot.Take();
        }
        var above = At(2f);
        var below = At(0.5f);
        // Read only after the dive, when the effect must have its shafts component.
        Assert.NotNull(effects.Shafts);
        Assert.True(effects.Shafts!.Enabled, "the shafts are on under water");
        var belowNoShafts = At(0.5f);
        effects.Shafts.Enabled = false;
        // Only Draw runs here, so no update comes between switching the effect off and taking the
        // picture. The two underwater pictures then differ by the shafts alone.
        s.Draw(); belowNoShafts = Shot.Take(); // drawn with the effect switched off, fog still on
        var sky = below.Mean(560, 0, 160, 80);
        var skyAbove = above.Mean(560, 0, 160, 80);
        // 0.745 is the green of the expected water colour. Red is compared with the sky seen from
        // above, since the water has to lower it.
        Assert.True(MathF.Abs(sky.g - 0.745f) < 0.25f && sky.r < skyAbove.r, $"under water the picture takes the water colour, was {sky}");
        Assert.True(below.Difference(belowNoShafts) > 0.005f, "the shafts add light under water");
        var again = At(2f);
        Assert.False(effects.Shafts.Enabled);
        Assert.True(again.Difference(above) < 0.003f, "surfacing restores the picture");
    });
}
