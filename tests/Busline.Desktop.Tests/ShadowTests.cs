using System.Numerics;
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Settings;

namespace Busline.Desktop.Tests.Window;

[Collection("Window")]
public sealed class ShadowTests
{
    readonly WindowFixture window;
    public ShadowTests(WindowFixture window) { this.window = window; }

    // a 2 x 4 x 2 box on grey ground, the sun at 45 degrees from -x, the camera straight above:
    // the shadow lies on +x of the box, out to x = 5; world +x is on the screen's right
    static World Pillar(bool staticBox)
    {
        var w = Busline.Game.Scenes.GameServices.NewWorld(seed: 1);
        w.Scenes.Add("pillar", world =>
        {
            var cam = world.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0, 30, 0);
            cam.Transform.Rotation = Transform.FromEuler(90f, 0f, 0f);
            cam.AddComponent<Camera>().FieldOfView = 60f;
            var sun = world.CreateObject("Sun");
            sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(1f, -1f, 0f)));
            sun.AddComponent<Light>();
            TestScenes.Add(world, "Ground", Shapes.Plane(120, 120), new Material("Ground", new Color(0.6f, 0.6f, 0.6f)), Vector3.Zero, true);
            TestScenes.Add(world, "Pillar", Shapes.Box(new Vector3(2, 4, 2)), new Material("Pillar", new Color(0.8f, 0.7f, 0.2f)), new Vector3(0, 2, 0), staticBox);
        });
        w.Scenes.LoadNow(0);
        return w;
    }

    static Shot Draw(World world, ShadowLevel shadows)
    {
        world.Service<PlayerSettings>().Graphics = GraphicsSettings.Today with { Shadows = shadows };
        using var session = new DesktopSession(world, mute: true) { ReadDevices = false };
        for (int i = 0; i < 3; i++) session.Frame(1f / 60f);
        return Shot.Take();
    }

    static float Grey((float r, float g, float b) c) => (c.r + c.g + c.b) / 3f;

    public static TheoryData<bool, ShadowLevel> Cases => new()
    {
        { true, ShadowLevel.Medium }, { false, ShadowLevel.Medium }, { true, ShadowLevel.High }, { false, ShadowLevel.High },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void A_box_throws_its_shadow_away_from_the_sun_and_nothing_else_darkens(bool staticBox, ShadowLevel level) => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var off = Draw(Pillar(staticBox), ShadowLevel.Off);
        var on = Draw(Pillar(staticBox), level);
        // about 21 pixels a metre at the ground: x = +3 m lies in the shadow, x = -3 m in the sun
        float shadowOff = Grey(off.Mean(695, 350, 20, 20)), shadowOn = Grey(on.Mean(695, 350, 20, 20));
        float litOff = Grey(off.Mean(565, 350, 20, 20)), litOn = Grey(on.Mean(565, 350, 20, 20));
        Assert.True(shadowOn < shadowOff * 0.75f, $"the ground behind the box should be in shadow ({shadowOn} with, {shadowOff} without)");
        // no acne on the sunlit ground, none on the box's own top, and no shadow beyond its length
        Assert.True(MathF.Abs(litOn - litOff) < 0.02f, $"sunlit ground must stay as bright ({litOn} with, {litOff} without)");
        float topOff = Grey(off.Mean(630, 350, 20, 20)), topOn = Grey(on.Mean(630, 350, 20, 20));
        Assert.True(MathF.Abs(topOn - topOff) < 0.02f, $"the box's sunlit top must not shadow itself ({topOn} with, {topOff} without)");
        float beyondOff = Grey(off.Mean(790, 350, 20, 20)), beyondOn = Grey(on.Mean(790, 350, 20, 20));
        Assert.True(MathF.Abs(beyondOn - beyondOff) < 0.02f, $"the shadow must end where the box's height does ({beyondOn} with, {beyondOff} without)");
        // the shadow reaches the foot of the box: no gap of light between box and shadow
        float footOn = Grey(on.Mean(665, 352, 6, 16));
        Assert.True(footOn < shadowOff * 0.75f, $"the shadow should start at the box's foot ({footOn})");
    });

    [WindowFact]
    public void Edge_smoothing_softens_a_box_edge_and_leaves_flat_areas_alone() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var world = TestScenes.Boxes();
        world.Service<PlayerSettings>().Graphics = GraphicsSettings.Today;
        using var session = new DesktopSession(world, mute: true) { ReadDevices = false };
        session.Frame(1f / 60f);
        var sharp = Shot.Take();
        world.Service<PlayerSettings>().Graphics = GraphicsSettings.Today with { AntiAlias = true };
        session.Frame(1f / 60f);
        var smooth = Shot.Take();
        Assert.True(smooth.Difference(sharp) > 0f, "edge smoothing changed nothing");
        // inside the red box's face nothing changes
        var a = sharp.Mean(880, 350, 20, 20); var b = smooth.Mean(880, 350, 20, 20);
        Assert.True(MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.01f, $"a flat face must stay the same ({a} / {b})");
    });

    // pillars along x on a ground of the given size (a big one makes the whole-map shadow coarse), the sun as in
    // Pillar, at the given strength; the camera straight above the first pillar
    static World Pillars(float ground, float[] xs, float sun = 1f, Color? sunColour = null, Color? ambient = null, bool moving = false)
    {
        var w = Busline.Game.Scenes.GameServices.NewWorld(seed: 1);
        w.Scenes.Add("pillars", world =>
        {
            if (ambient is Color a) world.Look.AmbientLight = a;
            var cam = world.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(xs[0], 30, 0);
            cam.Transform.Rotation = Transform.FromEuler(90f, 0f, 0f);
            cam.AddComponent<Camera>().FieldOfView = 60f;
            var light = world.CreateObject("Sun");
            light.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(1f, -1f, 0f)));
            var l = light.AddComponent<Light>();
            l.Intensity = sun;
            if (sunColour is Color c) l.Color = c;
            TestScenes.Add(world, "Ground", Shapes.Plane(ground, ground), new Material("Ground", new Color(0.6f, 0.6f, 0.6f)), Vector3.Zero, true);
            for (int i = 0; i < xs.Length; i++)
                TestScenes.Add(world, "Pillar" + i, Shapes.Box(new Vector3(2, 4, 2)), new Material("Pillar", new Color(0.8f, 0.7f, 0.2f)), new Vector3(xs[i], 2, 0), !moving);
        });
        w.Scenes.LoadNow(0);
        return w;
    }

    // The shadow's side edge (z = +1 m, about y = 339 on the screen) crossed at x = +3.8 m from the pillar below the
    // camera: where the ground goes from 20 % to 80 % of the way from sunlit to shadowed, in pixels (about 21 a metre).
    static (float from, float to) SideEdge(Shot s)
    {
        float[] g = new float[50];
        for (int k = 0; k < g.Length; k++) g[k] = Grey(s.Mean(715, 315 + k, 10, 1));
        float lit = g[0], dark = g[^1];
        Assert.True(dark < lit * 0.8f, $"no shadow where the side edge should be ({dark} against {lit})");
        float Cross(float share)
        {
            float level = lit + (dark - lit) * share;
            for (int k = 1; k < g.Length; k++)
                if (g[k] <= level) return 315 + k - 1 + (g[k - 1] - level) / Math.Max(g[k - 1] - g[k], 1e-4f);
            return 315 + g.Length;
        }
        return (Cross(0.2f), Cross(0.8f));
    }

    static void Move(World w, DesktopSession session, float x, int frames)
    {
        w.Find("Main Camera")!.Transform.Position = new Vector3(x, 30, 0);
        for (int i = 0; i < frames; i++) session.Frame(1f / 60f);
    }

    [WindowTheory]
    [InlineData(ShadowLevel.Medium)]
    [InlineData(ShadowLevel.High)]
    public void Scenery_shadows_near_the_camera_are_sharp_on_a_big_map_and_follow_the_camera(ShadowLevel level) => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        // a 1400 m map: its whole-map shadow has texels of more than half a metre
        var world = Pillars(1400f, new[] { 0f, 420f });
        world.Service<PlayerSettings>().Graphics = GraphicsSettings.Today with { Shadows = level };
        using var session = new DesktopSession(world, mute: true) { ReadDevices = false };
        for (int i = 0; i < 3; i++) session.Frame(1f / 60f);
        foreach (float x in new[] { 0f, 420f })
        {
            Move(world, session, x, 6);
            var (from, to) = SideEdge(Shot.Take());
            // soft over a few centimetres, not over the half-metre steps of the whole-map shadow, and in its place
            Assert.True(to - from < 6f, $"the shadow's edge under the camera at x = {x} is blurred over {to - from:0.0} px");
            Assert.InRange((from + to) / 2f, 335f, 343f);
        }
        Assert.True(session.Scene.ShadowMaps.CloseRenders >= 2, "the sharp map should have been drawn again where the camera went");
    });

    [WindowTheory]
    [InlineData(ShadowLevel.Medium)]
    [InlineData(ShadowLevel.High)]
    public void A_moving_thing_s_shadow_edge_is_as_soft_as_the_scenery_s_and_in_the_same_place(ShadowLevel level) => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var edges = new (float from, float to)[2];
        foreach (bool moving in new[] { false, true })
        {
            var world = Pillars(300f, new[] { 0f }, moving: moving);
            world.Service<PlayerSettings>().Graphics = GraphicsSettings.Today with { Shadows = level };
            using var session = new DesktopSession(world, mute: true) { ReadDevices = false };
            for (int i = 0; i < 6; i++) session.Frame(1f / 60f);
            edges[moving ? 1 : 0] = SideEdge(Shot.Take());
        }
        float still = edges[0].to - edges[0].from, moved = edges[1].to - edges[1].from;
        Assert.True(moved > still * 0.6f && moved < still * 1.6f + 0.5f, $"a moving box's shadow edge is soft over {moved:0.0} px, a still one's over {still:0.0} px");
        Assert.InRange((edges[1].from + edges[1].to) / 2f - (edges[0].from + edges[0].to) / 2f, -1.5f, 1.5f);
    });

    [WindowFact]
    public void The_sharp_map_drawn_again_elsewhere_puts_every_shadow_edge_on_the_same_pixels() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        Shot Settled(bool detour)
        {
            var world = Pillars(1400f, new[] { 0f });
            world.Service<PlayerSettings>().Graphics = GraphicsSettings.Today with { Shadows = ShadowLevel.Medium };
            using var session = new DesktopSession(world, mute: true) { ReadDevices = false };
            Move(world, session, 0f, 3);
            int first = session.Scene.ShadowMaps.CloseRenders;
            // a detour far enough for the map to be drawn again round x = 45, then back to x = 10, where it stays
            if (detour)
            {
                Move(world, session, 45f, 6);
                Assert.True(session.Scene.ShadowMaps.CloseRenders > first, "the detour should have moved the sharp map");
            }
            int before = session.Scene.ShadowMaps.CloseRenders;
            Move(world, session, 10f, 6);
            Assert.Equal(before, session.Scene.ShadowMaps.CloseRenders);
            return Shot.Take();
        }
        var straight = Settled(false);
        var around = Settled(true);
        // the same view from maps centred 25 m apart: the edges must not have moved by a pixel
        for (int y = 300; y < 420; y += 2)
            for (int x = 360; x < 580; x += 2)
            {
                var a = straight.At(x, y); var b = around.At(x, y);
                Assert.True(Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= 9, $"the shadow moved at {x},{y}: {a} against {b}");
            }
    });

    public static TheoryData<string, float, Color, Color, float, float> Lights => new()
    {
        // a daylight sun: the shadow takes all of its light away
        { "day", 1f, new Color(1f, 0.96f, 0.88f), new Color(0.35f, 0.37f, 0.42f), 0.9f, 1.05f },
        // the night car park's moon: a faint shadow that still shows
        { "night", 0.22f, new Color(0.6f, 0.7f, 1f), new Color(0.17f, 0.18f, 0.27f), 0.15f, 0.6f },
    };

    [WindowTheory]
    [MemberData(nameof(Lights))]
    public void A_faint_moon_throws_a_fainter_shadow_than_the_sun(string light, float intensity, Color colour, Color ambient, float least, float most) => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        float Ground(float sun, ShadowLevel shadows)
        {
            var world = Pillars(120f, new[] { 0f }, sun, colour, ambient);
            return Grey(Draw(world, shadows).Mean(695, 350, 20, 20));
        }
        float lit = Ground(intensity, ShadowLevel.Off), dark = Ground(intensity, ShadowLevel.Medium), none = Ground(0f, ShadowLevel.Off);
        // the share of the light from the sun (or moon) that the shadow takes away
        float share = (lit - dark) / Math.Max(lit - none, 1e-3f);
        Assert.True(share >= least && share <= most, $"{light}: the shadow takes {share:P0} of the light away, not {least:P0} to {most:P0}");
    });
}
