/*
 * Checks in rendered pixels that the wall directly below a roof's overhang is in shadow right up
 * to the roof. House builds a one-house world, draws it at the asked shadow level and returns a
 * screenshot; the test scans that shot down column 640 for the first wall row, then measures
 * brightness below it. Wall separates wall pixels from roof, sky and ground by colour, and Grey
 * gives the brightness compared. The world must be loaded before the session draws it, and the
 * window comes from the shared fixture.
 */
using System.Numerics;
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Settings;

namespace Busline.Desktop.Tests.Window;

[Collection("Window")]
public sealed class EaveShadowTests
{
    readonly WindowFixture window;
    public EaveShadowTests(WindowFixture window) { this.window = window; }

    // a house with a gable roof under the game's own sky and sun, seen from the street side the sun falls on
    static Shot House(ShadowLevel level, bool hipped)
    {
        var w = Busline.Game.Scenes.GameServices.NewWorld(seed: 1);
        w.Scenes.Add("eave", world =>
        {
            MenuSet.DaySky(world, 0.002f);
            var pos = new Vector3(-2, 4.5f, -13);
            TestScenes.View(world, pos, Transform.LookRotation(Vector3.Normalize(new Vector3(0, 6, 0) - pos)), 50f);
            var b = new MeshBuilder();
            // The walls span y 0 to 6, so the roof placed at y 6 sits on their top edge; the
            // underside is left out.
            b.Box(new Vector3(0, 3, 0), new Vector3(8, 6, 8), new Color(0.9f, 0.7f, 0.35f), BoxFaces.All & ~BoxFaces.NegY);
            if (hipped) Houses.HipRoof(b, new Vector3(0, 6, 0), 8, 8, 2.5f, 0.4f, new Color(0.3f, 0.32f, 0.36f));
            else b.GableRoof(new Vector3(0, 6, 0), 8, 8, 3f, ridgeAlongZ: false, overhang: 0.4f, color: new Color(0.3f, 0.32f, 0.36f));
            b.Plane(Vector3.Zero, 120, 120, color: new Color(0.45f, 0.6f, 0.35f));
            TestScenes.Add(world, "House", b.ToMesh("House"), new Material("Scenery", Color.White), Vector3.Zero, true);
        });
        w.Scenes.LoadNow(0);
        w.Service<PlayerSettings>().Graphics = GraphicsSettings.Today with { Shadows = level };
        using var session = new DesktopSession(w, mute: true) { ReadDevices = false };
        for (int i = 0; i < 4; i++) session.Frame(1f / 60f);
        return Shot.Take();
    }

    /// <summary>
    /// Plain mean of the three channels, from 0 to 255, with no weighting for the eye.
    /// </summary>
    static float Grey(Raylib_cs.Color c) => (c.R + c.G + c.B) / 3f;
    // the wall is the only yellow thing in view
    static bool Wall(Raylib_cs.Color c) => c.R > c.B + 30;

    public static TheoryData<ShadowLevel, bool> Cases => new()
    {
        { ShadowLevel.Medium, false }, { ShadowLevel.High, false }, { ShadowLevel.Medium, true },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void The_wall_right_under_the_eaves_lies_in_their_shadow_without_a_lit_seam(ShadowLevel level, bool hipped) => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var shot = House(level, hipped);
        // where the wall starts under the roof, in the middle of the house
        int top = 250;
        while (top < 500 && !Wall(shot.At(640, top))) top++;
        // The scan stops at row 500, so top being 500 means that no wall pixel was met.
        Assert.True(top < 500, "no wall under the roof");
        // 20 rows below the wall's first row counts as eave shadow, 150 rows below as sunlit wall.
        float shadow = Grey(shot.At(640, top + 20)), lit = Grey(shot.At(640, top + 150));
        // With a lit value of 200 the shadow must be below 170.
        Assert.True(shadow < lit * 0.85f, $"no eave shadow on the wall ({shadow} under the eave, {lit} lower down)");
        // the rows just under the eaves, across the wall: no pixel nearly as bright as the sunlit wall
        float worst = 0f; int at = 0, atY = 0;
        for (int y = top + 1; y < top + 12; y++)
            for (int x = 460; x < 840; x++)
            {
                var c = shot.At(x, y);
                if (!Wall(c)) continue;
                if (Grey(c) > worst) { worst = Grey(c); at = x; atY = y; }
            }
        // The limit lies 35% of the way from shadow to lit: with 100 and 200, a pixel of 135 or
        // more fails.
        Assert.True(worst < shadow + 0.35f * (lit - shadow), $"light under the eaves at {at}, {atY} (the wall from {top}): {worst}, the shadow {shadow}, the sunlit wall {lit}");
    });
}
