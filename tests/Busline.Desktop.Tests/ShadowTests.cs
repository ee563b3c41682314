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
}
