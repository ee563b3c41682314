/*
 * Draws small worlds in the real window and checks the pixels and the renderer's counters. A test
 * builds a world, mostly from TestScenes.Boxes or ShaftsScene, and passes it to Run, which draws a
 * few frames without device input and returns a Shot. Tests that change the world between frames
 * or read counters over time keep their own DesktopSession. Pictures are compared by mean colour
 * in a rectangle or by overall difference, and counters such as BatchBuilds tell whether merged
 * scenery was kept or built again. Drawing happens inside window.Run.
 */
using System.Numerics;
using Busline.Desktop.Rendering;
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Scenes;

namespace Busline.Desktop.Tests.Window;

[Collection("Window")]
public sealed class RenderTests
{
    readonly WindowFixture window;
    public RenderTests(WindowFixture window) { this.window = window; }

    /// <summary>
    /// The callback gets the session while it is still alive, because the using statement disposes
    /// it on return and its counters belong to it. A fresh session is made for each call, so two
    /// calls share no session state.
    /// </summary>
    static Shot Run(World world, int frames = 3, Action<DesktopSession>? check = null)
    {
        using var session = new DesktopSession(world, mute: true) { ReadDevices = false };
        for (int i = 0; i < frames; i++) session.Frame(1f / 60f);
        var shot = Shot.Take();
        check?.Invoke(session);
        return shot;
    }

    [WindowFact]
    public void Object_at_plus_x_appears_right_of_centre_and_faces_are_not_inside_out() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var shot = Run(TestScenes.Boxes());
        // Mean takes left, top, width and height, so this is a 60 pixel square centred on (900,
        // 360). The blue box is sampled at the mirrored place, 260 pixels left of the centre at
        // 640.
        var right = shot.Mean(900 - 30, 360 - 30, 60, 60);
        var left = shot.Mean(380 - 30, 360 - 30, 60, 60);
        Assert.True(right.r > 0.4f && right.b < 0.3f, $"right of centre should be the red box, was {right}");
        Assert.True(left.b > 0.4f && left.r < 0.3f, $"left of centre should be the blue box, was {left}");
        // the near face of each box is lit by the sun behind the camera: inside-out boxes would show their dark far faces
        Assert.True(right.r > 0.7f, $"the red box's near face should be sunlit, was {right}");
        // sky above, ground below
        var sky = shot.Mean(600, 40, 80, 40);
        // The bounds are relative, blue against red for the sky and red close to blue for the
        // ground, so the exact brightness may change without breaking the test.
        var ground = shot.Mean(600, 650, 80, 40);
        Assert.True(sky.b > sky.r + 0.1f, $"sky should be blue, was {sky}");
        Assert.True(MathF.Abs(ground.r - ground.b) < 0.1f, $"ground should be grey, was {ground}");
    });

    [WindowFact]
    public void Static_renderers_are_merged_and_look_the_same() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var dynamicShot = Run(TestScenes.Boxes(staticBoxes: false));
        // The -1 makes the test fail if the callback doesn't run, since the assertion below
        // expects 0.
        int batches = 0, singles = -1;
        var staticShot = Run(TestScenes.Boxes(staticBoxes: true), check: s => { batches = s.Scene.BatchCount; singles = s.Scene.DynamicDraws; });
        Assert.Equal(0, singles);
        Assert.InRange(batches, 1, 12); // per material and ground cell
        Assert.True(staticShot.Difference(dynamicShot) < 0.01f, "merged scenery must draw like the single renderers");
    });

    [WindowFact]
    public void Hiding_a_static_renderer_rebuilds_the_merge() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var world = TestScenes.Boxes(staticBoxes: true);
        using var session = new DesktopSession(world, mute: true) { ReadDevices = false };
        // The first frame merges the static boxes, so the box is hidden only after it has become
        // part of a batch.
        session.Frame(1f / 60f);
        var before = Shot.Take().Mean(870, 330, 60, 60);
        world.Find("Red")!.SetShown(false);
        session.Frame(1f / 60f);
        var after = Shot.Take().Mean(870, 330, 60, 60);
        // Without the box, ground or sky shows through. Grey has red near blue and sky has red
        // below blue, so both pass the bound on red minus blue.
        Assert.True(before.r > 0.6f && after.r - after.b < 0.1f, $"the hidden red box must vanish (before {before}, after {after})");
        // One build for the first frame and at least one more after hiding.
        Assert.True(session.Scene.BatchBuilds >= 2);
    });

    // a reload makes the props anew: meshes of the same content and new materials keep the merge (the batches take the
    // new materials), a mesh of other content merges again
    public static TheoryData<string, float, bool, bool> Reloads => new()
    {
        // what comes back different, the red box's size, merge kept, the box green afterwards
        { "nothing", 2f, true, false },
        { "the box's colour", 2f, true, true },
        { "the box's size", 2.6f, false, false },
    };

    [WindowTheory]
    [MemberData(nameof(Reloads))]
    public void A_reload_keeps_the_merge_of_props_that_come_back_the_same(string change, float size, bool kept, bool green) => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        // The scene builder below captures these two variables, not their values. Changing them
        // before the second LoadNow makes the same builder produce a different box.
        float boxSize = 2f;
        var boxColour = new Color(0.9f, 0.1f, 0.1f);
        var world = GameServices.NewWorld(seed: 1);
        world.Scenes.Add("props", w =>
        {
            var cam = w.CreateObject("Main Camera");
            cam.Transform.Position = new Vector3(0, 2, 0);
            cam.AddComponent<Camera>().FieldOfView = 60f;
            w.CreateObject("Sun").AddComponent<Light>();
            TestScenes.Add(w, "Ground", Shapes.Plane(200, 200), new Material("Ground", new Color(0.5f, 0.5f, 0.5f)), new Vector3(0, 0, 50), true);
            // The near face stands at z = 9 and spans x from 3 to 5. With a 60 degree view over
            // 720 pixels it covers about 848 to 986 across, which holds the sampled 870 to 930.
            // The 2.6 m box only covers more.
            TestScenes.Add(w, "Red", Shapes.Box(new Vector3(boxSize)), new Material("Red", boxColour), new Vector3(4, 2, 10), true);
        });
        world.Scenes.LoadNow(0);
        using var session = new DesktopSession(world, mute: true) { ReadDevices = false };
        session.Frame(1f / 60f);
        // The count after the first frame is the baseline, so the check is about what the reload
        // adds and not about the total.
        int builds = session.Scene.BatchBuilds;

        boxSize = size;
        if (change == "the box's colour") boxColour = new Color(0.1f, 0.8f, 0.2f);
        world.Scenes.LoadNow(0);
        session.Frame(1f / 60f);
        var box = Shot.Take().Mean(870, 330, 60, 60);
        // A changed size must cost exactly one build more. A changed colour must cost none and
        // still show in the pixels, which proves that the kept batch took the new material.
        Assert.Equal(kept ? builds : builds + 1, session.Scene.BatchBuilds);
        if (green) Assert.True(box.g > 0.5f && box.r < 0.3f, $"the box must show its new colour, was {box}");
        else Assert.True(box.r > 0.6f && box.g < 0.3f, $"the box must stay red, was {box}");
    });

    public static TheoryData<FogMode> FogModes => new() { FogMode.Linear, FogMode.Exponential, FogMode.ExponentialSquared };

    [WindowTheory]
    [MemberData(nameof(FogModes))]
    public void Fog_tints_distant_ground_and_vanishes_when_off(FogMode mode) => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        // Magenta has little green, while the unfogged ground has more than 0.4. A falling green
        // value therefore measures how much fog lies over the ground.
        var fogColor = new Color(0.9f, 0.1f, 0.9f);
        // A new world for each picture keeps the fog settings of one run out of the next.
        Shot Shoot(bool on)
        {
            var w = TestScenes.Boxes();
            w.Look.Fog = on; w.Look.FogMode = mode; w.Look.FogColor = fogColor;
            // Density is set for the exponential modes, and the start and end distances for the
            // linear one. Setting them all lets one scene serve the three modes.
            w.Look.FogDensity = mode == FogMode.Exponential ? 0.05f : 0.03f;
            w.Look.FogStartDistance = 0f; w.Look.FogEndDistance = 40f;
            return Run(w);
        }
        var off = Shoot(false);
        var on = Shoot(true);
        var farOff = off.Mean(600, 380, 80, 6);   // ground just below the horizon, far away
        var farOn = on.Mean(600, 380, 80, 6);
        var nearOn = on.Mean(600, 690, 80, 20);   // ground under the camera, near
        Assert.True(farOff.g > 0.4f, $"without fog the far ground is grey, was {farOff}");
        Assert.True(farOn.r > 0.75f && farOn.g < 0.3f, $"{mode} fog should swallow the far ground, was {farOn}");
        // Comparing near with far catches a fog that paints the whole picture evenly, which the
        // check before it would let through.
        Assert.True(nearOn.g > farOn.g + 0.15f, $"{mode} fog should be thinner near the camera (near {nearOn}, far {farOn})");
        var offAgain = Shoot(false);
        Assert.True(offAgain.Difference(off) < 0.002f, "switching fog off restores the picture");
    });

    /// <summary>
    /// Builds the box scene with the shafts effect on the camera, either on or off. The compose
    /// shader is looked up by name, so a test can pass one that doesn't fit. Fog is on in both
    /// cases, so pictures with and without the effect differ only by the shafts.
    /// </summary>
    static World ShaftsScene(bool enabled, string compose = SunShaftsPass.ComposeName, ShaftsBlendMode mode = ShaftsBlendMode.Screen)
    {
        var w = TestScenes.Boxes();
        var cam = w.FirstTagged("MainCamera")!;
        cam.Transform.Rotation = Transform.FromEuler(-10f, 0f, 0f); // look up a little, towards the sun target
        var fx = cam.AddComponent<SunShafts>();
        // The target is a child of the camera, so it keeps its place up and ahead of the view
        // however the camera turns. That is why the tests look for the gain at the top centre of
        // the picture.
        var target = w.CreateObject("SunShaftTarget", cam.Transform);
        target.Transform.LocalPosition = new Vector3(0, 7, 10);
        fx.SunTransform = target.Transform;
        fx.Intensity = 1.5f;
        fx.BlendMode = mode;
        fx.ComposeShader = w.Shaders.Find(compose);
        fx.ClearShader = w.Shaders.Find(SunShaftsPass.ClearName);
        fx.Enabled = enabled;
        w.Look.Fog = true; w.Look.FogMode = FogMode.Exponential; w.Look.FogDensity = 0.05f;
        w.Look.FogColor = new Color(0.34f, 0.745f, 0.86f);
        return w;
    }

    [WindowTheory]
    [InlineData(ShaftsBlendMode.Screen)]
    [InlineData(ShaftsBlendMode.Add)]
    public void Light_shafts_brighten_towards_the_sun_and_vanish_when_switched_off(ShaftsBlendMode mode) => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var off = Run(ShaftsScene(false, mode: mode));
        var on = Run(ShaftsScene(true, mode: mode));
        var top = (on.Mean(560, 0, 160, 120), off.Mean(560, 0, 160, 120));
        // Adds up the gain of the three channels, so 0.15 means 0.05 a channel on average.
        float gain = (top.Item1.r + top.Item1.g + top.Item1.b) - (top.Item2.r + top.Item2.g + top.Item2.b);
        Assert.True(gain > 0.15f, $"shafts should brighten the picture near the sun, gain {gain}");
        var offAgain = Run(ShaftsScene(false, mode: mode));
        Assert.True(offAgain.Difference(off) < 0.002f, "a switched-off effect is not drawn");
        var plain = Run(ShaftsScene(false, mode: mode));
        Assert.True(on.Difference(plain) > 0.01f);
    });

    [WindowFact]
    public void Shafts_with_a_shader_that_cannot_draw_them_are_skipped_with_one_log_line() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        // Standard is a shader, but not the one that composes shafts. The effect stays enabled, so
        // the renderer itself has to decide to skip it.
        var w = ShaftsScene(true, compose: "Standard");
        var off = Run(ShaftsScene(false));
        var shot = Run(w, frames: 4);
        Assert.True(shot.Difference(off) < 0.002f);
        int lines = 0;
        foreach (var l in w.Log.Lines) if (l.Contains("light shafts")) lines++;
        // Four frames are drawn, so a message written in each frame would count four.
        Assert.Equal(1, lines);
    });

    [WindowFact]
    public void Gpu_copies_of_meshes_and_textures_are_freed_after_scene_loads() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var w = GameServices.NewWorld(seed: 2);
        w.Scenes.Add("fresh", world =>
        {
            var cam = world.CreateObject("Cam");
            cam.AddComponent<Camera>();
            // The 64 bytes are 4 * 4 pixels at 4 bytes each. One texture is made for each load and
            // shared by its six materials.
            var tex = new Texture("t", 4, 4, new byte[64]);
            // Boxes 0, 2 and 4 are static and get merged, while 1, 3 and 5 are drawn singly.
            for (int i = 0; i < 6; i++)
                TestScenes.Add(world, "Box" + i, Shapes.Box(Vector3.One), new Material("m", Color.White) { MainTexture = tex },
                    new Vector3(i - 3, 0, 5), isStatic: i % 2 == 0);
        });
        w.Scenes.LoadNow(0);
        using var session = new DesktopSession(w, mute: true) { ReadDevices = false };
        // Each pass draws the scene, loads it again and draws once more, so the copies of the old
        // scene exist before it is replaced. If nothing were freed, 21 loads would leave 63 meshes
        // of dynamic boxes.
        for (int load = 0; load < 20; load++)
        {
            session.Frame(1f / 60f);
            w.Scenes.Load(0);
            session.Frame(1f / 60f);
        }
        session.Frame(1f / 60f);
        Assert.InRange(session.Scene.UploadedMeshes, 0, 3);     // this load's dynamic boxes only
        Assert.InRange(session.Scene.UploadedTextures, 0, 1);
        Assert.InRange(session.Scene.BatchCount, 1, 3); // three static boxes, each with its own material
    });

    [WindowFact]
    public void Drawing_allocates_nothing_per_frame() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var world = ShaftsScene(true);
        // The interface is added to the shafts scene so that its drawing is measured too.
        MainMenuCheck.AddUi(world);
        using var session = new DesktopSession(world, mute: true) { ReadDevices = false };
        // The first frames may allocate for uploads, batches and caches, so they run before the
        // count starts.
        for (int i = 0; i < 5; i++) session.Frame(1f / 60f);
        // The counter covers this thread alone, so work on other threads can't disturb it. Draw is
        // called instead of Frame to leave the world's update out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) session.Draw();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    });
}
